namespace Skyherd.Engine.Physics;

/// <summary>A layer that meets only the layers listed (and ignores every other one), by name.</summary>
[Serializable]
public sealed class LayerContacts
{
    public string layer = string.Empty;

    public string[] contacts = [];
}
