using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace BuildYard.PromoServer.Endpoints;

/// <summary>
/// Reads a URL-encoded form and its fields; a problem is a 400 with a short text, a body over the limit
/// 413 and a character set other than UTF-8 (or its subset US-ASCII) 415.
/// </summary>
public sealed class FormFields
{
    readonly IFormCollection form;

    FormFields(IFormCollection form) => this.form = form;

    public static async Task<(FormFields? Form, IResult? Problem)> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return (null, Bad("expected a URL-encoded form"));
        if (UnsupportedCharset(request.ContentType) is { } charset)
            return (null, Results.Text($"unsupported charset: {charset}", PlainText, statusCode: StatusCodes.Status415UnsupportedMediaType));
        try
        {
            return (new FormFields(await request.ReadFormAsync(request.HttpContext.RequestAborted)), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return (null, Bad("unreadable form"));
        }
    }

    /// <summary>The one value of a field; null (with the problem) when it is missing or given twice.</summary>
    public string? Get(string name, out IResult? problem)
    {
        var values = form[name];
        problem = values.Count switch
        {
            0 => Bad($"missing field: {name}"),
            > 1 => Bad($"field given more than once: {name}"),
            _ => null,
        };
        return problem is null ? values[0] ?? "" : null;
    }

    /// <summary>The fields in order; the first missing one is the problem.</summary>
    public string[]? GetAll(out IResult? problem, params string[] names)
    {
        var values = new string[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (Get(names[i], out problem) is not { } value) return null;
            values[i] = value;
        }
        problem = null;
        return values;
    }

    const string PlainText = "text/plain; charset=utf-8";

    public static IResult TooLarge { get; } = Results.Text("request body too large", PlainText, statusCode: StatusCodes.Status413PayloadTooLarge);

    /// <summary>The named character set when it is one this server does not read, else null.</summary>
    public static string? UnsupportedCharset(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return null;
        var charset = type.Charset.Value?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return null;
        return charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase)
            ? null
            : charset.Length > 40 ? charset[..40] : charset;
    }

    public static IResult Bad(string text) => Results.Text(text, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
