using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Skyherd.Bench.FrameDispatchBenchmarks).Assembly).Run(args);
