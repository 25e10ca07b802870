using Skyherd.Engine.Input;

namespace Skyherd.Engine.Hosting;

/// <summary>What one <see cref="EngineHost.Run"/> does besides running frames.</summary>
public sealed record RunOptions
{
    /// <summary>Frames to run at most; null runs until the host asks to stop (or the replay ends).</summary>
    public long? Frames { get; init; }

    /// <summary>A recording fed in place of the clock and the devices; the run then waits for background work.</summary>
    public InputReplay? Replay { get; init; }

    /// <summary>
    /// Where the run's time steps and input are written down, frame by frame; the run then waits for background
    /// work, as a replay of it will.
    /// </summary>
    public InputRecorder? Record { get; init; }

    /// <summary>
    /// Input that stands in for the host's devices for this run (a bot playing through the same input path as a
    /// player); null reads the devices. A replay, when given, takes precedence. A recorder writes down what it reports.
    /// </summary>
    public IInputSource? Input { get; init; }

    /// <summary>Checked before each frame: when it returns true the run ends (a bot that has played what it was asked to).</summary>
    public Func<bool>? Until { get; init; }

    /// <summary>When true (the default) Escape pauses and resumes the world.</summary>
    public bool EscapePauses { get; init; } = true;
}
