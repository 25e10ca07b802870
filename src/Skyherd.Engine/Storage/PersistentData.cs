namespace Skyherd.Engine.Storage;

/// <summary>The running engine's folder for the game's own files (saves, analytics lines, logs).</summary>
public static class PersistentData
{
    /// <summary>The folder's path (<see cref="GameEngine.DataFolder"/>); created when first asked for.</summary>
    public static string Path => GameEngine.Require().DataFolder;
}
