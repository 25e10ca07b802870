namespace Skyherd.Engine.Logging;

/// <summary>
/// A destination for log lines. <see cref="Write"/> may be called from any thread, but never
/// concurrently: the log serialises calls to its sinks.
/// </summary>
public interface ILogSink
{
    /// <summary>Writes one line. Must not throw.</summary>
    void Write(LogLevel level, string message);
}
