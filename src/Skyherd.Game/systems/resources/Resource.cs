namespace Kestrix.Systems.Resources;

/// <summary>
/// One kind of persistent whole-number counter (coins, experience, progress level). The program holds exactly one
/// object of every concrete resource class; <see cref="ResourcesSystem"/> creates them at boot and serves them.
/// </summary>
public abstract class Resource
{
    /// <summary>
    /// Called with the new count after every assignment of it, synchronously, in the order the callbacks were
    /// added. A callback added twice runs twice; removing one takes out its last occurrence only, and a callback
    /// made afresh for the same method and object removes it too. A callback that throws stops the rest of that
    /// assignment's callbacks, and the exception reaches the caller of the operation.
    /// </summary>
    public event Action<int>? OnResourceCountChanged;

    /// <summary>Loads the count from storage.</summary>
    public abstract void GetSavedValue();

    /// <summary>The count.</summary>
    public abstract int GetCurrentValue();

    /// <summary>Adds a non-negative amount.</summary>
    public abstract void Add(int count);

    /// <summary>Takes a non-negative amount away.</summary>
    public abstract void Take(int count);

    /// <summary>Sets the count.</summary>
    public abstract void Set(int count);

    /// <summary>Sets the count to 0.</summary>
    public void Clear() => Set(0);

    /// <summary>Calls <see cref="OnResourceCountChanged"/> with <paramref name="count"/>; nothing when it is empty.</summary>
    protected void NotifyResourceCountChanged(int count) => OnResourceCountChanged?.Invoke(count);
}
