using System.Collections;
using System.Numerics;
using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Events;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Routines;

/// <summary>
/// A satellite turning about its own pivot (the planet's centre in the shipped templates, so its visual child
/// orbits): it wanders towards a new random orientation every few seconds, and while the saucer is inside its
/// detection volume it turns after the saucer and launches a rocket every <see cref="timerToLounch"/> seconds.
/// Its first orientation is a random one turned by the orientation it was placed with.
/// </summary>
public sealed class Sattelite : Component
{
    private const string PlayerTag = "Player";

    /// <summary>Seconds between two random re-aims while wandering.</summary>
    public FloatRange moveDelay = new(2f, 5f);

    /// <summary>Turning rate while wandering, degrees per second.</summary>
    public float findSpeed = 3f;

    /// <summary>Turning rate while following the saucer, degrees per second.</summary>
    public float targetSpeed = 5f;

    /// <summary>Seconds the saucer must stay detected before a rocket is launched.</summary>
    public float timerToLounch = 3f;

    /// <summary>The visible body; rockets start at its position.</summary>
    public Transform? satteliteVisual;

    /// <summary>The rocket template.</summary>
    public SceneObject? rocket;

    /// <summary>Designer-bound reactions to the saucer entering the detection volume.</summary>
    public EventList OnUfoDetected = new();

    /// <summary>Designer-bound reactions to every launch.</summary>
    public EventList OnRocketLounch = new();

    [NonSerialized]
    public float currentTimer;

    [NonSerialized]
    public bool findUfo;

    [NonSerialized]
    public Transform? ufo;

    /// <summary>The current wandering aim; all zero until the re-aim routine sets the first one.</summary>
    [NonSerialized]
    public Quaternion targetRotation;

    // Rockets come from a pool made with the satellite. A launch happens in the middle of play, where copying the
    // template (its meshes, its trail's point buffers) and later collecting the destroyed copy would show as a
    // hitch; a pooled rocket is switched on at the satellite and switched off again when it arrives.
    private ObjectsPool? _rockets;

    protected override void OnFirstFrame()
    {
        ufo = PlayerInstance.Instance?.Transform;
        if (rocket is not null)
        {
            _rockets = new ObjectsPool(rocket, 1, expandable: true, Transform.Parent, rocket.Name);
        }

        StartRoutine(ReAim());

        // The random first orientation is drawn relative to the placed one: placed unrotated it is the plain draw
        // (its visual always over the northern half, where the saucer starts); the shipped template is turned
        // 180 degrees about X, so a level opens with every satellite over the southern half, out of reach.
        Transform.Rotation = MathEx.Combine(MathEx.LookRotation(GameRandom.OnUnitSphere, Vector3.UnitY), Transform.Rotation);
    }

    protected override void OnPhysicsStep()
    {
        var dt = Time.DeltaTime;
        if (findUfo)
        {
            if (EngineObject.Exists(ufo))
            {
                Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, ufo.Rotation, targetSpeed * dt);
            }

            currentTimer += dt;
            if (currentTimer >= timerToLounch)
            {
                Launch();
                currentTimer = 0f;
            }

            return;
        }

        // The zero quaternion is no rotation at all: until the first aim is drawn there is nothing to turn to.
        if (targetRotation != default)
        {
            Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, targetRotation, findSpeed * dt);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        Log.Info("Ufo detected");
        OnUfoDetected.Invoke();
        findUfo = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        findUfo = false;
        currentTimer = 0f;
    }

    private void Launch()
    {
        if (_rockets is not null && satteliteVisual is not null && _rockets.GetObject(autoActivate: false) is { } launched)
        {
            launched.Transform.Position = satteliteVisual.Position;
            launched.Transform.Rotation = Quaternion.Identity;
            if (launched.GetComponent<Rocket>() is { } flight)
            {
                flight.returnsToPool = true;
            }

            launched.SetActive(true);
        }

        OnRocketLounch.Invoke();
    }

    private IEnumerator ReAim()
    {
        yield return WaitEndOfFrame.Instance;
        while (GameEngine.IsPlaying)
        {
            yield return new WaitSeconds(moveDelay.Random());
            targetRotation = MathEx.LookRotation(GameRandom.OnUnitSphere, Vector3.UnitY);
        }
    }
}
