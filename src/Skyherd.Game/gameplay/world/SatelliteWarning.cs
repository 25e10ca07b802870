using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;

/// <summary>
/// Shows a satellite's danger. While its <see cref="Sattelite"/> has the saucer in view, a beam of light runs from
/// the satellite to the saucer and the satellite's lamp glows, both turning from <see cref="watchColor"/> to
/// <see cref="lockColor"/> and pulsing faster as the launch timer runs out. <see cref="OnDetected"/> (bound to the
/// satellite's detection list) flashes the beam; <see cref="OnLaunched"/> (bound to its launch list) flashes it
/// again and throws a burst of exhaust from the satellite. Nothing shows once the saucer's play has ended. The live
/// warnings are listed in <see cref="Live"/> for screen markers.
/// </summary>
[ExecutionOrder(-10)]
public sealed class SatelliteWarning : Component
{
    private static readonly List<SatelliteWarning> LiveList = [];

    static SatelliteWarning() => GameEngine.RegisterStaticReset(LiveList.Clear);

    /// <summary>The beam of light to the saucer (a line of two points).</summary>
    public LineRenderer? beam;

    /// <summary>The lamp on the satellite's body.</summary>
    public MeshRenderer? lamp;

    /// <summary>The exhaust burst at a launch.</summary>
    public ParticleSystem? particles;

    public Vector4 watchColor = new(1f, 0.85f, 0.2f, 0.85f);

    public Vector4 lockColor = new(1f, 0.12f, 0.08f, 0.95f);

    public Vector4 idleLampColor = new(0.35f, 0.45f, 0.6f, 1f);

    /// <summary>The beam's width at the satellite and at its widest pulse.</summary>
    public float beamWidth = 0.12f;

    private Sattelite? _satellite;
    private float _flash;

    /// <summary>The warnings that are live now (the list is the game's; do not change it).</summary>
    public static IReadOnlyList<SatelliteWarning> Live => LiveList;

    /// <summary>The satellite this warning belongs to.</summary>
    public Sattelite? Satellite => _satellite;

    /// <summary>True while the satellite watches the saucer and the warning shows.</summary>
    public bool IsWarning { get; private set; }

    /// <summary>How far the launch timer has run, 0 (just seen) .. 1 (launching).</summary>
    public float Progress => _satellite is { timerToLounch: > 0f } s ? Math.Clamp(s.currentTimer / s.timerToLounch, 0f, 1f) : 0f;

    /// <summary>The warning's colour now, from watching to locked.</summary>
    public Vector4 CurrentColor => Vector4.Lerp(watchColor, lockColor, Progress);

    /// <summary>The saucer has just come into view: the beam flashes.</summary>
    public void OnDetected() => _flash = 0.25f;

    /// <summary>A rocket has just left: the beam flashes and exhaust bursts from the satellite.</summary>
    public void OnLaunched()
    {
        _flash = 0.35f;
        if (particles is not null)
        {
            particles.Emit(22, Transform.Position, 3.5f, new Vector4(1f, 0.9f, 0.5f, 1f), new Vector4(1f, 0.35f, 0.1f, 1f), 0.3f, 0.7f);
        }
    }

    protected override void OnCreate() => _satellite = GetComponentInParent<Sattelite>();

    protected override void OnEnable() => LiveList.Add(this);

    protected override void OnDisable() => LiveList.Remove(this);

    protected override void OnAfterFrame()
    {
        var saucer = PlayerInstance.Instance;
        var move = saucer?.GetComponent<PlayerMove>();
        IsWarning = _satellite is { findUfo: true } && saucer is not null && move is not { IsHalted: true };
        _flash = MathF.Max(0f, _flash - Time.UnscaledDeltaTime);
        if (!IsWarning)
        {
            if (beam is not null)
            {
                beam.visible = false;
            }

            if (lamp is not null)
            {
                lamp.color = idleLampColor with { W = lamp.color.W };
            }

            return;
        }

        // Faster and wider pulses as the launch comes closer; a flash turns the beam white for a moment.
        var k = Progress;
        var pulse = 0.5f + (0.5f * MathF.Sin(Time.ElapsedTime * (6f + (18f * k))));
        var color = Vector4.Lerp(CurrentColor, new Vector4(1f, 1f, 1f, 0.9f), _flash > 0f ? 0.7f : 0f);
        if (beam is not null)
        {
            if (beam.PointCount < 2)
            {
                beam.SetPointCount(2);
            }

            beam.visible = true;
            beam.SetPosition(0, Transform.Position);
            beam.SetPosition(1, saucer!.Transform.Position);
            beam.width = beamWidth * (1f + ((0.5f + k) * pulse));
            beam.color = color;
        }

        if (lamp is not null)
        {
            // The lamp's opacity is left to whoever fades the satellite.
            lamp.color = Vector4.Lerp(color, Vector4.One, 0.35f * pulse) with { W = lamp.color.W };
        }
    }
}
