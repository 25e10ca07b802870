using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Physics;

/// <summary>
/// Makes a farmer's rope reel the roped animal in along the ground, away from the saucer: every physics step, while
/// the rope's spring holds a body, the spring's anchor is put <see cref="reelDistance"/> beyond the rope's object,
/// on the far side from the saucer's ground point (along the ground at the rope's height). The line still runs from
/// the rope's object to the animal; only the point the spring pulls towards moves. A farmer standing right under the
/// saucer therefore still pulls the animal out of the beam's side instead of holding it inside the beam.
/// </summary>
public sealed class RopeReel : Component
{
    /// <summary>How far beyond the rope's object, away from the saucer, the spring pulls.</summary>
    public float reelDistance = 4f;

    private SpringJoint? _spring;
    private Vector3 _away;

    protected override void OnCreate()
    {
        _spring = GetComponent<SpringJoint>();
        _away = -Transform.Forward;
    }

    protected override void OnPhysicsStep()
    {
        if (_spring is null || !EngineObject.Exists(_spring.connectedBody) || PlayerInstance.Instance is not { } saucer)
        {
            return;
        }

        // Away from the saucer's ground point, in the ground's plane here; right under the saucer the last
        // direction is kept.
        var position = Transform.Position;
        var up = MathEx.SafeNormalize(position);
        var fromSaucer = position - saucer.Transform.Position;
        var along = fromSaucer - (up * Vector3.Dot(fromSaucer, up));
        if (along.LengthSquared() > 1e-4f)
        {
            _away = Vector3.Normalize(along);
        }

        _spring.anchor = Transform.InverseTransformPoint(position + (_away * reelDistance));
    }
}
