/*
 * Wins levels of the shipped game and checks what a win pays, shows and stores. StoredGame boots
 * the game on a given preferences folder and offers the moves of a player: WinLevel brings the
 * level to its win screen, and Next, which needs that screen, goes on to the following level. The
 * reward tests give it a fresh temporary folder each and delete it at the end; one opens a second
 * game on the same folder to read back what the first stored. The last test starts no game and
 * checks the sprite names in the content files.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrix.Systems.Progress;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.Storage;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

/// <summary>
/// The shipped game in the headless host with its stored preferences in a folder of its own, so that a second
/// run on the same folder is the game started again on the same device.
/// </summary>
internal sealed class StoredGame : IDisposable
{
    /// <summary>
    /// Returns only when the game scene is active and its spawner has filled the level, so callers
    /// can play at once. Without a content root the shipped content is used.
    /// </summary>
    public StoredGame(string dataRoot, string? contentRoot = null)
    {
        Folders = UserFolders.Under(dataRoot);
        // The fixed seed gives each run the same random sequence.
        Host = new HeadlessHost(new EngineOptions { ContentRoot = contentRoot ?? ContentFolder.Shipped, Folders = Folders, Seed = 1 });
        Host.LoadScene("Loading");
        RunUntil(() => Host.Engine.Scenes.ActiveScene?.Name == "Game", 600, "the game scene");
        RunUntil(() => Host.Engine.Scenes.FindFirst<Spawner>() is { IsFilled: true }, 600, "the spawner has filled the level");
    }

    public HeadlessHost Host { get; }

    public UserFolders Folders { get; }

    /// <summary>
    /// Null while the scene has no flow graph or the graph no active node, so it can be polled
    /// during a scene change.
    /// </summary>
    public string? Node => Host.Engine.Scenes.FindFirst<FlowGraph>()?.ActiveNode?.Id;

    public int Coins => ResourcesSystem.Instance!.GetResourceCount<Coins>();

    public ProgressSystem Progress => ProgressSystem.Instance!;

    public IReadOnlyList<string> Errors => Host.Capture.Messages(LogLevel.Error);

    /// <summary>
    /// The part before the first slash names a root object and the rest is looked up below it:
    /// Canvas/Win/Panel searches Win/Panel under Canvas. The path needs at least one slash.
    /// Inactive objects are found too, which the checks of ActiveSelf rely on.
    /// </summary>
    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = Host.Engine.Scenes.ActiveScene!.RootObjects.First(o => o.Name == path[..slash]);
        return root.Find(path[(slash + 1)..]) ?? throw new InvalidOperationException($"No object '{path}'.");
    }

    public string Text(string path) => Find(path).GetComponent<Label>()!.Text;

    /// <summary>Puts animals under the saucer until the level's goal is reached, then waits for the win screen.</summary>
    public void WinLevel()
    {
        var goal = Host.Engine.Scenes.FindFirst<LevelGoal>()!;
        var saucer = PlayerInstance.Instance!.Transform;

        // An animal held by a farmer's rope, or too heavy for the beam yet, is passed over for the next one.
        for (var attempt = 0; !goal.IsReached; attempt++)
        {
            Assert.True(attempt < 60, $"the goal was not reached ({goal.Taken}/{goal.goal})");
            // Collected anew for each attempt, since taken animals are gone and the spawner has
            // added others.
            var animals = Host.Engine.Scenes.FindAllOf<GroundMovedObject>().Where(a => a.canMagnet && !a.IsDestroyed).ToList();
            // The remainder walks through the list and starts over at its end: with 7 animals,
            // attempt 9 picks index 2.
            var animal = animals[attempt % animals.Count];
            for (var frame = 0; frame < 240 && !animal.IsDestroyed; frame++)
            {
                // Within the 240 frames the animal is put back at frames 0, 30 and so on up to
                // 210, eight times in all, in case it has drifted out of the beam.
                if (frame % 30 == 0)
                {
                    animal.Transform.Position = Vector3.Normalize(saucer.Position) * (Planet.Instance!.Radius * 0.5f);
                    animal.RotateZ();
                    animal.targetPosition = animal.Transform.Position;
                }

                Host.Step();
            }
        }

        RunUntil(() => Node == "win", 10, "the win screen");
    }

    /// <summary>Taps the win screen's button and waits for the next level's hint.</summary>
    public void Next()
    {
        var canvas = Host.Engine.Scenes.FindFirst<Canvas>()!;
        // The layout is brought up to date first, because the button's rectangle is read from it.
        canvas.Layout();
        // The rectangle is in canvas units and the pointer in screen pixels: a centre of (100,
        // 200) at a scale of 2 is tapped at (200, 400).
        var at = Find("Canvas/Win/Panel/NextButton").GetComponent<RectTransform>()!.Rect.Center * canvas.ScaleFactor;
        Host.Input.PointerDown(at.X, at.Y);
        // Press and release fall into separate frames, so the game sees both.
        Host.Step();
        Host.Input.PointerUp(at.X, at.Y);
        Host.Step();
        // The win screen's own graph is replaced with the scene; the hint node marks the new one,
        // whose spawner then has to fill again.
        RunUntil(() => Node == "hint", 60, "the next level's hint");
        RunUntil(() => Host.Engine.Scenes.FindFirst<Spawner>() is { IsFilled: true }, 600, "the spawner has filled the level");
    }

    /// <summary>
    /// Fails the test when the frames run out, adding the captured errors to the message because
    /// they often tell why the state was not reached.
    /// </summary>
    public void RunUntil(Func<bool> condition, int frames, string what)
    {
        if (!Host.RunUntil(condition, frames))
        {
            Assert.Fail($"Not reached within {frames} frames: {what}. Errors: {string.Join(" | ", Errors)}");
        }
    }

    /// <summary>
    /// Reads the preferences file through a separate store, so the values are what has been written
    /// and not what the running game holds. The default of -1 tells a missing key from a stored
    /// zero.
    /// </summary>
    public (int Coins, int Xp, int Level) OnDisk()
    {
        var store = new PreferencesStore(Folders.PreferencesFile, static _ => { });
        return (store.GetInt("Resource_Coins", -1), store.GetInt("Resource_XP", -1), store.GetInt("Resource_ProgressLevel", -1));
    }

    /// <summary>
    /// Ends the host but leaves the folder, which a second game on the same data needs.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

[Collection("Engine")]
public sealed class LevelRewardTests
{
    [Fact]
    public void Winning_level_one_stores_its_coins_and_experience_once_and_a_restart_shows_them()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyherd-reward-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the first game's block because the second game is compared with it.
            int coins;
            using (var game = new StoredGame(root))
            {
                var configuration = GameLevelsSystem.Active!.CurrentConfiguration!;
                Assert.Equal("Level1", configuration.Name);
                // Assert.Single also returns the element, so the level must have exactly one
                // reward.
                var reward = Assert.Single(configuration.reward!.rewardStructures).value;
                var perBody = game.Host.Engine.Scenes.FindFirst<LevelGoal>()!;
                game.WinLevel();
                // With a goal of 5, 2 coins per body and a reward of 50 the total would be 5 * 2 +
                // 50 = 60. The game starts on an empty folder, so no earlier coins are added.
                coins = (perBody.goal * perBody.coinsPerBody) + reward;

                // Stored the moment the screen shows, before the coin has started floating.
                Assert.Equal((coins, configuration.xp, 1), (game.Coins, game.Progress.CurrentXP, game.Progress.CurrentProgressLevel));
                Assert.Equal("+" + reward, game.Text("Canvas/Win/Panel/Reward/Amount"));
                // The stored level counts from zero and the text from one, so a stored 1 is
                // announced as rank 2.
                Assert.Equal($"+{configuration.xp} XP · Rank up: 2!", game.Text("Canvas/Win/Panel/Xp"));
                Assert.False(game.Find("Canvas/Win/Panel/New").ActiveSelf);

                // The coin rises once the screen has come in (it fades in after a beat), not behind a clear panel.
                var win = game.Find("Canvas/Win");
                var screen = win.GetComponent<CanvasGroup>()!;
                // The floating coin is a direct child of the win screen. The Reward object inside
                // Panel is another one and does not count.
                bool Flying() => win.Transform.Children.Any(c => c.SceneObject.Name == "Reward");
                Assert.False(Flying());
                game.RunUntil(Flying, 120, "the coin starts to rise");
                Assert.Equal(1f, screen.Alpha);

                // The counter counts up to the new total; the screen shown again pays nothing more.
                game.Host.StepSeconds(1.5f);
                Assert.Equal(coins + " coins", game.Text("Canvas/Hud/Coins"));
                // Hiding and showing the screen runs its opening again, with a frame for each
                // change, so a reward paid on opening would show up twice.
                win.SetActive(false);
                game.Host.Step();
                win.SetActive(true);
                game.Host.Step();
                Assert.Equal((coins, configuration.xp), (game.Coins, game.Progress.CurrentXP));
                Assert.Equal((coins, configuration.xp, 1), game.OnDisk());

                // Moving on pays nothing more either.
                game.Next();
                Assert.Equal((coins, configuration.xp, 1), game.OnDisk());
                Assert.Empty(game.Errors);
            }

            // Opened only after the first game has been disposed, so the two do not share the
            // engine or the preferences file at the same time.
            using (var again = new StoredGame(root))
            {
                // The configuration is out of scope here, so level one's experience is written out
                // as 50.
                Assert.Equal((coins, 50, 1), (again.Coins, again.Progress.CurrentXP, again.Progress.CurrentProgressLevel));
                // A touch leaves the hint for the HUD, where the coin label is checked.
                again.Host.Input.PointerDown(270, 700);
                again.Host.Step();
                again.Host.Input.PointerUp();
                again.RunUntil(() => again.Node == "hud", 5, "the HUD");
                again.Host.Step();
                Assert.Equal(coins + " coins", again.Text("Canvas/Hud/Coins"));
                // The first game had already moved on with Next, so the restart begins on the
                // second level.
                Assert.Equal("Level2", GameLevelsSystem.Active!.CurrentConfiguration!.Name);
                Assert.Empty(again.Errors);
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void The_rank_that_unlocks_the_golden_saucer_announces_it_and_paints_the_hull()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyherd-reward-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new StoredGame(root);
            var hull = PlayerInstance.Instance!.GetComponentInChildren<FeatureSkin>()!.GetComponent<MeshRenderer>()!;
            // Taken before the first win, as the colour to compare the later hulls with.
            var silver = hull.color;
            game.WinLevel();
            Assert.False(game.Find("Canvas/Win/Panel/New").ActiveSelf);
            game.Next();
            // The renderer is looked up again because each level brings its own saucer, and the
            // one found above went with the old scene.
            Assert.Equal(silver, PlayerInstance.Instance!.GetComponentInChildren<FeatureSkin>()!.GetComponent<MeshRenderer>()!.color);

            // Level 2's experience reaches the second rank, from which the golden hull is unlocked.
            game.WinLevel();
            Assert.Equal(2, game.Progress.CurrentProgressLevel);
            Assert.True(game.Find("Canvas/Win/Panel/New").ActiveSelf);
            Assert.Equal("New: golden saucer!", game.Text("Canvas/Win/Panel/New"));
            // Read before moving on, so the paint must reach the saucer that is already in play.
            var gold = PlayerInstance.Instance!.GetComponentInChildren<FeatureSkin>()!.GetComponent<MeshRenderer>()!.color;
            Assert.NotEqual(silver, gold);

            // The next level starts golden, and its win announces nothing new.
            game.Next();
            Assert.Equal(gold, PlayerInstance.Instance!.GetComponentInChildren<FeatureSkin>()!.GetComponent<MeshRenderer>()!.color);
            game.WinLevel();
            // The hull stays unlocked from here on, but it is announced only by the win that
            // unlocked it.
            Assert.False(game.Find("Canvas/Win/Panel/New").ActiveSelf);
            Assert.Empty(game.Errors);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void A_level_without_a_configuration_is_won_without_a_reward_and_an_error_naming_the_list()
    {
        using var content = ContentFolder.CopyOfShipped();
        // Two configurations, the shipped second and third, for a longer list of levels.
        content.Patch("Resources/Levels/LevelProgression.json", file =>
        {
            var levels = file["fields"]!["levels"]!.AsArray();
            // Without its first entry the list begins at the second, and the loop then cuts from
            // the end. Of five entries the second and third remain.
            levels.RemoveAt(0);
            while (levels.Count > 2)
            {
                levels.RemoveAt(levels.Count - 1);
            }
        });
        var root = Path.Combine(Path.GetTempPath(), "skyherd-reward-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new StoredGame(root, content.Root);
            // Index 0 now finds the configuration named Level2, which shows that the patched list
            // is in use.
            Assert.Equal("Level2", GameLevelsSystem.Active!.CurrentConfiguration!.Name);
            // Cleared so that the errors checked below come from loading level 3.
            game.Host.Capture.Clear();
            // Index 2 is the third level, one past the two entries left at 0 and 1. It is read
            // when the scene loads, so it is set before that.
            Prefs.SetInt(LevelsList.CurrentLevelIndexKey, 2);
            game.Host.Engine.Scenes.LoadScene("Game");
            // Gives the old scene time to go; its filled spawner would otherwise satisfy the wait
            // below at once.
            game.Host.Step(2);
            game.RunUntil(() => game.Host.Engine.Scenes.FindFirst<Spawner>() is { IsFilled: true }, 600, "level 3 is filled");
            Assert.Null(GameLevelsSystem.Active!.CurrentConfiguration);
            Assert.Contains(game.Errors, e => e.Contains("has 2 levels in its field 'levels': level 3", StringComparison.Ordinal));

            var coins = game.Coins;
            game.WinLevel();
            game.Host.Step(2);
            Assert.False(game.Find("Canvas/Win/Panel/Reward").ActiveSelf);
            Assert.Equal(0, game.Progress.CurrentXP);
            // The flow still reaches the win screen and stays there, although there is nothing to
            // pay out.
            Assert.Equal("win", game.Node);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void Every_sprite_the_content_names_is_a_file_of_its_sprites_folder()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(ContentFolder.Shipped, "*.json", SearchOption.AllDirectories))
        {
            Collect(JsonNode.Parse(File.ReadAllText(file)), names);
        }

        // Guards the loop below, which would pass without checking anything if no names were
        // collected.
        Assert.Contains("Coin", names);
        foreach (var name in names)
        {
            // A name can fail in two ways: no path can be made from it, and the problem is
            // reported, or the path has no file behind it, and the path is.
            var path = Sprites.PathOf(ContentFolder.Shipped, name, out var problem);
            Assert.True(path is not null && File.Exists(path), $"sprite '{name}' has no file ({problem ?? path})");
        }
    }

    /// <summary>
    /// Walks objects and arrays at any depth and adds the non-empty strings found under the key
    /// sprite. For {"a":[{"sprite":"Coin"}]} it goes through the object and the array and adds
    /// Coin. Other values and null match no case and end the recursion.
    /// </summary>
    private static void Collect(JsonNode? node, HashSet<string> names)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    if (key == "sprite" && value is JsonValue v && v.TryGetValue<string>(out var name) && name.Length > 0)
                    {
                        names.Add(name);
                    }
                    else
                    {
                        // A sprite key whose value is not a plain string also comes here, so names
                        // nested below it are still found.
                        Collect(value, names);
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    Collect(item, names);
                }

                break;
        }
    }
}
