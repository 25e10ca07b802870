using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;

namespace Skyherd.Game.Tests.Support;

/// <summary>The game booted in the headless host from a content folder, as the executable boots it.</summary>
public sealed class GameRun : IDisposable
{
    public GameRun(string? contentRoot = null, int seed = 0)
    {
        Host = new HeadlessHost(new EngineOptions { ContentRoot = contentRoot ?? ContentFolder.Shipped, Seed = seed });
    }

    public HeadlessHost Host { get; }

    public SceneManager Scenes => Host.Engine.Scenes;

    public string? ActiveSceneName => Scenes.ActiveScene?.Name;

    public IReadOnlyList<string> Errors => Host.Capture.Messages(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Host.Capture.Messages(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Host.Capture.Messages(LogLevel.Info);

    /// <summary>Loads the loading scene and runs until <paramref name="sceneName"/> is active, failing after <paramref name="maxFrames"/>.</summary>
    public void BootTo(string sceneName = "Game", int maxFrames = 600)
    {
        Start();
        RunUntil(() => ActiveSceneName == sceneName, maxFrames, $"the active scene is {sceneName}");
    }

    /// <summary>Loads the loading scene (the frame at whose end it takes effect runs).</summary>
    public void Start() => Host.LoadScene("Loading");

    /// <summary>Runs until the condition holds; fails naming it and the frame reached.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        if (!Host.RunUntil(condition, maxFrames))
        {
            Assert.Fail($"Not reached within {maxFrames} frames (frame {Host.FrameCount}): {what}. Errors: {string.Join(" | ", Errors)}");
        }
    }

    public void Dispose() => Host.Dispose();
}
