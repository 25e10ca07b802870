using System.Collections;
using System.Numerics;
using Kestrix.Systems.Rewards;
using Skyherd.Engine;
using Skyherd.Engine.Tweening;
using Skyherd.Engine.UI;

/// <summary>
/// The reward's icon floating up and fading inside an interface parent: a 100 × 100 image that fades in over
/// 0.2 s while it rises by its own height over <see cref="duration"/>, then fades out over 0.2 s, so the whole
/// takes the longer of 0.2 s and <see cref="duration"/>, plus 0.2 s. At that moment the icon is switched off; it is
/// destroyed 0.1 s later. An icon destroyed before the end (its parent went with a scene load) ends the routine at
/// once, so whoever waits for it goes on.
/// </summary>
public sealed class DefaultVisualizationReward : IRewardVisualization
{
    private const float FadeSeconds = 0.2f;
    private const float DestroyDelaySeconds = 0.1f;
    private const float IconSize = 100f;

    /// <summary>The icon (null when the reward type has none).</summary>
    public string? sprite;

    /// <summary>The interface object the icon is made under.</summary>
    public Transform parent;

    /// <summary>Seconds the icon rises.</summary>
    public float duration;

    /// <summary>Where the icon starts: the screen point in pixels (origin top-left, y down) of its centre.</summary>
    public Vector3 startPosition;

    /// <summary>The icon's scale on all three axes.</summary>
    public float scale;

    /// <summary>The icon's object while it is shown.</summary>
    public SceneObject? imageObject;

    /// <summary>The icon's image while it is shown.</summary>
    public Image? image;

    /// <summary>A visualisation of <paramref name="rewardType"/>'s icon under <paramref name="parent"/>.</summary>
    public DefaultVisualizationReward(RewardType rewardType, Transform parent, float duration, Vector3 startPosition = default, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        sprite = RewardsSystemSettings.Required.GetSprite(rewardType);
        this.parent = parent;
        this.duration = duration;
        this.startPosition = startPosition;
        this.scale = scale;
    }

    /// <inheritdoc />
    public IEnumerator Invoke()
    {
        if (!EngineObject.Exists(parent.SceneObject))
        {
            yield break;
        }

        var icon = new SceneObject("Reward");
        icon.Transform.SetParent(parent, worldPositionStays: false);
        icon.Transform.LocalScale = new Vector3(scale);
        var rect = icon.AddComponent<RectTransform>();
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(IconSize, IconSize);

        // A layout group on the parent must not line the icon up with its other children.
        rect.ignoreLayout = true;
        rect.SetScreenPosition(new Vector2(startPosition.X, startPosition.Y));
        var picture = icon.AddComponent<Image>();
        picture.color = new UiColor(1f, 1f, 1f, 0f);
        picture.sprite = sprite ?? string.Empty;
        picture.raycastTarget = false;
        imageObject = icon;
        image = picture;

        // Canvas y grows downwards: up is a smaller y.
        var risen = rect.anchoredPosition.Y - rect.sizeDelta.Y;
        var sequence = Tweens.Sequence(icon)
            .Append(Tweens.To(picture, () => picture.color.a, a => picture.color.a = a, 1f, FadeSeconds))
            .Join(Tweens.To(rect, () => rect.anchoredPosition.Y, y => rect.anchoredPosition.Y = y, risen, duration))
            .Append(Tweens.To(picture, () => picture.color.a, a => picture.color.a = a, 0f, FadeSeconds))
            .OnComplete(() =>
            {
                // Switched off in the tween pass where the sequence ends, not a frame later when the routine resumes.
                icon.SetActive(false);
                Tweens.Sequence(icon).AppendInterval(DestroyDelaySeconds).AppendCallback(() => EngineObject.Destroy(icon));
            });

        // Resumes when the sequence completes, and also when it ended early because the icon was destroyed.
        yield return sequence.WaitForCompletion();
    }
}
