// Hands a first argument of exactly "soak" to the long run, anything else to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "soak") return Rollbound.Bench.SandboxSoak.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Rollbound.Bench.SceneLoadBenchmarks).Assembly).Run(args);
return 0;
