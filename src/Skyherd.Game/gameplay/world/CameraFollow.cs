using System.Numerics;
using Skyherd.Engine;

/// <summary>
/// Keeps the camera above the saucer, looking down at it with the saucer's forward axis as the screen's up, so the
/// stick steers in the camera's view. Follows smoothly; snaps on its first frame.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>Distance above the saucer, along its planet up.</summary>
    public float height = 12f;

    /// <summary>How quickly the camera catches up (1/s); 0 snaps every frame.</summary>
    public float smoothing = 8f;

    protected override void OnFirstFrame() => Follow(1f);

    protected override void OnAfterFrame()
        => Follow(smoothing <= 0f ? 1f : 1f - MathF.Exp(-smoothing * Time.DeltaTime));

    private void Follow(float blend)
    {
        var saucer = PlayerInstance.Instance;
        if (saucer is null)
        {
            return;
        }

        var target = saucer.Transform;
        var up = MathEx.SafeNormalize(target.Position);
        if (MathEx.IsZero(up))
        {
            return;
        }

        var wanted = target.Position + (up * height);
        var rotation = MathEx.LookRotation(-up, target.Forward);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, blend);
        Transform.Rotation = MathEx.Slerp(Transform.Rotation, rotation, blend);
    }
}
