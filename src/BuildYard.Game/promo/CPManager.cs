using System.Collections;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Promo;

/// <summary>
/// The cross-promotion icon. Once per run it looks up the player's rough location, asks the promotion
/// server which of the maker's apps to promote there, downloads that app's icon and keeps it hidden until
/// <see cref="showCp"/>. A tap opens the app's store page and reports the tap. Each step starts the next
/// only on success; a failure is logged and ends the chain, and the game plays on without the icon.
/// Sits on the root of the template "CrossPromotion": the root's first child is the icon holder, whose
/// first child shows the icon.
/// </summary>
public class CPManager : Component
{
    /// <summary>The published instance of the running world, or null.</summary>
    public static CPManager? instance => SceneSingleton.Get<CPManager>();

    public string user_continent = "";
    public string user_country = "";
    public string user_city = "";
    public string user_lon = "";
    public string user_lat = "";
    public string cp_url = "";
    public string PreIcon_url = "";
    public string SelectedIdentifier = "";
    public platform Platform = platform.Android;
    public bool CPAvailable;

    protected override void SetUp()
    {
        if (!World.Singletons.Claim(this, destroyAtOnce: true)) return;
        SceneObject.Root.KeepAcrossScenes = true;
        var settings = GameSettings.Of(World);
        cp_url = PromoAddresses.On(settings, PromoAddresses.CpManagerPath);
        PreIcon_url = PromoAddresses.On(settings, PromoAddresses.IconsPath);
    }

    protected override void Start()
    {
        SceneObject.Root.KeepAcrossScenes = true;
        LoadPromotion();
    }

    protected override void OnDestroyed() => World.Singletons.Release(this);

    SceneObject? IconHolder => SceneObject.Children.Count > 0 ? SceneObject.Children[0] : null;

    /// <summary>Shows the icon holder, once an icon has been placed.</summary>
    public void showCp()
    {
        if (CPAvailable) IconHolder?.SetActive(true);
    }

    /// <summary>Hides the icon holder, whether an icon was placed or not.</summary>
    public void HideCp() => IconHolder?.SetActive(false);

    /// <summary>The icon's button: opens the promoted app's store page, and reports the tap when online.</summary>
    public void OnCPIconClick()
    {
        var page = StorePages.AppPage(GameSettings.Of(World), SelectedIdentifier);
        if (PlatformServices.Urls(World) is { } opener) opener.Open(page);
        else World.Log.Info("CPManager: no page opener on this platform; store page not opened");
        if (PlatformServices.IsReachable(World)) StartSequence(UpdateClick());
    }

    void LoadPromotion()
    {
        var settings = GameSettings.Of(World);
        if (!PromoAddresses.HasServer(settings) || settings.GeolocationUrl.Length == 0)
        {
            World.Log.Info("CPManager: no promotion server or geolocation address set; no cross-promotion this run");
            return;
        }
        if (PlatformServices.Web(World) is null || !PlatformServices.IsReachable(World))
        {
            World.Log.Info("CPManager: no network; no cross-promotion this run");
            return;
        }
        StartSequence(GetLocation(settings.GeolocationUrl));
    }

    IEnumerator GetLocation(string url)
    {
        using var request = PlatformServices.Web(World)!.GetText(url);
        yield return request;
        var name = PromoAddresses.RequestName(url);
        if (!request.Succeeded)
        {
            var kind = request.Failure == WebFailure.HttpStatus ? "HTTP Error" : "Error";
            World.Log.Error($"{name}: {kind}: {request.Error}");
            yield break;
        }
        if (!Country.TryParse(request.Text, out var country, out var problem))
        {
            World.Log.Error($"{name}: Error: {problem}");
            yield break;
        }
        user_continent = country.continent;
        user_country = country.country;
        user_city = country.city;
        user_lon = country.lon;
        user_lat = country.lat;
        StartSequence(UploadCPRequest());
    }

    IEnumerator UploadCPRequest()
    {
        using var request = PlatformServices.Web(World)!.PostForm(cp_url,
        [
            new("request", "NewRequest"),
            new("identifier", PlatformServices.PackageIdentifier(World)),
            new("city", user_city),
            new("country", user_country),
            new("region", user_continent),
            new("platform", Platform.ToString()),
            new("Lon", user_lon),
            new("Lat", user_lat),
        ]);
        yield return request;
        if (!request.Succeeded)
        {
            World.Log.Info(request.Error);
            yield break;
        }
        if (request.Text == "No") yield break;
        SelectedIdentifier = request.Text;
        StartSequence(GetIcon());
    }

    IEnumerator GetIcon()
    {
        using var request = PlatformServices.Web(World)!.GetImage(PromoAddresses.Picture(PreIcon_url, SelectedIdentifier));
        yield return request;
        if (!request.Succeeded)
        {
            World.Log.Info(request.Error);
            yield break;
        }
        var image = IconHolder is { Children.Count: > 0 } holder ? holder.Children[0].GetComponent<ImageWidget>() : null;
        if (image is null)
        {
            World.Log.Error($"CPManager: '{SceneObject.Path}' has no icon image under its icon holder");
            yield break;
        }
        image.SetPicture(request.Image!);
        CPAvailable = true;
    }

    IEnumerator UpdateClick()
    {
        if (PlatformServices.Web(World) is not { } web) yield break;
        using var request = web.PostForm(cp_url,
        [
            new("request", "ClickUpdate"),
            new("identifier", PlatformServices.PackageIdentifier(World)),
        ]);
        yield return request;
        World.Log.Info(request.Succeeded ? "Done" : request.Error);
    }
}
