using BenchmarkDotNet.Running;
using Quiverlight.Bench;

if (args.Length > 0 && args[0] == "startup")
    return StartupProbe.Run(args.Length > 1 && int.TryParse(args[1], out int runs) ? runs : 5, args.Length > 2 ? args[2] : null);

BenchmarkSwitcher.FromAssembly(typeof(StartupProbe).Assembly).Run(args);
return 0;
