using System.Globalization;
using System.Text;

namespace Skyherd.Engine.Logging;

/// <summary>
/// Writes the log of one run to its own file, <c>skyherd-&lt;yyyyMMdd-HHmmss&gt;.log</c> in the logs
/// folder, and keeps only the most recent runs' files.
/// </summary>
/// <remarks>
/// Each line is <c>&lt;UTC time, ISO 8601&gt; &lt;INFO|WARN|ERROR&gt; &lt;message&gt;</c>; a message
/// spanning several lines is written as it is. Info lines are buffered; warning and error lines
/// are flushed at once, so they survive a crash that follows them. Everything is flushed at
/// <see cref="Dispose"/>. After an IO failure the sink reports it once to standard error and
/// drops every later line.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string FilePrefix = "skyherd-";
    private const string FileExtension = ".log";
    private const string StampFormat = "yyyyMMdd-HHmmss";
    private const string LineTimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    private readonly Lock _gate = new();
    private readonly TextWriter _diagnostics;

    // The only buffer: the file stream is opened unbuffered, so a flush of the writer reaches the OS.
    private StreamWriter? _writer;

    /// <summary>
    /// Creates <paramref name="logsFolder"/> when missing, opens a new file for this run named
    /// after <paramref name="startUtc"/> (now when null), adding <c>-2</c>, <c>-3</c>... when the
    /// name is taken, then deletes the oldest earlier run files so that at most
    /// <paramref name="keep"/> remain, the new one included. Only files named as this sink names
    /// them are ever deleted; a file that another running instance still writes, or that cannot be deleted, is left.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="keep"/> is less than 1.</exception>
    /// <exception cref="IOException">The folder or the new file cannot be created.</exception>
    public FileLogSink(string logsFolder, int keep = 5, DateTime? startUtc = null)
        : this(OpenRunFile(logsFolder, keep, startUtc), Console.Error)
    {
    }

    internal FileLogSink(Stream stream, string filePath, TextWriter diagnostics)
        : this(new RunFile(stream, filePath), diagnostics)
    {
    }

    private FileLogSink(RunFile file, TextWriter diagnostics)
    {
        FilePath = file.Path;
        _diagnostics = diagnostics;
        _writer = new StreamWriter(file.Stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 8192);
    }

    /// <summary>The full path of this run's log file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Appends one line. Never throws: after the first IO failure the reason goes to standard
    /// error once and the sink drops every later line. Lines written after <see cref="Dispose"/>
    /// are dropped.
    /// </summary>
    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            var writer = _writer;
            if (writer is null)
            {
                return;
            }

            try
            {
                Span<char> time = stackalloc char[32];
                DateTime.UtcNow.TryFormat(time, out var length, LineTimeFormat, CultureInfo.InvariantCulture);
                writer.Write(time[..length]);
                writer.Write(level switch
                {
                    LogLevel.Info => " INFO ",
                    LogLevel.Warning => " WARN ",
                    _ => " ERROR ",
                });
                writer.Write(message);
                writer.Write('\n');
                if (level != LogLevel.Info)
                {
                    writer.Flush();
                }
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
    }

    /// <summary>Flushes every buffered line and closes the file. Safe to call more than once; never throws.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            var writer = _writer;
            if (writer is null)
            {
                return;
            }

            try
            {
                writer.Dispose();
                _writer = null;
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
    }

    private void Fail(Exception e)
    {
        var writer = _writer;
        _writer = null;
        try
        {
            _diagnostics.WriteLine($"Log file '{FilePath}' failed and is disabled: {e.Message}");
        }
        catch (Exception)
        {
            // Nowhere left to report to.
        }

        try
        {
            // Close the file without flushing the writer's buffer into the same failure again.
            writer?.BaseStream.Dispose();
        }
        catch (Exception)
        {
            // Already reported above.
        }
    }

    private static RunFile OpenRunFile(string logsFolder, int keep, DateTime? startUtc)
    {
        ArgumentException.ThrowIfNullOrEmpty(logsFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);

        var folder = Path.GetFullPath(logsFolder);
        Directory.CreateDirectory(folder);

        var start = startUtc ?? DateTime.UtcNow;
        if (start.Kind == DateTimeKind.Local)
        {
            start = start.ToUniversalTime();
        }

        var stamp = start.ToString(StampFormat, CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var name = FilePrefix + stamp + (n == 1 ? string.Empty : "-" + n.ToString(CultureInfo.InvariantCulture)) + FileExtension;
            var path = Path.Combine(folder, name);
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken by an earlier run in the same second: try the next suffix.
                continue;
            }

            DeleteOldRuns(folder, path, keep - 1);
            return new RunFile(stream, path);
        }
    }

    // Deletes the oldest run files other than the current one until at most keepOthers remain.
    private static void DeleteOldRuns(string folder, string currentPath, int keepOthers)
    {
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, FilePrefix + "*" + FileExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        var runs = new List<(DateTime Start, int Suffix, string Path)>(candidates.Length);
        foreach (var path in candidates)
        {
            if (!string.Equals(path, currentPath, StringComparison.Ordinal) && TryParseRunName(Path.GetFileName(path), out var start, out var suffix))
            {
                runs.Add((start, suffix, path));
            }
        }

        if (runs.Count <= keepOthers)
        {
            return;
        }

        runs.Sort(static (a, b) =>
        {
            var byStart = a.Start.CompareTo(b.Start);
            return byStart != 0 ? byStart : a.Suffix.CompareTo(b.Suffix);
        });

        for (var i = 0; i < runs.Count - keepOthers; i++)
        {
            if (IsOpenElsewhere(runs[i].Path))
            {
                // A running instance is still writing it: it is pruned by a later run.
                continue;
            }

            try
            {
                File.Delete(runs[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still open in another running instance, or read-only: leave it.
            }
        }
    }

    // A run's file is held open with a shared lock until its sink closes (flock on Unix, a share mode on Windows);
    // asking for it exclusively fails while any running instance has it.
    private static bool IsOpenElsewhere(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Parses "skyherd-yyyyMMdd-HHmmss.log" and "skyherd-yyyyMMdd-HHmmss-N.log" (N >= 2).
    private static bool TryParseRunName(string name, out DateTime start, out int suffix)
    {
        start = default;
        suffix = 1;
        if (!name.StartsWith(FilePrefix, StringComparison.Ordinal) || !name.EndsWith(FileExtension, StringComparison.Ordinal))
        {
            return false;
        }

        var body = name.AsSpan(FilePrefix.Length, name.Length - FilePrefix.Length - FileExtension.Length);
        if (body.Length < StampFormat.Length
            || !DateTime.TryParseExact(body[..StampFormat.Length], StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out start))
        {
            return false;
        }

        var rest = body[StampFormat.Length..];
        if (rest.IsEmpty)
        {
            return true;
        }

        return rest[0] == '-'
            && rest.Length > 1
            && char.IsAsciiDigit(rest[1])
            && int.TryParse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture, out suffix)
            && suffix >= 2;
    }

    private readonly record struct RunFile(Stream Stream, string Path);
}
