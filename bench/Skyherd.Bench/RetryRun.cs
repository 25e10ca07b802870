using System.Globalization;
using Kestrix.Systems.LoadersScenes;
using Skyherd.Bots;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// How long a lost level takes to come back after Retry, headless: the idle bot loses the level again and again and
/// taps Retry each time; each figure is real time from the press to the end of the new level's first frame, as the
/// bot measures it. Run: dotnet run -c Release --project bench/Skyherd.Bench -- retry [retries, default 10] [level, default 10]
/// </summary>
public static class RetryRun
{
    public static void Run(string[] args)
    {
        var retries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = SpawnWorld.FindContent(), Seed = 1 });
        host.Engine.Preferences.SetInt(LevelsList.CurrentLevelIndexKey, level - 1);
        var bot = new Bot(host.Engine, BotKind.Idle) { WritesLines = false };
        host.Engine.Scenes.LoadScene(ScenesSettings.Instance!.LoadingScene.SceneName);
        host.Run(new RunOptions { Input = bot, Until = () => bot.RetrySeconds.Count >= retries, Frames = retries * 60 * 60 * 10 });
        Console.WriteLine(Summary($"headless, level {level}", bot));
    }

    /// <summary>One line: how many retries, their median and slowest time from the press to the level's first frame.</summary>
    public static string Summary(string what, Bot bot)
    {
        var times = bot.RetrySeconds.Order().ToList();
        if (times.Count == 0)
        {
            return $"{what}: no retry was pressed ({bot.LevelsEnded} levels ended).";
        }

        var lost = bot.Reports.Count(r => !r.Won);
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: {times.Count} retries after {lost} lost levels; press to the level's first frame: median {times[times.Count / 2] * 1000:F0} ms, fastest {times[0] * 1000:F0} ms, slowest {times[^1] * 1000:F0} ms (under a second: {(times[^1] < 1 ? "yes" : "NO")}).");
    }
}
