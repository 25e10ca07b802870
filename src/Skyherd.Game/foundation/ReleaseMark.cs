using Skyherd.Engine;

namespace Kestrix.Miscellaneous;

/// <summary>Marks a scene object meant for the release build. It has no behaviour of its own.</summary>
[ExecutionOrder(-100000)]
public sealed class ReleaseMark : Component
{
}
