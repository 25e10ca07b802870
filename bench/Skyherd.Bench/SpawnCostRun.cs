using System.Diagnostics;
using Skyherd.Engine;

namespace Skyherd.Bench;

/// <summary>
/// Where a spawn's bytes go, phase by phase, for each shipped template on a held level: the copy alone (made under
/// an inactive parent), the copy with its creation steps (a live spawn), its first frame and second frame (each
/// beyond a frame of the level without it), and its destruction. Bytes are this thread's allocations averaged over
/// many spawns after a warm-up; times are wall-clock means (BenchmarkDotNet's SpawnBenchmarks measure them properly).
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- spawn
/// </summary>
public static class SpawnCostRun
{
    private const int Warmup = 50;
    private const int Rounds = 200;

    public static void Run()
    {
        using var world = new SpawnWorld();
        Console.WriteLine("| template | copy B | copy µs | spawn B (copy + creation) | spawn µs | first frame B | second frame B | destroy B | first running frame B | first ever: spawn B, first running frame B | destroy of the bare copy B |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");

        // The saucer goes last: making room for it removes the level's own saucer.
        foreach (var name in SpawnWorld.Templates)
        {
            world.MakeRoomFor(name);
            var template = SpawnWorld.Template(name);
            Cycle(world, template, out var cold);
            for (var i = 1; i < Warmup; i++)
            {
                Cycle(world, template, out _);
            }

            var total = default(Phases);
            for (var i = 0; i < Rounds; i++)
            {
                Cycle(world, template, out var phases);
                total.Add(phases);
            }

            Console.WriteLine(
                $"| {name} | {total.CopyBytes / Rounds} | {total.CopyTicks * 1e6 / Stopwatch.Frequency / Rounds:F1} | {total.SpawnBytes / Rounds} | " +
                $"{total.SpawnTicks * 1e6 / Stopwatch.Frequency / Rounds:F1} | {total.FirstFrameBytes / Rounds} | {total.SecondFrameBytes / Rounds} | {total.DestroyBytes / Rounds} | {total.RunningFirstFrameBytes / Rounds} | {cold.SpawnBytes}, {cold.RunningFirstFrameBytes} | {total.CopyDestroyBytes / Rounds} |");
        }

        if (world.ErrorCount > 0)
        {
            Console.WriteLine($"({world.ErrorCount} errors were logged during the run)");
        }
    }

    private static void Cycle(SpawnWorld world, SceneObject template, out Phases phases)
    {
        phases = default;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        var copy = world.CopyOnly(template);
        phases.CopyTicks = Stopwatch.GetTimestamp() - start;
        phases.CopyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.DestroyImmediate(copy);
        phases.CopyDestroyBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        world.Frame();
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Frame();
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        var spawned = SpawnWorld.Spawn(template);
        phases.SpawnTicks = Stopwatch.GetTimestamp() - start;
        phases.SpawnBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        world.Frame();
        phases.FirstFrameBytes = GC.GetAllocatedBytesForCurrentThread() - before - frameBytes;

        before = GC.GetAllocatedBytesForCurrentThread();
        world.Frame();
        phases.SecondFrameBytes = GC.GetAllocatedBytesForCurrentThread() - before - frameBytes;

        before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.DestroyImmediate(spawned);
        phases.DestroyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Frame();

        // The same again with the clock running, so the first frame has its physics step (bodies join then).
        world.Frame(running: true);
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Frame(running: true);
        frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        spawned = SpawnWorld.Spawn(template);
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Frame(running: true);
        phases.RunningFirstFrameBytes = GC.GetAllocatedBytesForCurrentThread() - before - frameBytes;
        EngineObject.DestroyImmediate(spawned);
        world.Frame(running: true);
    }

    private struct Phases
    {
        public long CopyBytes;
        public long CopyTicks;
        public long SpawnBytes;
        public long SpawnTicks;
        public long FirstFrameBytes;
        public long SecondFrameBytes;
        public long DestroyBytes;
        public long CopyDestroyBytes;
        public long RunningFirstFrameBytes;

        public void Add(Phases other)
        {
            CopyBytes += other.CopyBytes;
            CopyTicks += other.CopyTicks;
            SpawnBytes += other.SpawnBytes;
            SpawnTicks += other.SpawnTicks;
            FirstFrameBytes += other.FirstFrameBytes;
            SecondFrameBytes += other.SecondFrameBytes;
            DestroyBytes += other.DestroyBytes;
            CopyDestroyBytes += other.CopyDestroyBytes;
            RunningFirstFrameBytes += other.RunningFirstFrameBytes;
        }
    }
}
