using System.Numerics;
using Skyherd.Engine;

/// <summary>
/// Keeps the main camera behind and above the saucer, tilted down past it so that the saucer, its beam, a lifted
/// animal, the ground under it and the planet's horizon are all in view. The camera's right is the saucer's right
/// and the screen's up leads along the saucer's forward, so the stick steers as seen. The offsets grow with the
/// saucer's scale so a grown saucer stays framed. The camera follows smoothly and is placed at once on the first
/// frame in which it finds a saucer (so a level never opens on a camera still swinging in), and it can shake.
/// </summary>
[ExecutionOrder(-20)]
public sealed class CameraFollow : Component
{
    /// <summary>Height of the camera above the saucer, along the saucer's planet up.</summary>
    public float height = 5f;

    /// <summary>Distance of the camera behind the saucer, against its forward axis.</summary>
    public float distance = 9f;

    /// <summary>The camera looks at a point this far ahead of the saucer...</summary>
    public float lookAhead = 4f;

    /// <summary>...and this far below it.</summary>
    public float lookDown = 7f;

    /// <summary>How much of the saucer's growth the offsets follow: 0 none, 1 all of it.</summary>
    public float scaleFollow = 0.6f;

    /// <summary>How quickly the camera catches up (1/s); 0 snaps every frame.</summary>
    public float smoothing = 8f;

    private PlayerInstance? _placedFor;
    private Vector3 _position;
    private float _shakeAmplitude;
    private float _shakeDuration;
    private float _shakeLeft;

    /// <summary>Shakes the camera for <paramref name="duration"/> seconds (real time), <paramref name="amplitude"/> world units at the start, fading out.</summary>
    public void Shake(float amplitude, float duration)
    {
        if (!(duration > 0f) || !(amplitude > 0f))
        {
            return;
        }

        // A stronger shake replaces a weaker one under way; a weaker one does not cut a strong one short.
        var left = _shakeDuration > 0f ? _shakeAmplitude * (_shakeLeft / _shakeDuration) : 0f;
        if (amplitude >= left)
        {
            _shakeAmplitude = amplitude;
            _shakeDuration = duration;
            _shakeLeft = duration;
        }
    }

    /// <summary>The shake of the first live camera follower, for effects that know no camera (nothing happens without one).</summary>
    public static void ShakeMain(float amplitude, float duration)
    {
        var camera = Skyherd.Engine.Rendering.Camera.Main;
        camera?.GetComponent<CameraFollow>()?.Shake(amplitude, duration);
    }

    protected override void OnAfterFrame()
    {
        var saucer = PlayerInstance.Instance;
        if (saucer is null)
        {
            return;
        }

        // The saucer places itself on its first frame, before any after-frame step: the first follow snaps.
        var snap = !ReferenceEquals(saucer, _placedFor) || smoothing <= 0f;
        _placedFor = saucer;
        Follow(saucer.Transform, snap ? 1f : 1f - MathF.Exp(-smoothing * Time.DeltaTime));
    }

    private void Follow(Transform target, float blend)
    {
        var up = MathEx.SafeNormalize(target.Position);
        if (MathEx.IsZero(up))
        {
            return;
        }

        // The saucer's forward in the ground's plane (its own forward stays there in play; guard a tilted one).
        var forward = MathEx.SafeNormalize(MathEx.ProjectOnPlane(target.Forward, up));
        if (MathEx.IsZero(forward))
        {
            forward = MathEx.SafeNormalize(MathEx.ProjectOnPlane(target.Up, up));
            if (MathEx.IsZero(forward))
            {
                return;
            }
        }

        var grow = 1f + (MathF.Max(target.LocalScale.X - 1f, 0f) * scaleFollow);
        var wanted = target.Position + (((up * height) - (forward * distance)) * grow);
        var look = target.Position + (((forward * lookAhead) - (up * lookDown)) * grow);
        var rotation = MathEx.LookRotation(look - wanted, up);
        // The shake rides on the followed pose and never feeds back into it.
        _position = blend >= 1f ? wanted : Vector3.Lerp(_position, wanted, blend);
        Transform.Rotation = MathEx.Slerp(Transform.Rotation, rotation, blend);
        Transform.Position = _position + ShakeOffset(up, forward);
    }

    /// <summary>This frame's shake: a fading wobble across the view, from a fixed pattern (it draws no random numbers).</summary>
    private Vector3 ShakeOffset(Vector3 up, Vector3 forward)
    {
        if (_shakeLeft <= 0f)
        {
            return Vector3.Zero;
        }

        _shakeLeft = MathF.Max(_shakeLeft - Time.UnscaledDeltaTime, 0f);
        var strength = _shakeAmplitude * (_shakeLeft / _shakeDuration);
        var t = Time.UnscaledTime * 40f;
        var right = Vector3.Cross(up, forward);
        return ((right * MathF.Sin(t * 1.3f)) + (up * MathF.Sin((t * 1.7f) + 1f))) * strength;
    }
}
