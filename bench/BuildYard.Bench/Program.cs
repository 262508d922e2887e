using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/BuildYard.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
