namespace Kestrix.Systems.Resources;

/// <summary>A framework system; the initialization sequence drives its set-up.</summary>
public sealed class ResourcesSystem : KestrixSystem<ResourcesSystem>
{
}
