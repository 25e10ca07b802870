/*
 * Checks how a levels system turns an index into a level, how its static instance follows creation
 * and a change of host, and how the content source refuses a progression with an empty entry.
 * RecordingLevelsSystem overrides only LoadLevel, so LoadLevelByIndex runs its real lookup and the
 * tests read the outcome from Loaded. A HeadlessHost is made before the scene objects that live in
 * it.
 */
using Kestrix.Systems.Levels;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Levels;

/// <summary>A levels system that only records the configurations it is handed.</summary>
public sealed class RecordingLevelsSystem : LevelsSystem
{
    public List<LevelConfiguration> Loaded { get; } = [];

    public override void LoadLevel(LevelConfiguration configuration) => Loaded.Add(configuration);
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because LevelsSystem.instance is static.
/// </summary>
[Collection("Engine")]
public sealed class LevelsSystemTests
{
    [Theory]
    [InlineData(0, "first")]
    [InlineData(2, "third")]
    [InlineData(-1, null)]
    [InlineData(3, null)]
    [InlineData(int.MaxValue, null)]
    public void An_index_picks_its_configuration_and_one_outside_the_list_reaches_the_caller(int index, string? expected)
    {
        using var host = new HeadlessHost();
        var system = new SceneObject("Levels").AddComponentWith<RecordingLevelsSystem>(s => s.levelProgression = Progression("first", "second", "third"));

        if (expected is null)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => system.LoadLevelByIndex(index));
            // The exception has to come before LoadLevel is called: index 3, one past the last of
            // three entries, must leave nothing recorded.
            Assert.Empty(system.Loaded);
        }
        else
        {
            system.LoadLevelByIndex(index);
            Assert.Equal(expected, Assert.Single(system.Loaded).Description);
        }
    }

    [Fact]
    public void The_last_system_created_is_the_instance_and_one_without_a_progression_names_the_field()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("A").AddComponent<RecordingLevelsSystem>();
        Assert.Same(first, LevelsSystem.instance);
        var second = new SceneObject("B").AddComponent<RecordingLevelsSystem>();
        Assert.Same(second, LevelsSystem.instance);

        var error = Assert.Throws<InvalidOperationException>(() => second.LoadLevelByIndex(0));
        Assert.Contains("'levelProgression'", error.Message, StringComparison.Ordinal);

        // Ends the first host before the second is made; the using declaration disposes it again
        // on leaving the method, so Dispose must tolerate a second call.
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.Null(LevelsSystem.instance);
    }

    [Fact]
    public void A_progression_file_with_an_empty_entry_is_refused_naming_the_entry()
    {
        using var content = ContentFolder.CopyOfShipped();
        // A valid level comes first, so the only defect in Broken.json is the null at zero-based
        // position 1, which the message reports as 'levels[1]'.
        content.Write("Resources/Levels/One.json", """{ "type": "Kestrix.Systems.Levels.LevelConfiguration", "fields": { "Description": "one" } }""");
        content.Write("Resources/Levels/Broken.json", """
            { "type": "Kestrix.Systems.Levels.LevelProgression", "fields": { "levels": [ { "asset": "Levels/One" }, null ] } }
            """);
        var source = new JsonContentSource(content.Root);

        var error = Assert.Throws<ContentException>(() => source.LoadAsset("Levels/Broken"));
        Assert.StartsWith("Resources/Levels/Broken.json: Broken: field 'levels[1]': a level configuration is missing", error.Message, StringComparison.Ordinal);
    }

    private static LevelProgression Progression(params string[] descriptions)
    {
        var progression = new LevelProgression();
        foreach (var description in descriptions)
        {
            progression.levels.Add(new LevelConfiguration { Description = description });
        }

        return progression;
    }
}
