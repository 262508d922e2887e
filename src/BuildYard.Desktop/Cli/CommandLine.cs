using System.CommandLine;

namespace BuildYard.Desktop.Cli;

/// <summary>The executable's options (System.CommandLine), turned into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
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
        };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1");
        });
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the frame loop without a window on a fixed 1/60 s clock, as fast as possible",
        };
        var autoplay = new Option<bool>("--autoplay")
        {
            Description = "A scripted player plays through the levels with pointer input",
        };
        var set = new Option<string[]>("--set")
        {
            Description = "Override a setting of content/settings.json (also BUILDYARD_KEY environment variables)",
            HelpName = "KEY=VALUE",
            Arity = ArgumentArity.OneOrMore,
        };
        set.Validators.Add(r =>
        {
            foreach (var value in r.GetValueOrDefault<string[]>() ?? [])
                if (!value.Contains('=') || value.StartsWith('=')) r.AddError($"--set expects KEY=VALUE, not '{value}'");
        });

        var root = new RootCommand("BuildYard: build construction vehicles from their parts, then watch them work.")
        {
            scene, dataDir, content, check, screenshot, frames, headless, autoplay, set,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs a window; it cannot be combined with --headless");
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
            SettingOverrides = parsed.GetValue(set) ?? [],
        }));
        return root;
    }
}
