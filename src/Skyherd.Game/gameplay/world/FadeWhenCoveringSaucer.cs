using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;

/// <summary>
/// Keeps the saucer in sight: while this object's shapes stand between the main camera and the saucer (or right in
/// front of the camera), its mesh renderers (on this object and below) fade to <see cref="coveringAlpha"/> and are
/// drawn see-through; away from there they come back as they were. Only their opacity and see-through flag are
/// touched, so another component may tint them meanwhile. Put it on things that fly over the saucer (a satellite's body).
/// </summary>
public sealed class FadeWhenCoveringSaucer : Component
{
    /// <summary>How far from the line of sight (world units, grown with the saucer's scale) the object counts as covering.</summary>
    public float clearance = 2.5f;

    /// <summary>Closer to the camera than this (world units) the object also fades: it would fill a corner of the view.</summary>
    public float nearCamera = 6f;

    /// <summary>The opacity of the shapes while they cover the saucer.</summary>
    public float coveringAlpha = 0.3f;

    /// <summary>How quickly the opacity follows (1/s).</summary>
    public float fadeSpeed = 10f;

    private readonly List<MeshRenderer> _renderers = [];
    private Vector4[] _colors = [];
    private bool[] _translucent = [];
    private float _alpha = 1f;

    /// <summary>True while the object is found covering the saucer.</summary>
    public bool IsCovering { get; private set; }

    protected override void OnCreate()
    {
        SceneObject.GetComponentsInChildren(_renderers);
        _colors = new Vector4[_renderers.Count];
        _translucent = new bool[_renderers.Count];
        for (var i = 0; i < _renderers.Count; i++)
        {
            _colors[i] = _renderers[i].color;
            _translucent[i] = _renderers[i].translucent;
        }
    }

    protected override void OnAfterFrame()
    {
        IsCovering = Covers();
        var target = IsCovering ? coveringAlpha : 1f;
        var blend = 1f - MathF.Exp(-fadeSpeed * Time.UnscaledDeltaTime);
        var alpha = MathF.Abs(_alpha - target) < 0.01f ? target : MathEx.Lerp(_alpha, target, blend);
        if (alpha == _alpha)
        {
            return;
        }

        _alpha = alpha;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var see = alpha < 0.999f;
            renderer.translucent = see || _translucent[i];
            // Only the opacity is this component's: whatever else sets the colour keeps its hue.
            renderer.color = renderer.color with { W = _colors[i].W * alpha };
        }
    }

    private bool Covers()
    {
        var camera = Camera.Main;
        var saucer = PlayerInstance.Instance;
        if (camera is null || saucer is null)
        {
            return false;
        }

        // The nearest point of the camera-to-saucer segment; only what lies between the two covers.
        var eye = camera.Transform.Position;
        if (Vector3.DistanceSquared(eye, Transform.Position) < nearCamera * nearCamera)
        {
            return true;
        }

        var line = saucer.Transform.Position - eye;
        var length = line.LengthSquared();
        if (length < 1e-6f)
        {
            return false;
        }

        var t = Vector3.Dot(Transform.Position - eye, line) / length;
        if (t <= 0f || t >= 1f)
        {
            return false;
        }

        var reach = clearance * MathF.Max(saucer.Transform.LocalScale.X, 1f);
        return Vector3.DistanceSquared(eye + (line * t), Transform.Position) < reach * reach;
    }
}
