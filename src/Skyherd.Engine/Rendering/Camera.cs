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

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);
}
