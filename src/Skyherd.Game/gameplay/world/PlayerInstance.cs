using System.Collections;
using System.Numerics;
using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Events;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Tweening;

/// <summary>
/// The saucer: the point through which the world finds it, and the growth every body it takes brings: a stronger
/// magnet, a bigger saucer (with a short scale animation) and an announcement to the spawner and to listeners.
/// </summary>
public sealed class PlayerInstance : Singleton<PlayerInstance>
{
    /// <summary>Magnet force gained per unit of mass taken.</summary>
    public float forceMultiplier = 1f;

    /// <summary>Scale gained per unit of mass taken.</summary>
    public float scaleMultiplier = 0.01f;

    /// <summary>Seconds of the scale animation.</summary>
    public float scaleDuration = 1f;

    public float maxScale = 4f;

    public float maxForce = 1000f;

    /// <summary>Raised once for every object taken.</summary>
    public event Action? OnUnitRemoved;

    /// <summary>Designer-bound reactions, invoked once for every object taken, after <see cref="OnUnitRemoved"/>.</summary>
    public EventList OnMagnetUnit = new();

    [NonSerialized]
    public float currentScale = 1f;

    [NonSerialized]
    public PlayerMove? playerMove;

    public override void Initialize() => playerMove = GetComponent<PlayerMove>();

    /// <summary>Grows the saucer and its magnet by <paramref name="growAmount"/> (a mass), within the caps, and restarts the grow animation.</summary>
    public void GetStronger(float growAmount)
    {
        StopAllRoutines();
        Tweens.Kill(Transform);
        currentScale = Math.Clamp(currentScale + (scaleMultiplier * growAmount), 0f, maxScale);
        if (playerMove is not null)
        {
            playerMove.magnetForce = Math.Clamp(playerMove.magnetForce + (forceMultiplier * growAmount), 0f, maxForce);
        }

        StartRoutine(Grow());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var body = collision.Rigidbody;
        if (body is null)
        {
            return;
        }

        GetStronger(body.mass);
        OnUnitRemoved?.Invoke();
        OnMagnetUnit.Invoke();
    }

    protected override void OnDestroyed() => Tweens.Kill(Transform);

    private IEnumerator Grow()
    {
        var sequence = Tweens.Sequence(Transform);
        sequence.Append(Tweens.Scale(Transform, new Vector3(currentScale), scaleDuration));
        yield return sequence.WaitForCompletion();
    }
}
