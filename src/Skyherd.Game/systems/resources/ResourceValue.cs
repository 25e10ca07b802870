using Skyherd.Engine.Assets;

namespace Kestrix.Systems.Resources;

/// <summary>An amount of one kind of resource, set by designers inside settings assets and components.</summary>
[Serializable]
public sealed class ResourceValue
{
    /// <summary>
    /// The kind of resource. Left at its default, <see cref="Resource"/> itself, it matches no resource object.
    /// </summary>
    public TypeReference<Resource> resourceType = TypeReference<Resource>.Of<Resource>();

    /// <summary>The amount.</summary>
    public int value;
}
