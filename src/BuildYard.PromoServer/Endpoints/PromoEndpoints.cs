/*
 * Maps the game's URLs to handlers and answers them in plain text, JSON or PNG. CpManager and
 * TavoAds both read the form, switch on its "request" field, ask the store where needed and add to
 * the in-memory CountBatch, so no count costs a database write here. A choice request leaves its
 * result in ClientChoices under the client's address, and a later click from that address reads it
 * back to name the promoted app. Pictures come through PictureCache, and the geolocation reply is
 * built from the options alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BuildYard.PromoServer.Counting;
using BuildYard.PromoServer.Images;
using BuildYard.PromoServer.Storage;
using Microsoft.AspNetCore.Http;

namespace BuildYard.PromoServer.Endpoints;

/// <summary>
/// The game's promotion requests: the ad gate, the cross-promotion choice and click report, the house
/// advert and its click report, the pictures, and a geolocation answer for local use.
/// </summary>
public static class PromoEndpoints
{
    /// <summary>
    /// Counted in chars and inclusive: 256 passes, 257 is a bad field.
    /// </summary>
    const int MaxIdentifierLength = 256;
    const string PlainText = "text/plain; charset=utf-8";

    public static void Map(WebApplication app)
    {
        app.MapGet("/", () => Results.Text("BuildYard promotion server\n", PlainText));
        app.MapPost("/cp/cp_manager.php", CpManager);
        app.MapPost("/tavo_ads/tavoads.php", TavoAds);
        app.MapGet("/cp/icons/{name}", (string name, PictureCache pictures, HttpContext http) => Picture(pictures, ImageFolder.Icons, name, http));
        app.MapGet("/tavo_ads/app_banners/{name}", (string name, PictureCache pictures, HttpContext http) => Picture(pictures, ImageFolder.Banners, name, http));
        app.MapGet("/geo/json", (PromoServerOptions options) => Results.Text(GeolocationJson(options.Geo), "application/json; charset=utf-8"));
    }

    /// <summary>
    /// The key that ties a click to an earlier choice. Clients behind one address share an entry,
    /// where the latest choice wins, and connections without an address share "-".
    /// </summary>
    static string Client(HttpRequest http) => http.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "-";
    /// <summary>
    /// Worked out on each use, in UTC, so the daily counts change day at midnight UTC whatever the
    /// server's time zone.
    /// </summary>
    static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);
    /// <summary>
    /// The text is part of the key under which a total is added up, so changing it starts a
    /// separate total.
    /// </summary>
    static readonly CountKey AdsStatusCount = CountKey.Counter("AdsStatus");
    static readonly CountKey NewRequestCount = CountKey.Counter("NewRequest");
    static readonly CountKey ClickUpdateCount = CountKey.Counter("ClickUpdate");
    static readonly CountKey AdvertRequestCount = CountKey.Counter("AdvertRequest");
    static readonly CountKey AdvertClickCount = CountKey.Counter("AdvertClick");

    static IResult Unknown => Results.Text("unknown identifier", PlainText, statusCode: StatusCodes.Status404NotFound);

    /// <summary>
    /// Counts are added only after the checks and store calls have succeeded, so a refused or
    /// failed request leaves no count. A null form or field always comes with a problem set, which
    /// is why problem! is returned.
    /// </summary>
    static async Task<IResult> CpManager(HttpRequest http, PromoStore store, CountBatch counts, PromoServerOptions options, ClientChoices choices)
    {
        var (form, problem) = await FormFields.ReadAsync(http);
        if (form is null) return problem!;
        var request = form.Get("request", out problem);
        if (request is null) return problem!;
        var token = http.HttpContext.RequestAborted;
        switch (request)
        {
            case "AdsStatus":
                {
                    if (Identifier(form, out problem) is not { } identifier) return problem!;
                    if (!await store.KnowsAsync(identifier, token)) return Unknown;
                    counts.Add(AdsStatusCount);
                    return Text(options.AdsStatus);
                }
            case "NewRequest":
                {
                    // All seven fields must be present once, though only two are used. The values
                    // keep the order of the names: fields[0] is the identifier and fields[2] the
                    // country.
                    var fields = form.GetAll(out problem, "identifier", "city", "country", "region", "platform", "Lon", "Lat");
                    if (fields is null) return problem!;
                    // GetAll only checks presence, so the length rule that Identifier applies
                    // elsewhere is applied here by hand.
                    if (!IsIdentifier(fields[0])) return FormFields.Bad("bad field: identifier");
                    if (!await store.KnowsAsync(fields[0], token)) return Unknown;
                    var chosen = await store.ChooseForIconAsync(fields[0], fields[2], token);
                    counts.Add(NewRequestCount);
                    // Remembered so that a later ClickUpdate from this client can be put down to
                    // this app; with nothing chosen, an older choice stays in place.
                    if (chosen is not null) choices.Icon(Client(http), chosen.Identifier);
                    return Text(chosen?.Identifier ?? "No");
                }
            case "ClickUpdate":
                {
                    if (Identifier(form, out problem) is not { } identifier) return problem!;
                    if (!await store.KnowsAsync(identifier, token)) return Unknown;
                    counts.Add(ClickUpdateCount);
                    // One click feeds two rows with different apps: this one names the app that
                    // reports the click, the daily one below the app whose icon was last chosen
                    // for the client.
                    counts.Add(CountKey.Click(identifier));
                    counts.Add(CountKey.Daily(DailyKinds.IconClick, choices.LastIcon(Client(http)), Today));
                    return Text("Done");
                }
            default:
                return FormFields.Bad("unknown request");
        }
    }

    /// <summary>
    /// Unlike CpManager, no identifier is asked for or checked: the advert is chosen without regard
    /// to the calling app, and a click is placed by the client's address alone.
    /// </summary>
    static async Task<IResult> TavoAds(HttpRequest http, PromoStore store, CountBatch counts, ClientChoices choices)
    {
        var (form, problem) = await FormFields.ReadAsync(http);
        if (form is null) return problem!;
        var request = form.Get("request", out problem);
        if (request is null) return problem!;
        var token = http.HttpContext.RequestAborted;
        switch (request)
        {
            case "NewRequest":
                // With an empty catalogue the advert stays as the game drew it: an empty heading, nothing more.
                var app = await store.ChooseForAdvertAsync(token);
                counts.Add(AdvertRequestCount);
                if (app is not null) choices.Advert(Client(http), app.Identifier);
                // Each inner "$" before a brace is a literal separator, so the reply reads
                // heading$identifier$subtitle.
                return Text(app is null ? "" : $"{app.Heading}${app.Identifier}${app.Subtitle}");
            case "OnClick":
                counts.Add(AdvertClickCount);
                // With no advert remembered for this address, LastAdvert gives "" and the click is
                // counted under that empty name.
                counts.Add(CountKey.Daily(DailyKinds.AdvertClick, choices.LastAdvert(Client(http)), Today));
                return Text("Done");
            default:
                return FormFields.Bad("unknown request");
        }
    }

    /// <summary>
    /// Returns null exactly when problem is set, either by Get for a missing or repeated field or
    /// here for a bad length, so callers can return problem at once.
    /// </summary>
    static string? Identifier(FormFields form, out IResult? problem)
    {
        var identifier = form.Get("identifier", out problem);
        if (identifier is null) return null;
        if (IsIdentifier(identifier)) return identifier;
        problem = FormFields.Bad("bad field: identifier");
        return null;
    }

    static bool IsIdentifier(string text) => text.Length is > 0 and <= MaxIdentifierLength;

    static IResult Text(string text) => Results.Text(text, PlainText);

    // Pictures change seldom; a client may keep one for a while and then ask again with its ETag (304).
    const string PictureCaching = "public, max-age=300";

    /// <summary>An uploaded picture from the database first, else the shipped one from the picture folder; from memory once read.</summary>
    static async Task<IResult> Picture(PictureCache pictures, string kind, string name, HttpContext http)
    {
        // The caching header is set only after a picture is found, so a 404 does not carry it and
        // a picture added later is not hidden by it.
        if (await pictures.GetAsync(kind, name, http.RequestAborted) is not { } picture) return NoPicture;
        http.Response.Headers.CacheControl = PictureCaching;
        return Results.Bytes(picture.Png, "image/png", entityTag: picture.Tag);
    }

    static IResult NoPicture => Results.Text("no such picture", PlainText, statusCode: StatusCodes.Status404NotFound);

    /// <summary>The geolocation reply: every key as text, lat and lon as numbers in their own spelling.</summary>
    public static string GeolocationJson(GeoOptions geo)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer, which must happen before ToArray reads it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("status", "success");
            json.WriteString("continent", geo.Continent);
            json.WriteString("country", geo.Country);
            json.WriteString("countryCode", geo.CountryCode);
            json.WriteString("region", geo.Region);
            json.WriteString("city", geo.City);
            Number(json, "lat", geo.Lat);
            Number(json, "lon", geo.Lon);
            json.WriteString("isp", "Loopback");
            json.WriteString("org", "BuildYard");
            json.WriteString("ipName", "localhost");
            json.WriteString("ipType", "Local");
            json.WriteString("businessName", "");
            json.WriteString("businessWebsite", "");
            json.WriteString("query", "127.0.0.1");
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Parsing only decides the form; the text itself is written, so "52.50" keeps its last zero
    /// instead of becoming 52.5. Text that is no finite number, such as "abc" or "NaN", goes out as
    /// a JSON string.
    /// </summary>
    static void Number(Utf8JsonWriter json, string key, string text)
    {
        json.WritePropertyName(key);
        // The parse accepts spaces around the number, hence the Trim before it is written raw.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n)) json.WriteRawValue(text.Trim());
        else json.WriteStringValue(text);
    }
}
