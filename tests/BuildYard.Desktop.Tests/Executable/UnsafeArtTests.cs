/*
 * Plants SVG art whose image reference leaves its own file, then checks that the reference is
 * reported and not followed. A loopback listener counts connections, and a file in the temporary
 * folder has its access time watched. The first two tests run the game as a separate process over
 * a doctored copy of the shipped content, while the last calls the rasteriser directly. Listen has
 * to run before Url is read, because the port is only known once the listener has started.
 */
using System.Net;
using System.Net.Sockets;
using BuildYard.Desktop.Art;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// Art that points outside its own file, at a listener on this machine and at a file outside the
/// content: the check names both at their lines, and neither the window nor the rasteriser ever
/// connects or opens them.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class UnsafeArtTests(DisplayFixture display) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-unsafe-art-").FullName;
    /// <summary>
    /// Port 0 lets the system pick a free port, so runs side by side do not collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<string> copies = new();
    /// <summary>
    /// Raised by the accept loop on a pool thread, hence the Interlocked increment there.
    /// </summary>
    int connections;

    string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/play.png";
    string Outside => Path.Combine(folder, "outside.png");

    void Listen()
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    Interlocked.Increment(ref connections);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    /// <summary>
    /// The image element sits on the second line of the text, which is where the ":2:" in the
    /// expected messages comes from.
    /// </summary>
    static string Picture(string href) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="64" height="64">
          <image xlink:href="{href}" width="64" height="64"/>
        </svg>
        """;

    /// <summary>
    /// Starts the listener first, then writes the outside file and overwrites two shipped pictures
    /// in the copy, one per kind of reference. The copy is remembered so that Dispose can delete
    /// it.
    /// </summary>
    string HostileCopy()
    {
        Listen();
        File.WriteAllBytes(Outside, [0x89, 0x50, 0x4E, 0x47]);
        var root = ContentFolders.CopyOfShipped();
        copies.Add(root);
        File.WriteAllText(Path.Combine(root, "art", "ui", "banner.svg"), Picture(Url));
        File.WriteAllText(Path.Combine(root, "art", "scenery", "cloud.svg"), Picture("file://" + Outside));
        return root;
    }

    [Fact]
    public void Check_names_both_references_at_their_lines_and_fetches_neither()
    {
        var run = BuildYardProcess.Run(["--check", "--content", HostileCopy()]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"art/ui/banner.svg:2: refers to '{Url}' outside this file", run.Output);
        Assert.Contains($"art/scenery/cloud.svg:2: refers to 'file://{Outside}' outside this file", run.Output);
        Assert.Equal(0, connections);
    }

    [WindowFact]
    public void A_window_run_opens_neither_the_listener_nor_the_file()
    {
        var root = HostileCopy();
        // Older than the file's change: under relatime (or strictatime) any read of it moves its access time.
        var untouched = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastAccessTimeUtc(Outside, untouched);

        var run = BuildYardProcess.Run(["--scene", "home", "--screenshot", Path.Combine(folder, "shot.png"), "--frames", "5",
            "--content", root, "--data-dir", Path.Combine(folder, "data")], display.ChildEnvironment);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("art/ui/banner.svg:2: refers to", run.Error);
        // A line of the form "   at Name(" would be a stack trace; the failure has to arrive as a
        // plain message.
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", run.Error);
        Assert.Equal(0, connections);
        Assert.Equal(untouched, File.GetLastAccessTimeUtc(Outside));
    }

    [Fact]
    public void The_rasteriser_refuses_a_reference_before_the_library_sees_it()
    {
        Listen();
        var error = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(System.Text.Encoding.UTF8.GetBytes(Picture(Url)), 64, 64, 1));
        Assert.Contains("refers to", error.Message);
        Assert.Equal(0, connections);
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Dispose();
        Directory.Delete(folder, recursive: true);
        foreach (var copy in copies) Directory.Delete(copy, recursive: true);
    }
}
