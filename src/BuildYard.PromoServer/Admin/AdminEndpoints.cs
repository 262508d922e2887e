/*
 * Registers the /admin routes behind one key filter and handles them: a GET that renders the
 * dashboard and three POSTs that change the catalogue or the reporting apps. Each POST handler
 * first passes through ReadFormAsync, which yields either a checked form or the finished refusal.
 * It then validates, writes through PromoStore and ends in BackToDashboard, whose notice the next
 * GET shows, or in Problem with the reasons. The form token is computed once in Map, handed to the
 * dashboard to embed in its forms and compared again on each POST.
 */
using System.Net;
using BuildYard.PromoServer.Counting;
using BuildYard.PromoServer.Endpoints;
using BuildYard.PromoServer.Images;
using BuildYard.PromoServer.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace BuildYard.PromoServer.Admin;

/// <summary>
/// The operator's dashboard and its forms under /admin, mapped only when an admin key is set. Changes
/// to the catalogue go to the database, so every instance on it serves them at once.
/// </summary>
public static class AdminEndpoints
{
    /// <summary>
    /// Two pictures at their cap plus 64 KiB for the text fields and the multipart framing: 2 *
    /// 524288 + 65536 = 1114112 bytes. It follows PictureUpload.MaxBytes, so raising that cap
    /// raises this limit too.
    /// </summary>
    const long MaxUploadBody = 2 * PictureUpload.MaxBytes + 64 * 1024;
    const string Html = "text/html; charset=utf-8";

    public static void Map(WebApplication app, string key)
    {
        var token = AdminKeyFilter.FormToken(key);
        // The filter sits on the group, so it guards what is mapped on admin; a route mapped on
        // app instead would skip the key check.
        var admin = app.MapGroup("/admin").AddEndpointFilter(new AdminKeyFilter(key));
        admin.MapGet("", async (PromoStore store, CountBatch counts, HttpContext http) =>
            await Dashboard(store, counts, token, http.Request.Query["notice"], http.RequestAborted));
        // The POST handlers take the HttpContext, not a bound form, so the body is still unread
        // when they start. SaveApp needs that to raise the size limit, and ReadFormAsync to answer
        // a bad body with its own page.
        admin.MapPost("/apps", (HttpContext http, PromoStore store, PictureCache pictures) => SaveApp(http, store, pictures, token));
        admin.MapPost("/apps/retire", (HttpContext http, PromoStore store) => Retire(http, store, token));
        admin.MapPost("/reporting", (HttpContext http, PromoStore store) => Register(http, store, token));
    }

    static async Task<IResult> Dashboard(PromoStore store, CountBatch counts, string token, string? notice, CancellationToken cancel)
    {
        // This instance's counts are written first; other instances' arrive with their next flush.
        await counts.FlushAsync(cancel);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // AddDays(1 - Days) makes the window include today: with 14 days it starts 13 days back,
        // the same first day that DashboardPage.Render puts in its first column.
        var model = new DashboardPage.Model(await store.AppsAsync(cancel), await store.ReportingAppsAsync(cancel),
            await store.DailyAsync(today.AddDays(1 - DashboardPage.Days), cancel), await store.CountersAsync(cancel), today, token,
            string.IsNullOrEmpty(notice) ? null : notice);
        return Results.Text(DashboardPage.Render(model), Html);
    }

    static async Task<IResult> SaveApp(HttpContext http, PromoStore store, PictureCache pictures, string token)
    {
        // Only the checked operator may send pictures; everyone else keeps the small limit.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxUploadBody;
        // Has to come after the limit is raised, because the limit can no longer change once
        // reading the body has begun.
        var (form, refused) = await ReadFormAsync(http, token);
        if (form is null) return refused!;
        // Text and picture problems gather in one list, so the operator sees them together instead
        // of one per attempt.
        var problems = new List<string>();
        var app = AppForm.Read(form, problems);
        var (icon, iconProblem) = PictureUpload.Read(form.Files["icon"], "icon", 256, 256);
        var (banner, bannerProblem) = PictureUpload.Read(form.Files["banner"], "banner", 1024, 512);
        if (iconProblem is not null) problems.Add(iconProblem);
        if (bannerProblem is not null) problems.Add(bannerProblem);
        var cancel = http.RequestAborted;
        if (app is not null && !(await store.AppsAsync(cancel)).Any(a => a.Identifier == app.Identifier))
        {
            // A refused file has already reported its own problem; testing iconProblem keeps it
            // from being called missing as well. For an existing app a missing picture is fine and
            // leaves the stored one alone.
            if (icon is null && iconProblem is null) problems.Add("A new app needs an icon.");
            if (banner is null && bannerProblem is null) problems.Add("A new app needs a banner.");
        }
        // Nothing is written before this point, so a form with any problem leaves the catalogue
        // unchanged.
        if (problems.Count > 0 || app is null) return Problem(StatusCodes.Status400BadRequest, problems);
        await store.SaveAsync(app, cancel);
        if (icon is not null) await store.SavePictureAsync(ImageFolder.Icons, app.Identifier, icon, cancel);
        if (banner is not null) await store.SavePictureAsync(ImageFolder.Banners, app.Identifier, banner, cancel);
        // Forgotten after the writes, so that a picture request arriving during the save cannot
        // bring the old picture back into the cache for good.
        pictures.Forget(ImageFolder.Icons, app.Identifier);
        pictures.Forget(ImageFolder.Banners, app.Identifier);
        return BackToDashboard($"Saved {app.Identifier}.");
    }

    static async Task<IResult> Retire(HttpContext http, PromoStore store, string token)
    {
        var (form, refused) = await ReadFormAsync(http, token);
        if (form is null) return refused!;
        var identifier = form["identifier"].ToString();
        // The field names the wanted state: "0" promotes the app again, while any other value, or
        // a missing field, retires it.
        var retired = form["retired"].ToString() != "0";
        if (!await store.RetireAsync(identifier, retired, http.RequestAborted))
            return Problem(StatusCodes.Status404NotFound, [$"There is no app {identifier}."]);
        return BackToDashboard(retired ? $"Retired {identifier}." : $"{identifier} is promoted again.");
    }

    static async Task<IResult> Register(HttpContext http, PromoStore store, string token)
    {
        var (form, refused) = await ReadFormAsync(http, token);
        if (form is null) return refused!;
        // Trimmed because this identifier is typed by hand; the one Retire reads comes from a
        // hidden field.
        var identifier = form["identifier"].ToString().Trim();
        if (!AppForm.IsPackageIdentifier(identifier)) return Problem(StatusCodes.Status400BadRequest, ["The identifier must be a package name such as com.example.app."]);
        await store.RegisterReportingAppAsync(identifier, http.RequestAborted);
        return BackToDashboard($"Reports from {identifier} are counted.");
    }

    /// <summary>The form, once its type, size and hidden token are right.</summary>
    static async Task<(IFormCollection?, IResult?)> ReadFormAsync(HttpContext http, string token)
    {
        // Exactly one half of the returned pair is set, which is what lets the callers write
        // refused! after a null form.
        var request = http.Request;
        if (!request.HasFormContentType) return (null, Problem(StatusCodes.Status400BadRequest, ["Expected a form."]));
        if (FormFields.UnsupportedCharset(request.ContentType) is { } charset)
            return (null, Problem(StatusCodes.Status415UnsupportedMediaType, [$"Unsupported charset {charset}."]));
        IFormCollection form;
        try { form = await request.ReadFormAsync(http.RequestAborted); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This catch must stay ahead of the general one, which also matches
            // BadHttpRequestException and would turn the 413 into a 400.
            return (null, Problem(StatusCodes.Status413PayloadTooLarge, ["The upload is too large."]));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return (null, Problem(StatusCodes.Status400BadRequest, ["The form could not be read."]));
        }
        // Checked last because the token travels inside the form. It is derived from the admin
        // key, so a page loaded before a key change fails here.
        if (form["token"].ToString() != token) return (null, Problem(StatusCodes.Status403Forbidden, ["The form is stale or from elsewhere; reload the dashboard."]));
        return (form, null);
    }

    /// <summary>
    /// Redirecting after a POST means that reloading the dashboard does not send the form again.
    /// The notice is escaped for the URL here and HTML-encoded by DashboardPage when shown.
    /// </summary>
    static IResult BackToDashboard(string notice) =>
        Results.Redirect("/admin?notice=" + Uri.EscapeDataString(notice));

    /// <summary>
    /// The messages can quote what the operator typed, such as an unknown identifier, so each is
    /// HTML-encoded.
    /// </summary>
    static IResult Problem(int status, IEnumerable<string> problems) =>
        Results.Text("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Not saved</title></head><body><h1>Not saved</h1><ul>"
            + string.Concat(problems.Select(p => $"<li>{WebUtility.HtmlEncode(p)}</li>"))
            + "</ul><p><a href=\"/admin\">Back to the dashboard</a></p></body></html>", Html, statusCode: status);
}
