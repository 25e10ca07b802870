using Skyherd.Engine;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Rendering;

/// <summary>
/// A farmer's rope: a line from the rope's object to the animal it holds and a spring that pulls the animal
/// towards the rope's object. Shown only while it holds something; a shown rope whose animal is gone (taken by
/// the saucer) lets go by itself after the frame's updates.
/// </summary>
public sealed class Rope : Component
{
    /// <summary>Two points: 0 at the rope's own position, 1 at the roped body.</summary>
    public LineRenderer? line;

    /// <summary>The spring anchored on the rope's object; its connected body is the roped animal's, or none.</summary>
    public SpringJoint? spring;

    /// <summary>Raised when the rope takes hold of an animal.</summary>
    public event Action? OnActivate;

    /// <summary>Raised whenever the rope is deactivated, also when it held nothing.</summary>
    public event Action? OnDeactivate;

    /// <summary>The spring's connected body is present.</summary>
    public bool IsConnected => spring is not null && EngineObject.Exists(spring.connectedBody);

    /// <summary>
    /// Shows the rope and tries to take hold of <paramref name="targetObject"/>: true when it newly took hold.
    /// An animal held by another rope makes this rope let go and hide; an animal held by this rope changes nothing.
    /// </summary>
    public bool Activate(GroundMovedObject targetObject)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        SceneObject.SetActive(true);
        var held = targetObject.ropeConnected;
        if (EngineObject.Exists(held) && !ReferenceEquals(held, this))
        {
            Deactivate();
            return false;
        }

        if (ReferenceEquals(held, this))
        {
            return false;
        }

        targetObject.SetRope(this);

        // The previous body, if any, is replaced without clearing its ropeConnected: it still names this rope.
        spring!.connectedBody = targetObject.rigid ?? targetObject.GetComponent<Rigidbody>();
        OnActivate?.Invoke();
        return true;
    }

    /// <summary>Lets go, hides the rope and raises <see cref="OnDeactivate"/>, whatever it held.</summary>
    public void Deactivate()
    {
        if (spring is not null)
        {
            spring.connectedBody = null;
        }

        SceneObject.SetActive(false);
        OnDeactivate?.Invoke();
    }

    protected override void OnAfterFrame()
    {
        if (line is null)
        {
            return;
        }

        if (line.PointCount < 2)
        {
            line.SetPointCount(2);
        }

        line.SetPosition(0, Transform.Position);
        var body = spring?.connectedBody;
        if (!EngineObject.Exists(body))
        {
            Deactivate();
            return;
        }

        line.SetPosition(1, body.Transform.Position);
    }
}
