/*
 * Checks when preference changes reach the disk: once after a frame that changed something, and
 * again at shutdown. The tests change values through the static Prefs from inside engine
 * callbacks, then read the file with a separate PreferencesStore, so they see what was written and
 * not what the engine holds in memory.
 */
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Storage;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Hosting;

[Collection("Engine")]
public sealed class StoredPreferencesTests
{
    [Fact]
    public void Changes_AreWrittenOnceAtTheEndOfTheFrame_AndOnlyWhenSomethingChanged()
    {
        using var engine = new TestEngine();
        var file = engine.Engine.Folders!.PreferencesFile;
        Assert.StartsWith(engine.Root, file, StringComparison.Ordinal);
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        engine.Once("Owner.Frame", _ =>
        {
            Prefs.SetInt("coins", 3);
            Prefs.SetInt("coins", 4);
            Prefs.SetString("name", "Daisy");
        });
        // The file must still be missing in the after-frame step, which shows that the write comes
        // later than the callbacks of the frame.
        engine.Once("Owner.AfterFrame", _ => engine.Record("written=" + File.Exists(file)));

        Assert.Contains("written=False", engine.Run());
        var stored = new PreferencesStore(file);
        Assert.Equal(4, stored.GetInt("coins"));
        Assert.Equal("Daisy", stored.GetString("name"));
        Assert.False(engine.Engine.Preferences.IsDirty);

        // Nothing changed: the file is left alone (a removed file stays removed).
        File.Delete(file);
        // The stored value is already 4, so this set must not mark the preferences as changed and
        // bring the deleted file back.
        Prefs.SetInt("coins", 4);
        engine.Run(3);
        Assert.False(File.Exists(file));

        Prefs.SetFloat("volume", 0.25f);
        engine.Run();
        Assert.Equal(0.25f, new PreferencesStore(file).GetFloat("volume"));
    }

    [Fact]
    public void ChangesMadeWhileQuitting_AreWrittenAtQuit()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyherd-quit-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folders = UserFolders.Under(root);
            using (var engine = new TestEngine(configure: o => o with { Folders = folders }))
            {
                TestEngine.Spawn<Probe>("Saver");
                engine.Run();
                // Runs while the engine is being disposed, when no further frame will come to
                // write the value.
                engine.Once("Saver.Destroyed", _ => Prefs.SetInt("best", 12));
            }

            Assert.Equal(12, new PreferencesStore(folders.PreferencesFile).GetInt("best"));

            using var next = new HeadlessHost(new EngineOptions { Folders = folders });
            // A second host on the same folders has to load the value from disk at start.
            Assert.Equal(12, Prefs.GetInt("best"));
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
