using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.UI;

/// <summary>
/// Flies the saucer around the planet's centre under the virtual joystick, at a fixed height, and switches the
/// magnet beam off while the joystick is touched and on again when it is released.
/// </summary>
public sealed class PlayerMove : Component
{
    /// <summary>Raised with true when the beam switches on, false when it switches off (before the strength changes).</summary>
    public event Action<bool>? OnMagnite;

    /// <summary>The base strength of the magnet beam.</summary>
    public float magnetForce;

    /// <summary>The virtual joystick on the game's canvas; when a template leaves it unset, the first one in the loaded scenes.</summary>
    public VirtualJoystick? joystick;

    /// <summary>Turning rate in degrees per second at full deflection.</summary>
    public int speed = 1;

    /// <summary>Height of the saucer above the planet's surface.</summary>
    public int altidude = 5;

    [NonSerialized]
    public float currentMagnetForce;

    [NonSerialized]
    public Transform? cameraTransform;

    /// <summary>The beam strength in effect now: 0 while the joystick is touched.</summary>
    public float MagnetForce => currentMagnetForce;

    /// <summary>True once <see cref="Halt"/> has ended the saucer's play.</summary>
    public bool IsHalted { get; private set; }

    public Vector3 PlanetUp => MathEx.SafeNormalize(Transform.Position);

    protected override void OnCreate()
    {
        cameraTransform = Camera.Main?.Transform;

        // A saucer template cannot point into the game scene's canvas: find the scene's joystick then.
        joystick ??= Scenes.FindFirst<VirtualJoystick>();
        if (joystick is null)
        {
            Skyherd.Engine.Logging.Log.Error($"PlayerMove on '{Name}': no virtual joystick in the loaded scenes (field 'joystick').");
            currentMagnetForce = magnetForce;
            return;
        }

        // Listener order matters: the event is raised before the strength changes.
        joystick.OnPointerDown += RaiseBeamOff;
        joystick.OnPointerUp += RaiseBeamOn;
        currentMagnetForce = magnetForce;
        joystick.OnPointerDown += SwitchBeamOff;
        joystick.OnPointerUp += SwitchBeamOn;
    }

    private float _orbitRadius;

    protected override void OnFirstFrame()
    {
        _orbitRadius = (Planet.Instance!.Radius * 0.5f) + altidude;
        Transform.Position = Vector3.UnitY * _orbitRadius;
    }

    /// <summary>
    /// Ends the saucer's play for the rest of the level (won or lost): the beam switches off (raising
    /// <see cref="OnMagnite"/> with false when it was on) and stays off, the stick no longer steers, and the
    /// saucer's colliders and its beam's volume leave the world, so nothing more is taken, roped or detected.
    /// </summary>
    public void Halt()
    {
        if (IsHalted)
        {
            return;
        }

        IsHalted = true;
        if (currentMagnetForce > 0f)
        {
            OnMagnite?.Invoke(false);
        }

        currentMagnetForce = 0f;
        var colliders = new List<Skyherd.Engine.Physics.Collider>();
        SceneObject.GetComponentsInChildren(colliders);
        foreach (var collider in colliders)
        {
            collider.Enabled = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (joystick is null || cameraTransform is null || IsHalted)
        {
            return;
        }

        var h = joystick.Horizontal;
        var v = joystick.Vertical;
        var dt = Time.DeltaTime;
        var axis = Vector3.Cross(cameraTransform.Right, PlanetUp);
        Transform.RotateAround(Vector3.Zero, cameraTransform.Right, v * speed * dt);
        if (!MathEx.IsZero(axis))
        {
            Transform.RotateAround(Vector3.Zero, axis, -(h * speed * dt));
        }

        // Rounding in thousands of small turns would let the orbit drift: hold the distance exactly.
        var position = Transform.Position;
        if (_orbitRadius > 0f && !MathEx.IsZero(position))
        {
            Transform.Position = Vector3.Normalize(position) * _orbitRadius;
        }
    }

    protected override void OnDestroyed()
    {
        if (joystick is not null)
        {
            joystick.OnPointerDown -= RaiseBeamOff;
            joystick.OnPointerUp -= RaiseBeamOn;
            joystick.OnPointerDown -= SwitchBeamOff;
            joystick.OnPointerUp -= SwitchBeamOn;
        }
    }

    // A halted saucer no longer hears the stick.
    private void RaiseBeamOff()
    {
        if (!IsHalted)
        {
            OnMagnite?.Invoke(false);
        }
    }

    private void RaiseBeamOn()
    {
        if (!IsHalted)
        {
            OnMagnite?.Invoke(true);
        }
    }

    private void SwitchBeamOff() => currentMagnetForce = 0f;

    private void SwitchBeamOn() => currentMagnetForce = IsHalted ? 0f : magnetForce;
}
