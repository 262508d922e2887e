using static Raylib_cs.Raylib;

namespace BuildYard.Bench;

/// <summary>
/// The backdrop against drawing every picture straight onto the window: the same frame of a settled scene,
/// drawn both ways into windows of several shapes (bars on either side), compared pixel by pixel, alpha
/// included. Prints the pixels that differ; exits 1 when any differs by more than the fuzz. With SHOTS set
/// to a folder, both shots of each shape go there as PNG.
/// <c>dotnet run -c Release --project bench/BuildYard.Bench -- draw-check [scene]</c> (needs a display)
/// </summary>
public static class DrawCheck
{
    /// <summary>A channel may differ by this much (3 %) before its pixel counts as different.</summary>
    const int Fuzz = 8;

    public static int Run(string[] args)
    {
        var scene = args.Length > 1 ? args[1] : "home";
        var bench = new DrawFrameBenchmark { Scene = scene };
        bench.Setup();
        var failed = false;
        foreach (var (width, height) in new[] { (1280, 720), (1280, 800), (1400, 700), (1000, 800) })
        {
            bench.Resize(width, height);
            var composed = bench.Settle();
            var withBackdrop = bench.Shot(useBackdrop: true);
            var straight = bench.Shot(useBackdrop: false);
            var (differing, changed) = Compare(withBackdrop, straight);
            if (Environment.GetEnvironmentVariable("SHOTS") is { } folder)
            {
                ExportImage(withBackdrop, Path.Combine(folder, $"{scene}-{width}x{height}-backdrop.png"));
                ExportImage(straight, Path.Combine(folder, $"{scene}-{width}x{height}-straight.png"));
            }
            UnloadImage(withBackdrop);
            UnloadImage(straight);
            failed |= differing > 0;
            Console.WriteLine($"{scene} {width}x{height}: {differing} pixels differ by more than 3 % ({changed} at all), backdrop of {composed} objects");
        }
        bench.Cleanup();
        return failed ? 1 : 0;
    }

    static (int Differing, int Changed) Compare(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new InvalidOperationException("the shots differ in size");
        int differing = 0, changed = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (GetImageColor(a, x, y), GetImageColor(b, x, y));
                var d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                if (d > 0) changed++;
                if (d > Fuzz) differing++;
            }
        return (differing, changed);
    }
}
