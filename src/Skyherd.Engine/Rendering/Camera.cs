using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// A perspective camera. <see cref="Main"/> is the first live camera on an object tagged "MainCamera", or the
/// first live camera when none is tagged; the renderer draws through it.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Live = [];

    static Camera() => GameEngine.RegisterStaticReset(Live.Clear);

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClip = 0.1f;

    public float farClip = 500f;

    /// <summary>
    /// True from the camera's first frame on. Renderers draw through a camera only then: in the frame in which a
    /// scene is loaded its objects exist but none has placed itself yet (a camera that follows something, a saucer
    /// that flies to its orbit), so that frame shows no world rather than a wrong one.
    /// </summary>
    public bool IsReady => IsStarted;

    /// <summary>The camera the game is seen through, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in Live)
            {
                if (camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }

                first ??= camera;
            }

            return first;
        }
    }

    /// <summary>
    /// Where <paramref name="world"/> lands on a screen of <paramref name="width"/> × <paramref name="height"/> pixels
    /// seen through this camera: x and y in pixels (origin top-left, y down; outside 0..size when off screen) and z
    /// the depth along the camera's forward (0 or less: at or behind the camera, where x and y mirror through the
    /// screen's centre and only their direction from it means anything).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        var t = Transform;
        var offset = world - t.Position;
        var depth = Vector3.Dot(offset, t.Forward);
        var right = Vector3.Dot(offset, t.Right);
        var up = Vector3.Dot(offset, t.Up);
        var tan = MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);
        var aspect = height > 0f ? width / height : 1f;

        // Points on the camera's plane have no place on the screen: treat them as just behind it.
        var z = MathF.Abs(depth) > 1e-5f ? depth : -1e-5f;
        var x = (width * 0.5f) * (1f + (right / (z * tan * aspect)));
        var y = (height * 0.5f) * (1f - (up / (z * tan)));
        return new Vector3(x, y, depth);
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);
}
