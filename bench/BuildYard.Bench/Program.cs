using BenchmarkDotNet.Running;
using BuildYard.Bench;

// dotnet run -c Release --project bench/BuildYard.Bench -- --filter '*'
// dotnet run -c Release --project bench/BuildYard.Bench -- first-frame [runs]            (needs a display)
// dotnet run -c Release --project bench/BuildYard.Bench -- draw-ratio [scene] [rounds]    (needs a display)
// dotnet run -c Release --project bench/BuildYard.Bench -- draw-check [scene]             (needs a display)
// dotnet run -c Release --project bench/BuildYard.Bench -- idle-cpu [scene] [pairs]       (Linux, needs a display)
// dotnet run -c Release --project bench/BuildYard.Bench -- level-load [level]             (one cold load of "game")
// dotnet run -c Release --project bench/BuildYard.Bench -- switch-time [rounds] [level]    (needs a display and xdotool)
// dotnet run -c Release --project bench/BuildYard.Bench -- upload [scene] [level] [runs]   (needs a display)
switch (args.FirstOrDefault())
{
    case "first-frame": return FirstFrameComparison.Run(args);
    case "bare-window": return FirstFrameComparison.BareWindow();
    case "draw-ratio": return DrawRatio.Run(args);
    case "draw-check": return DrawCheck.Run(args);
    case "idle-cpu": return IdleCpuComparison.Run(args);
    case "bare-loop": return IdleCpuComparison.BareLoop(args);
    case "level-load": return LevelLoadMeasure.Run(args);
    case "switch-time": return SwitchTimes.Run(args);
    case "upload": return UploadMeasure.Run(args);
    case "upload-once": return UploadMeasure.Once(args);
    default:
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
}
