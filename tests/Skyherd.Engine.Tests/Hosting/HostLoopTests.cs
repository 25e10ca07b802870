/*
 * Drives the engine's host loop on a clock and a screen that the tests own. ClockedHost overrides
 * clock reading, clock reset, presenting and the stop request, so the steps, frames and end of a
 * run can be checked by number. The recording test uses HeadlessHost instead: it records a falling
 * ball, then Replay builds the same world from the recorded seed and runs it again. Objects reach
 * the engine through static state, so each test makes its host before its objects.
 */
using System.Numerics;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Storage;

namespace Skyherd.Engine.Tests.Hosting;

/// <summary>The one host loop, driven by a kind of host whose clock, screen and presenting the test controls.</summary>
[Collection("Engine")]
public sealed class HostLoopTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyherd-loop-" + Guid.NewGuid().ToString("N"));

    public HostLoopTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public void The_clock_starts_afresh_after_a_frame_that_activated_a_scene()
    {
        using var host = new ClockedHost();
        host.Engine.Scenes.Register("Slow", scene =>
        {
            new SceneObject("slow", scene);
            // Two seconds pass while the scene is being built, so the next clock reading would be
            // about 2.017 s if the loop did not call ResetClock in between.
            host.Now += 2.0;
        });

        host.Engine.Scenes.LoadScene("Slow");
        host.Run(new RunOptions { Frames = 3 });

        // The first frame builds the scene (two seconds of real time); the next one is not handed those seconds.
        Assert.Equal(3, host.Steps.Count);
        // The first reading is 0, because nothing has moved Now yet, and is skipped. Each later
        // one must be about 1/60 s (0.0167), which also requires the reset to come before
        // PresentFrame moves the clock.
        Assert.All(host.Steps.Skip(1), step => Assert.InRange(step, 0.015f, 0.018f));
        Assert.Equal([false, false, true], host.Presented);
    }

    [Fact]
    public void A_run_ends_when_the_host_asks_and_its_sinks_are_closed_with_it()
    {
        // Disposed by hand rather than with a using, because the assertions look at the sink and
        // at GameEngine.Current after disposal.
        var host = new ClockedHost { StopAfter = 4 };
        var result = host.Run(new RunOptions());
        host.Dispose();

        // RunOptions sets no frame count here, so the run ends through StopRequested, which turns
        // true once the fourth frame has been presented.
        Assert.Equal(4, result.Frames);
        Assert.Equal(4, host.Presented.Count);
        Assert.True(host.Sink.Disposed);
        Assert.Null(GameEngine.Current);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_world_and_a_changed_one_is_reported()
    {
        var recording = Path.Combine(_folder, "run.jsonl");
        string recorded;
        using (var host = new HeadlessHost(new EngineOptions { Seed = 4 }))
        using (var recorder = InputRecorder.Create(recording))
        {
            DropBall();
            host.Input.PointerDown(100, 200);
            // The hash is taken while the host is alive. Recorder and host are then both disposed
            // at the end of the block, before Replay opens the file.
            recorded = host.Run(new RunOptions { Frames = 90, Record = recorder }).Hash;
        }

        var replayed = Replay(recording);
        Assert.Equal(recorded, replayed.Hash);
        Assert.Contains(replayed.Log, line => line.Message == "The replay reproduced the recorded run (90 frames).");

        var lines = File.ReadAllLines(recording);
        // Index 0 is the header, so index 40 is the 40th frame. Tripling its step makes the ball
        // fall differently from there on, while the file still parses and its frame count still
        // matches.
        lines[40] = lines[40].Replace("\"dt\":0.016666668", "\"dt\":0.05", StringComparison.Ordinal);
        File.WriteAllLines(recording, lines);
        var changed = Replay(recording);
        Assert.Contains(changed.Log, line => line.Level == LogLevel.Error && line.Message.StartsWith("The replay diverged from the recorded run", StringComparison.Ordinal));
    }

    [Fact]
    public void An_engine_without_folders_keeps_its_preferences_in_memory_and_leaves_nothing_behind()
    {
        string data;
        using (var host = new ClockedHost())
        {
            Assert.Null(host.Engine.Folders);
            Assert.Null(host.Engine.Preferences.FilePath);
            Prefs.SetInt("Resource_Coins", 3);
            host.Run(new RunOptions { Frames = 2 });
            Assert.Equal(3, Prefs.GetInt("Resource_Coins"));
            data = PersistentData.Path;
            // A file is left in the folder so that disposal has to remove a folder with contents,
            // not just an empty one.
            File.WriteAllText(Path.Combine(data, "saved.json"), "{}");
        }

        Assert.False(Directory.Exists(data));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static void DropBall()
    {
        var ball = new SceneObject("Ball");
        // Kept inactive until position, collider and body are all set, so that activation meets a
        // complete object.
        ball.SetActive(false);
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        ball.SetActive(true);
    }

    private static (string Hash, IReadOnlyList<LogEntry> Log) Replay(string recording)
    {
        using var replay = InputReplay.Open(recording);
        // The seed comes from the recording. Together with the same DropBall call it gives the
        // replay the starting world the recorded run had.
        using var host = new HeadlessHost(new EngineOptions { Seed = replay.Seed });
        DropBall();
        var hash = host.Run(new RunOptions { Replay = replay }).Hash;
        return (hash, host.Capture.Entries);
    }

    /// <summary>A kind of host on a clock the test moves: each presented frame takes 1/60 s of "real" time.</summary>
    private sealed class ClockedHost : EngineHost
    {
        private double _last;

        public ClockedHost()
            : this(new ClosingSink())
        {
        }

        /// <summary>
        /// The public constructor chains here so that one sink instance reaches both the base class
        /// and the Sink property.
        /// </summary>
        private ClockedHost(ClosingSink sink)
            : base(new EngineOptions(), [sink]) => Sink = sink;

        public double Now { get; set; }

        public List<float> Steps { get; } = [];

        public List<bool> Presented { get; } = [];

        public int StopAfter { get; init; } = int.MaxValue;

        public ClosingSink Sink { get; }

        protected override IInputSource Devices { get; } = new HeadlessInput();

        protected override bool StopRequested => Presented.Count >= StopAfter;

        protected override float ReadClock()
        {
            var dt = (float)(Now - _last);
            _last = Now;
            Steps.Add(dt);
            return dt;
        }

        /// <summary>
        /// Drops the elapsed time without adding to Steps, so Steps holds just what the loop read.
        /// </summary>
        protected override void ResetClock() => _last = Now;

        protected override void PresentFrame(bool last)
        {
            Presented.Add(last);
            Now += 1.0 / 60.0;
        }
    }

    private sealed class ClosingSink : ILogSink, IDisposable
    {
        public bool Disposed { get; private set; }

        public void Write(LogLevel level, string message)
        {
        }

        public void Dispose() => Disposed = true;
    }
}
