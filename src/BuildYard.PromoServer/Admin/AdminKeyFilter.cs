using System.Security.Cryptography;
using System.Text;

namespace BuildYard.PromoServer.Admin;

/// <summary>
/// The admin routes ask for the operator's key as the password of HTTP Basic authentication (any user
/// name), so a browser asks for it once. Missing or wrong: 401. The key is compared in constant time.
/// </summary>
public sealed class AdminKeyFilter(string key) : IEndpointFilter
{
    readonly byte[] keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (Matches(http.Request.Headers.Authorization.ToString())) return await next(context);
        http.Response.Headers.WWWAuthenticate = "Basic realm=\"BuildYard promotion server\", charset=\"UTF-8\"";
        return Results.Text("the admin key is needed", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
    }

    bool Matches(string header)
    {
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return false;
        string pair;
        try { pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim())); }
        catch (FormatException) { return false; }
        var colon = pair.IndexOf(':');
        if (colon < 0) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(pair[(colon + 1)..]));
        return CryptographicOperations.FixedTimeEquals(given, keyHash);
    }

    /// <summary>
    /// The hidden field every admin form carries: browsers send Basic credentials along with requests that
    /// other sites make, and those sites cannot know this value.
    /// </summary>
    public static string FormToken(string key) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), "buildyard-admin-form"u8));
}
