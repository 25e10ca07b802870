using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>
/// Designer data for the physics world's gravity: when this component is enabled, <see cref="Physics.Gravity"/>
/// becomes <see cref="gravity"/> (from the next physics step on) and stays so until something sets it again, also
/// after this component has gone. Put one in a scene or a level to tune the world's gravity there.
/// </summary>
public sealed class WorldGravity : Component
{
    /// <summary>The world's gravity from this component's enabling on.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    protected internal override void OnEnable()
    {
        if (PhysicsWorld.Current is { } world)
        {
            world.Settings.Gravity = gravity;
        }
    }
}
