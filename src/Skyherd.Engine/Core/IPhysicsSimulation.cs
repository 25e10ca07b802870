namespace Skyherd.Engine;

/// <summary>
/// The physics simulation the loop steps. Called once per physics step, after every component's physics-step
/// call; it advances the world by the given seconds and delivers the step's contact and trigger events.
/// </summary>
public interface IPhysicsSimulation
{
    void Step(float deltaTime);
}
