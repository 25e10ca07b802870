using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Audio;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Raylib;
using Skyherd.Engine.Storage;

namespace Skyherd;

/// <summary>
/// The checks made before anything starts, each ending a start that cannot go on with one line and its exit code
/// (<see cref="StartupFailure"/>): the content folder, the display, the recording to replay or write, and the
/// folders the run keeps its files in.
/// </summary>
internal static class Startup
{
    public static string ContentRoot(CommandLineOptions options)
    {
        var root = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(root)
            ? root
            : throw new StartupFailure($"The content folder '{root}' does not exist. Name the game's content folder with --content DIR.");
    }

    /// <summary>Fails with exit 3 when no window can be opened; checked before any native window is made.</summary>
    public static void RequireDisplay()
    {
        if (DisplayProbe.FindProblem() is { } problem)
        {
            throw new StartupFailure(ExitCodes.NoDisplay, problem + " Run with --headless to play without a window.");
        }
    }

    public static InputReplay? OpenReplay(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            return InputReplay.Open(path);
        }
        catch (FormatException exception)
        {
            throw new StartupFailure($"The recording cannot be replayed: {exception.Message}");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure($"The recording '{path}' cannot be read: {exception.Message}");
        }
    }

    public static InputRecorder? CreateRecording(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            return InputRecorder.Create(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StartupFailure($"The recording cannot be written to '{path}': {exception.Message} Choose a path you can write for --record.");
        }
    }

    public static WavCapture? CreateAudioCapture(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            return new WavCapture(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StartupFailure($"The sound cannot be written to '{path}': {exception.Message} Choose a path you can write for --audio-capture.");
        }
    }

    /// <summary>
    /// Reads every file of the content (<see cref="ContentCheck"/>) with the run's sinks attached, so what it reports
    /// (and the folders' warning before it) reaches the console and the log. On damage the one located line is
    /// logged, the sinks are closed and false returned.
    /// </summary>
    public static bool CheckContent(JsonContentSource content, List<ILogSink> sinks, string? folderWarning)
    {
        Log.ClearSinks();
        foreach (var sink in sinks)
        {
            Log.AddSink(sink);
        }

        if (folderWarning is not null)
        {
            Log.Warning(folderWarning);
        }

        try
        {
            ContentCheck.Run(content);
            return true;
        }
        catch (ContentException exception)
        {
            Log.Error(LogText.Cut(exception.Message, 2000));
            foreach (var sink in sinks)
            {
                Log.RemoveSink(sink);
                (sink as IDisposable)?.Dispose();
            }

            return false;
        }
    }

    /// <summary>
    /// The run's folders and log sinks. A folder named with <c>--data</c> must be usable, or the start fails with
    /// exit 2; when the user's own folders cannot be used (no home folder, a read-only disk, a file where a folder
    /// should be), the game runs on with its preferences in memory and no log file, and says so once.
    /// </summary>
    public static (UserFolders? Folders, List<ILogSink> Sinks, string? Warning) Folders(CommandLineOptions options)
    {
        var sinks = new List<ILogSink> { new ConsoleLogSink() };
        if (options.DataRoot is { } root)
        {
            UserFolders named;
            try
            {
                named = UserFolders.Under(root);
            }
            catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new StartupFailure($"The data folder '{root}' cannot be used: {exception.Message} Choose a folder you can write with --data.");
            }

            if (Unusable(named) is { } problem)
            {
                throw new StartupFailure($"The data folder '{root}' cannot be used: {problem} Choose a folder you can write with --data.");
            }

            sinks.Add(OpenLog(named) ?? throw new StartupFailure($"The data folder '{root}' cannot be used: no log file can be made in '{named.LogsFolder}'. Choose a folder you can write with --data."));
            return (named, sinks, null);
        }

        UserFolders folders;
        try
        {
            folders = UserFolders.ForApplication("skyherd");
        }
        catch (InvalidOperationException exception)
        {
            return (null, sinks, InMemoryWarning(exception.Message));
        }

        if (Unusable(folders) is { } reason)
        {
            return (null, sinks, InMemoryWarning(reason));
        }

        if (OpenLog(folders) is not { } log)
        {
            return (null, sinks, InMemoryWarning($"no log file can be made in '{folders.LogsFolder}'"));
        }

        sinks.Add(log);
        return (folders, sinks, null);
    }

    private static string InMemoryWarning(string reason)
        => $"The game's folders cannot be used ({reason}): stored preferences are kept for this run only and no log file is written. " +
           "Run with --data DIR to keep them in a folder you can write.";

    // Null when every folder can be made and written, else why not (naming the folder).
    private static string? Unusable(UserFolders folders)
    {
        foreach (var folder in new[] { folders.ConfigFolder, folders.DataFolder })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, ".skyherd-write-check-" + Environment.ProcessId);
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return $"'{folder}' cannot be written: {exception.Message}";
            }
        }

        return null;
    }

    private static FileLogSink? OpenLog(UserFolders folders)
    {
        try
        {
            return new FileLogSink(folders.LogsFolder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
