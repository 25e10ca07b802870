using Kestrix.Systems.Resources;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Resources;

/// <summary>
/// The game booted from a content folder (the shipped one unless given) to its first scene, with its stored
/// preferences in <c>userRoot</c>: a test that passes the same root to two runs, one after the other, restarts
/// the game on the same device. A run that makes its own root deletes it on dispose.
/// </summary>
internal sealed class ResourcesGame : IDisposable
{
    private readonly string? _ownedRoot;

    public ResourcesGame(string? userRoot = null, string? contentRoot = null, bool boot = true)
    {
        if (userRoot is null)
        {
            userRoot = NewUserRoot();
            _ownedRoot = userRoot;
        }

        Folders = UserFolders.Under(userRoot);
        Host = new HeadlessHost(new EngineOptions { ContentRoot = contentRoot ?? ContentFolder.Shipped, Folders = Folders });
        if (boot)
        {
            Boot();
        }
    }

    public HeadlessHost Host { get; }

    public UserFolders Folders { get; }

    public ResourcesSystem System => ResourcesSystem.Instance ?? throw new InvalidOperationException("No ResourcesSystem is registered.");

    public IReadOnlyList<string> Errors => Host.Capture.Messages(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Host.Capture.Messages(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Host.Capture.Messages(LogLevel.Info);

    public static string NewUserRoot() => Path.Combine(Path.GetTempPath(), "skyherd-resources-" + Guid.NewGuid().ToString("N"));

    public static void DeleteUserRoot(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Loads the loading scene and runs until the first game scene is active.</summary>
    public void Boot(int maxFrames = 600)
    {
        Host.LoadScene("Loading");
        if (!Host.RunUntil(() => Host.Engine.Scenes.ActiveScene?.Name == "Game", maxFrames))
        {
            Assert.Fail($"The Game scene is not active within {maxFrames} frames (frame {Host.FrameCount}). Errors: {string.Join(" | ", Errors)}");
        }
    }

    /// <summary>What the preferences file on disk holds under <paramref name="key"/> (null when the key is absent), after the frame's save.</summary>
    public int? StoredOnDisk(string key)
    {
        Host.Step();
        var store = new PreferencesStore(Folders.PreferencesFile, static _ => { });
        return store.HasKey(key) ? store.GetInt(key, int.MinValue) : null;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedRoot is not null)
        {
            DeleteUserRoot(_ownedRoot);
        }
    }
}
