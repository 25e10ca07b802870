using System.Collections;
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Routines;

/// <summary>
/// What becomes of a fallen unit: it lies where it fell for <see cref="delay"/> seconds, then sinks into the ground
/// over <see cref="sinkDuration"/> seconds and is removed. Bound by designers to a unit's death effect list.
/// </summary>
public sealed class UnitRemains : Component
{
    private readonly WaitSeconds _wait = new(0f);

    /// <summary>Seconds the body lies before it sinks.</summary>
    public float delay = 4f;

    /// <summary>Seconds it takes to sink.</summary>
    public float sinkDuration = 1.5f;

    /// <summary>How deep it sinks before it is removed.</summary>
    public float depth = 1.2f;

    /// <summary>Starts the wait, the sinking and the removal.</summary>
    public void Sink() => StartRoutine(Sinking());

    private IEnumerator Sinking()
    {
        _wait.Seconds = delay;
        yield return _wait;

        // The body no longer stands on anything: it is moved by hand from here on.
        if (GetComponent<Skyherd.Engine.Physics.Rigidbody>() is { } body)
        {
            body.isKinematic = true;
        }

        var start = Transform.Position;
        var down = -MathEx.SafeNormalize(start);
        for (var t = 0f; t < sinkDuration; t += Time.DeltaTime)
        {
            Transform.Position = start + (down * (depth * (t / sinkDuration)));
            yield return null;
        }

        Destroy(SceneObject);
    }
}
