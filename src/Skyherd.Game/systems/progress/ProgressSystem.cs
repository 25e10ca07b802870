using Kestrix.Systems.Debugging;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Resources;

namespace Kestrix.Systems.Progress;

/// <summary>
/// The player's long-term progress: an experience count and a progress level, both kept as resources (and so in
/// the stored preferences), the thresholds that turn experience into levels and the features that levels unlock,
/// all as <see cref="ProgressSettings"/> say. Every change is announced three ways, in this order: the resource's
/// own change callbacks, this system's list (<see cref="OnXPChanged"/>, <see cref="OnProgressLevelChanged"/>), and
/// the global event (<see cref="GlobalEventType.XPChanged"/>, <see cref="GlobalEventType.ProgressLevelChanged"/>).
/// Main thread only. Designers add it once, on the framework systems' object ("Kestrix/Progress System").
/// </summary>
public sealed class ProgressSystem : KestrixSystem<ProgressSystem>
{
    private const string NoXpMessage = "[ProgressSystem] - В настройках системы прогресса отключено использование XP, но произошел запрос на использование его или связанных с ним настроек! Включите использование XP, либо не используйте его в коде!";

    /// <summary>The level set by <see cref="UnlockAllLevels"/>.</summary>
    private const int AllLevelsOpen = 999;

    // Held over the whole level check: experience changed by the check itself, or by anyone the check notifies,
    // starts no second check; the running one reads the experience again before every step.
    private bool _checking;

    /// <summary>Called with the new progress level after each change of it.</summary>
    public event Action<int>? OnProgressLevelChanged;

    /// <summary>Called with the new experience count after each change of it.</summary>
    public event Action<int>? OnXPChanged;

    /// <summary>
    /// The progress level. Setting it to its present value does nothing; any other value is stored (a negative one
    /// as 0) and announced.
    /// </summary>
    public int CurrentProgressLevel
    {
        get => Resources.GetResourceCount<ProgressLevel>();
        set
        {
            if (value == CurrentProgressLevel)
            {
                return;
            }

            Resources.SetResource<ProgressLevel>(value);
            OnProgressLevelChanged?.Invoke(CurrentProgressLevel);
            Events.Invoke(GlobalEventType.ProgressLevelChanged);
        }
    }

    /// <summary>
    /// The experience count. Setting it to another value stores it (a negative one as 0), announces it and, when
    /// experience opens levels, runs the level check (unless one is running already).
    /// </summary>
    public int CurrentXP
    {
        get
        {
            NoUseXPErrorCheck();
            return Resources.GetResourceCount<XP>();
        }

        set
        {
            NoUseXPErrorCheck();
            if (value == CurrentXP)
            {
                return;
            }

            Resources.SetResource<XP>(value);
            OnXPChanged?.Invoke(CurrentXP);
            Events.Invoke(GlobalEventType.XPChanged);
            if (Settings.OpenLevelsWithXP && !_checking)
            {
                CheckForNewLevel();
            }
        }
    }

    /// <summary>The threshold of the current level, or null once the level is past the end of the thresholds.</summary>
    public ProgressLevelSetting? NextLvlSetting
    {
        get
        {
            NoUseXPErrorCheck();
            var level = CurrentProgressLevel;
            var thresholds = Settings.levelSettings;
            return level < thresholds.Count ? thresholds[level] : null;
        }
    }

    private static ProgressSettings Settings => ProgressSettings.Required;

    private static ResourcesSystem Resources
        => ResourcesSystem.Instance ?? throw new InvalidOperationException("ProgressSystem - the ResourcesSystem it keeps its counts in is not running.");

    private static GlobalEventsSystem Events
        => GlobalEventsSystem.Instance ?? throw new InvalidOperationException("ProgressSystem - the GlobalEventsSystem it announces changes on is not running.");

    /// <summary>
    /// Adds <paramref name="count"/> (which may be negative) to the experience. The sum stops at the integer's
    /// limits instead of wrapping: a wrap would store 0 and wipe the experience.
    /// </summary>
    public void AddXP(int count) => CurrentXP = Saturated((long)count + CurrentXP);

    /// <summary>Raises the progress level by one; a level at the integer's limit stays there.</summary>
    public void OpenNextLevel() => CurrentProgressLevel = Saturated((long)CurrentProgressLevel + 1);

    /// <summary>
    /// Raises the level while the experience reaches the current level's threshold, one level at a time, each with
    /// its own notifications (the experience's first when thresholds are paid out of it, then the level's). Stops at
    /// the end of the thresholds. A check asked for while one runs (by a callback it notified) does nothing: the
    /// running check goes on with whatever the callback changed.
    /// </summary>
    public void CheckForNewLevel()
    {
        NoUseXPErrorCheck();
        if (_checking)
        {
            return;
        }

        _checking = true;
        try
        {
            while (NextLvlSetting is { } next && CurrentXP >= next.XpRequired)
            {
                if (Settings.ClearXPAfterEachLevel)
                {
                    CurrentXP = Saturated((long)CurrentXP - next.XpRequired);
                }

                CurrentProgressLevel = Saturated((long)CurrentProgressLevel + 1);
            }
        }
        finally
        {
            _checking = false;
        }
    }

    /// <summary>True when the progress level has reached the feature's required level.</summary>
    /// <exception cref="KeyNotFoundException">The settings have no such feature (after the settings' error line).</exception>
    public bool FeatureIsUnlocked(GameFeatureType type)
    {
        var settings = Settings;
        var feature = settings.GetFeatureSetting(type)
            ?? throw new KeyNotFoundException($"Не найдено фичи типа {type} в настройках {settings.Name}!");
        return CurrentProgressLevel >= feature.ProgressLevelRequired;
    }

    /// <summary>Sets the progress level to 999, past every threshold.</summary>
    public void UnlockAllLevels() => CurrentProgressLevel = AllLevelsOpen;

    /// <summary>Sets the progress level to 0 and, when experience is used, the experience to 0.</summary>
    public void ResetProgress()
    {
        CurrentProgressLevel = 0;
        if (Settings.UseXP)
        {
            CurrentXP = 0;
        }
    }

    /// <summary>Writes the error line when experience is not in use; the caller goes on either way.</summary>
    public void NoUseXPErrorCheck()
    {
        if (!Settings.UseXP)
        {
            DebugSystem.LogError(NoXpMessage);
        }
    }

    private static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
