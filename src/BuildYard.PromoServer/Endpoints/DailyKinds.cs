namespace BuildYard.PromoServer.Endpoints;

/// <summary>The kinds of daily counts the dashboard draws.</summary>
public static class DailyKinds
{
    public const string IconClick = "icon_click";
    public const string AdvertClick = "advert_click";
}
