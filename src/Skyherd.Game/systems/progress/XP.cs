using Utilities;

namespace Kestrix.Systems.Progress;

/// <summary>The player's experience points, kept under "Resource_XP".</summary>
public sealed class XP : PrefsResource
{
    public override string PrefsKey => "Resource_XP";

    public override int DefaultValue => 0;
}
