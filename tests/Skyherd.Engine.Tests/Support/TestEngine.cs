using System.Collections;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;

namespace Skyherd.Engine.Tests.Support;

/// <summary>
/// A headless engine running in a fresh temporary folder, with the event list that <see cref="Recorder"/>
/// components and test code append "Name.Step" strings to, and hooks that run when a given event is recorded.
/// Create it inside the test method (the engine's main thread is the thread that creates it).
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly List<(string Event, Action<Recorder> Action, bool Once)> _hooks = [];

    /// <summary>An engine with code scenes registered under <paramref name="names"/>: each holds one object named after it, lower case, with a probe.</summary>
    public static TestEngine WithScenes(params string[] names)
    {
        var engine = new TestEngine();
        foreach (var name in names)
        {
            engine.Engine.Scenes.Register(name, scene => new SceneObject(name.ToLowerInvariant(), scene).AddComponent<Probe>());
        }

        return engine;
    }

    public TestEngine(float frameTime = 0.02f, Func<EngineOptions, EngineOptions>? configure = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "skyherd-engine-tests-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { Folders = UserFolders.Under(Root), Seed = 1 };
        if (configure is not null)
        {
            options = configure(options);
        }

        Host = new HeadlessHost(options, frameTime);
        Current = this;
    }

    /// <summary>The fixture of the running test; recorders write to it.</summary>
    public static TestEngine? Current { get; private set; }

    /// <summary>The temporary folder holding this run's stored preferences and data.</summary>
    public string Root { get; }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    /// <summary>Events recorded since the last <see cref="Drain"/>, in order.</summary>
    public List<string> Events { get; } = [];

    public IReadOnlyList<string> Warnings => Host.Capture.Messages(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Host.Capture.Messages(LogLevel.Error);

    /// <summary>Runs <paramref name="action"/> every time <paramref name="evt"/> is recorded by a recorder.</summary>
    public void On(string evt, Action<Recorder> action) => _hooks.Add((evt, action, false));

    /// <summary>Runs <paramref name="action"/> the first time <paramref name="evt"/> is recorded by a recorder.</summary>
    public void Once(string evt, Action<Recorder> action) => _hooks.Add((evt, action, true));

    public void Record(string evt) => Events.Add(evt);

    /// <summary>A routine body that records "name.i" before yielding each wait in turn, and "name.n" when it ends.</summary>
    public IEnumerator Steps(string name, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            Record($"{name}.{i}");
            yield return waits[i];
        }

        Record($"{name}.{waits.Length}");
    }

    internal void Record(Recorder recorder, string evt)
    {
        Events.Add(evt);
        for (var i = 0; i < _hooks.Count; i++)
        {
            var hook = _hooks[i];
            if (!string.Equals(hook.Event, evt, StringComparison.Ordinal))
            {
                continue;
            }

            if (hook.Once)
            {
                _hooks.RemoveAt(i);
                i--;
            }

            hook.Action(recorder);
        }
    }

    /// <summary>The events recorded so far; the list starts empty again.</summary>
    public List<string> Drain()
    {
        var events = new List<string>(Events);
        Events.Clear();
        return events;
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the events recorded by them (and any before).</summary>
    public List<string> Run(int frames = 1)
    {
        Host.Step(frames);
        return Drain();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing with its text and the frame reached.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        if (!Host.RunUntil(condition, maxFrames))
        {
            Assert.Fail($"'{what}' did not hold within {maxFrames} frames (frame {Host.FrameCount} reached).");
        }
    }

    /// <summary>A scene that holds designer data only: objects made in it are never live.</summary>
    public static Scene Template(string name = "Template") => new(name, isTemplate: true);

    /// <summary>A new active object named <paramref name="name"/> in the active scene with a <typeparamref name="T"/>.</summary>
    public static T Spawn<T>(string name, Transform? parent = null)
        where T : Component, new()
    {
        var sceneObject = new SceneObject(name);
        if (parent is not null)
        {
            sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        }

        return sceneObject.AddComponent<T>();
    }

    /// <summary>Ends the run (quit steps included) and removes the temporary folder.</summary>
    public void Dispose()
    {
        Host.Dispose();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }

        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
