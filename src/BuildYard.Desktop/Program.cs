using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;

namespace BuildYard.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        CommandLine.Build(options => Launcher.Run(options, Console.Out, Console.Error)).Parse(args).Invoke();
}
