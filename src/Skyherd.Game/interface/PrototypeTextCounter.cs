using System.Collections;
using System.Globalization;
using System.Text;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Tweening;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// Shows the count of one resource in the label of its object as prefix + number + suffix and keeps it current.
/// The first value is shown at once, later changes run the number from the old value to the new one; a change
/// while the object is hidden is skipped, and showing the object again jumps to the current count.
/// </summary>
public sealed class PrototypeTextCounter : Component
{
    /// <summary>Тип ресурса, на изменение которого необходимо подписаться</summary>
    public TypeReference<Resource> resourceType = TypeReference<Resource>.Of<Resource>();

    /// <summary>Необходимо ли анимировать изменение количества ресурса</summary>
    public bool animateTextChanges = true;

    /// <summary>Длительность анимации изменения количества ресурса</summary>
    public float durationAnimate = 0.25f;

    /// <summary>Префикс счетчика</summary>
    public string prefix = string.Empty;

    /// <summary>Суффикс счетчика</summary>
    public string suffix = string.Empty;

    [NonSerialized]
    public bool isSubscribed;

    [NonSerialized]
    public int currentCount;

    [NonSerialized]
    public bool isFirstTextChange = true;

    private readonly StringBuilder stringBuilder = new();

    /// <summary>The label of the same object, looked up on every use.</summary>
    public Label? TextLabel => GetComponent<Label>();

    /// <summary>The resource's change callback: shows <paramref name="count"/>.</summary>
    public void UpdateText(int count)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (animateTextChanges && !isFirstTextChange)
        {
            Tweens.To(this, () => currentCount, v => currentCount = (int)MathF.Round(v), count, durationAnimate);
            StartRoutine(AnimateText(count));
            return;
        }

        if (animateTextChanges)
        {
            isFirstTextChange = false;
        }

        currentCount = count;
        ShowCount(count);
    }

    protected override void OnFirstFrame()
    {
        var resources = ResourcesSystem.Instance!;
        resources.SubscribeResourceChange(resourceType, UpdateText);
        isSubscribed = true;
        UpdateText(resources.GetResourceCount(resourceType));
    }

    protected override void OnEnable()
    {
        if (!isSubscribed)
        {
            return;
        }

        var animate = animateTextChanges;
        animateTextChanges = false;
        UpdateText(ResourcesSystem.Instance!.GetResourceCount(resourceType));
        animateTextChanges = animate;
    }

    protected override void OnDestroyed()
    {
        if (isSubscribed)
        {
            ResourcesSystem.Instance?.UnsubscribeResourceChange(resourceType, UpdateText);
        }
    }

    private IEnumerator AnimateText(int targetCount)
    {
        while (Enabled)
        {
            ShowCount(currentCount);
            if (currentCount == targetCount)
            {
                yield break;
            }

            yield return null;
        }
    }

    private void ShowCount(int count)
    {
        stringBuilder.Clear();
        stringBuilder.Append(prefix).Append(CultureInfo.InvariantCulture, $"{count}").Append(suffix);
        var label = TextLabel;
        if (label is not null)
        {
            label.Text = stringBuilder.ToString();
        }
    }
}
