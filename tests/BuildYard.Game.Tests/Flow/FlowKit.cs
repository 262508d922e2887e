using BuildYard.Game.Ads;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Flow;

/// <summary>Small builders for the flow's fixtures.</summary>
static class FlowKit
{
    public static SceneObject Obj(this World w, string name, SceneObject? parent = null, bool active = true)
    {
        var o = w.CreateObject(name, parent);
        if (!active) o.SetActive(false);
        return o;
    }

    public static T With<T>(this SceneObject o, Action<T>? init = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        init?.Invoke(c);
        return c;
    }

    public static SceneObject ScreenCanvas(this World w, string name, int order = 0, bool active = true)
    {
        var o = w.Obj(name, active: active);
        o.With<Canvas>(c => c.SortingOrder = order);
        return o;
    }
}

/// <summary>An ad manager that notes every request.</summary>
sealed class NotingAds : AdsManager
{
    public readonly List<string> Calls = new();
    public override void ShowInterstitialAds() => Calls.Add("interstitial");
    public override void ShowBannerAds() => Calls.Add("banner");
    public override void ShowCP() => Calls.Add("show cp");
    public override void HideCP() => Calls.Add("hide cp");
}

sealed class CountingQuitDialog : IQuitDialog
{
    public int Opened;
    // Shows nothing, so it is never left open to take the next back key itself.
    public bool IsOpen => false;
    public void Open() => Opened++;
}

/// <summary>A gate no grown-up has passed yet: it keeps the request.</summary>
sealed class ClosedGate : IParentalGate
{
    public readonly List<Action> Waiting = new();
    public void Ask(string task, Action granted) => Waiting.Add(granted);
}
