using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Rendering;

namespace Skyherd.Bots;

// How the play bot plays: fly to the nearest free animal, let go over it so the beam pulls it up, keep out of the
// satellites' view and away from the farmers' reach, and run when a satellite has the saucer in view.
public sealed partial class Bot
{
    private readonly List<Sattelite> _satellites = [];
    private readonly List<FermerTrigger> _farmers = [];
    private readonly List<CapsuleCollider> _capsules = [];

    // Animals a rope took back recently, with when: the bot leaves them alone for a while rather than fly back
    // into the same farmer's reach.
    private readonly GroundMovedObject?[] _lost = new GroundMovedObject?[8];
    private readonly float[] _lostAt = new float[8];
    private int _lostNext;

    private GroundMovedObject? _target;
    private GroundMovedObject? _skipped;
    private Vector3 _spot;
    private CapsuleCollider? _beam;
    private int _hoverFrames;
    private int _flightFrames;

    /// <summary>Seconds the bot leaves an animal alone after a farmer's rope took it back.</summary>
    public float LostAnimalSeconds { get; init; } = 6f;

    /// <summary>Degrees between the saucer's ground point and its animal at which the bot lets go of the stick.</summary>
    public float ReleaseDegrees { get; init; } = 3f;

    /// <summary>Frames the bot hovers over one animal before it gives up on it and picks another.</summary>
    public int PatienceFrames { get; init; } = 240;

    /// <summary>
    /// Frames the bot flies towards one animal without getting over it before it leaves it for another: a satellite's
    /// view or a farmer's reach between them can keep the saucer off it for as long as they stay there.
    /// </summary>
    public int FlightPatienceFrames { get; init; } = 600;

    /// <summary>Degrees around a farmer within which an animal's cost rises the nearer it is (see <see cref="FarmerWideCost"/>).</summary>
    public float FarmerWideDegrees { get; init; } = 40f;

    /// <summary>Cost added per degree an animal is inside <see cref="FarmerWideDegrees"/> of a farmer.</summary>
    public float FarmerWideCost { get; init; } = 1.5f;

    /// <summary>When true (the default) the bot keeps clear of satellites: it runs from one that sees the saucer and skips animals under one.</summary>
    public bool AvoidSatellites { get; init; } = true;

    /// <summary>Degrees kept between the saucer and the edge of a satellite's view while flying.</summary>
    public float SatelliteMarginDegrees { get; init; } = 12f;

    /// <summary>The animal the bot is flying to or beaming now.</summary>
    public GroundMovedObject? Target => _target;

    private void ResetPlay()
    {
        Array.Clear(_lost);
        _target = null;
        _skipped = null;
        _hoverFrames = 0;
        _flightFrames = 0;
        _beam = null;
        if (_move is not null)
        {
            // The beam's volume: a trigger tagged "Magnet" below the saucer.
            _capsules.Clear();
            _move.SceneObject.GetComponentsInChildren(_capsules, includeInactive: true);
            foreach (var capsule in _capsules)
            {
                if (capsule.isTrigger && capsule.CompareTag("Magnet"))
                {
                    _beam = capsule;
                    break;
                }
            }
        }
    }

    private void PlayStep()
    {
        var saucer = _move!.Transform;
        var camera = _move.cameraTransform ?? Camera.Main?.Transform;
        if (camera is null || MathEx.IsZero(saucer.Position))
        {
            ReleaseStick();
            return;
        }

        var up = Vector3.Normalize(saucer.Position);
        _satellites.Clear();
        if (AvoidSatellites)
        {
            _engine.Scenes.FindAll(_satellites);
        }

        _farmers.Clear();
        _engine.Scenes.FindAll(_farmers);

        if (Watcher() is { } watcher && !FinishFirst(watcher))
        {
            // Seen: run away from the satellites that see the saucer, most from the one whose launch is nearest,
            // pushed off the other satellites' views as well.
            _target = null;
            var away = Vector3.Zero;
            foreach (var satellite in _satellites)
            {
                if (satellite.findUfo)
                {
                    var urgency = 1f + (3f * Math.Clamp(satellite.currentTimer / MathF.Max(satellite.timerToLounch, 0.1f), 0f, 1f));
                    away += Tangent(up, saucer.Position - GroundPoint(satellite, saucer)) * urgency;
                }
            }

            away = MathEx.SafeNormalize(away);
            if (MathEx.IsZero(away))
            {
                // Right under it: any way out is as short as another.
                away = Tangent(up, saucer.Forward);
            }

            Steer(StickFor(camera, up, Avoiding(up, saucer, away)), 1f);
            return;
        }

        var roped = EngineObject.Exists(_target) && EngineObject.Exists(_target.ropeConnected);
        var flownTooLong = EngineObject.Exists(_target) && _flightFrames > FlightPatienceFrames;
        if (roped || flownTooLong)
        {
            // Roped back, or flown towards too long without getting over it: left alone for a while.
            Remember(_target!);
        }

        if (!EngineObject.Exists(_target) || roped || flownTooLong || _hoverFrames > PatienceFrames)
        {
            // An animal hovered over too long without being taken is left for another.
            _skipped = _hoverFrames > PatienceFrames ? _target : null;
            _target = Choose(up, saucer);
            _hoverFrames = 0;
            _flightFrames = 0;
        }

        if (_target is null)
        {
            ReleaseStick();
            return;
        }

        // Over the animal, or beside it where the saucer keeps out of the farmers' reach while its beam still holds
        // the animal; once let go, the bot stays while the animal is in the beam or close under it.
        var spot = _pressed ? HoverSpot(saucer, _target) : _spot;
        var degrees = Degrees(up, spot);
        if (_pressed ? degrees > ReleaseDegrees : !_target.isTriggeredBeam && Degrees(up, _target.Transform.Position) > ReleaseDegrees * 4f)
        {
            // Full speed far off, slower over the last degrees so the saucer stops over the spot.
            var towards = Tangent(up, (_pressed ? spot : _target.Transform.Position) - saucer.Position);
            Steer(StickFor(camera, up, Avoiding(up, saucer, towards)), Math.Clamp(degrees / 15f, 0.3f, 1f));
            _flightFrames++;
            return;
        }

        _spot = spot;
        ReleaseStick();
        _hoverFrames++;
    }

    /// <summary>Holds the stick in the direction <paramref name="stick"/> at <paramref name="deflection"/> of full.</summary>
    private void Steer(Vector2 stick, float deflection)
    {
        if (stick.LengthSquared() < 1e-8f)
        {
            ReleaseStick();
            return;
        }

        Steer(Vector2.Normalize(stick) * deflection);
    }

    /// <summary>
    /// The stick direction that flies the saucer along <paramref name="direction"/> (a tangent at the saucer): the
    /// saucer turns about the camera's right axis for the stick's vertical and moves along that axis, laid on the
    /// ground, for its horizontal.
    /// </summary>
    private static Vector2 StickFor(Transform camera, Vector3 up, Vector3 direction)
    {
        var right = camera.Right;
        var across = Tangent(up, right);
        var ahead = MathEx.SafeNormalize(Vector3.Cross(right, up));
        return new Vector2(Vector3.Dot(direction, across), Vector3.Dot(direction, ahead));
    }

    /// <summary><paramref name="direction"/> bent away from every satellite whose view the saucer is near.</summary>
    private Vector3 Avoiding(Vector3 up, Transform saucer, Vector3 direction)
    {
        var result = direction;
        foreach (var satellite in _satellites)
        {
            var ground = GroundPoint(satellite, saucer);
            var view = ViewDegrees(satellite, saucer) + SatelliteMarginDegrees;
            var degrees = Degrees(up, ground);
            if (degrees < view)
            {
                var push = Math.Min(3f, (view - degrees) / SatelliteMarginDegrees);
                result += Tangent(up, saucer.Position - ground) * (push * 1.5f);
            }
        }

        return MathEx.SafeNormalize(result);
    }

    /// <summary>The first satellite that has the saucer in view now, or null.</summary>
    private Sattelite? Watcher()
    {
        foreach (var satellite in _satellites)
        {
            if (satellite.findUfo)
            {
                return satellite;
            }
        }

        return null;
    }

    /// <summary>
    /// True when the animal in the beam is nearly up and the satellite's warning leaves time to take it before
    /// running (a launch comes <see cref="Sattelite.timerToLounch"/> seconds after it saw the saucer).
    /// </summary>
    private bool FinishFirst(Sattelite watcher)
    {
        if (_pressed || !EngineObject.Exists(_target) || !_target.isTriggeredBeam)
        {
            return false;
        }

        var left = watcher.timerToLounch - watcher.currentTimer;
        return left > 1.5f && Vector3.Distance(_target.Transform.Position, _move!.Transform.Position) < 2.5f;
    }

    /// <summary>The nearest free animal, its cost raised under satellites and within farmers' reach.</summary>
    private GroundMovedObject? Choose(Vector3 up, Transform saucer)
    {
        var orbit = saucer.Position.Length();
        var saucerReach = SaucerRadius(saucer);
        GroundMovedObject? best = null;
        var bestCost = float.MaxValue;
        // The live ground objects: the registry the farmers read too, rather than a search of the scenes every frame.
        var live = GroundMovedObject.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var animal = live[i];
            if (!animal.canMagnet || ReferenceEquals(animal, _skipped) || EngineObject.Exists(animal.ropeConnected) || RecentlyLost(animal))
            {
                continue;
            }

            var position = animal.Transform.Position;
            var cost = Degrees(up, position);
            foreach (var satellite in _satellites)
            {
                if (Degrees(GroundPoint(satellite, saucer), position) < ViewDegrees(satellite, saucer) + 10f)
                {
                    cost += 180f;
                }
            }

            // Hovering over the animal would put the saucer inside the farmer's reach: the rope would take it back.
            var over = MathEx.SafeNormalize(position) * orbit;
            foreach (var farmer in _farmers)
            {
                if (farmer.GetComponent<SphereCollider>() is { } reach
                    && Vector3.Distance(over, farmer.Transform.Position) < (reach.radius * MaxScale(farmer.Transform)) + saucerReach + 1.5f)
                {
                    cost += 60f;
                }

                // Farmers run to the saucer while it pulls: an animal near one is likely roped before it is up.
                cost += Math.Max(0f, FarmerWideDegrees - Degrees(farmer.Transform.Position, position)) * FarmerWideCost;
            }

            if (cost < bestCost)
            {
                bestCost = cost;
                best = animal;
            }
        }

        return best;
    }

    /// <summary>
    /// Where to hover for <paramref name="animal"/>: over it, or when that is within a farmer's reach, moved away from
    /// the farmers as far as the beam's width allows, so the beam still takes the animal while no rope is thrown.
    /// </summary>
    private Vector3 HoverSpot(Transform saucer, GroundMovedObject animal)
    {
        var ground = animal.Transform.Position;
        if (_farmers.Count == 0 || _beam is null || !EngineObject.Exists(_beam))
        {
            return ground;
        }

        const int Steps = 8;
        var surface = ground.Length();
        var orbit = saucer.Position.Length();
        var saucerReach = SaucerRadius(saucer);
        var reach = _beam.radius * MaxScale(_beam.Transform) * 0.6f;
        var point = ground;
        for (var step = 0; step < Steps; step++)
        {
            var over = MathEx.SafeNormalize(point) * orbit;
            var push = Vector3.Zero;
            foreach (var farmer in _farmers)
            {
                if (farmer.GetComponent<SphereCollider>() is not { } sphere)
                {
                    continue;
                }

                var from = over - farmer.Transform.Position;
                var inside = (sphere.radius * MaxScale(farmer.Transform)) + saucerReach + 0.5f - from.Length();
                if (inside > 0f)
                {
                    push += Tangent(MathEx.SafeNormalize(point), from) * inside;
                }
            }

            if (MathEx.IsZero(push))
            {
                break;
            }

            var next = MathEx.SafeNormalize(point + (Vector3.Normalize(push) * (reach / Steps))) * surface;
            if (Vector3.Distance(next, ground) > reach)
            {
                break;
            }

            point = next;
        }

        return point;
    }

    private void Remember(GroundMovedObject animal)
    {
        _lost[_lostNext] = animal;
        _lostAt[_lostNext] = _engine.Time.ElapsedTime;
        _lostNext = (_lostNext + 1) % _lost.Length;
    }

    private bool RecentlyLost(GroundMovedObject animal)
    {
        var now = _engine.Time.ElapsedTime;
        for (var i = 0; i < _lost.Length; i++)
        {
            if (ReferenceEquals(_lost[i], animal) && now - _lostAt[i] < LostAnimalSeconds)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where on the saucer's orbit the satellite's body stands over (the direction of its body, at the saucer's height).</summary>
    private static Vector3 GroundPoint(Sattelite satellite, Transform saucer)
    {
        var body = satellite.satteliteVisual ?? satellite.Transform;
        return MathEx.SafeNormalize(body.Position) * saucer.Position.Length();
    }

    /// <summary>
    /// Degrees of the saucer's orbit the satellite sees around its ground point: where its detection sphere meets
    /// the saucer's collider.
    /// </summary>
    private static float ViewDegrees(Sattelite satellite, Transform saucer)
    {
        var body = satellite.satteliteVisual ?? satellite.Transform;
        var view = body.SceneObject.GetComponent<SphereCollider>();
        if (view is null)
        {
            return 0f;
        }

        var r = (view.radius * MaxScale(body)) + SaucerRadius(saucer);
        var orbit = saucer.Position.Length();
        var height = body.Position.Length();
        if (orbit <= 0f || height <= 0f)
        {
            return 0f;
        }

        var cos = ((orbit * orbit) + (height * height) - (r * r)) / (2f * orbit * height);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathEx.Rad2Deg;
    }

    private static float SaucerRadius(Transform saucer)
        => saucer.SceneObject.GetComponent<SphereCollider>() is { } body ? body.radius * MaxScale(saucer) : 0f;

    private static float MaxScale(Transform transform)
    {
        var scale = Vector3.Abs(transform.LossyScale);
        return MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }

    /// <summary>The part of <paramref name="v"/> along the ground at <paramref name="up"/>, of unit length (zero when none).</summary>
    private static Vector3 Tangent(Vector3 up, Vector3 v) => MathEx.SafeNormalize(v - (up * Vector3.Dot(v, up)));

    private static float Degrees(Vector3 from, Vector3 to)
    {
        var cos = Vector3.Dot(MathEx.SafeNormalize(from), MathEx.SafeNormalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathEx.Rad2Deg;
    }
}
