/*
 * Runs one measurement chosen by the first argument and returns; anything unmatched, including
 * "sound" without an output path, goes to BenchmarkDotNet's switcher with the arguments unchanged.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "planet")
{
    Skyherd.Bench.PlanetPhysicsRun.Run(engineOnly: args.Length > 1 && args[1] == "engine");
    return;
}

if (args.Length > 0 && args[0] == "soak")
{
    Skyherd.Bench.SoakRun.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "retry")
{
    Skyherd.Bench.RetryRun.Run(args[1..]);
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

if (args.Length > 1 && args[0] == "sound")
{
    // Arguments are positional: "lose" counts only in fourth place, after a level index.
    Skyherd.Bench.SoundCaptureRun.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0, args.Length > 3 && args[3] == "lose");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Skyherd.Bench.FrameDispatchBenchmarks).Assembly).Run(args);
