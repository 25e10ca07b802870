using Utilities;

/// <summary>The player's coins, kept under "Resource_Coins".</summary>
public sealed class Coins : PrefsResource
{
    public override string PrefsKey => "Resource_Coins";

    public override int DefaultValue => 0;
}
