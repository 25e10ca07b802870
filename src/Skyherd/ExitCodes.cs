namespace Skyherd;

/// <summary>What the executable's exit code says.</summary>
internal static class ExitCodes
{
    /// <summary>The run ended and logged no error.</summary>
    public const int Success = 0;

    /// <summary>An error was logged: damaged designer data, a failing component, a replay that diverged.</summary>
    public const int ErrorLogged = 1;

    /// <summary>The command line, a path it names or a recording cannot be used; nothing ran.</summary>
    public const int BadInput = 2;

    /// <summary>No window can be opened here (no display, or no OpenGL 3.3); nothing ran.</summary>
    public const int NoDisplay = 3;
}
