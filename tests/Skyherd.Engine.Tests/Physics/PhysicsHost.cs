using System.Numerics;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

/// <summary>
/// A headless engine whose frames are one physics step each (0.02 s), with the event list that
/// <see cref="ContactRecorder"/> components append to. Create it inside the test method.
/// </summary>
public sealed class PhysicsHost : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsHost(int seed = 1, bool multithreaded = true)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = seed }, frameTime: Step);
        World.Settings.Multithreaded = multithreaded;
        Current = this;
    }

    public static PhysicsHost? Current { get; private set; }

    public HeadlessHost Host { get; }

    public PhysicsWorld World => Assert.IsType<PhysicsWorld>(Host.Engine.Physics);

    /// <summary>Contact calls recorded since the last <see cref="Drain"/>, as "Receiver.Call:Other".</summary>
    public List<string> Events { get; } = [];

    /// <summary>
    /// A new object at <paramref name="position"/> (world), built inactive so that <paramref name="build"/> can add
    /// components and set their fields before any of them is created, then activated.
    /// </summary>
    public static SceneObject Build(string name, Vector3 position, Action<SceneObject> build, Transform? parent = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetActive(false);
        if (parent is not null)
        {
            sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        }

        sceneObject.Transform.Position = position;
        build(sceneObject);
        sceneObject.SetActive(true);
        return sceneObject;
    }

    /// <summary>A static box of size (20, 1, 20) whose top face is at y = 0.</summary>
    public static SceneObject Ground(string name = "Ground", int layer = 0) => Build(name, new Vector3(0f, -0.5f, 0f), o =>
    {
        o.Layer = layer;
        o.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        o.AddComponent<ContactRecorder>();
    });

    /// <summary>A sphere collider (with a recorder); with <paramref name="body"/>, a dynamic rigid body too.</summary>
    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool body = true, bool trigger = false, int layer = 0)
        => Build(name, position, o =>
        {
            o.Layer = layer;
            var sphere = o.AddComponent<SphereCollider>();
            sphere.radius = radius;
            sphere.isTrigger = trigger;
            if (body)
            {
                o.AddComponent<Rigidbody>();
            }

            o.AddComponent<ContactRecorder>();
        });

    public void Run(int frames = 1) => Host.Step(frames);

    /// <summary>The events recorded so far; the list starts empty again.</summary>
    public List<string> Drain()
    {
        var events = new List<string>(Events);
        Events.Clear();
        return events;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }
}
