using System.Collections;
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Routines;

/// <summary>
/// Everything that stands or walks on the planet and may be pulled up by the saucer's beam: placed at a random
/// point of the surface on creation, wandering (or following a target) held to the surface by a radial pull,
/// drawn under the saucer and lifted while in the beam, and gone when it touches the saucer.
/// </summary>
public sealed class GroundMovedObject : Component
{
    private const string MagnetTag = "Magnet";
    private const string PlayerTag = "Player";
    private static readonly List<GroundMovedObject> LiveObjects = [];
    private static readonly int WalkTrigger = Animator.ParameterId("walk");
    private static readonly int IdleTrigger = Animator.ParameterId("idle");

    [NonSerialized]
    public Rope? ropeConnected;

    /// <summary>Receives the "walk" and "idle" triggers; may be absent.</summary>
    public Animator? animator;

    /// <summary>Walking speed factor: the object walks <c>moveSpeed × step time</c> units per second.</summary>
    public int moveSpeed = 2;

    /// <summary>Tumbling speed in the beam, degrees per physics step per unit of <see cref="magnetRotation"/>.</summary>
    public int rotationSpeed = 10;

    /// <summary>At or below this distance from its walk point the object stands.</summary>
    public int minTargetDistance = 1;

    /// <summary>Seconds between two choices of a new walk point.</summary>
    public FloatRange walkDelay = new(1f, 3f);

    /// <summary>Distance of a new walk point.</summary>
    public FloatRange walkDistance = new(2f, 5f);

    /// <summary>Place the object on the surface, then remove this component.</summary>
    public bool destroyOnStart;

    /// <summary>Whether the beam can take this object at all.</summary>
    public bool canMagnet;

    /// <summary>
    /// Starts at a random place on the planet (as the spawner's copies do). Off, the object starts where it was
    /// placed, moved onto the surface straight below or above (a placement at the centre still goes at random).
    /// </summary>
    public bool placeAtRandom = true;

    /// <summary>
    /// Walks on its own when the beam does not hold it (wanders, or follows its target). Off for a unit whose AI
    /// moves its body: the object then keeps the velocity along the ground its AI gave it, and is only held to
    /// the surface, stood upright and pulled by the beam.
    /// </summary>
    public bool wanders = true;

    [NonSerialized]
    public bool isTriggeredBeam;

    [NonSerialized]
    public Vector3 targetPosition;

    [NonSerialized]
    public Vector3 magnetRotation;

    [NonSerialized]
    public Transform? target;

    [NonSerialized]
    public Rigidbody? rigid;

    [NonSerialized]
    public PlayerMove? player;

    public Rope? RopeConnected
    {
        get => ropeConnected;
        set => ropeConnected = value;
    }

    /// <summary>Pulled by the beam now: inside its volume, the beam on, and takeable.</summary>
    public bool IsMagneting => isTriggeredBeam && player is not null && player.MagnetForce > 0f && canMagnet;

    public float targetDistance => Vector3.Distance(Transform.Position, targetPosition);

    public Vector3 PlanetUp => MathEx.SafeNormalize(Transform.Position);

    public Transform? Target => target;

    /// <summary>
    /// Every live object of this kind, in the order it went live: the farmers' reach and rope state go through it
    /// every physics step instead of searching the scenes. The list is the game's; do not change it.
    /// </summary>
    public static IReadOnlyList<GroundMovedObject> Live => LiveObjects;

    static GroundMovedObject() => GameEngine.RegisterStaticReset(LiveObjects.Clear);

    /// <summary>Follows a live target from the next physics step on; an absent or destroyed one restarts wandering.</summary>
    public void SetTarget(Transform? newTarget)
    {
        if (EngineObject.Exists(newTarget))
        {
            StopAllRoutines();
            target = newTarget;
            return;
        }

        StartRoutine(Walk());
    }

    /// <summary>Attaches a rope, unless one is attached already.</summary>
    public void SetRope(Rope rope)
    {
        if (!EngineObject.Exists(ropeConnected))
        {
            ropeConnected = rope;
        }
    }

    /// <summary>Turns the object upright: its up axis along the planet up, keeping the heading as far as the tilt allows.</summary>
    public void RotateZ()
        => Transform.Rotation = MathEx.Normalize(MathEx.FromToRotation(Transform.Up, PlanetUp) * Transform.Rotation);

    protected override void OnCreate()
    {
        var placed = Transform.Position;
        Transform.Position = (placeAtRandom || placed == Vector3.Zero ? GameRandom.OnUnitSphere : Vector3.Normalize(placed)) * (Planet.Instance!.Radius * 0.5f);
        RotateZ();
        if (destroyOnStart)
        {
            Destroy(this);
        }

        rigid = GetComponent<Rigidbody>();
        player = PlayerInstance.Instance?.GetComponent<PlayerMove>();
        targetPosition = Transform.Position;
        StartRoutine(Walk());
        if (canMagnet)
        {
            magnetRotation = GameRandom.OnUnitSphere;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (rigid is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var up = PlanetUp;
        var radial = Vector3.Dot(rigid.Velocity, up);
        if (IsMagneting)
        {
            animator?.SetTrigger(WalkTrigger);
            Transform.Rotate(magnetRotation * rotationSpeed, Space.Self);
            var saucer = player!.Transform;
            var toSaucer = saucer.Position - Transform.Position;
            var right = saucer.Right;
            var forward = saucer.Forward;
            rigid.Velocity = (up * radial) + (right * Vector3.Dot(toSaucer, right)) + (forward * Vector3.Dot(toSaucer, forward));
            rigid.AddExplosionForce(-(player.MagnetForce * dt), saucer.Position, 10f, 0f, ForceMode.Force);
            return;
        }

        if (EngineObject.Exists(target))
        {
            targetPosition = target.Position - up;
        }

        Vector3 tangential;
        if (!wanders)
        {
            RotateZ();
            tangential = rigid.Velocity - (up * radial);
        }
        else if (targetDistance > minTargetDistance)
        {
            animator?.SetTrigger(WalkTrigger);
            Transform.LookAt(targetPosition, Transform.Up);
            RotateZ();
            tangential = Transform.Forward * (moveSpeed * dt);
        }
        else
        {
            animator?.SetTrigger(IdleTrigger);
            RotateZ();
            tangential = Vector3.Zero;
        }

        rigid.Velocity = tangential + (up * radial);
        rigid.AddForce(up * (Physics.Gravity.Y * dt), ForceMode.Acceleration);
    }

    protected override void OnEnable() => LiveObjects.Add(this);

    protected override void OnDisable() => LiveObjects.Remove(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (canMagnet && other.CompareTag(MagnetTag))
        {
            isTriggeredBeam = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!canMagnet || !other.CompareTag(MagnetTag))
        {
            return;
        }

        isTriggeredBeam = false;
        if (rigid is not null)
        {
            rigid.Velocity = Vector3.Zero;
        }

        if (EngineObject.Exists(ropeConnected))
        {
            ropeConnected.Deactivate();
        }

        ropeConnected = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (canMagnet && collision.SceneObject.CompareTag(PlayerTag))
        {
            Destroy(SceneObject);
        }
    }

    private readonly WaitSeconds _walkWait = new(0f);

    private IEnumerator Walk()
    {
        while (true)
        {
            _walkWait.Seconds = walkDelay.Random();
            yield return _walkWait;
            if (!isTriggeredBeam)
            {
                var c = GameRandom.InsideUnitCircle;
                if (c != Vector2.Zero)
                {
                    c = Vector2.Normalize(c);
                }

                var r = walkDistance.Random();
                targetPosition = Transform.Position + (Transform.Right * (c.X * r)) + (Transform.Forward * (c.Y * r));
            }
        }
    }
}
