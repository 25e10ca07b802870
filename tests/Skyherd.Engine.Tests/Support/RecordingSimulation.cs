namespace Skyherd.Engine.Tests.Support;

/// <summary>A physics simulation that only records "Simulation.Step" and the step it was given.</summary>
public sealed class RecordingSimulation(TestEngine engine) : IPhysicsSimulation
{
    public List<float> Steps { get; } = [];

    public void Step(float deltaTime)
    {
        Steps.Add(deltaTime);
        engine.Record("Simulation.Step");
    }
}
