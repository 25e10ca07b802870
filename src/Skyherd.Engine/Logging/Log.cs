namespace Skyherd.Engine.Logging;

/// <summary>
/// The engine's log: info, warning and error channels fanned out to pluggable sinks.
/// Safe to call from any thread; sinks are called one at a time in the order they were added.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] _sinks = [];
    private static int _errorCount;

    /// <summary>Number of error lines written since the last <see cref="ClearSinks"/>.</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);

    /// <summary>Adds a sink; lines already written are not replayed.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink added before; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Removes every sink and resets the error count (a host starting afresh).</summary>
    public static void ClearSinks()
    {
        lock (Gate)
        {
            _sinks = [];
            _errorCount = 0;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes an exception as an error line with its type, message and stack trace, under the engine's
    /// <see cref="ErrorPolicy"/>: the same error from the same place is written a few times, then counted.
    /// </summary>
    public static void Exception(Exception exception, string? context = null)
        => ErrorPolicy.Report(exception, context ?? "Unhandled exception");

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (level == LogLevel.Error)
            {
                _errorCount++;
            }

            foreach (var sink in _sinks)
            {
                sink.Write(level, message);
            }
        }
    }
}
