namespace Skyherd.Bench;

/// <summary>The baseline: a plain virtual call doing the same work as <see cref="FrameCounter"/>.</summary>
public abstract class Ticker
{
    public abstract void Tick();
}
