using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "planet")
{
    Skyherd.Bench.PlanetPhysicsRun.Run(engineOnly: args.Length > 1 && args[1] == "engine");
    return;
}

if (args.Length > 0 && args[0] == "bots")
{
    Skyherd.Bench.BotTable.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "spawn")
{
    Skyherd.Bench.SpawnCostRun.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Skyherd.Bench.FrameDispatchBenchmarks).Assembly).Run(args);
