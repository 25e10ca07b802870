namespace Skyherd.Engine.Logging;

/// <summary>The three channels of the engine log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
