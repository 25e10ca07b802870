using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

/// <summary>The device a <see cref="SteeringBot"/> plays with.</summary>
public enum BotDevice
{
    /// <summary>A finger dragging the on-screen stick.</summary>
    Pointer,

    /// <summary>The arrow keys, eight directions at full deflection.</summary>
    Keys,

    /// <summary>The gamepad's left stick.</summary>
    Gamepad,
}

/// <summary>
/// Plays a level the way a thumb does, through injected input only (the pointer, or the keys or the gamepad's
/// stick): it steers towards the nearest takeable animal (the beam is off while the stick is held), lets go once
/// the saucer hovers over it so the beam pulls it up, and steers away from a satellite that has the saucer in view.
/// It reads the world to choose where to steer and moves nothing itself.
/// </summary>
public sealed class SteeringBot(GameRun run, BotDevice device = BotDevice.Pointer)
{
    private static readonly Key[] ArrowKeys = [Key.Right, Key.Left, Key.Up, Key.Down];

    /// <summary>Where every drag starts, in screen pixels: the middle of the 540×960 screen, clear of the HUD.</summary>
    private static readonly Vector2 Origin = new(270, 560);

    private GroundMovedObject? _target;
    private bool _pressed;
    private int _hoverFrames;
    private readonly HashSet<Key> _held = [];

    /// <summary>Drag length at full speed in screen pixels (the stick's range is 120).</summary>
    public float DragPixels { get; init; } = 110f;

    /// <summary>Degrees between the saucer's ground point and the target at which the bot lets go.</summary>
    public float ReleaseDegrees { get; init; } = 3f;

    /// <summary>Frames the bot hovers over one animal before it gives up on it and picks another.</summary>
    public int PatienceFrames { get; init; } = 240;

    /// <summary>Keeps clear of satellites: flees a satellite that sees the saucer and skips animals under one.</summary>
    public bool AvoidSatellites { get; init; } = true;

    /// <summary>Frames played so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The animal the bot is flying to or beaming now.</summary>
    public GroundMovedObject? Target => _target;

    /// <summary>Decides this frame's input and runs the frame.</summary>
    public void Step()
    {
        Decide();
        run.Host.Step();
        Frames++;
    }

    /// <summary>Plays until <paramref name="done"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            Step();
        }

        return done();
    }

    /// <summary>Lets go of the stick (lifts the finger, the keys, or centres the gamepad's stick).</summary>
    public void Release()
    {
        if (!_pressed)
        {
            return;
        }

        var input = run.Host.Input;
        switch (device)
        {
            case BotDevice.Pointer:
                input.PointerUp();
                break;
            case BotDevice.Keys:
                HoldKeys(Vector2.Zero);
                break;
            default:
                input.SetStick(0f, 0f);
                break;
        }

        _pressed = false;
    }

    private void Decide()
    {
        var saucer = PlayerInstance.Instance?.Transform;
        if (saucer is null)
        {
            Release();
            return;
        }

        var up = Vector3.Normalize(saucer.Position);
        if (AvoidSatellites && SeeingSatellite() is { } watcher)
        {
            // Away from the satellite's ground point: the volume is left within a second at full stick.
            _target = null;
            Drag(saucer, saucer.Position - Vector3.Normalize(watcher.satteliteVisual!.Position), 1f);
            return;
        }

        if (!EngineObject.Exists(_target) || _hoverFrames > PatienceFrames)
        {
            _target = Choose(up, _target);
            _hoverFrames = 0;
        }

        if (_target is null)
        {
            Release();
            return;
        }

        var degrees = Degrees(up, _target.Transform.Position);
        if (degrees > (_pressed ? ReleaseDegrees : ReleaseDegrees * 4f))
        {
            // Full speed far off, slower on the last few degrees so the saucer stops over the animal.
            Drag(saucer, _target.Transform.Position, Math.Clamp(degrees / 15f, 0.3f, 1f));
            return;
        }

        Release();
        _hoverFrames++;
    }

    /// <summary>Holds the finger down at the origin and drags it towards where <paramref name="towards"/> lies on screen.</summary>
    private void Drag(Transform saucer, Vector3 towards, float deflection)
    {
        // The camera looks down with the saucer's forward as the screen's up and its right as the screen's right;
        // screen y grows downwards.
        var offset = towards - saucer.Position;
        var onScreen = new Vector2(Vector3.Dot(offset, saucer.Right), -Vector3.Dot(offset, saucer.Forward));
        if (onScreen.LengthSquared() < 1e-8f)
        {
            return;
        }

        var direction = Vector2.Normalize(onScreen);
        var input = run.Host.Input;
        switch (device)
        {
            case BotDevice.Pointer:
                var at = Origin + (direction * (DragPixels * deflection));
                if (!_pressed)
                {
                    input.PointerDown(Origin.X, Origin.Y);
                }

                input.PointerMove(at.X, at.Y);
                break;
            case BotDevice.Keys:
                HoldKeys(direction);
                break;
            default:
                // The stick's y grows upwards, the screen's downwards.
                input.SetStick(direction.X * deflection, -direction.Y * deflection);
                break;
        }

        _pressed = true;
    }

    /// <summary>Holds the arrow keys nearest to <paramref name="direction"/> (screen axes), up to two of them.</summary>
    private void HoldKeys(Vector2 direction)
    {
        const float Diagonal = 0.38f;
        Span<bool> want = [direction.X > Diagonal, direction.X < -Diagonal, direction.Y < -Diagonal, direction.Y > Diagonal];
        var input = run.Host.Input;
        for (var i = 0; i < ArrowKeys.Length; i++)
        {
            var key = ArrowKeys[i];
            if (want[i] && _held.Add(key))
            {
                input.KeyDown(key);
            }
            else if (!want[i] && _held.Remove(key))
            {
                input.KeyUp(key);
            }
        }
    }

    private Sattelite? SeeingSatellite()
    {
        foreach (var satellite in run.Scenes.FindAllOf<Sattelite>())
        {
            if (satellite.findUfo && satellite.satteliteVisual is not null)
            {
                return satellite;
            }
        }

        return null;
    }

    /// <summary>The nearest free animal, away from satellites' ground points and farmers' reach where one allows.</summary>
    private GroundMovedObject? Choose(Vector3 up, GroundMovedObject? skip)
    {
        GroundMovedObject? best = null;
        var bestCost = float.MaxValue;
        var satellites = AvoidSatellites ? run.Scenes.FindAllOf<Sattelite>() : [];
        var farmers = run.Scenes.FindAllOf<FermerTrigger>();
        foreach (var animal in run.Scenes.FindAllOf<GroundMovedObject>())
        {
            if (!animal.canMagnet || ReferenceEquals(animal, skip) || EngineObject.Exists(animal.ropeConnected))
            {
                continue;
            }

            var cost = Degrees(up, animal.Transform.Position);
            foreach (var satellite in satellites)
            {
                if (satellite.satteliteVisual is { } visual && Degrees(visual.Position, animal.Transform.Position) < 45f)
                {
                    cost += 180f;
                }
            }

            foreach (var farmer in farmers)
            {
                if (Degrees(farmer.Transform.Position, animal.Transform.Position) < 30f)
                {
                    cost += 40f;
                }
            }

            if (cost < bestCost)
            {
                bestCost = cost;
                best = animal;
            }
        }

        return best;
    }

    private static float Degrees(Vector3 from, Vector3 to)
    {
        var cos = Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathEx.Rad2Deg;
    }
}
