/*
 * Tests the job that takes three trees from the ground and shows them on a truck, one for each
 * trip. The nested Loading builds the vehicles and both rows of trees, and its Trip makes the two
 * calls of a trip, which work from the shared count num. At num 3, end starts four animated
 * objects and moves num to 4, so that a second end does nothing. The tests read Land, Loaded and
 * States, and use StateOrder for the sequence of starts.
 */
using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Game.Tests.Earthworks;

public class TreesOnOffTests
{
    sealed class Loading : IDisposable
    {
        public readonly JobFixture Job = new();
        public treesOnOff Loader = null!;
        public SceneObject[] OnLand = [], OnTruck = [];
        public SceneObject TreesOff = null!, Truck = null!, TruckContainer = null!, LoaderContainer = null!, LoaderObject = null!;

        public Loading()
        {
            Job.Build(w =>
            {
                TruckContainer = Job.Animated(w, "truckcontainer");
                Truck = Job.Animated(w, "truck", TruckContainer);
                LoaderContainer = Job.Animated(w, "truckLoaderContainer");
                LoaderObject = Job.Animated(w, "loader", LoaderContainer);
                OnLand = Enumerable.Range(0, 3).Select(i => w.CreateObject("land" + i)).ToArray();
                // These are created active, so the three false values expected at the start come
                // from the component's own start-up.
                OnTruck = Enumerable.Range(0, 3).Select(i => w.CreateObject("onTruck" + i, Truck)).ToArray();
                TreesOff = w.CreateObject("treesoff");
                Loader = LoaderObject.AddComponent<treesOnOff>();
                Loader.treesOnLand = [.. OnLand];
                Loader.treesOnTruck = [.. OnTruck];
                Loader.treesoff = TreesOff;
                Loader.truck = Truck;
                Loader.truckcontainer = TruckContainer;
                Loader.truckLoaderContainer = LoaderContainer;
            });
        }

        public bool[] Land => OnLand.Select(t => t.ActiveSelf).ToArray();
        public bool[] Loaded => OnTruck.Select(t => t.ActiveSelf).ToArray();
        /// <summary>
        /// Listed in the order in which end starts them, so the array lines up with the StateOrder
        /// check.
        /// </summary>
        public int[] States => [JobScene.State(TruckContainer), JobScene.State(Truck), JobScene.State(LoaderObject), JobScene.State(LoaderContainer)];

        /// <summary>
        /// increament has to come first, because OnTruck shows the tree that belongs to the count
        /// already raised. From num 0, land0 disappears, num becomes 1 and onTruck0 appears; in the
        /// other order the first OnTruck would show nothing.
        /// </summary>
        public void Trip()
        {
            Loader.increament();
            Loader.OnTruck();
        }

        public void Dispose() => Job.Dispose();
    }

    [Fact]
    public void The_start_clears_the_truck_and_hides_treesoff()
    {
        using var loading = new Loading();
        Assert.Equal([false, false, false], loading.Loaded);
        Assert.False(loading.TreesOff.ActiveSelf);
        Assert.Equal([true, true, true], loading.Land);
    }

    [Theory]
    [InlineData(1, new[] { false, true, true }, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true }, new[] { true, true, false })]
    [InlineData(3, new[] { false, false, false }, new[] { true, true, true })]
    public void Each_trip_moves_the_next_tree_from_the_ground_onto_the_truck(int trips, bool[] land, bool[] loaded)
    {
        using var loading = new Loading();
        for (var i = 0; i < trips; i++) loading.Trip();
        Assert.Equal(land, loading.Land);
        Assert.Equal(loaded, loading.Loaded);
        Assert.Equal(trips, loading.Loader.num);
    }

    [Fact]
    public void OnTruck_before_any_tree_is_taken_shows_nothing()
    {
        using var loading = new Loading();
        // At num 0 no tree has been taken yet, so the call must neither show one nor fail on the
        // lookup.
        loading.Loader.OnTruck();
        Assert.Equal([false, false, false], loading.Loaded);
        Assert.Equal(0, loading.Loader.num);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void end_before_the_third_tree_or_past_the_finish_does_nothing(int num)
    {
        using var loading = new Loading();
        // The count is set without a trip: 2 is one short of the third tree, and 5 lies beyond the
        // 4 that end leaves behind.
        loading.Loader.num = num;
        loading.Loader.end();
        Assert.Equal(num, loading.Loader.num);
        Assert.Equal([0, 0, 0, 0], loading.States);
        // An empty list also rules out a machine that entered state 1 and went back to 0, which
        // States would miss.
        Assert.Empty(loading.Job.StateOrder);
    }

    [Fact]
    public void end_after_three_trees_starts_the_truck_container_the_truck_the_loader_and_its_container_in_that_order()
    {
        using var loading = new Loading();
        for (var i = 0; i < 3; i++) loading.Trip();
        loading.Loader.end();

        Assert.Equal(4, loading.Loader.num);
        Assert.Equal([1, 1, 1, 1], loading.States);
        Assert.Equal(["truckcontainer", "truck", "loader", "truckLoaderContainer"], loading.Job.StateOrder);
    }

    [Fact]
    public void After_end_a_second_end_and_further_trips_change_nothing()
    {
        using var loading = new Loading();
        loading.Loader.num = 3;   // three trips as far as the count goes; the trees themselves still stand
        loading.Loader.end();
        // Back at 0, a second start would show as a 1 that cannot be left over from the first end.
        foreach (var o in new[] { loading.TruckContainer, loading.Truck, loading.LoaderObject, loading.LoaderContainer }) AnimState.Set(o, 0);

        loading.Loader.end();
        loading.Trip();

        // The first end takes num from 3 to 4 and the second leaves it there. The trip still
        // counts up to 5, but finds no tree to hide or show.
        Assert.Equal(5, loading.Loader.num);
        Assert.Equal([0, 0, 0, 0], loading.States);
        Assert.Equal([true, true, true], loading.Land);
        Assert.Equal([false, false, false], loading.Loaded);
    }
}
