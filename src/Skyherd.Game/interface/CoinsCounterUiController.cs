using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.UI;

/// <summary>Keeps a progress indicator in step with the coins: the stored count at once at the start, every later count animated.</summary>
public sealed class CoinsCounterUiController : Component
{
    /// <summary>The indicator that shows the coins.</summary>
    public ProgressIndicator? progressor;

    private bool _subscribed;

    /// <summary>The coins' change callback.</summary>
    public void OnCoinsAmountChange(int amount) => progressor?.SetValue(amount);

    protected override void OnFirstFrame()
    {
        var resources = ResourcesSystem.Instance!;
        progressor?.SetValue(resources.GetResourceCount<Coins>(), instant: true);
        resources.SubscribeResourceChange<Coins>(OnCoinsAmountChange);
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
        {
            ResourcesSystem.Instance?.UnsubscribeResourceChange<Coins>(OnCoinsAmountChange);
        }
    }
}
