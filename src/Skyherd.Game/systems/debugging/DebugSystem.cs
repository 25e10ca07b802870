namespace Kestrix.Systems.Debugging;

/// <summary>The framework's logging channel and the first system the boot initialises.</summary>
public sealed class DebugSystem : KestrixSystem<DebugSystem>
{
    public const string prefixString = "DEBUG : ";
}
