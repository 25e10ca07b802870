using Gameplay.GdPanel.Attributes;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Assets;

/// <summary>
/// Creates the current level when the game scene loads, announces it, and advances the level on a win. When the
/// level's template is read again while the game runs (live designer data), the scene is loaded again, so the level
/// on screen is the new one.
/// </summary>
public sealed class LevelLoader : Component
{
    /// <summary>The 1-based level to jump to from the design panel.</summary>
    [GDPanelExpose]
    public int debugLevel = 1;

    private SceneObject? _levelTemplate;

    /// <summary>The level created by this loader, or null.</summary>
    public SceneObject? Level { get; private set; }

    /// <summary>Advances the stored level index (clamped); reloads nothing.</summary>
    public void OnVictory()
    {
        var list = LevelsList.Required;
        list.currentLevelIndex = list.currentLevelIndex + 1;
    }

    /// <summary>Jumps to <see cref="debugLevel"/> (clamped to the list) and reloads the scene.</summary>
    [GDPanelExpose]
    public void LoadDebugLevel()
    {
        var list = LevelsList.Required;
        debugLevel = Math.Clamp(debugLevel, 1, Math.Max(1, list.levels.Count));
        list.currentLevelIndex = debugLevel - 1;
        LevelsList.ReloadActiveScene();
    }

    /// <summary>Deletes every stored preference (progress, coins, sound switches, level) and reloads the scene.</summary>
    [GDPanelExpose]
    public void ResetProgress()
    {
        LevelProgress.DeleteAllStoredProgress();
        LevelsList.ReloadActiveScene();
    }

    protected override void OnCreate()
    {
        var template = LevelsList.Required.currentLevel;
        _levelTemplate = template;
        if (template is not null)
        {
            Level = Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);
        }

        Resources.Reloaded += OnContentReloaded;

        var events = GlobalEventsSystem.Instance!;
        events.Subscribe(GlobalEventType.Victory, OnVictory);
        if (template is not null)
        {
            events.Invoke(GlobalEventType.LevelStart);
        }
    }

    protected override void OnDestroyed()
    {
        Resources.Reloaded -= OnContentReloaded;

        // The bus can be gone already at quit.
        GlobalEventsSystem.Instance?.Unsubscribe(GlobalEventType.Victory, OnVictory);
    }

    private void OnContentReloaded(ContentReload report)
    {
        if (report.Replaces(_levelTemplate))
        {
            LevelsList.ReloadActiveScene();
        }
    }
}
