using System.Collections;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Sequences;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Promo;

/// <summary>
/// The maker's own full-screen advert for another of its apps, shown in place of an interstitial when no
/// ad network has one. Its heading, subtitle and the advertised app come from the promotion server as
/// "heading$identifier$subtitle"; it downloads that app's icon and banner, counts down five game seconds
/// before its close control shows, and offers a privacy panel and a download button. Sits on the root of
/// "PortraitAds" and "LandscapeAds"; the root's first child is the advert view.
/// </summary>
public class TavoAds : Component, IFullScreenAdvert
{
    static readonly WaitSeconds OneSecond = Wait.Seconds(1f);
    /// <summary>The countdown's labels, "0 Sec..." to "5 Sec..." in the running language.</summary>
    string[] Labels => NumberedTexts.Of(Strings.Of(World), TextKeys.HouseCountdown, "seconds", 6);
    string FirstCountDownLabel => Labels[5];

    /// <summary>The published panel of the running world, or null.</summary>
    public static TavoAds? instance => SceneSingleton.Get<TavoAds>();

    public TextWidget SkipAdsCountDownText = null!;
    public TextWidget Heading = null!;
    public TextWidget Subtitle = null!;
    public SceneObject PrivacyPolicyPanel = null!;
    public SceneObject SkipCountDown = null!;
    public SceneObject SkipButton = null!;
    public ImageWidget Icon = null!;
    public ImageWidget Banner = null!;
    public string AdsDetailsURL = "";
    /// <summary>The fields of the last details reply; null until one has arrived.</summary>
    public IReadOnlyList<string>? AppDetails { get; private set; }

    string iconsUrl = "";
    string bannersUrl = "";

    SceneObject AdvertView => SceneObject.Children[0];

    public bool IsShowing => SceneObject.Children.Count > 0 && AdvertView.ActiveInHierarchy;
    public SceneObject? CloseControl => SkipButton;

    protected override void SetUp()
    {
        if (!World.Singletons.Claim(this, destroyAtOnce: true)) return;
        SceneObject.Root.KeepAcrossScenes = true;
        var settings = GameSettings.Of(World);
        AdsDetailsURL = PromoAddresses.On(settings, PromoAddresses.TavoAdsPath);
        iconsUrl = PromoAddresses.On(settings, PromoAddresses.IconsPath);
        bannersUrl = PromoAddresses.On(settings, PromoAddresses.BannersPath);
        // The template's label starts as the first count, in the running language.
        if (SkipAdsCountDownText is not null) SkipAdsCountDownText.Text = FirstCountDownLabel;
    }

    protected override void Start() =>
        World.Log.Info((PlatformServices.Device(World)?.Orientation ?? ScreenOrientation.Unknown).ToString());

    protected override void OnDestroyed() => World.Singletons.Release(this);

    /// <summary>
    /// One showing: the advert view appears, the label counts "4 Sec..." to "1 Sec..." once a game second,
    /// and after five seconds the close control replaces the countdown. Runs on the caller's component.
    /// </summary>
    public IEnumerator CountDown()
    {
        AdvertView.SetActive(true);
        yield return OneSecond;
        SkipAdsCountDownText.Text = Labels[4];
        yield return OneSecond;
        SkipAdsCountDownText.Text = Labels[3];
        yield return OneSecond;
        SkipAdsCountDownText.Text = Labels[2];
        yield return OneSecond;
        SkipAdsCountDownText.Text = Labels[1];
        yield return OneSecond;
        SkipCountDown.SetActive(false);
        SkipButton.SetActive(true);
    }

    /// <summary>The advert's buttons pass their name; a name outside these does nothing.</summary>
    public void ButtonMethods(string MethodName)
    {
        switch (MethodName)
        {
            case "PrivacyPolicy":
                PrivacyPolicyPanel.SetActive(true);
                break;
            case "ClosePrivacyPolicy":
                PrivacyPolicyPanel.SetActive(false);
                break;
            case "CloseAds":
                AdvertView.SetActive(false);
                SkipAdsCountDownText.Text = FirstCountDownLabel;
                SkipCountDown.SetActive(true);
                SkipButton.SetActive(false);
                PrivacyPolicyPanel.SetActive(false);
                break;
            case "DownloadNow":
                if (AppDetails is not { Count: >= 2 } details) break;
                if (PlatformServices.Urls(World) is { } opener) opener.Open(StorePages.AppPage(GameSettings.Of(World), details[1]));
                else World.Log.Info("TavoAds: no page opener on this platform; store page not opened");
                StartSequence(OnClick());
                break;
        }
    }

    /// <summary>Fetches a new advert from the server; for the template's controls.</summary>
    public void LoadAd() => StartSequence(GetAppDetails());

    /// <summary>Asks the server for the advert's fields, then its icon and banner.</summary>
    /// <summary>The most characters of the server's heading and subtitle shown: what fits the panel's text boxes.</summary>
    public const int HeadingCharacters = 24, SubtitleCharacters = 48;

    // The server may send any length: the panel shows one line that fits, cut with an ellipsis.
    static string Shown(string text, int most)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= most ? line : string.Concat(line.AsSpan(0, most - 1).TrimEnd(), "…");
    }

    internal IEnumerator GetAppDetails()
    {
        if (AdsDetailsURL.Length == 0)
        {
            World.Log.Info("TavoAds: no promotion server set; the house advert keeps its own pictures");
            yield break;
        }
        if (PlatformServices.Web(World) is not { } web)
        {
            World.Log.Info("TavoAds: no network; the house advert keeps its own pictures");
            yield break;
        }
        using var request = web.PostForm(AdsDetailsURL, [new("request", "NewRequest")]);
        yield return request;
        if (!request.Succeeded)
        {
            World.Log.Info(request.Error);
            yield break;
        }
        var details = request.Text.Split('$');
        AppDetails = details;
        Heading.Text = Shown(details[0], HeadingCharacters);
        if (details.Length < 3) yield break;
        Subtitle.Text = Shown(details[2], SubtitleCharacters);
        StartSequence(GetIcon());
        StartSequence(GetBanner());
    }

    IEnumerator GetIcon() => Download(iconsUrl, Icon);

    IEnumerator GetBanner() => Download(bannersUrl, Banner);

    IEnumerator Download(string folder, ImageWidget into)
    {
        using var request = PlatformServices.Web(World)!.GetImage(PromoAddresses.Picture(folder, AppDetails![1]));
        yield return request;
        if (request.Succeeded) into.SetPicture(request.Image!);
        else World.Log.Info(request.Error);
    }

    IEnumerator OnClick()
    {
        if (PlatformServices.Web(World) is not { } web) yield break;
        using var request = web.PostForm(AdsDetailsURL, [new("request", "OnClick")]);
        yield return request;
    }
}
