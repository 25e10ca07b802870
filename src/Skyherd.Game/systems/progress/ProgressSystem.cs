namespace Kestrix.Systems.Progress;

/// <summary>A framework system; the initialization sequence drives its set-up.</summary>
public sealed class ProgressSystem : KestrixSystem<ProgressSystem>
{
}
