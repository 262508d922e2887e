/*
 * Asks for a font through a program name that does not exist and expects null plus a single
 * warning naming that program, rather than an exception.
 */
using BuildYard.Desktop.Text;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Tests;

public class FontLookupTests
{
    [Fact]
    public void A_font_lookup_that_cannot_run_is_logged_with_its_cause_and_falls_back()
    {
        var sink = new MemoryLogSink();
        Assert.Null(FontLoader.FontConfigMatch("sans:bold", new Log(sink), program: "buildyard-no-such-fontconfig"));
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("buildyard-no-such-fontconfig could not run (", line.Message);
    }
}
