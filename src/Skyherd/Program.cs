using Kestrix.Systems.Debugging;
using Kestrix.Systems.LoadersScenes;
using Skyherd;
using Skyherd.Bots;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Raylib;

// Reads the command line, checks what the run needs, picks the host (the window or headless) and lets its loop run
// the game from the loading scene. Exit codes: see ExitCodes.
CommandLineOptions options;
try
{
    options = CommandLineOptions.Parse(args);
}
catch (FormatException exception)
{
    Console.Error.WriteLine(exception.Message);
    Console.Error.WriteLine(CommandLineOptions.Usage);
    return ExitCodes.BadInput;
}

if (options.ShowHelp)
{
    Console.WriteLine(CommandLineOptions.Usage);
    return ExitCodes.Success;
}

InputReplay? replay = null;
InputRecorder? recorder = null;
Skyherd.Engine.Audio.WavCapture? audioCapture = null;
EngineHost? host = null;
ContentWatcher? watcher = null;
try
{
    var contentRoot = Startup.ContentRoot(options);
    if (!options.Headless)
    {
        Startup.RequireDisplay();
    }

    replay = Startup.OpenReplay(options.ReplayFile);
    recorder = Startup.CreateRecording(options.RecordFile);
    audioCapture = Startup.CreateAudioCapture(options.AudioCaptureFile);
    var (folders, sinks, folderWarning) = Startup.Folders(options);

    // Every file of the content is read before anything opens: damage stops the start with one located line, on
    // the console and in the log.
    var content = new JsonContentSource(contentRoot);
    if (!Startup.CheckContent(content, sinks, folderWarning))
    {
        return ExitCodes.ErrorLogged;
    }

    // A replay runs with the seed it was recorded with.
    var seed = replay?.Seed ?? options.Seed ?? 0;
    var engineOptions = new EngineOptions { ContentRoot = contentRoot, Content = content, Folders = folders, Seed = seed };
    host = options.Headless
        ? new HeadlessHost(engineOptions, sinks)
        : new WindowHost(engineOptions, new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            VSync = !options.NoVSync,
            FontFolder = Path.Combine(contentRoot, "Fonts"),
            ScreenshotFolder = folders is null ? null : Path.Combine(folders.DataFolder, "Screenshots"),
            ScreenshotFile = options.ScreenshotFile,
        }, sinks, options.Verbose);

    if (audioCapture is not null)
    {
        host.Engine.Audio.AddOutput(audioCapture);
    }

    if (replay is not null && options.Seed is { } asked && asked != replay.Seed)
    {
        Log.Warning($"--seed {asked} is ignored: the recording was made with seed {replay.Seed}.");
    }

    if (options.Verbose && DebugSettings.Instance is { } debugSettings)
    {
        debugSettings.enableKestrixMessages = true;
    }

    // The run starts in the loading scene that the scenes settings name, as a built game starts in its first scene,
    // or in the scene asked for, whose forwarding boots the game first.
    var loadingScene = options.StartScene ?? ScenesSettings.Instance?.LoadingScene.SceneName;
    if (string.IsNullOrEmpty(loadingScene))
    {
        Log.Error($"Resources/{ScenesSettings.ResourcePath}.json: does not name a loading scene (field 'LoadingScene').");
        return Finish(host, null);
    }

    if (options.Watch)
    {
        watcher = new ContentWatcher(host.Engine, (JsonContentSource)host.Engine.Content!);
        Log.Info($"Watching {watcher.ContentRoot} for changes to designer data.");
    }

    if (options.Level is { } level)
    {
        var count = LevelsList.Instance?.levels.Count ?? 0;
        if (level > count)
        {
            Console.Error.WriteLine($"--level {level}: the game has {count} levels (Resources/{LevelsList.ResourcePath}.json).");
            host.Dispose();
            return ExitCodes.BadInput;
        }

        host.Engine.Preferences.SetInt(LevelsList.CurrentLevelIndexKey, level - 1);
    }

    // A bot stands in for the devices and plays through the same input path; it reports each level's end.
    var bot = options.Bot is { } kind ? new Bot(host.Engine, kind) : null;
    Func<bool>? until = bot is not null && options.BotLevels is { } levels ? () => bot.LevelsEnded >= levels : null;

    host.Engine.Scenes.LoadScene(loadingScene);
    // A replay runs to its end; a headless run (or a window taking a screenshot) stops after five seconds by default.
    // A bot asked for a number of levels plays until it has seen them end.
    long? frames = options.Frames ?? (replay is null && until is null && (options.Headless || options.ScreenshotFile is not null) ? CommandLineOptions.DefaultHeadlessFrames : null);
    var result = host.Run(new RunOptions { Frames = frames, Replay = replay, Record = recorder, Input = bot, Until = until });
    return Finish(host, result);
}
catch (StartupFailure failure)
{
    Console.Error.WriteLine(failure.Message);
    host?.Dispose();
    return failure.ExitCode;
}
catch (WindowUnavailableException exception)
{
    Console.Error.WriteLine(exception.Message + " Run with --headless to play without a window.");
    return ExitCodes.NoDisplay;
}
catch (FormatException exception) when (host is not null && replay is not null)
{
    // The recording went bad part-way through: it names its line.
    Console.Error.WriteLine($"The recording cannot be replayed: {exception.Message}");
    host.Dispose();
    return ExitCodes.BadInput;
}
finally
{
    watcher?.Dispose();
    replay?.Dispose();
    recorder?.Dispose();
    audioCapture?.Dispose();
}

static int Finish(EngineHost host, RunResult? result)
{
    var scenes = host.Engine.Scenes;
    var summary = "scenes: " + string.Join(", ", scenes.LoadedScenes.Select(s => s.Name)) + "; active: " + (scenes.ActiveScene?.Name ?? "none");
    var hash = result?.Hash ?? TransformHash.Of(host.Engine);
    host.Dispose();
    var errors = Log.ErrorCount;
    Console.WriteLine("transforms: " + hash);
    Console.WriteLine(summary);
    return errors > 0 ? ExitCodes.ErrorLogged : ExitCodes.Success;
}
