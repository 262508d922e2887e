// Scene singletons publish themselves in static fields, so tests that build worlds run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
