using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// Shows a count owned by someone else through the progress indicator of its object, which writes the value into
/// its text target. The owner hands over a count source and its callback variable; the counter adds its handler to
/// that variable and is fed through it from then on, until <see cref="Unsubscribe"/> or its destruction (after which
/// the handler ignores every value).
/// </summary>
public sealed class TextCounter : Component
{
    [NonSerialized]
    public ProgressIndicator? textProgressor;

    /// <summary>The count source given to <see cref="Initialize"/>.</summary>
    public Func<int>? GetCount;

    private Action<int>? _handler;

    /// <summary>Remembers the source, adds this counter's handler to <paramref name="updateAction"/> and shows the current count.</summary>
    public void Initialize(Func<int> countGetter, ref Action<int>? updateAction)
    {
        ArgumentNullException.ThrowIfNull(countGetter);
        GetCount = countGetter;
        _handler = value =>
        {
            if (EngineObject.Exists(this))
            {
                Refresh(value);
            }
        };
        updateAction += _handler;
        Refresh(GetCount());
    }

    /// <summary>Shows <paramref name="value"/>; the indicator animates to it by its own settings.</summary>
    public void Refresh(int value) => Indicator()?.SetValue(value);

    /// <summary>Shows <paramref name="value"/> at once.</summary>
    public void FirstRefresh(int value) => Indicator()?.SetValue(value, instant: true);

    /// <summary>Removes the handler that <see cref="Initialize"/> added from <paramref name="updateAction"/>.</summary>
    public void Unsubscribe(ref Action<int>? updateAction)
    {
        if (_handler is not null)
        {
            updateAction -= _handler;
        }
    }

    protected override void OnCreate() => textProgressor = GetComponent<ProgressIndicator>();

    private ProgressIndicator? Indicator()
    {
        if (!EngineObject.Exists(textProgressor))
        {
            textProgressor = GetComponent<ProgressIndicator>();
        }

        return textProgressor;
    }
}
