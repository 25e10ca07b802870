using Utilities;

namespace Kestrix.Systems.Progress;

/// <summary>The player's progress level, kept under "Resource_ProgressLevel".</summary>
public sealed class ProgressLevel : PrefsResource
{
    public override string PrefsKey => "Resource_ProgressLevel";

    public override int DefaultValue => 0;
}
