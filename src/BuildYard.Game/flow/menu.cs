using BuildYard.Game.Platform;
using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>The back key (Escape) opens the quit confirmation and asks for an interstitial; also the remove-ads control.</summary>
public sealed class menu : Component
{
    protected override void Step()
    {
        if (!World.Input.BackPressed) return;
        var dialog = QuitDialog.Of(World);
        // An open dialog takes the back key itself (it closes).
        if (dialog.IsOpen) return;
        dialog.Open();
        AdRequests.Of(World)?.ShowInterstitialAds();
    }

    /// <summary>Switches the adverts off, once a grown-up has passed the gate.</summary>
    public void removeads() => AdServices.Gate(World).Ask(TextKeys.GateTaskRemoveAds, () => AdRequests.Of(World)?.RemoveAds());
}
