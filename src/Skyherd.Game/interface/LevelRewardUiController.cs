using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrix.Systems.Progress;
using Kestrix.Systems.Rewards;
using Skyherd.Engine;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Routines;
using Skyherd.Engine.UI;

/// <summary>
/// On the win screen: the first time the screen is shown in a level it pays the level's configuration once, its
/// rewards through the rewards system (once the screen has come in, the coin icon floats up from the panel while
/// the coins counter counts up)
/// and its experience through the progress system, and says what that brought: the coins, the experience and the
/// rank, and any feature the new rank unlocked ("New: ..."). Everything is stored the moment the screen shows: a
/// player who moves on before the icon has finished loses nothing (the icon goes with the scene).
/// </summary>
public sealed class LevelRewardUiController : Component
{
    /// <summary>The reward's icon on the panel: the floating icon starts on it.</summary>
    public RectTransform? rewardIcon;

    /// <summary>Where the floating icon is made (above the panel).</summary>
    public Transform? flyParent;

    /// <summary>The label for the coins, <see cref="rewardFormat"/> with {0} the amount.</summary>
    public Label? rewardLabel;

    public string rewardFormat = "+{0}";

    /// <summary>The row of the reward, hidden when the level pays none.</summary>
    public SceneObject? rewardRow;

    /// <summary>The label for the experience: <see cref="xpFormat"/>, or <see cref="rankUpFormat"/> when the rank rose; {0} the experience gained, {1} the rank (the progress level + 1).</summary>
    public Label? xpLabel;

    public string xpFormat = "+{0} XP · Rank {1}";

    public string rankUpFormat = "+{0} XP · Rank up: {1}!";

    /// <summary>The bar of the experience towards the next rank.</summary>
    public ProgressIndicator? xpBar;

    /// <summary>The label that announces a feature just unlocked; its object is shown only then.</summary>
    public Label? newFeatureLabel;

    /// <summary>What to say for each feature.</summary>
    public List<FeatureAnnouncement> announcements = [];

    /// <summary>Seconds the icon rises.</summary>
    public float duration = 1f;

    /// <summary>The floating icon's scale.</summary>
    public float iconScale = 1f;

    private bool _paid;

    /// <summary>True once this screen has paid the level.</summary>
    public bool Paid => _paid;

    /// <summary>True once the reward has been shown (or there was nothing to show).</summary>
    public bool RewardShown { get; private set; }

    protected override void OnEnable()
    {
        // A screen shown again (behind a pause menu, say) must not pay a second time.
        if (_paid)
        {
            return;
        }

        _paid = true;
        var configuration = GameLevelsSystem.Active?.CurrentConfiguration;
        if (configuration is null)
        {
            Log.Error($"{nameof(LevelRewardUiController)} on '{Name}': no level configuration to pay (a {nameof(GameLevelsSystem)} in the scene names them).");
        }

        PayExperience(configuration?.xp ?? 0);
        PayRewards(configuration?.reward);
    }

    private void PayRewards(RewardConfiguration? reward)
    {
        var coins = 0;
        if (reward is not null)
        {
            foreach (var pair in reward.rewardStructures)
            {
                if (pair.type == RewardType.Coins)
                {
                    coins += pair.value;
                }
            }
        }

        if (rewardRow is not null)
        {
            rewardRow.SetActive(coins > 0);
        }

        if (rewardLabel is not null)
        {
            rewardLabel.Text = string.Format(CultureInfo.InvariantCulture, rewardFormat, coins);
        }

        var system = RewardsSystem.Instance;
        if (reward is null || reward.rewardStructures.Count == 0 || system is null)
        {
            OnRewardShown();
            return;
        }

        IRewardVisualization? visualization = null;
        if (flyParent is not null)
        {
            // The panel was switched on a moment ago: lay it out now so the icon starts where the player sees it.
            GetComponentInParent<Canvas>()?.Layout();
            var start = rewardIcon?.ScreenPosition ?? Vector2.Zero;
            visualization = new AfterScreenComesIn(
                GetComponent<CanvasGroup>(),
                new DefaultVisualizationReward(RewardType.Coins, flyParent, duration, new Vector3(start, 0f), iconScale));
        }

        system.GiveReward(reward, OnRewardShown, visualization);
    }

    private void PayExperience(int xp)
    {
        var progress = ProgressSystem.Instance;
        if (progress is null)
        {
            return;
        }

        var unlockedBefore = new bool[announcements.Count];
        for (var i = 0; i < announcements.Count; i++)
        {
            unlockedBefore[i] = IsUnlocked(progress, announcements[i]);
        }

        var levelBefore = progress.CurrentProgressLevel;
        var xpBefore = progress.CurrentXP;
        if (xp > 0)
        {
            progress.AddXP(xp);
        }

        var level = progress.CurrentProgressLevel;
        if (xpLabel is not null)
        {
            xpLabel.Text = string.Format(CultureInfo.InvariantCulture, level > levelBefore ? rankUpFormat : xpFormat, xp, level + 1);
        }

        ShowBar(progress, level, xpBefore, progress.CurrentXP);

        string? news = null;
        for (var i = 0; i < announcements.Count; i++)
        {
            if (!unlockedBefore[i] && IsUnlocked(progress, announcements[i]))
            {
                news = news is null ? announcements[i].text : news + "\n" + announcements[i].text;
            }
        }

        if (newFeatureLabel is not null)
        {
            newFeatureLabel.SceneObject.SetActive(news is not null);
            newFeatureLabel.Text = news ?? string.Empty;
        }
    }

    private void ShowBar(ProgressSystem progress, int level, int from, int to)
    {
        if (xpBar is null)
        {
            return;
        }

        // The bar spans the current rank: from the threshold that reached it to the one that leaves it.
        var thresholds = ProgressSettings.Required.levelSettings;
        var lower = level > 0 && level - 1 < thresholds.Count ? thresholds[level - 1].XpRequired : 0;
        if (progress.NextLvlSetting is { } next)
        {
            xpBar.minValue = lower;
            xpBar.maxValue = Math.Max(next.XpRequired, lower + 1);
            xpBar.SetValue(from, instant: true);
            xpBar.SetValue(to);
        }
        else
        {
            // Past the last threshold: a full bar of the whole experience.
            xpBar.minValue = 0;
            xpBar.maxValue = Math.Max(to, 1);
            xpBar.SetValue(to, instant: true);
        }
    }

    private static bool IsUnlocked(ProgressSystem progress, FeatureAnnouncement announcement)
    {
        try
        {
            return progress.FeatureIsUnlocked(announcement.feature);
        }
        catch (KeyNotFoundException exception)
        {
            // The settings' error line has been written; the screen goes on without this announcement.
            Log.Error(exception.Message);
            return true;
        }
    }

    private void OnRewardShown() => RewardShown = true;

    /// <summary>
    /// Runs the icon's visualisation once the screen has come in (its group fully opaque; a screen may fade in
    /// after a beat), so the coin is not spent rising behind a clear panel. Waits at most a few seconds; a screen
    /// gone meanwhile shows nothing.
    /// </summary>
    private sealed class AfterScreenComesIn(CanvasGroup? group, IRewardVisualization inner) : IRewardVisualization
    {
        private const float MaxWaitSeconds = 3f;

        public IEnumerator Invoke()
        {
            if (group is not null)
            {
                var until = Time.UnscaledTime + MaxWaitSeconds;
                yield return new WaitUntil(() => !EngineObject.Exists(group) || group.Alpha >= 1f || Time.UnscaledTime >= until);
                if (!EngineObject.Exists(group))
                {
                    yield break;
                }
            }

            yield return inner.Invoke();
        }
    }
}
