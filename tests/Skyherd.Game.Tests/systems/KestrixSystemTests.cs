/*
 * Checks the rules shared by the framework's systems and their settings: which names are valid,
 * when ValidateAll allows a save, and that a system stays a single instance across scenes. The
 * name rules are called directly as static methods through the nested Probe settings type, which
 * also combines them with the edit flag. The instance test needs a headless host, because the rule
 * shows only when a second scene is loaded.
 */
using Kestrix.Systems;
using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;

namespace Skyherd.Game.Tests.Systems;

[Collection("Engine")]
public sealed class KestrixSystemTests
{
    /// <summary>
    /// Gives the checks a list element with a name selector, as they expect. The name is nullable
    /// so that null can be tested.
    /// </summary>
    private sealed record Named(string? Name);

    /// <summary>
    /// An empty list is valid, but one bad name spoils the whole list. "Coins\n" is there because a
    /// pattern ending in $ would accept a trailing line break.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Coins", "A1", "x" }, true)]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "Coins", "1A" }, false)]
    [InlineData(new[] { "Level Start" }, false)]
    [InlineData(new[] { "Ünit" }, false)]
    [InlineData(new[] { "" }, false)]
    [InlineData(new[] { "   " }, false)]
    [InlineData(new[] { "Coins\n" }, false)]
    [InlineData(new[] { "Coins", null }, false)]
    public void Names_must_be_an_ascii_letter_followed_by_letters_and_digits(string?[] names, bool valid)
        => Assert.Equal(valid, KestrixSystemSettings<Probe>.ValidateStringsBase(names.Select(n => new Named(n)).ToList(), e => e.Name));

    /// <summary>
    /// Two nulls count as duplicates of each other, while "Win" and "win" are different names.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Win", "Lose", "Win" }, false)]
    [InlineData(new[] { "Win", "win" }, true)]
    [InlineData(new string[0], true)]
    [InlineData(new[] { null, "Win", null }, false)]
    public void Names_must_be_unique_with_case_significant(string?[] names, bool unique)
        => Assert.Equal(unique, KestrixSystemSettings<Probe>.ValidateDuplicateBase(names.Select(n => new Named(n)).ToList(), e => e.Name));

    [Fact]
    public void ValidateAll_requires_an_edit_and_valid_lists()
    {
        var probe = new Probe { Names = ["Win", "Lose"] };
        // The names are already valid here, so only the missing edit can make this false.
        Assert.False(probe.ValidateAll);

        probe.ValueChanged();
        Assert.True(probe.ValidateAll);

        // The edit flag is still set, so this time the repeated name alone turns the result false.
        probe.Names.Add("Win");
        Assert.False(probe.ValidateAll);
    }

    [Fact]
    public void A_second_system_in_a_later_scene_is_destroyed_after_the_warning()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("First", scene => new SceneObject("Kestrix", scene).AddComponent<SoundSystem>());
        host.Engine.Scenes.Register("Second", scene => new SceneObject("Sound copy", scene).AddComponent<SoundSystem>());

        host.LoadScene("First");
        var first = SoundSystem.Instance;
        // The first system has moved to the survivors scene, so it outlives this load and the
        // newcomer finds it in place.
        host.LoadScene("Second");

        Assert.Same(first, SoundSystem.Instance);
        Assert.Equal(SceneManager.SurvivorsSceneName, first!.SceneObject.Scene.Name);
        Assert.Equal(
            "[KestrixSystem] Instance Kestrix.Systems.Sound.SoundSystem already exists. Destroying Sound copy...",
            Assert.Single(host.Capture.Messages(LogLevel.Warning)));
        Assert.Empty(host.Engine.Scenes.GetSceneByName("Second")!.RootObjects);
    }

    public sealed class Probe : KestrixSystemSettings<Probe>
    {
        public List<string> Names = [];

        public override bool ValidateAll
            => valueChanged && ValidateStringsBase(Names, n => n) && ValidateDuplicateBase(Names, n => n);
    }
}
