using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace BuildYard.Game.Promo;

/// <summary>
/// The geolocation reply. Every field is text; a number in the reply (such as "lat": 52.5200) keeps the
/// reply's own text ("52.5200"). Keys that are not fields are ignored. Only city, continent, country, lat
/// and lon are used, and a reply without one of them is refused rather than guessed.
/// </summary>
public sealed record Country
{
    public string businessName { get; init; } = "";
    public string businessWebsite { get; init; } = "";
    public string city { get; init; } = "";
    public string continent { get; init; } = "";
    public string country { get; init; } = "";
    public string countryCode { get; init; } = "";
    public string ipName { get; init; } = "";
    public string ipType { get; init; } = "";
    public string isp { get; init; } = "";
    public string lat { get; init; } = "";
    public string lon { get; init; } = "";
    public string org { get; init; } = "";
    public string query { get; init; } = "";
    public string region { get; init; } = "";
    public string status { get; init; } = "";

    static readonly string[] UsedKeys = ["city", "continent", "country", "lat", "lon"];

    public static bool TryParse(string json, [NotNullWhen(true)] out Country? result, out string problem)
    {
        result = null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "Reply is not a JSON object";
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
                if (AsText(property.Value) is { } text) fields[property.Name] = text;
        }
        // A text that cannot become .NET text (a lone "\ud800" escape) fails in the decoder, not the parser.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = "Reply is not JSON: " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
        foreach (var key in UsedKeys)
            if (!fields.ContainsKey(key))
            {
                problem = $"Reply has no text or number for \"{key}\"";
                return false;
            }
        string F(string key) => fields.GetValueOrDefault(key, "");
        result = new Country
        {
            businessName = F("businessName"),
            businessWebsite = F("businessWebsite"),
            city = F("city"),
            continent = F("continent"),
            country = F("country"),
            countryCode = F("countryCode"),
            ipName = F("ipName"),
            ipType = F("ipType"),
            isp = F("isp"),
            lat = F("lat"),
            lon = F("lon"),
            org = F("org"),
            query = F("query"),
            region = F("region"),
            status = F("status"),
        };
        problem = "";
        return true;
    }

    // Text stays text; numbers and switches keep their own spelling; null, lists and objects fill no field.
    static string? AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => null,
    };
}
