namespace Kestrix.Systems.Rewards;

/// <summary>
/// The kinds of reward. <see cref="None"/> is 0; every other member's value is
/// <see cref="Kestrix.Miscellaneous.NameHash.Of"/> of the name of the <see cref="RewardElement"/> it selects, and a
/// new member must follow that rule.
/// </summary>
public enum RewardType
{
    None = 0,
    Coins = 1554778960,
}
