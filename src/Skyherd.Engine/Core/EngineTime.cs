namespace Skyherd.Engine;

/// <summary>
/// The clock of one engine: frame and physics-step time, unscaled time, the time scale and the frame count.
/// Inside a physics step <see cref="DeltaTime"/> is the fixed step and <see cref="ElapsedTime"/> the physics time.
/// Time is kept in double precision internally so long runs do not drift.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    internal EngineTime(float fixedDeltaTime) => FixedDeltaTime = fixedDeltaTime;

    /// <summary>Scaled seconds of the current frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>The fixed physics step in seconds (0.02 by default).</summary>
    public float FixedDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started (physics time inside a physics step).</summary>
    public float ElapsedTime => (float)(InPhysicsStep ? PhysicsTimeExact : TimeExact);

    /// <summary>Unscaled seconds since the engine started.</summary>
    public float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Scaled seconds of physics simulated so far.</summary>
    public float PhysicsTime => (float)PhysicsTimeExact;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>
    /// True in a frame that was due more physics steps than one frame may run: the rest was dropped (physics time
    /// skips it, so it keeps in step with frame time) and the world moved less than the time that passed.
    /// </summary>
    public bool IsRunningSlowly { get; internal set; }

    /// <summary>True while physics-step calls run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplies the frame time; 0 pauses scaled time and physics. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    internal double TimeExact { get; set; }

    internal double UnscaledTimeExact { get; set; }

    internal double PhysicsTimeExact { get; set; }
}
