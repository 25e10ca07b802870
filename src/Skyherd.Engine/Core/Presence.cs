using System.Diagnostics.CodeAnalysis;

namespace Skyherd.Engine;

/// <summary>The presence test: a reference that is null or destroyed counts as none.</summary>
public static class Presence
{
    /// <summary>True when the object is set and has not been destroyed.</summary>
    public static bool IsPresent([NotNullWhen(true)] this EngineObject? value) => value is not null && !value.IsDestroyed;
}
