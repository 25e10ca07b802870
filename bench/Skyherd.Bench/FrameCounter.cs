using Skyherd.Engine;

namespace Skyherd.Bench;

/// <summary>A component whose every-frame step does a trivial amount of work.</summary>
public class FrameCounter : Component
{
    public int Count { get; private set; }

    protected internal override void OnFrame() => Count++;

    /// <summary>The same work as a plain virtual call, for the baseline on the same objects.</summary>
    public virtual void Tick() => Count++;
}
