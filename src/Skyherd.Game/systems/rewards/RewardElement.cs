using Kestrix.Systems.Resources;
using Skyherd.Engine.Assets;

/// <summary>One kind of reward: the resource it adds to and its icon.</summary>
[Serializable]
public sealed class RewardElement
{
    /// <summary>The reward's name (English, no spaces or special characters); its reward type is valued by the name's hash.</summary>
    public string name = string.Empty;

    /// <summary>The resource this reward adds to. Left at <see cref="Resource"/> itself it matches no resource.</summary>
    public TypeReference<Resource> resourceType = TypeReference<Resource>.Of<Resource>();

    /// <summary>The reward's icon: a sprite of the content's Sprites folder, by name.</summary>
    public string sprite = string.Empty;
}
