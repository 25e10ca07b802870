/*
 * Boots the whole game headless through ResourcesGame and compares the counts held in memory with
 * those in the preferences file after a first start, a restart, a bad stored count, a damaged file
 * and a wipe. StoredOnDisk steps one frame and then reads the file with a fresh store, so a disk
 * assertion sees what that frame saved. A test that prepares or reuses a user root makes it itself
 * and deletes it in a finally block, because ResourcesGame deletes just the roots it made.
 */
using Kestrix.Systems.Progress;
using Kestrix.Systems.Resources;
using Skyherd.Engine.Storage;

namespace Skyherd.Game.Tests.Systems.Resources;

[Collection("Engine")]
public sealed class ResourcesBootTests
{
    private static readonly string[] Keys = ["Resource_Coins", "Resource_XP", "Resource_ProgressLevel"];

    [Fact]
    public void First_start_creates_one_resource_per_class_in_name_order_and_stores_every_count_as_zero()
    {
        using var game = new ResourcesGame();

        Assert.Equal([typeof(Coins), typeof(ProgressLevel), typeof(XP)], game.System.resources!.Select(r => r.GetType()));
        Assert.All(game.System.resources!, r => Assert.Equal(0, r.GetCurrentValue()));
        // An absent key reads as null, so a 0 here proves that the key was written at first start.
        Assert.All(Keys, key => Assert.Equal(0, game.StoredOnDisk(key)));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Counts_survive_a_restart_on_the_same_device()
    {
        var root = ResourcesGame.NewUserRoot();
        try
        {
            // The block disposes the first run before the second one boots from the same root. The
            // test steps no frame after the changes, so they must have reached the file by the
            // time Dispose returns.
            using (var first = new ResourcesGame(root))
            {
                first.System.AddResource<Coins>(7);
                first.System.SetResource<XP>(120);
                first.System.AddResource<ProgressLevel>(2);
            }

            using var second = new ResourcesGame(root);

            Assert.Equal(7, second.System.GetResourceCount<Coins>());
            Assert.Equal(120, second.System.GetResourceCount<XP>());
            Assert.Equal(2, second.System.GetResourceCount<ProgressLevel>());
        }
        finally
        {
            ResourcesGame.DeleteUserRoot(root);
        }
    }

    [Fact]
    public void A_negative_stored_count_loads_as_zero_and_is_not_written_back()
    {
        var root = ResourcesGame.NewUserRoot();
        try
        {
            var store = new PreferencesStore(UserFolders.Under(root).PreferencesFile);
            store.SetInt("Resource_Coins", -3);
            store.SetInt("Resource_XP", 40);
            store.Save();

            using var game = new ResourcesGame(root);

            Assert.Equal(0, game.System.GetResourceCount<Coins>());
            Assert.Equal(40, game.System.GetResourceCount<XP>());
            // Reading the disk steps a frame first, so the -3 has outlived a save opportunity:
            // loading corrects memory alone.
            Assert.Equal(-3, game.StoredOnDisk("Resource_Coins"));

            // The next change stores the count held in memory.
            game.System.AddResource<Coins>(1);
            // The addition starts from the 0 in memory, giving 1, and not from the stored -3,
            // which would give -2.
            Assert.Equal(1, game.StoredOnDisk("Resource_Coins"));
        }
        finally
        {
            ResourcesGame.DeleteUserRoot(root);
        }
    }

    [Fact]
    public void A_damaged_preferences_file_never_stops_the_boot()
    {
        var root = ResourcesGame.NewUserRoot();
        try
        {
            var file = UserFolders.Under(root).PreferencesFile;
            // NewUserRoot only builds a path, so the folder must be created before a file can be
            // written in it.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [0x7B, 0x00, 0xFF, 0xFE, 0x22, 0x52, 0x65, 0x73, 0x0A, 0xC3]);

            using var game = new ResourcesGame(root);

            Assert.Contains(game.Warnings, w => w.Contains(file, StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));
            Assert.All(game.System.resources!, r => Assert.Equal(0, r.GetCurrentValue()));
            Assert.All(Keys, key => Assert.Equal(0, game.StoredOnDisk(key)));
            Assert.Empty(game.Errors);
        }
        finally
        {
            ResourcesGame.DeleteUserRoot(root);
        }
    }

    [Fact]
    public void Reloading_after_every_preference_is_deleted_puts_every_count_back_to_zero_in_memory_and_in_the_store()
    {
        using var game = new ResourcesGame();
        game.System.AddResource<Coins>(9);
        game.System.SetResource<XP>(4);
        var heard = new List<string>();
        game.System.SubscribeResourceChange<Coins>(new CountRecorder("coins", heard).Hear);

        Prefs.DeleteAll();
        // Deleting the preferences leaves the counts in memory alone; they change at the reload
        // below.
        Assert.Equal(9, game.System.GetResourceCount<Coins>());
        game.System.ReloadSavedValues();

        Assert.All(game.System.resources!, r => Assert.Equal(0, r.GetCurrentValue()));
        Assert.Equal(["coins 0"], heard);
        Assert.All(Keys, key => Assert.Equal(0, game.StoredOnDisk(key)));
    }
}
