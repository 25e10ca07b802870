using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;

/// <summary>The game's levels in play order, and which one the player is on (kept in the stored preferences).</summary>
public sealed class LevelsList : StaticSettingsAsset<LevelsList>
{
    public const string CurrentLevelIndexKey = "CurrentLevelIndex";

    /// <summary>The game's levels.</summary>
    public List<SceneObject?> levels = [];

    /// <summary>The stored 0-based index (0 when absent); writing stores it clamped to the list.</summary>
    public int currentLevelIndex
    {
        get => Prefs.GetInt(CurrentLevelIndexKey, 0);
        set => Prefs.SetInt(CurrentLevelIndexKey, Math.Clamp(value, 0, Math.Max(0, levels.Count - 1)));
    }

    /// <summary>
    /// The template of the current level; a stored index beyond the list (the list was shortened) or below zero
    /// (a damaged store) is reset to 0. Null, with an error line, when the list holds no level.
    /// </summary>
    public SceneObject? currentLevel
    {
        get
        {
            if (levels.Count == 0)
            {
                Log.Error($"LevelsList has no levels: add level templates to the field 'levels' of Resources/{ResourcePath}.json.");
                return null;
            }

            var index = currentLevelIndex;
            if (index < 0)
            {
                Log.Error($"The stored level index {index} is negative; starting from the first level.");
                currentLevelIndex = 0;
            }
            else if (index >= levels.Count)
            {
                currentLevelIndex = 0;
            }

            var level = levels[currentLevelIndex];
            if (level is null)
            {
                Log.Error($"LevelsList: level {currentLevelIndex + 1} of the field 'levels' of Resources/{ResourcePath}.json is empty.");
            }

            return level;
        }
    }

    /// <summary>Makes current the first level named <paramref name="levelName"/> (ordinal); the first level when none is.</summary>
    public void SetCurrentLevel(string levelName)
    {
        var index = levels.FindIndex(l => l is not null && string.Equals(l.Name, levelName, StringComparison.Ordinal));
        currentLevelIndex = Math.Max(0, index);
    }

    public void NextLevel()
    {
        currentLevelIndex++;
        ReloadActiveScene();
    }

    public void PreviousLevel()
    {
        currentLevelIndex--;
        ReloadActiveScene();
    }

    /// <summary>Deletes every stored preference (and re-reads the resources from the emptied store), then reloads.</summary>
    public void ResetProgress()
    {
        LevelProgress.DeleteAllStoredProgress();
        ReloadActiveScene();
    }

    /// <summary>The designer-side consistency check: one error line per problem found; always true.</summary>
    public bool CheckAsserts()
    {
        if (levels.Count == 0)
        {
            Log.Error("Не указан ни один уровень в " + Name);
        }

        if (levels.Exists(l => !EngineObject.Exists(l)))
        {
            Log.Error("Не указан один из уровней в " + Name);
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            if (EngineObject.Exists(level) && !names.Add(level.Name))
            {
                Log.Error("Повторяющиеся уровни в " + Name);
                break;
            }
        }

        return true;
    }

    internal static void ReloadActiveScene()
    {
        if (GameEngine.IsPlaying && Scenes.ActiveScene is { } active)
        {
            Scenes.LoadScene(active.Name, LoadSceneMode.Single);
        }
    }
}
