namespace Kestrix.Systems.Progress;

/// <summary>The threshold of one progress level, at its index in <see cref="ProgressSettings.levelSettings"/>.</summary>
[Serializable]
public sealed class ProgressLevelSetting
{
    /// <summary>The experience needed to leave the level at this index (to go from level i to level i + 1).</summary>
    public int XpRequired;
}
