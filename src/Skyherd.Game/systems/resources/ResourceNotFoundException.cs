namespace Kestrix.Systems.Resources;

/// <summary>
/// Thrown by <see cref="ResourcesSystem"/> when an operation's target resource does not exist; the message is the
/// error line the system wrote ("ResourcesSystem - There's no such resource! Type = ...").
/// </summary>
public sealed class ResourceNotFoundException : Exception
{
    public ResourceNotFoundException()
    {
    }

    public ResourceNotFoundException(string message)
        : base(message)
    {
    }

    public ResourceNotFoundException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
