using Microsoft.AspNetCore.Http;

namespace BuildYard.PromoServer.Endpoints;

/// <summary>Reads a URL-encoded form and its fields; any problem is a 400 with a short text.</summary>
public sealed class FormFields
{
    readonly IFormCollection form;

    FormFields(IFormCollection form) => this.form = form;

    public static async Task<(FormFields? Form, IResult? Problem)> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return (null, Bad("expected a URL-encoded form"));
        try
        {
            return (new FormFields(await request.ReadFormAsync(request.HttpContext.RequestAborted)), null);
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

    public static IResult Bad(string text) => Results.Text(text, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
