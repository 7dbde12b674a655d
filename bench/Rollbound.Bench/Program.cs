BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Rollbound.Bench.SceneLoadBenchmarks).Assembly).Run(args);
