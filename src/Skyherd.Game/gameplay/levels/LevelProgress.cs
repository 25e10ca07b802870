using Kestrix.Systems.Resources;
using Skyherd.Engine.Storage;

/// <summary>The reset of all saved progress shared by the level list and the level loader.</summary>
internal static class LevelProgress
{
    /// <summary>
    /// Deletes every stored preference, then has every resource re-read the emptied store, so the counts held in
    /// memory (and shown) are the defaults too and no old count is written back by its next change.
    /// </summary>
    public static void DeleteAllStoredProgress()
    {
        Prefs.DeleteAll();
        ResourcesSystem.Instance?.ReloadSavedValues();
    }
}
