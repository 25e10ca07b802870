using System.Collections;
using System.Numerics;
using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Events;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Routines;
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

    // Takes come several times a second in a crowd: the grow routine, its body and its one-tween sequence are made
    // on the first take and restarted on every later one, so a take allocates nothing.
    private GrowBody? _growBody;
    private Routine? _growRoutine;
    private Sequence? _growSequence;
    private TransformTween? _growTween;
    private float _growDuration;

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

        _growBody ??= new GrowBody(this);
        _growBody.Reset();
        if (_growRoutine is null)
        {
            _growRoutine = StartRoutine(_growBody);
        }
        else
        {
            _growRoutine.Restart(_growBody);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A saucer whose play has ended takes nothing more, even from contacts of the step that ended it.
        var body = collision.Rigidbody;
        if (body is null || playerMove is { IsHalted: true })
        {
            return;
        }

        GetStronger(body.mass);
        OnUnitRemoved?.Invoke();
        OnMagnetUnit.Invoke();
    }

    protected override void OnDestroyed() => Tweens.Kill(Transform);

    /// <summary>
    /// Starts the scale animation towards the current target (one tween in a sequence) and returns the wait for its
    /// completion. Later takes restart the same sequence from the present scale.
    /// </summary>
    private RoutineWait StartGrowAnimation()
    {
        var target = new Vector3(currentScale);

        // A designer who changes the duration in play gets a new animation of that length.
        if (_growSequence is null || _growTween is null || _growDuration != scaleDuration)
        {
            _growSequence?.Kill();
            _growDuration = scaleDuration;
            _growSequence = Tweens.Sequence(Transform);
            _growTween = Tweens.Scale(Transform, target, scaleDuration);
            _growSequence.Append(_growTween);
        }
        else
        {
            _growTween.SetEnd(target);
            _growSequence.Restart();
        }

        return _growSequence.WaitForCompletion();
    }

    /// <summary>The grow routine's body: start the animation, wait until it completes, end. Reusable after <see cref="Reset"/>.</summary>
    private sealed class GrowBody(PlayerInstance owner) : IEnumerator
    {
        private int _state;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_state++ == 0)
            {
                Current = owner.StartGrowAnimation();
                return true;
            }

            Current = null;
            return false;
        }

        public void Reset()
        {
            _state = 0;
            Current = null;
        }
    }
}
