using Skyherd.Engine;

namespace Skyherd.Bench;

/// <summary>A component whose every-frame step does a trivial amount of work.</summary>
public sealed class FrameCounter : Component
{
    public int Count { get; private set; }

    protected override void OnFrame() => Count++;
}
