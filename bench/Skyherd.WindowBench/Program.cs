using System.Diagnostics;
using System.Globalization;
using Kestrix.Systems.LoadersScenes;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Raylib;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.Storage;
using Skyherd.WindowBench;

if (args.Length > 0 && args[0] == "retry")
{
    WindowRetry.Run(args[1..]);
    return;
}

// Uncapped frame time of a running level in the window, and of a plain raylib loop drawing the same meshes at the
// same places, in one process and one window. Usage: Skyherd.WindowBench WxH [frames] [level, default 5]
var size = args.Length > 0 ? args[0] : "540x960";
var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
var level = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
var parts = size.Split('x');
var width = int.Parse(parts[0], CultureInfo.InvariantCulture);
var height = int.Parse(parts[1], CultureInfo.InvariantCulture);

var content = Path.Combine(AppContext.BaseDirectory, "content");
var root = Path.Combine(Path.GetTempPath(), "skyherd-bench-" + Guid.NewGuid().ToString("N"));
var window = new WindowHost(
    new EngineOptions { ContentRoot = content, Folders = UserFolders.Under(root), DeterministicBackground = true },
    new WindowOptions { Width = width, Height = height, VSync = false, FontFolder = Path.Combine(content, "Fonts") },
    []);
var engine = window.Engine;
engine.Input.SetScreenSize(width, height);
engine.Preferences.SetInt("CurrentLevelIndex", level - 1);
engine.Scenes.LoadScene(ScenesSettings.Instance!.LoadingScene.SceneName);

// Boot to the level and let it settle, at a fixed step so every run reaches the same world.
for (var i = 0; i < 300; i++)
{
    engine.Frame(1f / 60f);
    window.Present(paused: false);
}

var triangles = window.LastTriangleCount;
var simulation = Measure(frames, () => engine.Frame(1f / 60f));
var drawing = Measure(frames, () => window.Present(paused: false));

var empty = Measure(frames, () =>
{
    Raylib_cs.Raylib.BeginDrawing();
    Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
    Raylib_cs.Raylib.EndDrawing();
});

// The game and the plain loop take turns in short blocks, so a machine whose load drifts during the run (other
// processes) weighs on both alike and the ratio stays fair.
using var plain = new PlainLoop(MeshRenderer.All, Camera.Main!);
var gameTimes = new List<double>(frames);
var plainTimes = new List<double>(frames);
const int Block = 20;
while (gameTimes.Count < frames)
{
    Sample(gameTimes, Block, () =>
    {
        engine.Frame(1f / 60f);
        window.Present(paused: false);
    });
    Sample(plainTimes, Block, plain.DrawFrame);
}

var game = Median(gameTimes);
var baseline = Median(plainTimes);
triangles = Math.Max(triangles, window.LastTriangleCount);

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{width}x{height}, level {level}: game {game:F2} ms ({1000 / game:F0} fps), plain raylib loop {baseline:F2} ms ({1000 / baseline:F0} fps), ratio {game / baseline:F2} (engine frame {simulation:F2} ms, drawing {drawing:F2} ms, an empty frame {empty:F2} ms); {MeshRenderer.All.Count} meshes, {triangles} triangles"));

plain.Dispose();
window.Dispose();
Directory.Delete(root, recursive: true);

static void Sample(List<double> times, int frames, Action frame)
{
    var clock = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        frame();
        times.Add(clock.Elapsed.TotalMilliseconds);
    }
}

static double Median(List<double> times)
{
    var sorted = times.ToArray();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}

static double Measure(int frames, Action frame)
{
    var times = new double[frames];
    var clock = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        frame();
        times[i] = clock.Elapsed.TotalMilliseconds;
    }

    Array.Sort(times);
    return times[frames / 2];
}
