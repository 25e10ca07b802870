using System.Diagnostics;
using System.Globalization;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.LoadersScenes;
using Skyherd.Bots;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;

namespace Skyherd.Bench;

/// <summary>
/// The soak: the play bot plays the shipped game from level 1 in the headless host, as <c>--headless --bot play
/// --frames N</c> does (the next level after a win, a retry after a loss), for an hour of game time by default. Every
/// minute of game time it notes the managed memory after a full collection and the event bus's subscriptions; at the
/// end it prints them per ten minutes, compares the last ten minutes with the first ten, and counts the errors logged
/// and the exceptions thrown (caught or not) during the run, and the wall time.
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- soak [frames, default 216000] [seed, default 0]
/// </summary>
public static class SoakRun
{
    private const int FramesPerMinute = 3600;

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 216_000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        var root = Path.Combine(Path.GetTempPath(), "skyherd-soak-" + Guid.NewGuid().ToString("N"));
        var errors = new CountingSink();
        var exceptions = 0;
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> count = (_, _) => Interlocked.Increment(ref exceptions);
        var samples = new List<(double Minutes, long Bytes, int Subscriptions, int Levels)>();
        var clock = Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = SpawnWorld.FindContent(), Seed = seed, Folders = UserFolders.Under(root) }, [errors]);
            var bot = new Bot(host.Engine, BotKind.Play) { WritesLines = false };
            host.Engine.Scenes.LoadScene(ScenesSettings.Instance!.LoadingScene.SceneName);
            AppDomain.CurrentDomain.FirstChanceException += count;
            long sampledAt = 0;
            host.Run(new RunOptions
            {
                Input = bot,
                Frames = frames,
                Until = () =>
                {
                    // Asked around every frame: a sample once at every whole minute of game time.
                    var frame = host.FrameCount;
                    if (frame > sampledAt && frame % FramesPerMinute == 0)
                    {
                        sampledAt = frame;
                        samples.Add((frame / (double)FramesPerMinute, ManagedBytes(), GlobalEventsSystem.Instance?.SubscriptionCount ?? -1, bot.LevelsEnded));
                    }

                    return false;
                },
            });
            if (host.FrameCount > sampledAt)
            {
                samples.Add((host.FrameCount / (double)FramesPerMinute, ManagedBytes(), GlobalEventsSystem.Instance?.SubscriptionCount ?? -1, bot.LevelsEnded));
            }

            AppDomain.CurrentDomain.FirstChanceException -= count;
            var wall = clock.Elapsed.TotalSeconds;
            Report(frames, seed, bot, samples, errors, exceptions, wall);
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= count;
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static void Report(int frames, int seed, Bot bot, List<(double Minutes, long Bytes, int Subscriptions, int Levels)> samples, CountingSink errors, int exceptions, double wall)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"Soak: the play bot from level 1, seed {seed}, {frames} frames at 1/60 s ({frames / (double)FramesPerMinute:F0} minutes of game time), headless."));
        Console.WriteLine();
        Console.WriteLine("| game minutes | managed MB (after a full collection) | bus subscriptions | levels ended |");
        Console.WriteLine("|---|---|---|---|");
        for (var i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            if (i != 0 && i != samples.Count - 1 && Math.Abs(s.Minutes % 10) > 1e-9)
            {
                continue;
            }

            Console.WriteLine(string.Create(inv, $"| {s.Minutes:F0} | {s.Bytes / 1048576.0:F2} | {s.Subscriptions} | {s.Levels} |"));
        }

        var reports = bot.Reports;
        var won = reports.Count(r => r.Won);
        var perLevel = reports.GroupBy(r => r.Level).OrderBy(g => g.Key)
            .Select(g => string.Create(inv, $"{g.Key}: {g.Count(r => r.Won)}/{g.Count()}"));
        Console.WriteLine();
        Console.WriteLine($"Levels ended: {reports.Count} ({won} won, {reports.Count - won} lost); won/played per level: {string.Join(", ", perLevel)}.");
        if (samples.Count >= 20)
        {
            var last = samples.Skip(samples.Count - 10).ToList();
            Compare("the first ten", samples.Take(10).ToList(), last);

            // The first ten minutes hold the warm-up: every level's templates read on first use, and the early
            // levels are smaller than the last one that the bot then repeats. Minutes 11-20 compare like with like.
            Compare("minutes 11-20", samples.Skip(10).Take(10).ToList(), last);
        }

        Console.WriteLine(string.Create(inv, $"Errors logged: {errors.Errors}; warnings: {errors.Warnings}; exceptions thrown: {exceptions}; wall time {wall:F1} s ({frames / wall:F0} frames a second)."));
        foreach (var line in errors.FirstLines)
        {
            Console.WriteLine("  " + line);
        }
    }

    private static void Compare(string what, List<(double Minutes, long Bytes, int Subscriptions, int Levels)> early, List<(double Minutes, long Bytes, int Subscriptions, int Levels)> last)
    {
        var memoryRatio = last.Average(s => s.Bytes) / early.Average(s => s.Bytes);
        var subscriptionRatio = last.Average(s => s.Subscriptions) / early.Average(s => s.Subscriptions);
        var flat = Math.Abs(memoryRatio - 1) <= 0.05 && Math.Abs(subscriptionRatio - 1) <= 0.05;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Last ten minutes against {what}: managed memory {memoryRatio:F3}× ({early.Average(s => s.Bytes) / 1048576.0:F2} MB → {last.Average(s => s.Bytes) / 1048576.0:F2} MB), bus subscriptions {subscriptionRatio:F3}× ({early.Average(s => s.Subscriptions):F1} → {last.Average(s => s.Subscriptions):F1}); flat within 5%: {(flat ? "yes" : "NO")}."));
    }

    private static long ManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Counts error and warning lines and keeps the first few errors.</summary>
    private sealed class CountingSink : ILogSink
    {
        public int Errors { get; private set; }

        public int Warnings { get; private set; }

        public List<string> FirstLines { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
                if (FirstLines.Count < 5)
                {
                    FirstLines.Add(message);
                }
            }
            else if (level == LogLevel.Warning)
            {
                Warnings++;
            }
        }
    }
}
