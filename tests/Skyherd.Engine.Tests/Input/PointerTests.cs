/*
 * Checks how pointer reports become per-frame state. Reports are queued on the host's input and
 * taken up when a frame starts, with at most one press or release per frame; moves ahead of the
 * next change are taken in with the current one. PointerWatcher, a component that notes the
 * pointer's state in its physics, frame and after-frame steps, shows that the steps of one frame
 * agree.
 */
using System.Numerics;
using Skyherd.Engine.Input;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Input;

/// <summary>Records what the pointer looked like in each step of each frame.</summary>
public sealed class PointerWatcher : Component
{
    public List<string> Seen { get; } = [];

    protected internal override void OnPhysicsStep() => Seen.Add("Physics " + Describe());

    protected internal override void OnFrame() => Seen.Add("Frame " + Describe());

    protected internal override void OnAfterFrame() => Seen.Add("AfterFrame " + Describe());

    /// <summary>
    /// Joins the flags that are set: "downheld" in the press frame, "held" after it, "up" in the
    /// release frame and an empty string when the pointer is idle.
    /// </summary>
    private static string Describe()
    {
        var p = GameInput.Pointer;
        return $"{(p.IsDown ? "down" : string.Empty)}{(p.IsHeld ? "held" : string.Empty)}{(p.IsUp ? "up" : string.Empty)}";
    }
}

[Collection("Engine")]
public sealed class PointerTests
{
    [Fact]
    public void APress_IsDownInTheNextFrameOnly_HeldUntilReleased_AndUpInTheFrameAfterTheRelease()
    {
        using var engine = new TestEngine();
        var input = engine.Host.Input;
        var pointer = GameInput.Pointer;

        input.PointerDown(10f, 20f);
        // The report is only queued so far; the state changes when the next frame starts.
        Assert.False(pointer.IsDown);
        engine.Run();
        Assert.Equal((true, true, false), (pointer.IsDown, pointer.IsHeld, pointer.IsUp));
        Assert.Equal(new Vector2(10f, 20f), pointer.Position);
        Assert.Equal(new Vector2(10f, 20f), pointer.DownPosition);

        input.PointerMove(30f, 45f);
        engine.Run();
        Assert.Equal((false, true, false), (pointer.IsDown, pointer.IsHeld, pointer.IsUp));
        Assert.Equal(new Vector2(30f, 45f), pointer.Position);
        // The press position stays fixed while the pointer moves, so a drag can be measured from
        // it: here (20, 25).
        Assert.Equal(new Vector2(10f, 20f), pointer.DownPosition);

        input.PointerUp();
        engine.Run();
        Assert.Equal((false, false, true), (pointer.IsDown, pointer.IsHeld, pointer.IsUp));
        // A release without coordinates keeps the last known position.
        Assert.Equal(new Vector2(30f, 45f), pointer.Position);
        engine.Run();
        Assert.Equal((false, false, false), (pointer.IsDown, pointer.IsHeld, pointer.IsUp));
    }

    [Fact]
    public void PressesAndReleasesInsideOneFrame_AreSpreadOneChangePerFrame_InOrder()
    {
        using var engine = new TestEngine();
        var input = engine.Host.Input;
        var pointer = GameInput.Pointer;
        // Five reports holding four changes need four frames. The fifth frame shows the idle
        // state, in which both positions keep their last values.
        input.PointerDown(1f, 1f);
        input.PointerMove(2f, 2f);
        input.PointerUp(3f, 3f);
        input.PointerDown(4f, 4f);
        input.PointerUp(5f, 5f);

        var frames = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            engine.Run();
            frames.Add($"{(pointer.IsDown ? "down" : string.Empty)}{(pointer.IsHeld ? "held" : string.Empty)}{(pointer.IsUp ? "up" : string.Empty)} {pointer.Position.X}/{pointer.DownPosition.X}");
        }

        // The move belongs to the first frame (it came before the second change); the rest wait their turn.
        Assert.Equal(["downheld 2/1", "up 3/1", "downheld 4/4", "up 5/4", " 5/4"], frames);
    }

    [Fact]
    public void EveryStepOfAFrame_SeesThatFramesInput()
    {
        // A frame of 0.02 s is as long as one physics step, so each frame is expected to run
        // exactly one and the list has one Physics entry per frame.
        using var engine = new TestEngine(frameTime: 0.02f);
        var watcher = TestEngine.Spawn<PointerWatcher>("Watcher");
        engine.Run();
        // Forgets the frame before the input, so the comparison covers just the press and release
        // frames.
        watcher.Seen.Clear();

        engine.Host.Input.PointerDown(5f, 5f);
        engine.Host.Input.PointerUp();
        engine.Run(2);

        Assert.Equal(["Physics downheld", "Frame downheld", "AfterFrame downheld", "Physics up", "Frame up", "AfterFrame up"], watcher.Seen);
    }

    [Fact]
    public void RepeatedReportsOfTheSameState_ChangeNothingButThePosition()
    {
        using var engine = new TestEngine();
        var input = engine.Host.Input;
        var pointer = GameInput.Pointer;
        input.PointerDown(1f, 1f);
        engine.Run();
        // The pointer is already held, so this press is no change: it takes no frame of its own
        // and leaves DownPosition at (1, 1). The release behind it can therefore land in the same
        // frame, and its position (8, 8) replaces (7, 7).
        input.PointerDown(7f, 7f);
        input.PointerUp(8f, 8f);
        engine.Run();

        Assert.False(pointer.IsDown);
        Assert.True(pointer.IsUp);
        Assert.Equal(new Vector2(8f, 8f), pointer.Position);
        Assert.Equal(new Vector2(1f, 1f), pointer.DownPosition);
    }
}
