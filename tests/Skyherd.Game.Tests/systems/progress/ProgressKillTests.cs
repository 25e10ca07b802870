/*
 * Runs a child process that keeps changing the stored progress, kills it at a varying moment, and
 * checks that the preferences file it leaves holds a level matching its experience. The thresholds
 * are read first through a host that is disposed before any child starts. Each round then uses a
 * fresh folder, and the pairs found are gathered to show that the kills met more than one stored
 * state.
 */
using System.Diagnostics;
using Kestrix.Systems.Progress;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Progress;

[Collection("Engine")]
public sealed class ProgressKillTests
{
    [Fact]
    public void A_process_killed_while_earning_experience_leaves_a_level_that_matches_its_experience()
    {
        var thresholds = ShippedThresholds();
        // The fixed seed repeats the same delays of 10 to 399 ms, though where a kill lands still
        // depends on scheduling.
        var random = new Random(16);
        var states = new HashSet<(int, int)>();
        for (var round = 0; round < 8; round++)
        {
            var data = Path.Combine(Path.GetTempPath(), "skyherd-kill-" + Guid.NewGuid().ToString("N"));
            try
            {
                KillWhileChurning(data, TimeSpan.FromMilliseconds(random.Next(10, 400)));

                var folder = UserFolders.Under(data).ConfigFolder;
                // Looked for before the store is opened below, so a match comes from the child's
                // own run.
                Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
                var warnings = new List<string>();
                var store = new PreferencesStore(UserFolders.Under(data).PreferencesFile, warnings.Add);
                Assert.Empty(warnings);
                var xp = store.GetInt("Resource_XP", -1);
                var level = store.GetInt("Resource_ProgressLevel", -1);
                Assert.True(xp >= 0 && level >= 0, $"round {round}: the keys are missing (xp {xp}, level {level})");
                // With a running total the level equals the number of thresholds reached: for 10
                // and 100, an experience of 25 goes only with level 1.
                Assert.True(level == thresholds.Count(t => t <= xp), $"round {round}: level {level} was stored with experience {xp}");
                states.Add((xp, level));
            }
            finally
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        }

        // The kills landed at different moments of the churn, not all on one stored state.
        Assert.True(states.Count > 1, "every kill found the same stored state");
    }

    private static int[] ShippedThresholds()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        return [.. ProgressSettings.Required.levelSettings.Select(l => l.XpRequired)];
    }

    private static void KillWhileChurning(string data, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(HarnessProgram).Assembly.Location);
        start.ArgumentList.Add(HarnessProgram.ProgressChurn);
        start.ArgumentList.Add(ContentFolder.Shipped);
        start.ArgumentList.Add(data);
        using var process = Process.Start(start)!;
        try
        {
            // The delay starts at the "ready" line, so start-up time does not use it up; another
            // line, or a closed output, counts as a failed start.
            var ready = process.StandardOutput.ReadLineAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result != "ready")
            {
                // Killed before its error output is read, since ReadToEnd would otherwise block
                // for as long as the child lives.
                process.Kill(entireProcessTree: true);
                Assert.Fail("the churning process did not start: " + process.StandardError.ReadToEnd());
            }

            Thread.Sleep(after);
        }
        finally
        {
            // SIGKILL: no handler, no flush, no save at quit.
            process.Kill(entireProcessTree: true);
            // The caller reads and then deletes the folder, so the child must be gone first.
            process.WaitForExit();
        }
    }
}
