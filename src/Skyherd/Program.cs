using Kestrix.Systems.Debugging;
using Kestrix.Systems.LoadersScenes;
using Skyherd;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Raylib;
using Skyherd.Engine.Storage;

CommandLineOptions options;
try
{
    options = CommandLineOptions.Parse(args);
}
catch (FormatException exception)
{
    Console.Error.WriteLine(exception.Message);
    Console.Error.WriteLine(CommandLineOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(CommandLineOptions.Usage);
    return 0;
}

var contentRoot = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
if (!Directory.Exists(contentRoot))
{
    Console.Error.WriteLine($"The content folder '{contentRoot}' does not exist.");
    return 2;
}

InputReplay? replay = null;
if (options.ReplayFile is not null)
{
    try
    {
        replay = InputReplay.Load(options.ReplayFile);
    }
    catch (Exception exception) when (exception is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The recording cannot be replayed: {exception.Message}");
        return 2;
    }
}

// A replay runs with the seed it was recorded with.
var seed = replay?.Seed ?? options.Seed ?? 0;
var folders = options.DataRoot is null ? UserFolders.ForApplication("skyherd") : UserFolders.Under(options.DataRoot);
var engineOptions = new EngineOptions { ContentRoot = contentRoot, Folders = folders, Seed = seed };

HeadlessHost? headless = null;
WindowHost? window = null;
GameEngine engine;
if (options.Headless)
{
    headless = new HeadlessHost(engineOptions);
    engine = headless.Engine;
}
else
{
    // The window's engine is set up as the headless host sets up its own, so a replay runs the same in both.
    Log.ClearSinks();
    engine = new GameEngine(engineOptions with { Content = new JsonContentSource(contentRoot), DeterministicBackground = true });
    try
    {
        window = new WindowHost(engine, new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            VSync = !options.NoVSync,
            FontFolder = Path.Combine(contentRoot, "Fonts"),
            ScreenshotFolder = Path.Combine(folders.DataFolder, "Screenshots"),
        }, options.Verbose);
    }
    catch (WindowUnavailableException exception)
    {
        engine.Shutdown();
        Console.Error.WriteLine(exception.Message + " Run with --headless to play without one.");
        return 3;
    }
}

Log.AddSink(new ConsoleLogSink());
using var fileLog = new FileLogSink(folders.LogsFolder);
Log.AddSink(fileLog);
if (window is not null)
{
    // The device was tried before the log had its sinks: say it again where the player can see it.
    Log.Info(window.Audio.IsReady ? "Audio device ready." : "No audio device could be opened: the game runs silent.");
}

if (replay is not null && options.Seed is { } asked && asked != replay.Seed)
{
    Log.Warning($"--seed {asked} is ignored: the recording was made with seed {replay.Seed}.");
}

if (options.Verbose && DebugSettings.Instance is { } debugSettings)
{
    debugSettings.enableKestrixMessages = true;
}

IInputSource device = window is not null ? window.Input : headless!.Input;
IInputSource source = replay is not null ? replay : device;
using var recorder = options.RecordFile is null ? null : new InputRecorder(source, options.RecordFile, seed);
engine.Input.Source = recorder is not null ? recorder : source;
using var pause = new EscapePause(engine);
using var audioCapture = options.AudioCaptureFile is null ? null : new Skyherd.Engine.Audio.WavCapture(options.AudioCaptureFile);
if (audioCapture is not null)
{
    engine.Audio.AddOutput(audioCapture);
}

long limit = options.Frames ?? (replay is not null ? replay.FrameCount
    : window is null || options.ScreenshotFile is not null ? CommandLineOptions.DefaultHeadlessFrames : long.MaxValue);
if (replay is not null)
{
    limit = Math.Min(limit, replay.FrameCount);
}

long framesRun = 0;

// The run starts in the loading scene that the scenes settings name, as a built game starts in its first scene.
var loadingScene = ScenesSettings.Instance?.LoadingScene.SceneName;
if (string.IsNullOrEmpty(loadingScene))
{
    Log.Error($"Resources/{ScenesSettings.ResourcePath}.json does not name a loading scene (field 'LoadingScene').");
}
else
{
    engine.Scenes.LoadScene(loadingScene);
    for (; framesRun < limit; framesRun++)
    {
        if (window is not null && window.CloseRequested)
        {
            break;
        }

        float dt;
        int width;
        int height;
        if (replay is not null)
        {
            replay.NextFrame();
            var frame = replay.Current;
            dt = frame.DeltaTime;
            (width, height) = frame.ScreenWidth > 0 ? (frame.ScreenWidth, frame.ScreenHeight) : (engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        }
        else if (window is not null)
        {
            dt = window.NextFrameTime();
            (width, height) = (window.Width, window.Height);
        }
        else
        {
            dt = headless!.FrameTime;
            (width, height) = (engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        }

        engine.Input.SetScreenSize(width, height);
        recorder?.BeginFrame(dt, width, height);
        engine.Frame(dt);
        recorder?.EndFrame();
        window?.Present(pause.IsPaused, framesRun == limit - 1 ? options.ScreenshotFile : null);
    }
}

var hash = TransformHash.Of(engine);
recorder?.Finish(framesRun, hash);
if (replay is { EndHash: { } recordedHash } && replay.EndFrames == framesRun)
{
    if (string.Equals(recordedHash, hash, StringComparison.Ordinal))
    {
        Log.Info($"The replay reproduced the recorded run ({framesRun} frames).");
    }
    else
    {
        Log.Error($"The replay diverged from the recorded run: transforms {hash}, recorded {recordedHash}.");
    }
}

var scenes = engine.Scenes;
var summary = "scenes: " + string.Join(", ", scenes.LoadedScenes.Select(s => s.Name)) + "; active: " + (scenes.ActiveScene?.Name ?? "none");
var errors = Log.ErrorCount;
headless?.Dispose();
engine.Shutdown();
window?.Dispose();
Log.RemoveSink(fileLog);
Console.WriteLine("transforms: " + hash);
Console.WriteLine(summary);
return errors > 0 ? 1 : 0;
