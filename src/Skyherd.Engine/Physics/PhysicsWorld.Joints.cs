namespace Skyherd.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<SpringJoint> _joints = [];

    internal void Register(SpringJoint joint)
    {
        if (_disposed || joint.RegistryIndex >= 0)
        {
            return;
        }

        joint.World = this;
        joint.RegistryIndex = _joints.Count;
        _joints.Add(joint);
    }

    internal void Unregister(SpringJoint joint)
    {
        var index = joint.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        // Keeps the order of the others: joints pull in the order they went live, so runs repeat exactly.
        _joints.RemoveAt(index);
        for (var i = index; i < _joints.Count; i++)
        {
            _joints[i].RegistryIndex = i;
        }

        joint.RegistryIndex = -1;
    }

    /// <summary>Turns every live joint's pull into forces on its bodies; runs before the bodies' forces are taken for the step.</summary>
    private void ApplyJoints(float deltaTime)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            _joints[i].ApplyPull(deltaTime);
        }
    }
}
