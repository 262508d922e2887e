using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;

namespace BuildYard.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        CommandLine.Run(args, options => Launcher.Run(options, Console.Out, Console.Error), Console.Out, Console.Error);
}
