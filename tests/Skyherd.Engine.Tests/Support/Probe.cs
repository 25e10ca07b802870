namespace Skyherd.Engine.Tests.Support;

/// <summary>A <see cref="Recorder"/> of the default execution order.</summary>
public sealed class Probe : Recorder;
