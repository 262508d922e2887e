using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;

namespace BuildYard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Platform.NativeHeap.HandLargeBlocksBack();
        Window.X11ComposeTable.LeaveEmpty();
        // After the environment's last change: from here on other threads run.
        Platform.NativeBindings.BindAhead();
        // The system's UI language, kept before the command line turns its own texts to the invariant culture.
        LanguageChoice.RememberStartCulture();
        // The usual start: the window opens while the command line is read (the window is the longest wait).
        if (CommandLine.PlainWindowRun(args))
        {
            using var display = Window.DisplayCheck.Open(out _);
            if (display is not null) return Window.WindowLauncher.RunWhileReading(args, display, Console.Out, Console.Error);
        }
        return CommandLine.Run(args, options => Launcher.Run(options, Console.Out, Console.Error), Console.Out, Console.Error);
    }
}
