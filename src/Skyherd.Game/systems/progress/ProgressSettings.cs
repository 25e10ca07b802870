using Kestrix.Miscellaneous;
using Kestrix.Systems.Debugging;
using Skyherd.Engine.Assets;

namespace Kestrix.Systems.Progress;

/// <summary>
/// How progress works: whether experience is used at all, whether it opens levels, whether each level-up pays its
/// threshold out of the experience, the thresholds per level and the features that unlock. A threshold below zero
/// or an empty entry in either list is refused when the file is read.
/// </summary>
public sealed class ProgressSettings : KestrixSystemSettings<ProgressSettings>, IContentChecked
{
    /// <summary>Experience is in use; when false every experience operation writes an error line, then runs.</summary>
    public bool UseXP;

    /// <summary>Every change of the experience runs the level check.</summary>
    public bool OpenLevelsWithXP;

    /// <summary>Each level-up of the level check takes that level's threshold off the experience.</summary>
    public bool ClearXPAfterEachLevel;

    /// <summary>The thresholds, indexed by the current progress level.</summary>
    public List<ProgressLevelSetting> levelSettings = [];

    /// <summary>The unlockable features.</summary>
    public List<GameFeatureSetting> featureSettings = [];

    /// <inheritdoc />
    public override bool ValidateAll
        => valueChanged
            && ValidateStringsBase(featureSettings, static f => f?.Name)
            && ValidateDuplicateBase(featureSettings, static f => f?.Name);

    /// <summary>
    /// The first feature whose name hashes to <paramref name="type"/> (a feature without a name matches nothing);
    /// otherwise an error line and null.
    /// </summary>
    public GameFeatureSetting? GetFeatureSetting(GameFeatureType type)
    {
        foreach (var feature in featureSettings)
        {
            if (feature?.Name is { } name && NameHash.Of(name) == (int)type)
            {
                return feature;
            }
        }

        DebugSystem.LogError($"ProgressSettings - Не найдена фича типа {type}!");
        return null;
    }

    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        for (var i = 0; i < levelSettings.Count; i++)
        {
            if (levelSettings[i] is not { } level)
            {
                throw context.FieldError($"levelSettings[{i}]", "a level's threshold is missing");
            }

            if (level.XpRequired < 0)
            {
                throw context.FieldError($"levelSettings[{i}].XpRequired", $"{level.XpRequired} is negative: a threshold is 0 or more");
            }
        }

        for (var i = 0; i < featureSettings.Count; i++)
        {
            if (featureSettings[i] is null)
            {
                throw context.FieldError($"featureSettings[{i}]", "a feature is missing");
            }
        }
    }
}
