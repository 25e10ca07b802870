using Kestrix.Systems.Levels;
using Skyherd.Engine;
using Skyherd.Engine.Logging;

/// <summary>
/// The game's levels system: it picks the configuration of the level being played (the stored level index of
/// <see cref="LevelsList"/>) from its progression, for the win screen to pay out. The level itself is created by
/// <see cref="LevelLoader"/>; the two lists are kept in the same order.
/// </summary>
public sealed class GameLevelsSystem : LevelsSystem
{
    private bool _loaded;

    /// <summary>The configuration of the level being played; null when the progression has none for it.</summary>
    public GameLevelConfiguration? Current { get; private set; }

    /// <summary>The running game's levels system, or null.</summary>
    public static GameLevelsSystem? Active => instance is GameLevelsSystem system && EngineObject.Exists(system) ? system : null;

    /// <summary>The configuration of the level being played, picked now if the first frame has not come yet.</summary>
    public GameLevelConfiguration? CurrentConfiguration
    {
        get
        {
            if (!_loaded)
            {
                LoadCurrent();
            }

            return Current;
        }
    }

    /// <summary>Makes <paramref name="configuration"/> the level being played; one of another kind pays nothing.</summary>
    public override void LoadLevel(LevelConfiguration configuration)
    {
        Current = configuration as GameLevelConfiguration;
        if (Current is null)
        {
            Log.Error($"GameLevelsSystem: the configuration '{configuration?.Name}' is not a {nameof(GameLevelConfiguration)}; the level pays no reward.");
        }
    }

    // After the level loader's creation step, which puts a stored index beyond the list back on the first level.
    protected override void OnFirstFrame()
    {
        if (!_loaded)
        {
            LoadCurrent();
        }
    }

    private void LoadCurrent()
    {
        _loaded = true;
        var index = LevelsList.Required.currentLevelIndex;
        try
        {
            LoadLevelByIndex(index);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Error($"The level progression '{levelProgression?.Name}' (field 'levelProgression' of {Name}) has {levelProgression?.levels.Count} levels in its field 'levels': level {index + 1} of the level list has no configuration and pays no reward.");
        }
        catch (InvalidOperationException exception)
        {
            Log.Error(exception.Message);
        }
    }
}
