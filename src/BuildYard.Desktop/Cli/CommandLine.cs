using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace BuildYard.Desktop.Cli;

/// <summary>The executable's options (System.CommandLine), turned into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>The most frames a run may be asked for (about 10 days at 60 frames a second).</summary>
    public const int MaxFrames = 60 * 60 * 60 * 24 * 10;

    /// <summary>
    /// Parses and runs. A bad option value is one line on the error stream and exit code 1 (no help
    /// page, no stack trace); an error that escapes the run is reported the same way.
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> run, TextWriter output, TextWriter error)
    {
        // The library's own words (headings, errors) stay English like ours; the game reads the system's language itself.
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        try
        {
            // The game takes no response files: "@file" is a plain argument, so "@/dev/zero" or a file that
            // names itself is an unknown argument rather than a read that never ends.
            var parsed = Build(run).Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
            if (parsed.Action is ParseErrorAction parseError) parseError.ShowHelp = false;
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            return Unexpected(e, error);
        }
    }

    /// <summary>What the command line asked for: the options of a run, or none and the exit code (help, version, a bad option).</summary>
    public sealed record Reading(LaunchOptions? Options, int ExitCode);

    /// <summary>Parses only: the options, else what <see cref="Run"/> would have printed and returned.</summary>
    public static Reading Read(string[] args, TextWriter output, TextWriter error)
    {
        LaunchOptions? asked = null;
        var exitCode = Run(args, options => { asked = options; return 0; }, output, error);
        return new Reading(asked, asked is null ? exitCode : 0);
    }

    /// <summary>Options whose names say the run is another than the window's, or that print and end.</summary>
    static readonly HashSet<string> NotTheWindow = new(StringComparer.Ordinal)
    {
        "--check", "--headless", "--screenshot", "--prepare-art", "--help", "-h", "-?", "/h", "/?", "--version",
    };

    /// <summary>
    /// Whether the arguments, by their names alone, ask for the usual run in the window, so it can open
    /// while they are read. A wrong guess costs only that head start: the reading decides.
    /// </summary>
    public static bool PlainWindowRun(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
            if (NotTheWindow.Contains(arg.Split('=', ':')[0])) return false;
        return true;
    }

    /// <summary>An error that escaped the run: one line, exit code 1.</summary>
    public static int Unexpected(Exception e, TextWriter error)
    {
        error.WriteLine($"BuildYard stopped on an unexpected error: {e.GetType().Name}: {e.Message}");
        return 1;
    }

    public static RootCommand Build(Func<LaunchOptions, int> run)
    {
        var scene = new Option<string>("--scene")
        {
            Description = "Scene to start in",
            HelpName = "NAME",
            DefaultValueFactory = _ => LaunchOptions.DefaultScene,
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for progress, log and art cache (default: the user's data folder)",
            HelpName = "DIR",
        };
        var content = new Option<string?>("--content")
        {
            Description = "Content folder to use instead of the one found next to the executable",
            HelpName = "DIR",
        };
        var check = new Option<bool>("--check")
        {
            Description = "Validate all content, print file:line: message per problem, exit 1 if any",
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = $"Render --frames frames (default {LaunchOptions.DefaultScreenshotFrames}), save the virtual screen as PNG and exit",
            HelpName = "FILE",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames (with --autoplay: exit 1 if not finished by then)",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the frame loop without a window on a fixed 1/60 s clock, as fast as possible",
        };
        var autoplay = new Option<bool>("--autoplay")
        {
            Description = "A scripted player plays through the levels with pointer input",
        };
        var prepareArt = new Option<string?>("--prepare-art")
        {
            Description = "Rasterise the start scene's art for the usual first window sizes into DIR (for packaging) and exit",
            HelpName = "DIR",
        };
        var replay = new Option<bool>("--replay")
        {
            Description = "With --autoplay: from the finale the player goes back to the level select and plays every level again, until stopped",
        };
        var set = new Option<string[]>("--set")
        {
            Description = "Override a setting of content/settings.json (also BUILDYARD_KEY environment variables)",
            HelpName = "KEY=VALUE",
            Arity = ArgumentArity.OneOrMore,
        };
        // An empty path would silently mean "here" or "the default folder": a typo must not pick a place.
        RejectBlank(screenshot, "a PNG file name");
        RejectBlank(dataDir, "a folder");
        RejectBlank(content, "a folder");
        RejectBlank(prepareArt, "a folder");
        set.Validators.Add(r =>
        {
            foreach (var value in r.GetValueOrDefault<string[]>() ?? [])
                if (!value.Contains('=') || value.StartsWith('=')) r.AddError($"--set expects KEY=VALUE, not '{value}'");
        });

        var input = new Option<ScriptedInput[]>("--input")
        {
            Description = "In the window: tap:X,Y@FRAME presses at virtual pixel X,Y (origin bottom-left) on that frame; back@FRAME presses the back key",
            HelpName = "EVENT",
            Arity = ArgumentArity.OneOrMore,
            CustomParser = ParseInput,
        };

        var root = new RootCommand("BuildYard: build construction vehicles from their parts, then watch them work.")
        {
            scene, dataDir, content, check, screenshot, frames, headless, autoplay, replay, prepareArt, set, input,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs a window; it cannot be combined with --headless");
            if (r.GetValue(replay) && !r.GetValue(autoplay))
                r.AddError("--replay is for the scripted player; it needs --autoplay");
        });
        root.SetAction(parsed => run(new LaunchOptions
        {
            Scene = parsed.GetValue(scene) ?? LaunchOptions.DefaultScene,
            DataDir = parsed.GetValue(dataDir),
            ContentDir = parsed.GetValue(content),
            Check = parsed.GetValue(check),
            Screenshot = parsed.GetValue(screenshot),
            Frames = parsed.GetValue(frames),
            Headless = parsed.GetValue(headless),
            Autoplay = parsed.GetValue(autoplay),
            Replay = parsed.GetValue(replay),
            PrepareArt = parsed.GetValue(prepareArt),
            SettingOverrides = parsed.GetValue(set) ?? [],
            Input = parsed.GetValue(input) ?? [],
        }));
        return root;
    }

    static void RejectBlank(Option<string?> option, string what) => option.Validators.Add(r =>
    {
        if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value))
            r.AddError($"{option.Name} expects {what}, not '{r.Tokens[^1].Value}'");
    });

    static ScriptedInput[] ParseInput(ArgumentResult result)
    {
        var parsed = new List<ScriptedInput>();
        foreach (var token in result.Tokens)
        {
            if (ScriptedInput.TryParse(token.Value, out var one, out var problem)) parsed.Add(one);
            else result.AddError(problem);
        }
        return parsed.ToArray();
    }

    // Parsed here rather than by the library, so a bad value is an error message and never an exception.
    static int? ParseFrames(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= MaxFrames) return n;
        result.AddError($"--frames expects a whole number from 1 to {MaxFrames}, not '{text}'");
        return null;
    }
}
