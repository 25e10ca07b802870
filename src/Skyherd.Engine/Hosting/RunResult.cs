namespace Skyherd.Engine.Hosting;

/// <summary>How a run of <see cref="EngineHost.Run"/> ended.</summary>
/// <param name="Frames">The frames it ran.</param>
/// <param name="Hash">The world's <see cref="TransformHash"/> after the last frame.</param>
public sealed record RunResult(long Frames, string Hash);
