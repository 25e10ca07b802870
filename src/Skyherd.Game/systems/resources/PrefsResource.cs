using Kestrix.Systems.Debugging;
using Kestrix.Systems.Resources;
using Skyherd.Engine.Storage;

namespace Utilities;

/// <summary>
/// A resource whose count lives as an integer in the stored preferences under <see cref="PrefsKey"/>. The count
/// is never negative: an assignment of a negative value is dropped. Every accepted assignment is stored and then
/// announced to <see cref="Resource.OnResourceCountChanged"/>.
/// </summary>
public abstract class PrefsResource : Resource
{
    private int _currentValue;

    /// <summary>The stored-preference key of the count.</summary>
    public abstract string PrefsKey { get; }

    /// <summary>The count used when the key is absent.</summary>
    public abstract int DefaultValue { get; }

    /// <summary>
    /// The count. Its setter is the one place the count changes: a negative value is dropped without a message;
    /// any other value becomes the count, is stored under <see cref="PrefsKey"/> and is then handed to the
    /// callbacks (also when it equals the old count).
    /// </summary>
    public int CurrentValue
    {
        get => _currentValue;
        protected set
        {
            if (value < 0)
            {
                return;
            }

            _currentValue = value;

            // Stored before the callbacks run: a callback that throws must not leave the new count unsaved. The
            // store writes itself at the end of the frame.
            Prefs.SetInt(PrefsKey, value);
            NotifyResourceCountChanged(value);
        }
    }

    /// <summary>
    /// Reads the stored count (<see cref="DefaultValue"/> when the key is absent) and assigns it, which stores it
    /// back: after a first start every key exists. A stored negative value is dropped: the count stays as it was
    /// and nothing is written for it.
    /// </summary>
    public override void GetSavedValue() => CurrentValue = Prefs.GetInt(PrefsKey, DefaultValue);

    public override int GetCurrentValue() => _currentValue;

    /// <summary>
    /// Adds <paramref name="count"/> in 32-bit wrap-around arithmetic: a sum past <see cref="int.MaxValue"/> wraps
    /// below zero and is dropped, leaving the count. A negative amount is refused with an error line.
    /// </summary>
    public override void Add(int count)
    {
        if (count < 0)
        {
            DebugSystem.LogError("[ResourceSystem] [" + PrefsKey + "] - Была попытка передать в метод Add отрицательное значение, используйте метод Take для уменьшения ресурса.");
            return;
        }

        CurrentValue = unchecked(_currentValue + count);
    }

    /// <summary>
    /// Takes <paramref name="count"/> away, then assigns the resulting count once more, so the callbacks hear a
    /// take that fits twice (both times with the new count) and a take of more than is held once (with the
    /// unchanged count, the first assignment being negative and dropped). A negative amount is refused with an
    /// error line.
    /// </summary>
    public override void Take(int count)
    {
        if (count < 0)
        {
            DebugSystem.LogError("[ResourceSystem] [" + PrefsKey + "] - Была попытка передать в метод Take отрицательное значение, используйте метод Add для добавления ресурса.");
            return;
        }

        CurrentValue = _currentValue - count;
        CurrentValue = _currentValue;
    }

    /// <summary>Sets the count; a negative <paramref name="count"/> sets 0.</summary>
    public override void Set(int count) => CurrentValue = Math.Max(count, 0);
}
