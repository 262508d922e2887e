/*
 * Covers background scene loading through a HeadlessHost and its world's Scenes. LoadAsync queues
 * a preparation by the ISceneSource, the operation then holds at 0.9 until AllowSceneActivation is
 * set, and a step makes the switch. PrepareAhead does the preparation before any load asks for it,
 * and a later load either uses the result or drops it. The scenes come from CodeScenes, and the
 * wrappers GatedScenes and CountingScenes let a test hold, count or fail their preparation.
 * ThreadPoolScheduler is tested by itself.
 */
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Runtime.Tests;

public class SceneLoadTests
{
    /// <summary>Holds the preparation of one scene until the gate opens.</summary>
    sealed class GatedScenes(ISceneSource inner, string gated, Task gate) : ISceneSource
    {
        public bool Has(string name) => inner.Has(name);
        public Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel)
        {
            if (name != gated) return inner.PrepareAsync(name, progress, cancel);
            // Reported before the wait, so that the operation shows some progress, but less than
            // the hold value, while the gate is closed.
            progress.Report(0.5f);
            // Opening the gate finishes the preparation there and then, on the opener's thread.
            return gate.ContinueWith(_ => inner.PrepareAsync(name, progress, cancel).GetAwaiter().GetResult(),
                cancel, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    [Fact]
    public void Progress_holds_at_exactly_0_9_until_activation_then_the_scene_switches_and_kept_objects_survive()
    {
        var journal = new List<string>();
        var code = new CodeScenes()
            .Scene("home", w =>
            {
                w.CreateObject("music").KeepAcrossScenes = true;
                w.CreateObject("homeOnly");
            })
            .Scene("levels", w => Build.Record(w.CreateObject("levelButton"), journal));
        var gate = new TaskCompletionSource();
        using var host = new HeadlessHost(new GatedScenes(code, "levels", gate.Task));
        host.Load("home");
        var music = host.World.Find("music")!;

        var op = host.World.Scenes.LoadAsync("levels");
        host.Step();   // the load starts on the host's next step and waits at the gate
        Assert.InRange(op.Progress, 0.01f, 0.8999f);

        gate.SetResult();
        // No step is needed between opening the gate and this check, because the continuation runs
        // inside SetResult.
        Assert.Equal(SceneLoadOperation.HoldProgress, op.Progress);
        // A load waiting for permission to activate does not count as idle, so the host uses up
        // its 30 frames and throws. Progress and active scene must be unchanged afterwards.
        Assert.Throws<TimeoutException>(() => host.StepUntilIdle(maxFrames: 30));
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("home", host.World.Scenes.ActiveSceneName);
        // Not even setup has run: the objects of the new scene are created only at the switch.
        Assert.Empty(journal);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("levels", host.World.Scenes.ActiveSceneName);
        // The kept object must be the very same instance, not one built again.
        Assert.Same(music, host.World.Find("music"));
        Assert.False(music.IsDestroyed);
        Assert.Null(host.World.Find("homeOnly"));
        // Setup, start and first step all fall in the step that switches. The 32 agrees with one
        // step to begin the load, the 30 waited out above and this one.
        Assert.Equal(["levelButton.setup", "levelButton.start", "levelButton.step@32"], journal);
    }

    [Fact]
    public void A_scene_that_fails_to_prepare_is_logged_and_the_current_scene_goes_on()
    {
        using var host = new HeadlessHost(new CodeScenes().Scene("home", w => w.CreateObject("x")));
        host.Load("home");
        var op = host.World.Scenes.LoadAsync("nowhere");
        // Activation is allowed from the beginning, so only the failed preparation can keep the
        // scene from switching.
        op.AllowSceneActivation = true;
        host.StepUntilIdle();
        Assert.NotNull(op.Error);
        // A failed load never becomes done, so code that waits for IsDone has to look at Error
        // too. StepUntilIdle nevertheless returns, as a failed load leaves nothing to wait for.
        Assert.False(op.IsDone);
        Assert.Equal("home", host.World.Scenes.ActiveSceneName);
        Assert.True(host.LogSink.Contains("nowhere", Logging.LogLevel.Error));
    }

    [Fact]
    public void In_the_headless_host_a_load_runs_on_the_next_step_and_StepUntilIdle_waits_for_it_in_steps()
    {
        using var host = new HeadlessHost(new CodeScenes().Scene("home", w => w.CreateObject("x")).Scene("levels", w => w.CreateObject("y")));
        host.Load("home");
        var op = host.World.Scenes.LoadAsync("levels");
        op.AllowSceneActivation = true;
        // LoadAsync only queues the work: one item is pending and progress stays at zero until the
        // host steps.
        Assert.Equal(1, host.World.Scheduler.Pending);
        Assert.Equal(0f, op.Progress);

        var before = host.World.Clock.FrameCount;
        host.StepUntilIdle();
        // With activation allowed in advance, a single step both prepares the scene and switches
        // to it.
        Assert.Equal(before + 1, host.World.Clock.FrameCount);
        Assert.True(op.IsDone);
        Assert.Equal("levels", host.World.Scenes.ActiveSceneName);
        Assert.Equal(0, host.World.Scheduler.Pending);
    }

    [Fact]
    public async Task The_thread_pool_scheduler_counts_its_work_until_it_ends()
    {
        var scheduler = new ThreadPoolScheduler();
        var gate = new TaskCompletionSource();
        var work = scheduler.Run(async () =>
        {
            await gate.Task;
            return 7;
        });
        // The work is counted as soon as Run returns and for as long as it waits at the gate, not
        // just while it occupies a thread.
        Assert.Equal(1, scheduler.Pending);

        gate.SetResult();
        Assert.Equal(7, await work);
        // The count has to be back to zero by the time the awaiting caller continues, so a caller
        // can rely on it right after the await.
        Assert.Equal(0, scheduler.Pending);
    }

    /// <summary>Counts the preparations of each kind and keeps the tokens of those made ahead; can fail them.</summary>
    sealed class CountingScenes(ISceneSource inner, bool failAhead = false) : ISceneSource
    {
        public List<string> Prepared { get; } = new();
        /// <summary>
        /// The tokens are kept so that a test can see whether a preparation was cancelled after it
        /// was handed out.
        /// </summary>
        public List<(string Name, CancellationToken Cancel)> Ahead { get; } = new();
        public bool Has(string name) => inner.Has(name);
        public Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel)
        {
            Prepared.Add(name);
            return inner.PrepareAsync(name, progress, cancel);
        }
        public Task<ISceneBlueprint> PrepareAheadAsync(string name, IProgress<float> progress, CancellationToken cancel)
        {
            Ahead.Add((name, cancel));
            // Calls the inner source directly, so preparations made ahead never appear in
            // Prepared. The failure comes as a faulted task, not as an exception thrown from the
            // call.
            return failAhead ? Task.FromException<ISceneBlueprint>(new IOException("disk gone")) : inner.PrepareAsync(name, progress, cancel);
        }
    }

    static CodeScenes ThreeScenes() => new CodeScenes()
        .Scene("home", w => w.CreateObject("homeOnly"))
        .Scene("levels", w => w.CreateObject("cards"))
        .Scene("game", w => w.CreateObject("level"));

    [Fact]
    public void A_scene_prepared_ahead_is_what_its_load_switches_to_and_a_load_of_another_scene_drops_it()
    {
        var source = new CountingScenes(ThreeScenes());
        using var host = new HeadlessHost(source);
        host.Load("home");
        host.World.Scenes.PrepareAhead("levels");
        host.World.Scenes.PrepareAhead("levels");   // asked again (a scene restarted): still one preparation
        host.StepUntilIdle();
        Assert.Equal("levels", host.World.Scenes.PreparedAhead);

        var op = host.World.Scenes.LoadAsync("levels");
        // Ready already: the load holds at 0.9 at once, before any step.
        Assert.Equal(SceneLoadOperation.HoldProgress, op.Progress);
        op.AllowSceneActivation = true;
        host.StepUntilIdle();
        Assert.True(op.IsDone && op.PreparedAhead);
        Assert.Equal("levels", host.World.Scenes.ActiveSceneName);
        // Only "home" was prepared the ordinary way, so the load of "levels" must have used what
        // was made ahead. The result is used up by that load, hence the null below.
        Assert.Equal(["home"], source.Prepared);
        Assert.Null(host.World.Scenes.PreparedAhead);

        host.World.Scenes.PrepareAhead("game");
        host.Step();
        var other = host.World.Scenes.LoadAsync("home");
        other.AllowSceneActivation = true;
        host.StepUntilIdle();
        Assert.Equal("home", host.World.Scenes.ActiveSceneName);
        Assert.False(other.PreparedAhead);
        Assert.Equal(["home", "home"], source.Prepared);
        // Loading another scene cancels the token of the unneeded preparation. Single also fails
        // if "game" was prepared ahead more than once.
        Assert.True(source.Ahead.Single(a => a.Name == "game").Cancel.IsCancellationRequested);
        Assert.Null(host.World.Scenes.PreparedAhead);
        Assert.True(host.LogSink.Contains("'game' prepared ahead is not needed", Logging.LogLevel.Info));
    }

    [Fact]
    public void A_preparation_ahead_that_failed_is_logged_and_its_load_prepares_the_scene_afresh()
    {
        var source = new CountingScenes(ThreeScenes(), failAhead: true);
        using var host = new HeadlessHost(source);
        host.Load("home");
        host.World.Scenes.PrepareAhead("levels");
        // Lets the preparation ahead run and fail before the load asks for the scene.
        host.Step();

        var op = host.World.Scenes.LoadAsync("levels");
        op.AllowSceneActivation = true;
        host.StepUntilIdle();

        Assert.True(op.IsDone);
        // The earlier failure must not reach the load's Error. It is only a warning in the log,
        // since the load prepares the scene again and succeeds.
        Assert.Null(op.Error);
        Assert.False(op.PreparedAhead);
        Assert.Equal("levels", host.World.Scenes.ActiveSceneName);
        // "levels" appears here because the load fell back to the ordinary preparation; the failed
        // attempt is recorded in Ahead only.
        Assert.Equal(["home", "levels"], source.Prepared);
        Assert.True(host.LogSink.Contains("disk gone", Logging.LogLevel.Warning));
    }

    [Fact]
    public void An_unknown_scene_is_not_prepared_ahead()
    {
        var source = new CountingScenes(ThreeScenes());
        using var host = new HeadlessHost(source);
        host.Load("home");
        host.World.Scenes.PrepareAhead("nowhere");
        Assert.Null(host.World.Scenes.PreparedAhead);
        // Checked without taking a step: an unknown name is turned away before any work is queued.
        Assert.Equal(0, host.World.Scheduler.Pending);
    }
}
