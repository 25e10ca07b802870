using Kestrix.Systems.Debugging;
using Kestrix.Systems.LoadersScenes;
using Skyherd;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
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

var folders = options.DataRoot is null ? UserFolders.ForApplication("skyherd") : UserFolders.Under(options.DataRoot);
using var host = new HeadlessHost(new EngineOptions
{
    ContentRoot = contentRoot,
    Folders = folders,
    Seed = options.Seed,
});
Log.AddSink(new ConsoleLogSink());
using var fileLog = new FileLogSink(folders.LogsFolder);
Log.AddSink(fileLog);

if (options.Verbose && DebugSettings.Instance is { } debugSettings)
{
    debugSettings.enableKestrixMessages = true;
}

// The run starts in the loading scene that the scenes settings name, as a built game starts in its first scene.
var loadingScene = ScenesSettings.Instance?.LoadingScene.SceneName;
if (string.IsNullOrEmpty(loadingScene))
{
    Log.Error($"Resources/{ScenesSettings.ResourcePath}.json does not name a loading scene (field 'LoadingScene').");
}
else
{
    host.LoadScene(loadingScene);
    host.Step((options.Frames ?? CommandLineOptions.DefaultHeadlessFrames) - 1);
}

var scenes = host.Engine.Scenes;
var summary = "scenes: " + string.Join(", ", scenes.LoadedScenes.Select(s => s.Name)) + "; active: " + (scenes.ActiveScene?.Name ?? "none");
var errors = Log.ErrorCount;
host.Dispose();
Log.RemoveSink(fileLog);
Console.WriteLine(summary);
return errors > 0 ? 1 : 0;
