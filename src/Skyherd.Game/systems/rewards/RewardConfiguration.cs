using Skyherd.Engine.Assets;

namespace Kestrix.Systems.Rewards;

/// <summary>A list of rewards to grant together, made by designers ("Settings/Reward Configuration"). A negative amount is refused when the file is read.</summary>
public sealed class RewardConfiguration : Asset, IContentChecked
{
    /// <summary>The rewards to grant.</summary>
    public List<RewardStruct> rewardStructures = [];

    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        for (var i = 0; i < rewardStructures.Count; i++)
        {
            var amount = rewardStructures[i].value;
            if (amount < 0)
            {
                throw context.FieldError($"rewardStructures[{i}].value", $"{amount} is negative: a reward grants 0 or more");
            }
        }
    }
}
