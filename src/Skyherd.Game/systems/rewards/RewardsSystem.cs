namespace Kestrix.Systems.Rewards;

/// <summary>A framework system; the initialization sequence drives its set-up.</summary>
public sealed class RewardsSystem : KestrixSystem<RewardsSystem>
{
}
