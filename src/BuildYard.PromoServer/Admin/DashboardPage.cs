/*
 * Builds the whole dashboard as one HTML string from a Model that AdminEndpoints has already
 * loaded, so rendering does no input or output of its own. Render appends the sections from top to
 * bottom and calls Chart once for each kind of click. Chart turns the flat daily counts into one
 * row of numbers per app, folds the smaller ones together and gives the same list to SvgBarChart
 * and to its own legend. Texts from the store pass through E before they enter the markup, and the
 * forms' field names must match what the handlers in AdminEndpoints and AppForm read.
 */
using System.Net;
using System.Text;
using BuildYard.PromoServer.Endpoints;
using BuildYard.PromoServer.Storage;

namespace BuildYard.PromoServer.Admin;

/// <summary>The operator's page: click charts of the last two weeks, the catalogue with its forms, the reporting apps.</summary>
public static class DashboardPage
{
    /// <summary>
    /// Also sets how far back AdminEndpoints queries the daily counts, so the loaded data and the
    /// drawn columns change together.
    /// </summary>
    public const int Days = 14;
    /// <summary>
    /// Counts the "other apps" series too, so a crowded chart names five apps and sums up the rest.
    /// </summary>
    const int MostSeries = 6;

    /// <summary>
    /// Notice is null when there is nothing to announce; AdminEndpoints turns an empty one into
    /// null. FormToken goes into the markup without encoding, which works because AdminKeyFilter
    /// makes it from hexadecimal digits.
    /// </summary>
    public sealed record Model(
        IReadOnlyList<PromotedApp> Apps, IReadOnlyList<string> ReportingApps, IReadOnlyList<DailyCount> Daily,
        IReadOnlyDictionary<string, long> Counters, DateOnly Today, string FormToken, string? Notice);

    public static string Render(Model model)
    {
        // Oldest day first: i = 0 gives today - 13 and i = 13 gives today itself.
        var days = Enumerable.Range(0, Days).Select(i => model.Today.AddDays(i - Days + 1)).ToList();
        var html = new StringBuilder();
        // A raw string without interpolation, so the braces of the style rules stand as they are;
        // adding a $ here would make them placeholders.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>BuildYard promotion server</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <style>
            body{font-family:"DejaVu Sans",Arial,sans-serif;margin:24px;color:#222;background:#fafafa}
            h1{font-size:22px;margin:0 0 4px} h2{font-size:17px;margin:28px 0 8px}
            .charts{display:flex;flex-wrap:wrap;gap:24px} .chart{background:#fff;border:1px solid #ddd;padding:10px 12px}
            .legend span{display:inline-block;margin-right:14px;font-size:12px} .legend i{display:inline-block;width:10px;height:10px;margin-right:4px}
            table{border-collapse:collapse;background:#fff} td,th{border:1px solid #ddd;padding:5px 8px;font-size:13px;text-align:left;vertical-align:middle}
            th{background:#f0f0f0} .retired{color:#999} img.icon{width:40px;height:40px}
            form.inline{display:inline} label{display:block;font-size:13px;margin:6px 0 2px}
            input[type=text]{width:340px} .notice{background:#e8f4e8;border:1px solid #9c9;padding:6px 10px;display:inline-block}
            .counters span{margin-right:18px;font-size:13px}
            </style></head><body>
            <h1>BuildYard promotion server</h1>
            """);
        if (model.Notice is { } notice) html.Append($"<p class=\"notice\">{E(notice)}</p>");
        html.Append("<p class=\"counters\">");
        // Sorted by name in ordinal order, since a dictionary promises no order and the counters
        // could otherwise change places between reloads.
        foreach (var (name, value) in model.Counters.OrderBy(c => c.Key, StringComparer.Ordinal))
            html.Append($"<span>{E(name)}: <b>{value}</b></span>");
        html.Append("</p><div class=\"charts\">");
        Chart(html, "Icon clicks per day", DailyKinds.IconClick, days, model.Daily);
        Chart(html, "House advert clicks per day", DailyKinds.AdvertClick, days, model.Daily);
        html.Append("</div>");

        html.Append("<h2>Promoted apps</h2><table><tr><th>Icon</th><th>Identifier</th><th>Heading</th><th>Subtitle</th><th>Countries</th><th>State</th></tr>");
        foreach (var app in model.Apps)
        {
            html.Append(app.Retired ? "<tr class=\"retired\">" : "<tr>");
            html.Append($"<td><img class=\"icon\" alt=\"\" src=\"/cp/icons/{E(app.Identifier)}.png\"></td><td>{E(app.Identifier)}</td><td>{E(app.Heading)}</td>");
            html.Append($"<td>{E(app.Subtitle)}</td><td>{E(app.Countries)}</td><td>");
            html.Append($"<form class=\"inline\" method=\"post\" action=\"/admin/apps/retire\"><input type=\"hidden\" name=\"token\" value=\"{model.FormToken}\">");
            // Carries the state to change to, not the current one: a retired app sends "0" to come
            // back, a promoted one sends "1".
            html.Append($"<input type=\"hidden\" name=\"identifier\" value=\"{E(app.Identifier)}\"><input type=\"hidden\" name=\"retired\" value=\"{(app.Retired ? "0" : "1")}\">");
            html.Append(app.Retired ? "retired <button>Bring back</button>" : "promoted <button>Retire</button>");
            html.Append("</form></td></tr>");
        }
        html.Append("</table>");

        // Multipart encoding is what makes browsers send the files' contents. The length limits
        // come from the constants AppForm checks again on the server. The file inputs are not
        // marked required, because changing an existing app may leave its pictures out.
        html.Append($"""
            <h2>Add or change an app</h2>
            <form method="post" action="/admin/apps" enctype="multipart/form-data">
            <input type="hidden" name="token" value="{model.FormToken}">
            <label>Identifier (package name; an existing one is changed)</label><input type="text" name="identifier" required maxlength="150">
            <label>Heading (at most {AppForm.MaxHeading} characters)</label><input type="text" name="heading" required maxlength="{AppForm.MaxHeading}">
            <label>Subtitle (at most {AppForm.MaxSubtitle} characters)</label><input type="text" name="subtitle" required maxlength="{AppForm.MaxSubtitle}">
            <label>Countries (* for all, or a comma list)</label><input type="text" name="countries" value="*">
            <label>Icon (PNG or SVG, at most {PictureUpload.MaxBytes / 1024} KiB; needed for a new app)</label><input type="file" name="icon" accept="image/png,image/svg+xml">
            <label>Banner (PNG or SVG, at most {PictureUpload.MaxBytes / 1024} KiB; needed for a new app)</label><input type="file" name="banner" accept="image/png,image/svg+xml">
            <p><button>Save</button></p></form>
            """);

        html.Append("<h2>Reporting apps</h2><p>Click reports are counted from these apps and from every promoted app: ");
        html.Append(string.Join(", ", model.ReportingApps.Select(E)));
        html.Append($"""
            </p><form method="post" action="/admin/reporting"><input type="hidden" name="token" value="{model.FormToken}">
            <input type="text" name="identifier" placeholder="com.example.app" required maxlength="150"> <button>Register</button></form>
            </body></html>
            """);
        return html.ToString();
    }

    static void Chart(StringBuilder html, string title, string kind, IReadOnlyList<DateOnly> days, IReadOnlyList<DailyCount> daily)
    {
        // Maps a day to its column in the chart. The days must be distinct, or ToDictionary
        // throws.
        var index = days.Select((d, i) => (d, i)).ToDictionary(p => p.d, p => p.i);
        // Days outside the window are dropped here, before index[c.Day] below would throw on them.
        // Counts stored with an empty identifier get a readable label of their own.
        var byApp = daily.Where(c => c.Kind == kind && index.ContainsKey(c.Day))
            .GroupBy(c => c.Identifier.Length == 0 ? "(not placed)" : c.Identifier)
            .Select(g =>
            {
                // Starts at zero in each column, so days without clicks need no record. Several
                // records for one app and day are added up.
                var counts = new long[days.Count];
                foreach (var c in g) counts[index[c.Day]] += c.Count;
                return (Label: g.Key, Counts: counts);
            })
            .OrderByDescending(s => s.Counts.Sum()).ThenBy(s => s.Label, StringComparer.Ordinal).ToList();
        // With nine apps the first five stay and the other four are added day by day into "other
        // apps", making six series. Exactly six apps are left as they are. The list is already
        // sorted by total, so the busiest apps keep their names.
        if (byApp.Count > MostSeries)
        {
            var rest = new long[days.Count];
            foreach (var s in byApp.Skip(MostSeries - 1)) for (var i = 0; i < rest.Length; i++) rest[i] += s.Counts[i];
            byApp = [.. byApp.Take(MostSeries - 1), ("other apps", rest)];
        }
        // Folding moves counts without losing any, so this total is the same as before it.
        html.Append($"<div class=\"chart\"><b>{E(title)}</b> ({byApp.Sum(s => s.Counts.Sum())} in {days.Count} days)<br>");
        html.Append(SvgBarChart.Render(title, days, byApp));
        html.Append("<div class=\"legend\">");
        // Walks the list in the order given to SvgBarChart, and the remainder keeps the index
        // within the palette however many series there are.
        for (var i = 0; i < byApp.Count; i++)
            html.Append($"<span><i style=\"background:{SvgBarChart.Palette[i % SvgBarChart.Palette.Length]}\"></i>{E(byApp[i].Label)}</span>");
        if (byApp.Count == 0) html.Append("<span>no clicks yet</span>");
        html.Append("</div></div>");
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result also fits inside the
    /// double-quoted attributes used above.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);
}
