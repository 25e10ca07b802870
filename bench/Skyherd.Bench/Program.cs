using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "planet")
{
    Skyherd.Bench.PlanetPhysicsRun.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Skyherd.Bench.FrameDispatchBenchmarks).Assembly).Run(args);
