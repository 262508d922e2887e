using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Runtime.Tests;

public class SceneLoadTests
{
    /// <summary>Holds the preparation of one scene until the gate opens.</summary>
    sealed class GatedScenes(ISceneSource inner, string gated, Task gate) : ISceneSource
    {
        public bool Has(string name) => inner.Has(name);
        public async Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel)
        {
            if (name == gated)
            {
                progress.Report(0.5f);
                await gate;
            }
            return await inner.PrepareAsync(name, progress, cancel);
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
        Assert.True(SpinUntil(() => op.Progress > 0));
        host.Step();
        Assert.InRange(op.Progress, 0.01f, 0.8999f);

        gate.SetResult();
        Assert.True(SpinUntil(() => op.Progress == SceneLoadOperation.HoldProgress));
        host.Step(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("home", host.World.Scenes.ActiveSceneName);
        Assert.Empty(journal);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("levels", host.World.Scenes.ActiveSceneName);
        Assert.Same(music, host.World.Find("music"));
        Assert.False(music.IsDestroyed);
        Assert.Null(host.World.Find("homeOnly"));
        Assert.Equal(["levelButton.setup", "levelButton.start", "levelButton.step@32"], journal);
    }

    [Fact]
    public void A_scene_that_fails_to_prepare_is_logged_and_the_current_scene_goes_on()
    {
        using var host = new HeadlessHost(new CodeScenes().Scene("home", w => w.CreateObject("x")));
        host.Load("home");
        var op = host.World.Scenes.LoadAsync("nowhere");
        op.AllowSceneActivation = true;
        Assert.True(SpinUntil(() => { host.Step(); return op.Error is not null; }));
        Assert.False(op.IsDone);
        Assert.Equal("home", host.World.Scenes.ActiveSceneName);
        Assert.True(host.LogSink.Contains("nowhere", Logging.LogLevel.Error));
    }

    static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}
