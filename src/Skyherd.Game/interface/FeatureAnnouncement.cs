using Kestrix.Systems.Progress;

/// <summary>What the win screen says when a feature has just been unlocked.</summary>
[Serializable]
public sealed class FeatureAnnouncement
{
    /// <summary>The feature.</summary>
    public GameFeatureType feature;

    /// <summary>The text shown, "New: golden saucer!".</summary>
    public string text = string.Empty;
}
