namespace Kestrix.Systems.GlobalEvents;

/// <summary>A framework system; the initialization sequence drives its set-up.</summary>
public sealed class GlobalEventsSystem : KestrixSystem<GlobalEventsSystem>
{
}
