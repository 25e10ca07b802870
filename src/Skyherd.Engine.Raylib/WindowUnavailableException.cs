namespace Skyherd.Engine.Raylib;

/// <summary>Thrown when no window can be opened (no display, no OpenGL 3.3).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException()
        : base("No window could be opened: there is no display or it lacks OpenGL 3.3.")
    {
    }

    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
