/*
 * Boots the game headless from a copy of its shipped content and checks the way from the first
 * frame to the game scene. Each test copies the content, makes its edits to the copy, and only
 * then builds a GameRun on that folder, so the boot meets the changed files. Tests that expect the
 * game scene can use BootTo, while those that expect a halt call Start and step a fixed number of
 * frames. The progress values gathered by ProgressRecorder are the main evidence of how far a boot
 * came, and AssertProgress compares them with an expected sequence.
 */
using Kestrix.Systems.Debugging;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.LoadersScenes;
using Kestrix.Systems.Progress;
using Kestrix.Systems.Resources;
using Kestrix.Systems.Rewards;
using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems;

/// <summary>
/// The tests read static state such as DebugSystem.Instance and ProgressRecorder.Heard, so they
/// must not overlap. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class BootSequenceTests
{
    /// <summary>
    /// One twenty-fourth, which is an eighth of Third. Progress grows by this much for each system
    /// that finishes its initialisation, so 5 * Step is about 0.2083 and the jump to Third is a
    /// separate change.
    /// </summary>
    private const float Step = 0.041666668f;
    private const float Third = 0.33333334f;
    private const float TwoThirds = 0.6666667f;
    /// <summary>
    /// Works out to about 0.9667, the last value heard between TwoThirds and 1.
    /// </summary>
    private const float Ready = (0.9f / 3f) + 0.6666667f;

    /// <summary>
    /// The order matters: the first test compares this list with the "System Initialized" lines in
    /// the order they were logged. The full type names also serve to find the components in the
    /// scene file.
    /// </summary>
    private static readonly string[] SystemTypes =
    [
        "Kestrix.Systems.Debugging.DebugSystem",
        "Kestrix.Systems.Resources.ResourcesSystem",
        "Kestrix.Systems.Sound.SoundSystem",
        "Kestrix.Systems.GlobalEvents.GlobalEventsSystem",
        "Kestrix.Systems.Rewards.RewardsSystem",
        "Kestrix.Systems.Progress.ProgressSystem",
    ];

    [Fact]
    public void Shipped_content_boots_to_the_first_scene_through_every_progress_phase()
    {
        using var content = ContentFolder.CopyOfShipped();
        ProgressRecorder.InstallIn(content);
        // The "System Initialized" lines checked at the end are framework messages, so they have
        // to be switched on in the settings file before the run starts.
        content.Patch("Resources/Settings/DebugSettings.json", asset => asset["fields"]!["enableKestrixMessages"] = true);
        // Declared after the content, so it is disposed first and the run has ended by the time
        // the folder copy is released.
        using var run = new GameRun(content.Root);

        run.BootTo("Game");

        // The debug step, the progressor's own first-frame reset to 0 while the resources system works in the
        // background, five more steps, the framework phase set to a third, the project phase, the load, then 1.
        AssertProgress([Step, 0f, Step, 2 * Step, 3 * Step, 4 * Step, 5 * Step, Third, TwoThirds, Ready, 1f]);
        Assert.Equal(["Game", "DontDestroyOnLoad"], run.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Empty(run.Errors);

        // The systems must have left the scene they were created in, because only the survivors
        // scene and the game scene are still loaded at this point.
        var survivors = run.Scenes.GetSceneByName("DontDestroyOnLoad")!;
        Assert.Same(survivors, DebugSystem.Instance!.SceneObject.Scene);
        Assert.True(ProgressSystem.Exists && RewardsSystem.Exists && GlobalEventsSystem.Exists && SoundSystem.Exists && ResourcesSystem.Exists);
        Assert.Contains(survivors.RootObjects, o => o.Name == "ProjectSystems" && o.ActiveInHierarchy);
        Assert.True(DebugSystem.Instance.SceneObject.Find("FXSource")!.ActiveInHierarchy);

        var initialized = run.Infos.Where(l => l.EndsWith(" - System Initialized...", StringComparison.Ordinal)).ToList();
        Assert.Equal(SystemTypes.Select(t => $"[Kestrix] {t} - System Initialized..."), initialized);
    }

    [Fact]
    public void First_scene_activates_a_tenth_of_a_second_after_progress_reaches_one()
    {
        using var content = ContentFolder.CopyOfShipped();
        ProgressRecorder.InstallIn(content);
        using var run = new GameRun(content.Root);
        run.Start();
        // Waits for the newest value to be exactly 1, with a limit of 600 so that a stuck boot
        // fails instead of hanging. The time read next is the start of the measured delay.
        run.RunUntil(() => ProgressRecorder.Heard.Count > 0 && ProgressRecorder.Heard[^1].Value == 1f, 600, "progress 1");
        var reachedOne = run.Host.Engine.Time.ElapsedTime;
        Assert.NotEqual("Game", run.ActiveSceneName);

        run.RunUntil(() => run.ActiveSceneName == "Game", 60, "the first scene is active");

        // The lower bound allows only for float rounding. The upper bound adds a thirtieth of a
        // second, since activation can be noticed only on a whole frame, giving roughly 0.0999 to
        // 0.1333 seconds.
        Assert.InRange(run.Host.Engine.Time.ElapsedTime - reachedOne, 0.1f - 1e-4f, 0.1f + (2f / 60f));
    }

    /// <summary>
    /// The system named is the first enabled one, in start order, that lacks something it needs.
    /// With only GlobalEventsSystem disabled, the debug step is followed by the reset and by steps
    /// for resources, sound and rewards, which gives 3 * Step before ProgressSystem fails. With
    /// DebugSystem disabled nothing finishes before the failure, so only the reset to 0 is heard.
    /// </summary>
    public static TheoryData<string[], string?, float[]> Dependencies => new()
    {
        // Disabled systems, the system named by the error (none: the game boots), the progress values heard.
        { ["ResourcesSystem", "SoundSystem", "GlobalEventsSystem", "RewardsSystem", "ProgressSystem"], null, [Step, Third, 0f, Third, TwoThirds, Ready, 1f] },
        // The progressor's first-frame reset to 0 comes in the first frame a system waits for, or after a stop.
        { ["ResourcesSystem"], "RewardsSystem", [Step, 2 * Step, 0f, Step] },
        { ["DebugSystem"], "ResourcesSystem", [0f] },
        { ["DebugSystem", "ResourcesSystem"], "SoundSystem", [0f] },
        { ["DebugSystem", "ResourcesSystem", "SoundSystem"], "GlobalEventsSystem", [0f] },
        { ["GlobalEventsSystem"], "ProgressSystem", [Step, 0f, Step, 2 * Step, 3 * Step] },
        { ["RewardsSystem", "ProgressSystem"], null, [Step, 0f, Step, 2 * Step, 3 * Step, Third, TwoThirds, Ready, 1f] },
    };

    [Theory]
    [MemberData(nameof(Dependencies))]
    public void A_system_whose_dependency_is_disabled_stops_the_boot(string[] disabled, string? failing, float[] progress)
    {
        using var content = ContentFolder.CopyOfShipped();
        ProgressRecorder.InstallIn(content);
        content.Patch("Scenes/Initialization.json", scene =>
        {
            foreach (var name in disabled)
            {
                // The leading dot makes the short name match a whole type name, and Single throws
                // on a name that fits no system, so a typing error in the table cannot pass as an
                // unchanged scene.
                ContentFolder.Component(scene, "Kestrix", SystemTypes.Single(t => t.EndsWith("." + name, StringComparison.Ordinal)))["enabled"] = false;
            }
        });
        using var run = new GameRun(content.Root);

        run.Start();
        // No scene is awaited here because some rows never reach the game. The fixed count has to
        // be long enough for both outcomes.
        run.Host.Step(200);

        AssertProgress(progress);
        if (failing is null)
        {
            // The boot itself goes through; game code that needs a disabled system may complain in the game scene.
            Assert.Equal("Game", run.ActiveSceneName);
            Assert.DoesNotContain(run.Errors, e => e.Contains("Выключены", StringComparison.Ordinal));
            return;
        }

        // Exactly one error is allowed: the first failing system halts the boot, so later systems
        // add no complaints of their own.
        var error = Assert.Single(run.Errors);
        Assert.Contains("Unhandled exception", error, StringComparison.Ordinal);
        Assert.Contains(
            failing + " - Выключены необходимые модули для запуска данной системы. Подробнее о связях систем в документации на сайте или в комментарии в инспекторе объекта Kestrix.",
            error,
            StringComparison.Ordinal);
        // The game scene was never loaded, and GameStartPoint is still inactive, so the halt came
        // before the game was given control.
        Assert.Equal(["Loading", "Initialization", "DontDestroyOnLoad"], run.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.False(run.Scenes.GetSceneByName("Initialization")!.RootObjects.Single(o => o.Name == "GameStartPoint").ActiveInHierarchy);
    }

    [Fact]
    public void Without_auto_start_no_load_begins_and_progress_waits_at_two_thirds()
    {
        using var content = ContentFolder.CopyOfShipped();
        ProgressRecorder.InstallIn(content);
        content.Patch("Resources/Settings/ScenesSettings.json", asset => asset["fields"]!["autoStartLoading"] = false);
        using var run = new GameRun(content.Root);

        run.Start();
        run.Host.Step(120);

        Assert.Equal(TwoThirds, ProgressRecorder.Heard[^1].Value, 6);
        // Reads the raw record, not the distinct one: the same value must have been heard more
        // than 60 times in 120 frames, which shows that the boot is still running and reporting
        // while it waits.
        Assert.True(ProgressRecorder.Heard.Count(h => Math.Abs(h.Value - TwoThirds) < 1e-6f) > 60);
        Assert.Null(run.Scenes.GetSceneByName("Game"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Sound_sources_stay_off_while_the_sound_system_is_disabled()
    {
        using var content = ContentFolder.CopyOfShipped();
        content.Patch("Scenes/Initialization.json", scene =>
            ContentFolder.Component(scene, "Kestrix", "Kestrix.Systems.Sound.SoundSystem")["enabled"] = false);
        using var run = new GameRun(content.Root);

        run.BootTo("Game");

        var kestrix = DebugSystem.Instance!.SceneObject;
        // ActiveSelf is each object's own flag, so an inactive parent could not make this check
        // pass.
        Assert.All(["FXSource", "ComboSource", "MusicSource"], name => Assert.False(kestrix.Find(name)!.ActiveSelf));
    }

    /// <summary>
    /// Both field names are one letter short of real ones, autoStartLoading and
    /// enableKestrixMessages, so a misspelt setting must be reported and not silently ignored.
    /// </summary>
    [Theory]
    [InlineData("Resources/Settings/ScenesSettings.json", "autoStartLoadin", "Resources/Settings/ScenesSettings.json")]
    [InlineData("Resources/Settings/DebugSettings.json", "enableKestrixMesages", "Resources/Settings/DebugSettings.json")]
    public void A_settings_asset_with_an_unknown_field_is_an_error_naming_file_and_field(string file, string field, string shownAs)
    {
        using var content = ContentFolder.CopyOfShipped();
        content.Patch(file, asset => asset["fields"]![field] = true);
        using var run = new GameRun(content.Root);

        var error = Record.Exception(() =>
        {
            run.Start();
            run.Host.Step(60);
        });

        // The failure may be thrown out of Start or Step, or only be logged by the engine. Either
        // way the text must name both the file and the field.
        var message = error?.Message ?? string.Join("\n", run.Errors);
        Assert.Contains(shownAs, message, StringComparison.Ordinal);
        Assert.Contains(field, message, StringComparison.Ordinal);
        Assert.NotEqual("Game", run.ActiveSceneName);
    }

    [Fact]
    public void A_missing_debug_settings_asset_stops_the_boot_with_an_error_naming_the_file()
    {
        using var content = ContentFolder.CopyOfShipped();
        File.Delete(Path.Combine(content.Root, "Resources/Settings/DebugSettings.json"));
        using var run = new GameRun(content.Root);

        run.Start();
        run.Host.Step(120);

        var error = Assert.Single(run.Errors);
        Assert.Contains("Resources/Settings/DebugSettings.json", error, StringComparison.Ordinal);
        Assert.NotEqual("Game", run.ActiveSceneName);
    }

    /// <summary>
    /// Compares order as well as values, within 1e-5 because the steps are float sums. The lengths
    /// are compared first, since Zip stops at the shorter list and would hide missing or extra
    /// values. The range check then covers the full record, repeats included.
    /// </summary>
    private static void AssertProgress(float[] expected)
    {
        var heard = ProgressRecorder.Distinct();
        Assert.True(
            expected.Length == heard.Count && expected.Zip(heard).All(p => Math.Abs(p.First - p.Second) < 1e-5f),
            $"Expected [{string.Join(", ", expected)}] but heard [{string.Join(", ", heard)}]");
        Assert.All(ProgressRecorder.Heard, h => Assert.InRange(h.Value, 0f, 1f));
    }
}
