using System.Collections;
using Kestrix.Systems.Debugging;
using Kestrix.Systems.Resources;
using Skyherd.Engine.Routines;

namespace Kestrix.Systems.Rewards;

/// <summary>
/// Grants rewards: a list of (reward type, amount) pairs becomes resource additions, all made at once before
/// anything is shown; then an optional visualisation plays to its end and the completion callback runs. The
/// routine starts inside the call and runs up to its first wait, so when <see cref="GiveReward(List{RewardStruct}, Action?, IRewardVisualization?)"/>
/// returns the additions are made, and without a visualisation the callback has run. A list with a pair whose
/// reward type has no element, or whose resource does not exist, adds nothing at all. Main thread only. Designers
/// add it once, on the framework systems' object ("Kestrix/Rewards System").
/// </summary>
public sealed class RewardsSystem : KestrixSystem<RewardsSystem>
{
    private const string EmptyListMessage = "[RewardsSystem] - The reward structure does not contain any elements.";
    private const string SuccessMessage = "[RewardsSystem] - The reward was successfully awarded.";

    /// <summary>Grants <paramref name="rewards"/> (see the class); returns the routine doing it.</summary>
    public Routine GiveReward(List<RewardStruct> rewards, Action? onComplete = null, IRewardVisualization? visualization = null)
        => StartRoutine(GiveRewardSequence(rewards, onComplete, visualization));

    /// <summary>Grants one reward.</summary>
    public Routine GiveReward(RewardStruct rewardStruct, Action? onComplete = null, IRewardVisualization? visualization = null)
        => StartRoutine(GiveRewardSequence([rewardStruct], onComplete, visualization));

    /// <summary>Grants the configuration's own list (not a copy).</summary>
    public Routine GiveReward(RewardConfiguration rewardConfiguration, Action? onComplete = null, IRewardVisualization? visualization = null)
    {
        ArgumentNullException.ThrowIfNull(rewardConfiguration);
        return StartRoutine(GiveRewardSequence(rewardConfiguration.rewardStructures, onComplete, visualization));
    }

    /// <summary>
    /// The give-reward routine: an empty list writes an error line and grants nothing; otherwise the additions,
    /// the visualisation to its end, <paramref name="onComplete"/>, the success line (with the framework messages
    /// on), and one frame's wait. When the additions fail nothing is added and the routine ends there.
    /// </summary>
    public IEnumerator GiveRewardSequence(List<RewardStruct>? rewards, Action? onComplete = null, IRewardVisualization? visualization = null)
    {
        if (rewards is null || rewards.Count == 0)
        {
            DebugSystem.LogError(EmptyListMessage);
            yield return null;
            yield break;
        }

        if (!AddResources(rewards))
        {
            yield break;
        }

        if (visualization is not null)
        {
            yield return StartRoutine(visualization.Invoke());
        }

        onComplete?.Invoke();
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log(SuccessMessage, false);
        }

        yield return null;
    }

    /// <summary>
    /// Adds every pair's amount to its resource, in list order, each addition notifying that resource's
    /// subscribers at once. Every pair is looked up first: when one has no reward element (its error line is
    /// written) nothing is added and the result is false; when one names a resource that does not exist, the
    /// resources system's error line is written and <see cref="ResourceNotFoundException"/> is thrown, again
    /// before anything is added.
    /// </summary>
    public bool AddResources(List<RewardStruct> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var settings = RewardsSystemSettings.Required;
        var resources = ResourcesSystem.Instance
            ?? throw new InvalidOperationException("RewardsSystem - the ResourcesSystem that rewards add to is not running.");
        var values = new List<ResourceValue>(rewards.Count);
        foreach (var reward in rewards)
        {
            if (settings.GetResourceType(reward.type) is not { } resourceType)
            {
                return false;
            }

            // Throws (after its error line) for a resource that does not exist, before any addition is made.
            resources.GetResourceCount(resourceType);
            values.Add(new ResourceValue { resourceType = resourceType, value = reward.value });
        }

        foreach (var value in values)
        {
            resources.AddResource(value);
        }

        return true;
    }
}
