/*
 * Pins down how experience turns into levels: what AddXP stores, when the level check pays or
 * merely compares thresholds, and in which order the notifications go out. Each test builds a
 * ProgressRun with its own switches and thresholds, drives the progress system, and compares the
 * counts with the run's Heard list, captured error lines or preferences file. Heard keeps growing
 * through a run, so tests clear it after setup steps whose notifications they do not want to
 * judge.
 */
using Kestrix.Systems.Progress;

namespace Skyherd.Game.Tests.Systems.Progress;

[Collection("Engine")]
public sealed class ProgressSystemTests
{
    /// <summary>
    /// Compared as a whole string with each captured error, so the text must match the logged line
    /// character for character.
    /// </summary>
    private const string NoXpLine = "[ProgressSystem] - В настройках системы прогресса отключено использование XP, но произошел запрос на использование его или связанных с ним настроек! Включите использование XP, либо не используйте его в коде!";

    [Fact]
    public void Paid_thresholds_notify_experience_before_level_each_in_resource_list_event_order()
    {
        using var run = new ProgressRun(clearXp: true, thresholds: [10, 100]);

        run.System.AddXP(25);

        // 25 reaches the first threshold and pays 10, leaving 15; that is short of 100, so the
        // check stops at level 1.
        Assert.Equal((1, 15), (run.System.CurrentProgressLevel, run.System.CurrentXP));
        Assert.Equal(
            ["xp resource 25", "xp 25", "XPChanged", "xp resource 15", "xp 15", "XPChanged", "level resource 1", "level 1", "ProgressLevelChanged"],
            run.Heard);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_running_total_raises_several_levels_at_once_and_stops_at_the_end_of_the_thresholds()
    {
        using var run = new ProgressRun(clearXp: false, thresholds: [10, 100]);

        // Nothing is paid in this mode: 25 passes only the threshold of 10, and the later total of
        // 105 passes 100 as well.
        run.System.AddXP(25);
        Assert.Equal((1, 25), (run.System.CurrentProgressLevel, run.System.CurrentXP));
        Assert.Equal(["xp 25", "level 1"], run.SystemLists());

        run.Heard.Clear();
        run.System.AddXP(80);
        Assert.Equal((2, 105), (run.System.CurrentProgressLevel, run.System.CurrentXP));
        Assert.Equal(["xp 105", "level 2"], run.SystemLists());
        // At level 2 both thresholds are used up, so there is no next setting.
        Assert.Null(run.System.NextLvlSetting);

        // One change can raise several levels, each with its own notification.
        run.System.ResetProgress();
        run.Heard.Clear();
        run.System.AddXP(500);
        Assert.Equal(["xp 500", "level 1", "level 2"], run.SystemLists());
    }

    [Fact]
    public void Without_OpenLevelsWithXP_experience_grows_and_the_level_stays()
    {
        using var run = new ProgressRun(openLevels: false, thresholds: [10, 100]);

        // 250 passes both thresholds, yet no level opens by itself; the explicit check below then
        // raises two levels from the same experience.
        run.System.AddXP(250);

        Assert.Equal((0, 250), (run.System.CurrentProgressLevel, run.System.CurrentXP));
        Assert.Equal(["xp 250"], run.SystemLists());

        // The check still runs when asked for.
        run.System.CheckForNewLevel();
        Assert.Equal(2, run.System.CurrentProgressLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Thresholds_of_zero_raise_levels_without_touching_the_experience(bool clearXp)
    {
        using var run = new ProgressRun(clearXp: clearXp, thresholds: [0, 0, 50]);

        run.System.CheckForNewLevel();

        // Experience 0 meets the two zero thresholds and stops at 50. Paying zero sends no
        // experience notification, so both modes hear the same list.
        Assert.Equal((2, 0), (run.System.CurrentProgressLevel, run.System.CurrentXP));
        Assert.Equal(["level resource 1", "level 1", "ProgressLevelChanged", "level resource 2", "level 2", "ProgressLevelChanged"], run.Heard);
    }

    [Fact]
    public void The_present_level_sends_nothing_and_UnlockAllLevels_passes_every_threshold()
    {
        using var run = new ProgressRun(thresholds: [10, 100]);

        // The level is already 0, and assigning the value it holds must not notify.
        run.System.CurrentProgressLevel = 0;
        Assert.Empty(run.Heard);

        run.System.UnlockAllLevels();
        // 999 lies past the end of the two thresholds, so the next setting is null and neither a
        // check nor further experience moves the level.
        Assert.Equal(999, run.System.CurrentProgressLevel);
        Assert.Null(run.System.NextLvlSetting);
        run.Heard.Clear();
        run.System.CheckForNewLevel();
        run.System.AddXP(1000);
        Assert.Equal(999, run.System.CurrentProgressLevel);
        Assert.Equal(["xp 1000"], run.SystemLists());
    }

    [Fact]
    public void A_negative_amount_stores_zero_and_notifies_it()
    {
        using var run = new ProgressRun(openLevels: false, thresholds: [10]);
        run.System.AddXP(20);
        run.Heard.Clear();

        // 20 - 50 gives -30, which is stored as 0; subscribers hear the stored 0, not the raw sum.
        run.System.AddXP(-50);

        Assert.Equal(0, run.System.CurrentXP);
        Assert.Equal(["xp resource 0", "xp 0", "XPChanged"], run.Heard);
    }

    /// <summary>
    /// The first two sums exceed the int range and would wrap to a negative number, which would
    /// then be stored as zero; they must stay at int.MaxValue. The third is truly negative, so 0 is
    /// right.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(5, int.MinValue, 0)]
    public void Experience_sums_stop_at_the_limit_instead_of_wrapping_to_zero(int start, int added, int expected)
    {
        using var run = new ProgressRun(openLevels: false, thresholds: [10]);
        run.System.CurrentXP = start;

        run.System.AddXP(added);

        Assert.Equal(expected, run.System.CurrentXP);
    }

    [Fact]
    public void The_next_level_after_the_limit_stays_at_the_limit_without_a_notification()
    {
        using var run = new ProgressRun(thresholds: [10]);
        run.System.CurrentProgressLevel = int.MaxValue;
        run.Heard.Clear();

        run.System.OpenNextLevel();

        // One more would wrap to a negative level. The value stays as it was, and an unchanged
        // level notifies nobody.
        Assert.Equal(int.MaxValue, run.System.CurrentProgressLevel);
        Assert.Empty(run.Heard);
    }

    [Fact]
    public void Experience_added_by_a_subscriber_during_the_check_is_weighed_by_the_same_check()
    {
        using var run = new ProgressRun(clearXp: true, thresholds: [10, 100, 1000]);
        var added = false;

        // When the first threshold has been paid (experience 15), a subscriber adds 10 more. A second check started
        // from inside would pay threshold 0 again and the outer one would then skip paying threshold 1.
        run.System.OnXPChanged += xp =>
        {
            if (xp == 15 && !added)
            {
                added = true;
                run.System.AddXP(10);
            }
        };
        // 25 pays 10 and leaves 15, the subscriber lifts that to 25, and only then is level 1
        // announced. The same check goes on with 25, which is short of 100.
        run.System.AddXP(25);

        Assert.Equal((1, 25), (run.System.CurrentProgressLevel, run.System.CurrentXP));
        Assert.Equal(["xp 25", "xp 15", "xp 25", "level 1"], run.SystemLists());

        // A subscriber that asks for a check of its own during one is folded into it as well.
        run.System.OnProgressLevelChanged += _ => run.System.CheckForNewLevel();
        // 25 + 75 is exactly 100, so the second threshold is paid down to 0; the nested check
        // request must not pay or raise anything a second time.
        run.System.AddXP(75);
        Assert.Equal((2, 0), (run.System.CurrentProgressLevel, run.System.CurrentXP));
    }

    [Fact]
    public void Without_experience_each_use_writes_the_error_line_and_still_runs_and_a_reset_touches_only_the_level()
    {
        using var run = new ProgressRun(useXp: false, thresholds: [10]);

        run.System.AddXP(30);
        Assert.Equal(30, run.System.CurrentXP);
        // Needed beside the next assertion, because Assert.All passes on an empty list.
        Assert.NotEmpty(run.Errors);
        Assert.All(run.Errors, e => Assert.Equal(NoXpLine, e));
        Assert.Equal(1, run.System.CurrentProgressLevel);

        run.Host.Capture.Clear();
        // Returns the level to 0 but leaves the experience at 30, and unlike the experience calls
        // it logs no error with experience switched off.
        run.System.ResetProgress();
        Assert.Equal(0, run.System.CurrentProgressLevel);
        Assert.Empty(run.Errors);
        run.Host.Capture.Clear();
        Assert.Equal(30, run.System.CurrentXP);
    }

    [Fact]
    public void Features_unlock_at_their_level_and_an_unknown_or_unnamed_one_is_an_error()
    {
        using var run = new ProgressRun(thresholds: [10, 100]);
        // The unnamed entry stands first, so each lookup has to get past a null name before it can
        // reach GoldenSaucer.
        run.Settings.featureSettings =
        [
            new GameFeatureSetting { Name = null!, ProgressLevelRequired = 0 },
            new GameFeatureSetting { Name = "GoldenSaucer", ProgressLevelRequired = 2 },
        ];

        Assert.False(run.System.FeatureIsUnlocked(GameFeatureType.GoldenSaucer));
        // 100 meets both thresholds, giving level 2, exactly the level the feature requires.
        run.System.AddXP(100);
        Assert.True(run.System.FeatureIsUnlocked(GameFeatureType.GoldenSaucer));
        Assert.Empty(run.Errors);

        // None hashes to nothing here, and the unnamed entry matches nothing either.
        var error = Assert.Throws<KeyNotFoundException>(() => run.System.FeatureIsUnlocked(GameFeatureType.None));
        Assert.Equal("Не найдено фичи типа None в настройках ProgressSettings!", error.Message);
        Assert.Equal(["ProgressSettings - Не найдена фича типа None!"], run.Errors);
        // Unlike FeatureIsUnlocked, which throws, the settings lookup returns null for an unknown
        // feature; both log the error line.
        Assert.Null(run.Settings.GetFeatureSetting((GameFeatureType)12345));
        Assert.Equal("ProgressSettings - Не найдена фича типа 12345!", run.Errors[^1]);
    }

    [Fact]
    public void Experience_and_level_of_one_check_reach_the_file_together_at_the_end_of_the_frame()
    {
        using var run = new ProgressRun(thresholds: [10, 100]);
        // Puts the starting pair on disk first, since OnDisk gives -1 for a missing key and the
        // later comparisons expect zeros.
        run.Host.Step();
        Assert.Equal((0, 0), run.OnDisk());
        var seenMidCheck = new List<(int, int)>();
        // Reads the file from inside the notification; 150 passes two thresholds, so two readings
        // are expected.
        run.System.OnProgressLevelChanged += _ => seenMidCheck.Add(run.OnDisk());

        run.System.AddXP(150);

        // Between the experience's and the level's notifications the file still holds the old pair.
        Assert.Equal([(0, 0), (0, 0)], seenMidCheck);
        // Even after AddXP has returned the file is unchanged; the next Step writes both values.
        Assert.Equal((0, 0), run.OnDisk());
        run.Host.Step();
        Assert.Equal((150, 2), run.OnDisk());
    }

    [Fact]
    public void The_shipped_settings_validate_and_bad_names_do_not()
    {
        using var run = new ProgressRun(thresholds: [10]);
        run.Settings.ValueChanged();
        // The first name is valid alone, as the last case shows, so the refusals come from the
        // second entry: a name with a space, then a duplicate.
        run.Settings.featureSettings = [new GameFeatureSetting { Name = "GoldenSaucer" }, new GameFeatureSetting { Name = "Second Skin" }];
        Assert.False(run.Settings.ValidateAll);
        run.Settings.featureSettings = [new GameFeatureSetting { Name = "GoldenSaucer" }, new GameFeatureSetting { Name = "GoldenSaucer" }];
        Assert.False(run.Settings.ValidateAll);
        run.Settings.featureSettings = [new GameFeatureSetting { Name = "GoldenSaucer" }];
        Assert.True(run.Settings.ValidateAll);
    }
}
