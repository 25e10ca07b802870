using System.Globalization;
using Kestrix.Systems.LoadersScenes;
using Skyherd.Bots;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Raylib;
using Skyherd.Engine.Storage;

namespace Skyherd.WindowBench;

/// <summary>
/// How long a lost level takes to come back after Retry in the window, on the real clock and in step with the
/// display, as a player sees it: the idle bot loses the level and taps Retry, again and again; each figure is real
/// time from the press to the end of the new level's first frame, presented.
/// Usage: Skyherd.WindowBench retry [WxH, default 540x960] [retries, default 3] [level, default 10]
/// </summary>
internal static class WindowRetry
{
    public static void Run(string[] args)
    {
        var size = (args.Length > 0 ? args[0] : "540x960").Split('x');
        var width = int.Parse(size[0], CultureInfo.InvariantCulture);
        var height = int.Parse(size[1], CultureInfo.InvariantCulture);
        var retries = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var level = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(Path.GetTempPath(), "skyherd-bench-" + Guid.NewGuid().ToString("N"));
        var window = new WindowHost(
            new EngineOptions { ContentRoot = content, Folders = UserFolders.Under(root), Seed = 1 },
            new WindowOptions { Width = width, Height = height, FontFolder = Path.Combine(content, "Fonts") },
            []);
        try
        {
            window.Engine.Preferences.SetInt(LevelsList.CurrentLevelIndexKey, level - 1);
            var bot = new Bot(window.Engine, BotKind.Idle) { WritesLines = false };
            window.Engine.Scenes.LoadScene(ScenesSettings.Instance!.LoadingScene.SceneName);
            window.Run(new RunOptions { Input = bot, Until = () => bot.RetrySeconds.Count >= retries });
            var times = bot.RetrySeconds.Order().ToList();
            Console.WriteLine(times.Count == 0
                ? $"window {width}x{height}, level {level}: no retry was pressed."
                : string.Create(CultureInfo.InvariantCulture,
                    $"window {width}x{height}, level {level}: {times.Count} retries; press to the level's first frame presented: median {times[times.Count / 2] * 1000:F0} ms, fastest {times[0] * 1000:F0} ms, slowest {times[^1] * 1000:F0} ms (under a second: {(times[^1] < 1 ? "yes" : "NO")})."));
        }
        finally
        {
            window.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }
}
