using Skyherd.Engine.Hosting;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Bots;

/// <summary>The shipped game booted headless with a bot as the run's input, through the host's loop, as <c>--bot</c> runs it.</summary>
public sealed class BotRun : IDisposable
{
    public BotRun(BotKind kind, int level = 1, int seed = 1, BotDevice device = BotDevice.Pointer)
    {
        Game = new GameRun(seed: seed);
        if (level != 1)
        {
            Prefs.SetInt(LevelsList.CurrentLevelIndexKey, level - 1);
        }

        Bot = new Bot(Game.Host.Engine, kind, device);
        Game.Host.Engine.Scenes.LoadScene("Loading");
    }

    public GameRun Game { get; }

    public Bot Bot { get; }

    public HeadlessHost Host => Game.Host;

    /// <summary>The bot's lines written so far.</summary>
    public IEnumerable<string> Lines => Game.Infos.Where(l => l.StartsWith("bot:", StringComparison.Ordinal));

    /// <summary>Plays until <paramref name="levels"/> levels have ended in all; fails after <paramref name="maxFrames"/>.</summary>
    public void PlayLevels(int levels, int maxFrames = 20000)
        => PlayUntil(() => Bot.LevelsEnded >= levels, maxFrames, $"{levels} level(s) ended");

    /// <summary>Plays until <paramref name="condition"/> holds; fails naming it after <paramref name="maxFrames"/>.</summary>
    public void PlayUntil(Func<bool> condition, int maxFrames, string what)
    {
        var result = Host.Run(new RunOptions { Input = Bot, Until = condition, Frames = maxFrames });
        if (!condition())
        {
            Assert.Fail($"Not reached within {result.Frames} frames: {what}. Lines: {string.Join(" | ", Lines)}. Errors: {string.Join(" | ", Game.Errors)}");
        }
    }

    public void Dispose() => Game.Dispose();
}
