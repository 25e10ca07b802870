namespace Kestrix.Systems.Rewards;

/// <summary>An amount of one kind of reward. Made in code the amount is never negative; designer files are checked when read.</summary>
[Serializable]
public struct RewardStruct
{
    /// <summary>The kind of reward.</summary>
    public RewardType type;

    /// <summary>The amount to grant.</summary>
    public int value;

    /// <summary>A reward of <paramref name="value"/>, a negative amount taken as 0.</summary>
    public RewardStruct(RewardType type, int value)
    {
        this.type = type;
        this.value = Math.Clamp(value, 0, int.MaxValue);
    }
}
