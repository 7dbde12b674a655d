if (args.Length >= 2 && args[0] == "soak")
{
    var minutes = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
    Rollbound.Bench.SandboxSoak.Run(args[1], minutes, args.Contains("--3d"));
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Rollbound.Bench.SceneLoadBenchmarks).Assembly).Run(args);
