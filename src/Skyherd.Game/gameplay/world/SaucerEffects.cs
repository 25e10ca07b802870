using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;

/// <summary>
/// What the saucer shows of its takes and of its end. <see cref="Pop"/> (bound to the saucer's take list) makes
/// the hull bounce with a quick scale punch and throws sparks out of the beam's mouth. <see cref="Explode"/> (a
/// rocket's hit) blows the saucer up once: a burst of fire and smoke where it was, every shape of the hull and
/// the beam hidden, and the camera shaken. The punch moves only <see cref="hull"/>, so it never fights the
/// growth animation on the saucer itself; nothing is allocated per take.
/// </summary>
public sealed class SaucerEffects : Component
{
    /// <summary>The object carrying the saucer's shapes; it bounces on a take and goes on the hit.</summary>
    public Transform? hull;

    /// <summary>The sparks, fire and smoke (a system on the saucer, drawn in world space).</summary>
    public ParticleSystem? particles;

    /// <summary>How much bigger the hull grows at the top of the punch (0.3 = 30 %).</summary>
    public float punch = 0.3f;

    /// <summary>Seconds of the punch.</summary>
    public float punchDuration = 0.3f;

    public int takeSparks = 26;

    public Vector4 sparkColor = new(1f, 0.95f, 0.55f, 1f);

    public Vector4 sparkColorEnd = new(0.55f, 1f, 0.8f, 1f);

    public int explosionFire = 48;

    public int explosionSmoke = 24;

    public Vector4 fireColor = new(1f, 0.85f, 0.25f, 1f);

    public Vector4 fireColorEnd = new(1f, 0.3f, 0.1f, 1f);

    public Vector4 smokeColor = new(0.35f, 0.35f, 0.4f, 0.85f);

    /// <summary>The camera's shake at the hit, world units, and its length in seconds.</summary>
    public float shakeAmplitude = 0.5f;

    public float shakeDuration = 0.7f;

    private readonly List<MeshRenderer> _shapes = [];
    private float _punchLeft;

    /// <summary>True once the saucer has blown up.</summary>
    public bool HasExploded { get; private set; }

    /// <summary>A take: the hull bounces and sparks fly from under it.</summary>
    public void Pop()
    {
        if (HasExploded)
        {
            return;
        }

        _punchLeft = punchDuration;
        if (particles is not null)
        {
            var t = Transform;
            var mouth = t.Position - (t.Up * (0.2f * t.LocalScale.Y));
            particles.Emit(takeSparks, mouth, 6.5f * t.LocalScale.X, sparkColor, sparkColorEnd, 0.22f * t.LocalScale.X, 0.6f, t.Up * 2f);
        }
    }

    /// <summary>A rocket's hit: once, fire and smoke where the saucer is, the saucer's shapes hidden, the camera shaken.</summary>
    public void Explode()
    {
        if (HasExploded)
        {
            return;
        }

        HasExploded = true;
        _punchLeft = 0f;
        var t = Transform;
        if (particles is not null)
        {
            var scale = t.LocalScale.X;
            particles.Emit(explosionFire, t.Position, 7f * scale, fireColor, fireColorEnd, 0.45f * scale, 0.8f);
            particles.Emit(explosionSmoke, t.Position, 2.5f * scale, smokeColor, smokeColor, 0.8f * scale, 1.6f);
        }

        _shapes.Clear();
        SceneObject.GetComponentsInChildren(_shapes);
        foreach (var shape in _shapes)
        {
            shape.visible = false;
        }

        _shapes.Clear();
        CameraFollow.ShakeMain(shakeAmplitude, shakeDuration);
    }

    protected override void OnFrame()
    {
        if (hull is null || _punchLeft <= 0f)
        {
            return;
        }

        // Up and back down in one arch, a little past 1 on the way down for a springy feel.
        _punchLeft = MathF.Max(_punchLeft - Time.DeltaTime, 0f);
        var t = 1f - (_punchLeft / punchDuration);
        var bounce = (MathF.Sin(t * MathF.PI) * punch) - (MathF.Sin(t * MathF.PI * 2f) * punch * 0.15f * t);
        hull.LocalScale = new Vector3(1f + (bounce * (1f - t * 0.2f)));
        if (_punchLeft <= 0f)
        {
            hull.LocalScale = Vector3.One;
        }
    }
}
