namespace Skyherd.Engine.Storage;

/// <summary>The running engine's folder for the game's own files (saves, analytics lines, logs).</summary>
public static class PersistentData
{
    /// <summary>The folder's path; created when first asked for.</summary>
    public static string Path
    {
        get
        {
            var folders = GameEngine.Require().Folders;
            Directory.CreateDirectory(folders.DataFolder);
            return folders.DataFolder;
        }
    }
}
