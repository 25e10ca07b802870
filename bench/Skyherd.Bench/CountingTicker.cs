/*
 * Adds one per virtual Tick call, the same work FrameCounter does each frame.
 */
namespace Skyherd.Bench;

public sealed class CountingTicker : Ticker
{
    public int Count { get; private set; }

    public override void Tick() => Count++;
}
