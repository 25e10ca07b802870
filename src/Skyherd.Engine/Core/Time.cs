namespace Skyherd.Engine;

/// <summary>The clock of the running engine (<see cref="EngineTime"/>), for components.</summary>
public static class Time
{
    private static EngineTime Clock => GameEngine.Require().Time;

    /// <inheritdoc cref="EngineTime.DeltaTime"/>
    public static float DeltaTime => Clock.DeltaTime;

    /// <inheritdoc cref="EngineTime.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <inheritdoc cref="EngineTime.FixedDeltaTime"/>
    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    /// <inheritdoc cref="EngineTime.ElapsedTime"/>
    public static float ElapsedTime => Clock.ElapsedTime;

    /// <inheritdoc cref="EngineTime.UnscaledTime"/>
    public static float UnscaledTime => Clock.UnscaledTime;

    /// <inheritdoc cref="EngineTime.FrameCount"/>
    public static long FrameCount => Clock.FrameCount;

    /// <inheritdoc cref="EngineTime.TimeScale"/>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
