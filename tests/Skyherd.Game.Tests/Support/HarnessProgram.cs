using Kestrix.Systems.Debugging;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Progress;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Storage;

namespace Skyherd.Game.Tests.Support;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; tests start the assembly as a process of its
/// own to play a part that must be killed from outside: "progress-churn CONTENT DATA" earns the next level's
/// experience every frame with the shipped progress settings (starting again after the last level) until killed.
/// </summary>
public static class HarnessProgram
{
    public const string ProgressChurn = "progress-churn";

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == ProgressChurn)
        {
            RunProgressChurn(args[1], args[2]);
            return 0;
        }

        Console.Error.WriteLine("This is a test assembly; run it with dotnet test.");
        return 2;
    }

    private static void RunProgressChurn(string contentRoot, string dataRoot)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = contentRoot, Folders = UserFolders.Under(dataRoot) });
        DebugSettings.Instance!.enableKestrixMessages = false;
        var kestrix = new SceneObject("Kestrix");
        var resources = kestrix.AddComponent<ResourcesSystem>();
        var bus = kestrix.AddComponent<GlobalEventsSystem>();
        var progress = kestrix.AddComponent<ProgressSystem>();
        var started = Task.WhenAll(resources.InitializeAsync(), bus.InitializeAsync());
        host.RunUntil(() => started.IsCompleted, 60);
        var last = ProgressSettings.Required.levelSettings.Count;
        var frames = 0L;
        while (true)
        {
            if (progress.CurrentProgressLevel >= last)
            {
                progress.ResetProgress();
            }
            else
            {
                // Exactly up to the next threshold: every frame raises the level by one.
                progress.AddXP(progress.NextLvlSetting!.XpRequired - progress.CurrentXP);
            }

            host.Step();

            // About a frame's pace of a real run: the store writes its file at most once a frame.
            Thread.Sleep(5);
            if (++frames == 5)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}
