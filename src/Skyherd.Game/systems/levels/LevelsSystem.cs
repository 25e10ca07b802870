using Skyherd.Engine;

namespace Kestrix.Systems.Levels;

/// <summary>
/// Turns a level index into that level's configuration from <see cref="levelProgression"/> and hands it to the
/// game's <see cref="LoadLevel"/>. The last one created is <see cref="instance"/>; it does not survive scene loads.
/// </summary>
public abstract class LevelsSystem : Component
{
    /// <summary>The last levels system created (it may have been destroyed since).</summary>
    public static LevelsSystem? instance;

    /// <summary>The levels in play order.</summary>
    public LevelProgression? levelProgression;

    static LevelsSystem() => GameEngine.RegisterStaticReset(static () => instance = null);

    /// <summary>Calls <see cref="LoadLevel"/> with the configuration at <paramref name="levelIndex"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list; <see cref="LoadLevel"/> is not called.</exception>
    /// <exception cref="InvalidOperationException">No <see cref="levelProgression"/> is set.</exception>
    public void LoadLevelByIndex(int levelIndex)
    {
        var progression = levelProgression ?? throw new InvalidOperationException(
            $"{GetType().FullName} on '{Name}' has no level progression (field 'levelProgression').");
        LoadLevel(progression.levels[levelIndex]);
    }

    /// <summary>Loads the level <paramref name="configuration"/> describes.</summary>
    public abstract void LoadLevel(LevelConfiguration configuration);

    protected override void OnCreate() => instance = this;
}
