namespace Skyherd.Engine.Tests.Support;

/// <summary>
/// A component that appends "Label.Step" to the running <see cref="TestEngine"/>'s events for every lifecycle
/// step it receives. The label is designer data, so copies made by scene loads and instantiation keep it;
/// it defaults to the object's name.
/// </summary>
public abstract class Recorder : Component
{
    public string Label = string.Empty;

    public string Id => Label.Length > 0 ? Label : Name;

    protected void Record(string step) => TestEngine.Current?.Record(this, Id + "." + step);

    protected internal override void OnCreate() => Record("Create");

    protected internal override void OnEnable() => Record("Enable");

    protected internal override void OnFirstFrame() => Record("FirstFrame");

    protected internal override void OnPhysicsStep() => Record("PhysicsStep");

    protected internal override void OnFrame() => Record("Frame");

    protected internal override void OnAfterFrame() => Record("AfterFrame");

    protected internal override void OnDisable() => Record("Disable");

    protected internal override void OnDestroyed() => Record("Destroyed");
}
