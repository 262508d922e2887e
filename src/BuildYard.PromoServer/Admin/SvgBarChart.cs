/*
 * Draws daily counts by appending SVG text in one pass: the grid lines first, then for each day
 * its segments from the bottom up and its date. Render scales the bars to the largest daily total,
 * which NiceCeiling rounds up to give the top grid line. The title and labels go through Encode,
 * and markup holding numbers goes through Invariant. No state is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace BuildYard.PromoServer.Admin;

/// <summary>A stacked bar chart as inline SVG: one bar per day, one colour per app. No script, no outside file.</summary>
public static class SvgBarChart
{
    public static readonly string[] Palette = ["#e4572e", "#29335c", "#f3a712", "#669bbc", "#a8c686", "#8e5572", "#5c5c5c"];

    const int Width = 600, Height = 220, Left = 44, Right = 10, Top = 12, Bottom = 28;

    /// <param name="days">The days along the bottom, oldest first.</param>
    /// <param name="series">Per app (in legend order), the count of each day.</param>
    public static string Render(string title, IReadOnlyList<DateOnly> days, IReadOnlyList<(string Label, long[] Counts)> series)
    {
        // Each series must hold a count for every day; a shorter array throws here.
        var totals = days.Select((_, d) => series.Sum(s => s.Counts[d])).ToArray();
        // At least 1, so that the division by top below holds with no days or only zero counts.
        var top = NiceCeiling(Math.Max(1, totals.DefaultIfEmpty(0).Max()));
        double plotWidth = Width - Left - Right, plotHeight = Height - Top - Bottom;
        var slot = plotWidth / Math.Max(1, days.Count);
        var svg = new StringBuilder();
        svg.Append(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" aria-label=\"{Encode(title)}\">"));
        foreach (var fraction in new[] { 0.0, 0.5, 1.0 })
        {
            var y = Top + plotHeight * (1 - fraction);
            svg.Append(Invariant($"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Width - Right}\" y2=\"{y:0.#}\" stroke=\"#ddd\"/>"));
            svg.Append(Invariant($"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" font-size=\"11\" fill=\"#555\">{Math.Round(top * fraction)}</text>"));
        }
        for (var d = 0; d < days.Count; d++)
        {
            var x = Left + slot * d + slot * 0.15;
            var y = Top + plotHeight;
            for (var s = 0; s < series.Count; s++)
            {
                var count = series[s].Counts[d];
                if (count == 0) continue;
                var h = plotHeight * count / top;
                // SVG's y grows downwards: y moves up by the segment's height, and the next
                // segment stands on this one.
                y -= h;
                svg.Append(Invariant($"<rect x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{slot * 0.7:0.#}\" height=\"{h:0.#}\" fill=\"{Palette[s % Palette.Length]}\"><title>{Encode(series[s].Label)}: {count}</title></rect>"));
            }
            // Counted back from the last day, so the newest always has its date: 14 days label d =
            // 13, 11 and so on to 1.
            if ((days.Count - 1 - d) % 2 == 0 || days.Count <= 7)
                svg.Append(Invariant($"<text x=\"{x + slot * 0.35:0.#}\" y=\"{Height - 10}\" text-anchor=\"middle\" font-size=\"11\" fill=\"#555\">{days[d]:MM-dd}</text>"));
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>1, 2 or 5 times a power of ten, at least <paramref name="value"/>.</summary>
    static long NiceCeiling(long value)
    {
        // Tries 1, 2, 5, 10, 20, 50 and so on: 37 passes over 20 and gives 50.
        long step = 1;
        while (true)
        {
            foreach (var m in new[] { 1, 2, 5 })
                if (step * m >= value) return step * m;
            step *= 10;
        }
    }

    static string Encode(string text) => WebUtility.HtmlEncode(text);
    /// <summary>
    /// A FormattableString is still unformatted here, so the server's culture cannot put a decimal
    /// comma into a coordinate.
    /// </summary>
    static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
