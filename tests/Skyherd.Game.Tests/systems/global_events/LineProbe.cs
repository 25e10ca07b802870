using Skyherd.Engine.Logging;

namespace Skyherd.Game.Tests.Systems.GlobalEvents;

/// <summary>
/// A log sink that notes, for every line, the writing thread and the answer of a probe taken at that moment.
/// The probe must not log (keep the debug console off while it asks the bus).
/// </summary>
public sealed class LineProbe : ILogSink, IDisposable
{
    private readonly Func<bool> _probe;

    private LineProbe(Func<bool> probe) => _probe = probe;

    public List<(string Message, int Thread, bool Probe)> Lines { get; } = [];

    /// <summary>Adds a probe to the engine log; call after the host is made, since a new host clears the sinks.</summary>
    public static LineProbe Install(Func<bool> probe)
    {
        var sink = new LineProbe(probe);
        Log.AddSink(sink);
        return sink;
    }

    public (string Message, int Thread, bool Probe) Single(string message)
        => Assert.Single(Lines, l => l.Message == message);

    public void Write(LogLevel level, string message) => Lines.Add((message, Environment.CurrentManagedThreadId, _probe()));

    public void Dispose() => Log.RemoveSink(this);
}
