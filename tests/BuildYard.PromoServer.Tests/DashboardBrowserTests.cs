/*
 * Posts a few requests to a running server, has headless Chromium save a picture of its admin
 * page, and judges the result in two ways. The picture's pixels show that the chart was drawn, and
 * the server's request log shows that the page and its icons were fetched. ScreenshotAsync runs
 * the browser, and ChromiumFactAttribute finds it or skips the test.
 */
using System.Diagnostics;
using SkiaSharp;

namespace BuildYard.PromoServer.Tests;

/// <summary>The dashboard as a real browser draws it: Debian's Chromium, headless, with the key in the address.</summary>
public sealed class DashboardBrowserTests
{
    const string Key = "browser-key-0123456789";

    [ChromiumFact]
    public async Task Chromium_draws_the_charts_and_the_catalogue_icons_of_the_dashboard()
    {
        using var folder = new TempFolder();
        await using var server = await RunningServer.StartAsync(folder.Path, null, null, "--AdminKey=" + Key);
        for (var i = 0; i < 3; i++)
        {
            await server.PostAsync("cp/cp_manager.php", ("request", "NewRequest"), ("identifier", "com.buildyard.game"), ("city", "Berlin"),
                ("country", "Germany"), ("region", "Europe"), ("platform", "Android"), ("Lon", "13.4"), ("Lat", "52.5"));
            await server.PostAsync("cp/cp_manager.php", ("request", "ClickUpdate"), ("identifier", "com.buildyard.game"));
        }
        var shot = Path.Combine(folder.Path, "dashboard.png");
        // The key travels as the password in the address, since a browser started from the command
        // line offers no place for a header.
        var address = server.BaseUrl.Replace("http://", $"http://operator:{Key}@", StringComparison.Ordinal) + "admin";
        await ScreenshotAsync(address, shot, folder.Path);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1200, 900), (bitmap.Width, bitmap.Height));
        // The first app's bar colour, drawn from the server's SVG.
        var bar = SKColor.Parse("#e4572e");
        var barPixels = 0;
        // Looks at every second pixel both ways, 600 x 450 samples, so 100 hits stand for roughly
        // 400 pixels of bar. Only the exact colour counts; blended edge pixels do not.
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
                if (bitmap.GetPixel(x, y) == bar) barPixels++;
        Assert.True(barPixels > 100, $"only {barPixels} bar pixels");
        var requests = server.Log.All.Where(l => l.Category.EndsWith(".RequestLog", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Contains(requests, l => l.StartsWith("GET /admin 200 ", StringComparison.Ordinal));
        // One successful fetch for each of the three apps in the seeded catalogue.
        Assert.Equal(3, requests.Count(l => l.StartsWith("GET /cp/icons/", StringComparison.Ordinal) && l.Contains(".png 200 ", StringComparison.Ordinal)));
    }

    static async Task ScreenshotAsync(string address, string file, string profile)
    {
        // Program is null where no browser is installed, so call this only from a test marked
        // ChromiumFact.
        var start = new ProcessStartInfo(ChromiumFactAttribute.Program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run", "--window-size=1200,900",
                     "--user-data-dir=" + Path.Combine(profile, "chromium"), "--screenshot=" + file, address })
            start.ArgumentList.Add(a);
        using var browser = Process.Start(start)!;
        // Both pipes are read while waiting, as a full one would stall the browser.
        var drain = Task.WhenAll(browser.StandardError.ReadToEndAsync(), browser.StandardOutput.ReadToEndAsync());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await browser.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // Chromium starts child processes, which would survive if only the parent were killed.
            browser.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("Chromium did not finish in 60 s");
        }
        await drain;
        Assert.True(File.Exists(file), "Chromium wrote no screenshot");
    }
}

/// <summary>A test that needs Debian's Chromium; skipped where it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// The first path that exists, looked up once, or null when neither does.
    /// </summary>
    public static readonly string? Program = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public ChromiumFactAttribute()
    {
        if (Program is null) Skip = "Chromium is not installed (apt-get install chromium)";
    }
}
