using Skyherd.Engine;

namespace Kestrix.Miscellaneous;

/// <summary>
/// Holds the record of a run forwarded through the initialization scene: whether a forwarding is under way and
/// the scene to return to. Nothing forwards yet, so the record reads as "not forwarding".
/// </summary>
[ExecutionOrder(-150000)]
public sealed class PlayModeController : Component
{
    /// <summary>Whether, after the initialization, the game goes straight back to this scene.</summary>
    public bool GetBackHere;

    static PlayModeController() => GameEngine.RegisterStaticReset(FinalizeForwarding);

    /// <summary>True while a run is being forwarded through the initialization scene.</summary>
    public static bool IsForwardingToInitialization { get; private set; }

    /// <summary>The scene to return to after the initialization, or null.</summary>
    public static string? GetBackToSceneName { get; private set; }

    /// <summary>Clears the record once the start point has taken the scene name over.</summary>
    public static void FinalizeForwarding()
    {
        IsForwardingToInitialization = false;
        GetBackToSceneName = null;
    }
}
