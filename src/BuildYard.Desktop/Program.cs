using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;

namespace BuildYard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The system's UI language, kept before the command line turns its own texts to the invariant culture.
        LanguageChoice.RememberStartCulture();
        return CommandLine.Run(args, options => Launcher.Run(options, Console.Out, Console.Error), Console.Out, Console.Error);
    }
}
