namespace Skyherd;

/// <summary>A start that cannot go on: the one line to print and the exit code to end with.</summary>
internal sealed class StartupFailure : Exception
{
    public StartupFailure()
    {
    }

    public StartupFailure(string message)
        : base(message)
    {
    }

    public StartupFailure(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public StartupFailure(int exitCode, string message)
        : base(message) => ExitCode = exitCode;

    public int ExitCode { get; } = ExitCodes.BadInput;
}
