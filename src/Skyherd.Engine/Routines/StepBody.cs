using System.Collections;

namespace Skyherd.Engine.Routines;

/// <summary>
/// A routine body made of one step method, for routines that run again and again without allocating: each time the
/// routine resumes it calls <paramref name="step"/>, which does its work and returns what to wait for before the
/// next call (as a routine would yield it: null for the next frame, a <see cref="RoutineWait"/>...), or
/// <see cref="Done"/> to end. The owner keeps its progress in fields, resets them before it starts the body again,
/// and restarts its one <see cref="Routine"/> handle with it (<see cref="Component.RunAgain"/>).
/// </summary>
public sealed class StepBody(Func<object?> step) : IEnumerator
{
    /// <summary>Returned by a step to end the routine.</summary>
    public static readonly object Done = new();

    private readonly Func<object?> _step = step ?? throw new ArgumentNullException(nameof(step));

    /// <inheritdoc />
    public object? Current { get; private set; }

    /// <inheritdoc />
    public bool MoveNext()
    {
        var next = _step();
        if (ReferenceEquals(next, Done))
        {
            Current = null;
            return false;
        }

        Current = next;
        return true;
    }

    /// <inheritdoc />
    public void Reset() => Current = null;
}
