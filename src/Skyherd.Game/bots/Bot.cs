using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;

namespace Skyherd.Bots;

/// <summary>
/// A player made of code. It is the engine's input source for a run: at the start of every frame it looks at the
/// world as it stood at the end of the last one (where the saucer, the animals, the satellites and the farmers are,
/// which screen shows) and answers with what a thumb would do: pointer presses and drags on the stick, arrow keys or
/// the gamepad's stick, and taps on the end screens' buttons. It never moves, calls or changes anything in the
/// game itself, so what it does goes through the same path as a player's input, is written down by a recording and
/// plays back from one.
/// </summary>
/// <remarks>
/// <para>
/// Each time a level ends it writes one line (<see cref="LevelReport"/>), then plays on as a player would: a second
/// later it taps the end screen's button (Next after a win, Retry after a loss) and plays the level that follows.
/// </para>
/// <para>
/// The bot draws no random numbers, so a run is as repeatable as the world it plays in: the same seed and the same
/// frame times give the same run. A steady frame allocates nothing; only a level's end does (its line).
/// </para>
/// </remarks>
public sealed partial class Bot : IInputSource
{
    private readonly GameEngine _engine;
    private readonly HeadlessInput _output = new();
    private readonly List<LevelReport> _reports = [];
    private readonly List<double> _retrySeconds = [];

    /// <summary>A bot of <paramref name="kind"/> playing in <paramref name="engine"/> with <paramref name="device"/>.</summary>
    public Bot(GameEngine engine, BotKind kind, BotDevice device = BotDevice.Pointer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        Kind = kind;
        Device = device;
    }

    public BotKind Kind { get; }

    public BotDevice Device { get; }

    /// <summary>When true (the default) each level's end writes the bot's line to the log.</summary>
    public bool WritesLines { get; init; } = true;

    /// <summary>When true (the default) the bot taps the end screen's button and plays on; when false it waits there.</summary>
    public bool PlaysOn { get; init; } = true;

    /// <summary>Seconds of real time the bot looks at an end screen before it taps its button (and between two tries).</summary>
    public float EndScreenSeconds { get; init; } = 1f;

    /// <summary>Seconds after a level starts before the idle bot's one touch.</summary>
    public float IdleTouchSeconds { get; init; } = 0.5f;

    /// <summary>Raised with the report of every level that ends, right after its line is written.</summary>
    public event Action<LevelReport>? LevelEnded;

    /// <summary>Levels that have ended so far.</summary>
    public int LevelsEnded => _reports.Count;

    /// <summary>Every level's report, in the order they ended.</summary>
    public IReadOnlyList<LevelReport> Reports => _reports;

    /// <summary>
    /// For every Retry the bot pressed: seconds of real time from the press to the end of the new level's first frame
    /// (the frame run, and in a window presented).
    /// </summary>
    public IReadOnlyList<double> RetrySeconds => _retrySeconds;

    /// <summary>True while a level is being played (from its first frame until its play ends).</summary>
    public bool IsPlaying => _level is not null && !_ended;

    /// <inheritdoc />
    public Vector2 LeftStick => _output.LeftStick;

    /// <inheritdoc />
    public void ReadEvents(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        try
        {
            Think();
        }
        catch (Exception exception)
        {
            // A fault of the bot must not stop the run it drives: it is reported and the bot lets go of the stick.
            Log.Exception(exception, "The bot failed");
            ReleaseStick();
        }

        _output.ReadEvents(events);
    }

    /// <summary>Decides this frame's input from the world as the last frame left it.</summary>
    private void Think()
    {
        if (ContinueTap())
        {
            return;
        }

        TrackLevel();
        if (_level is null)
        {
            ReleaseStick();
            return;
        }

        if (_ended)
        {
            ReleaseStick();
            if (PlaysOn)
            {
                TapEndScreen();
            }

            return;
        }

        CountRopesAndRockets();
        if (_move is null || !EngineObject.Exists(_move) || _move.IsHalted)
        {
            EndLevel();
            ReleaseStick();
            return;
        }

        if (Kind == BotKind.Idle)
        {
            IdleStep();
        }
        else
        {
            PlayStep();
        }
    }

    private void IdleStep()
    {
        if (_touched || _engine.Time.UnscaledTime - _levelStartUnscaled < IdleTouchSeconds)
        {
            return;
        }

        _touched = true;
        var (x, y) = StickOrigin();
        StartTap(x, y, retry: false);
    }
}
