namespace Skyherd.Engine;

/// <summary>
/// Scratch lists for engine work that runs again and again (activation, destruction, copies): rented, filled,
/// returned empty, so that steady frames allocate none. Per thread; a nested use (a step that activates another
/// object) rents a list of its own.
/// </summary>
internal static class ListPool<T>
{
    // Enough for the nesting seen in practice; more are made and dropped.
    private const int MaxKept = 16;

    [ThreadStatic]
    private static Stack<List<T>>? _free;

    public static List<T> Rent() => _free is { Count: > 0 } free ? free.Pop() : [];

    /// <summary>Empties <paramref name="list"/> and keeps it for the next <see cref="Rent"/>.</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        var free = _free ??= new Stack<List<T>>();
        if (free.Count < MaxKept)
        {
            free.Push(list);
        }
    }
}
