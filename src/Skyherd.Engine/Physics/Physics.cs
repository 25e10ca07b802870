using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>
/// The running engine's physics: settings and queries of its <see cref="PhysicsWorld"/>. Every member throws
/// <see cref="InvalidOperationException"/> when no engine with physics is running.
/// </summary>
[SuppressMessage("Naming", "CA1724:Type names should not match namespaces", Justification = "The facility's entry point is named after it.")]
public static class Physics
{
    /// <summary>The layer mask that selects every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The settings of the running world.</summary>
    public static PhysicsSettings Settings => World.Settings;

    /// <summary>The world's gravity, (0, −9.81, 0) by default; applies from the next physics step.</summary>
    public static Vector3 Gravity
    {
        get => World.Settings.Gravity;
        set => World.Settings.Gravity = value;
    }

    /// <summary>Whether the simulation steps on worker threads (the results are the same either way).</summary>
    public static bool Multithreaded
    {
        get => World.Settings.Multithreaded;
        set => World.Settings.Multithreaded = value;
    }

    private static PhysicsWorld World
        => PhysicsWorld.Current ?? throw new InvalidOperationException("No physics world is running: start a host with physics enabled.");

    /// <inheritdoc cref="PhysicsSettings.NameToLayer"/>
    public static int NameToLayer(string name) => World.Settings.NameToLayer(name);

    /// <inheritdoc cref="PhysicsSettings.LayerToName"/>
    public static string LayerToName(int layer) => World.Settings.LayerToName(layer);

    /// <inheritdoc cref="PhysicsSettings.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Settings.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <inheritdoc cref="PhysicsSettings.GetIgnoreLayerCollision"/>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.Settings.GetIgnoreLayerCollision(layer1, layer2);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
        => World.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);
}
