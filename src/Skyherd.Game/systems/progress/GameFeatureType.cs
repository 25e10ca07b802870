namespace Kestrix.Systems.Progress;

/// <summary>
/// The game features that progress unlocks. <see cref="None"/> is 0; every other member's value is
/// <see cref="Kestrix.Miscellaneous.NameHash.Of"/> of the <see cref="GameFeatureSetting.Name"/> it selects, and a
/// new member must follow that rule.
/// </summary>
public enum GameFeatureType
{
    None = 0,

    /// <summary>The saucer's golden hull.</summary>
    GoldenSaucer = 1678291512,
}
