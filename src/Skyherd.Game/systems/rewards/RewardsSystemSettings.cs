using Kestrix.Miscellaneous;
using Kestrix.Systems;
using Kestrix.Systems.Debugging;
using Kestrix.Systems.Resources;
using Kestrix.Systems.Rewards;
using Skyherd.Engine.Assets;

/// <summary>The kinds of reward the rewards system can grant. An empty entry is refused when the file is read.</summary>
public sealed class RewardsSystemSettings : KestrixSystemSettings<RewardsSystemSettings>, IContentChecked
{
    /// <summary>The rewards.</summary>
    public List<RewardElement> rewards = [];

    /// <inheritdoc />
    public override bool ValidateAll
        => valueChanged
            && ValidateStringsBase(rewards, static r => r?.name)
            && ValidateDuplicateBase(rewards, static r => r?.name);

    /// <summary>The resource class of the first element whose name hashes to <paramref name="type"/>; else an error line and null.</summary>
    public TypeReference<Resource>? GetResourceType(RewardType type) => Find(type)?.resourceType;

    /// <summary>The icon of the first element whose name hashes to <paramref name="type"/>; else an error line and null.</summary>
    public string? GetSprite(RewardType type) => Find(type)?.sprite;

    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        for (var i = 0; i < rewards.Count; i++)
        {
            if (rewards[i] is null)
            {
                throw context.FieldError($"rewards[{i}]", "a reward element is missing");
            }
        }
    }

    private RewardElement? Find(RewardType type)
    {
        foreach (var element in rewards)
        {
            // An element without a name matches nothing.
            if (element?.name is { } elementName && NameHash.Of(elementName) == (int)type)
            {
                return element;
            }
        }

        DebugSystem.LogError($"[RewardsSystemSettings] - A Reward with the {type} type was not found");
        return null;
    }
}
