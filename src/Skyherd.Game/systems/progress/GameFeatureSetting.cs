namespace Kestrix.Systems.Progress;

/// <summary>A feature that unlocks from a progress level on.</summary>
[Serializable]
public sealed class GameFeatureSetting
{
    /// <summary>The feature's name; its <see cref="GameFeatureType"/> member is valued by the name's hash.</summary>
    public string Name = string.Empty;

    /// <summary>For designers only.</summary>
    public string Description = string.Empty;

    /// <summary>The progress level from which the feature is unlocked.</summary>
    public int ProgressLevelRequired;
}
