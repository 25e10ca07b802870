using System.Diagnostics;
using System.Globalization;
using Kestrix.Systems.LoadersScenes;
using Skyherd.Bots;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;

namespace Skyherd.Bench;

/// <summary>
/// The bots' figures per level: each shipped level played from its start by the play bot and by the idle bot with
/// seeds 1..N (headless, 1/60 s a frame, until the level ends or ten minutes of game time pass), one row per level
/// and bot: how many runs were won, the median, fastest and slowest time, and the median of bodies taken, animals
/// rescued by farmers and rockets launched.
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- bots [seeds, default 5] [first level] [last level]
/// </summary>
public static class BotTable
{
    /// <summary>Game time after which a level still under way counts as not ended (10 minutes).</summary>
    private const int MaxFrames = 36_000;

    public static void Run(string[] args)
    {
        var seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var content = SpawnWorld.FindContent();
        var levelCount = CountLevels(content);
        var first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var last = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : levelCount;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Each level from its start, seeds 1..{seeds}, headless at 1/60 s a frame; times are game seconds.");
        Console.WriteLine();
        Console.WriteLine("| level | bot | won | median s | fastest s | slowest s | taken (median) | rescued (median) | rockets (median) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var errors = 0;
        for (var level = first; level <= last; level++)
        {
            foreach (var kind in new[] { BotKind.Play, BotKind.Idle })
            {
                var runs = new List<LevelReport?>();
                for (var seed = 1; seed <= seeds; seed++)
                {
                    runs.Add(PlayOnce(content, kind, level, seed, ref errors));
                }

                Console.WriteLine(Row(level, kind, runs));
            }
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:F1} s of wall time; {errors} errors logged."));
    }

    /// <summary>The report of one level played from its start, or null when it did not end within <see cref="MaxFrames"/>.</summary>
    public static LevelReport? PlayOnce(string content, BotKind kind, int level, int seed, ref int errors)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content, Seed = seed });
        host.Engine.Preferences.SetInt(LevelsList.CurrentLevelIndexKey, level - 1);
        var bot = new Bot(host.Engine, kind) { WritesLines = false, PlaysOn = false };
        host.Engine.Scenes.LoadScene(ScenesSettings.Instance!.LoadingScene.SceneName);
        host.Run(new RunOptions { Input = bot, Until = () => bot.LevelsEnded > 0, Frames = MaxFrames });
        errors += host.Capture.Messages(LogLevel.Error).Count;
        return bot.LevelsEnded > 0 ? bot.Reports[0] : null;
    }

    private static string Row(int level, BotKind kind, List<LevelReport?> runs)
    {
        var ended = runs.Where(r => r is not null).Select(r => r!.Value).ToList();
        var won = ended.Count(r => r.Won);
        var times = ended.Select(r => r.Seconds).Order().ToList();
        var open = runs.Count - ended.Count;
        var wonText = $"{won}/{runs.Count}" + (open > 0 ? $" ({open} still playing at 600 s)" : string.Empty);
        return string.Create(CultureInfo.InvariantCulture,
            $"| {level} | {kind.ToString().ToLowerInvariant()} | {wonText} | {Median(times):F1} | {(times.Count > 0 ? times[0] : float.NaN):F1} | {(times.Count > 0 ? times[^1] : float.NaN):F1} | " +
            $"{Median(ended.Select(r => (float)r.Taken).Order().ToList()):F0}/{(ended.Count > 0 ? ended[0].Goal : 0)} | {Median(ended.Select(r => (float)r.Rescued).Order().ToList()):F0} | {Median(ended.Select(r => (float)r.Rockets).Order().ToList()):F0} |");
    }

    private static float Median(List<float> sorted)
        => sorted.Count == 0 ? float.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2f;

    private static int CountLevels(string content)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content });
        return LevelsList.Instance?.levels.Count ?? 0;
    }
}
