/*
 * Feeds scripted pointer, key and gamepad input to a VirtualJoystick and checks its axes, its
 * pressed state and the order of its notifications. Make builds the stick in code and hands back a
 * log that its handlers keep filling while the test runs, so the final log shows how often and in
 * what order the stick notified. Input set on engine.Host.Input is followed by engine.Run before
 * its effect is checked. StickReader samples the stick from inside the physics steps, which a
 * check made after the frame could not tell apart. The last test loads its stick from a template
 * instead.
 */
using System.Numerics;
using Skyherd.Engine.Input;
using Skyherd.Engine.Tests.Assets;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.UI;

/// <summary>Reads a joystick in every physics step, as the saucer's flight does.</summary>
public sealed class StickReader : Component
{
    /// <summary>
    /// Must be assigned before the first physics step, because OnPhysicsStep reads it without a
    /// null check.
    /// </summary>
    public VirtualJoystick? joystick;

    public List<Vector2> Read { get; } = [];

    protected internal override void OnPhysicsStep() => Read.Add(joystick!.Direction);
}

[Collection("Engine")]
public sealed class VirtualJoystickTests
{
    private static (VirtualJoystick Stick, List<string> Log) Make(TestEngine engine)
    {
        var stick = TestEngine.Spawn<VirtualJoystick>("Stick");
        var log = new List<string>();
        // Both handlers write the direction as it stands at the moment of the notification, so "up
        // 0,0" also proves that the axes were cleared before the release was announced.
        stick.OnPointerDown += () => log.Add($"down {stick.Direction.X:0.##},{stick.Direction.Y:0.##}");
        stick.OnPointerUp += () => log.Add($"up {stick.Direction.X:0.##},{stick.Direction.Y:0.##}");
        engine.Run();
        return (stick, log);
    }

    /// <summary>
    /// Pointer y grows downwards and Vertical upwards, so dy changes sign. Full deflection takes
    /// 120 units, so 60 gives 0.5. The drag (90, -120) scales to (0.75, 1), whose length is 1.25,
    /// and is pulled back to the circle as (0.6, 0.8). The drag (3, -4) is 5 long, about 0.042, and
    /// reads as zero, while 7 gives 7 / 120 = 0.0583: past the dead zone the value is not rescaled.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 0.5f, 0f)]
    [InlineData(-120f, 0f, -1f, 0f)]
    [InlineData(0f, -60f, 0f, 0.5f)]
    [InlineData(0f, 90f, 0f, -0.75f)]
    [InlineData(400f, 0f, 1f, 0f)]
    [InlineData(90f, -120f, 0.6f, 0.8f)]
    [InlineData(3f, -4f, 0f, 0f)]
    [InlineData(7f, 0f, 0.0583333f, 0f)]
    public void ADrag_GivesAxesFromThePressPoint_UpIsPositive_ClampedToTheCircle_WithADeadZone(float dx, float dy, float horizontal, float vertical)
    {
        using var engine = new TestEngine();
        var (stick, _) = Make(engine);

        engine.Host.Input.PointerDown(200f, 500f);
        engine.Host.Input.PointerMove(200f + dx, 500f + dy);
        engine.Run();

        Assert.Equal(horizontal, stick.Horizontal, 1e-5f);
        Assert.Equal(vertical, stick.Vertical, 1e-5f);
        Assert.True(stick.IsPressed);
        // The origin stays at the press point even when the drag runs far past the circle, as in
        // the row that moves by 400.
        Assert.Equal(new Vector2(200f, 500f), stick.Origin);
    }

    [Fact]
    public void APress_NotifiesDownOnce_TheAxesFollowTheDrag_AndTheReleaseNotifiesUpWithZeroAxes()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        var input = engine.Host.Input;

        input.PointerDown(100f, 100f);
        engine.Run();
        input.PointerMove(160f, 100f);
        engine.Run();
        Assert.Equal(0.5f, stick.Horizontal, 1e-5f);
        // Lies 120 units below the press point, so the result is exactly (0, -1). Measured from
        // the previous position it would also lean left.
        input.PointerMove(100f, 220f);
        engine.Run();
        Assert.Equal(new Vector2(0f, -1f), stick.Direction);
        input.PointerUp();
        engine.Run();

        Assert.Equal(["down 0,0", "up 0,0"], log);
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// The 0.04 s frame runs two physics steps, hence two expected samples. Both must hold the drag
    /// of 60 units upwards, which works only if input reaches the stick before the physics steps of
    /// the same frame.
    /// </summary>
    [Fact]
    public void ThePhysicsStepsOfThePressFrame_AlreadySeeTheDrag()
    {
        using var engine = new TestEngine(frameTime: 0.04f);
        var (stick, _) = Make(engine);
        var reader = TestEngine.Spawn<StickReader>("Saucer");
        reader.joystick = stick;
        engine.Run();
        // Drops the samples taken before the press, so that only the steps of the press frame are
        // compared.
        reader.Read.Clear();

        engine.Host.Input.PointerDown(100f, 100f);
        engine.Host.Input.PointerMove(100f, 40f);
        engine.Run();

        Assert.Equal([new Vector2(0f, 0.5f), new Vector2(0f, 0.5f)], reader.Read);
    }

    [Fact]
    public void APressOutsideTheRegion_IsIgnoredForItsWholeDrag()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        // Covers y from 480 to 960. The first press at y 100 lies outside, and dragging it to y
        // 600 must not turn it into a press, because the place of the press decides for the whole
        // drag.
        stick.region = new ScreenRect(0f, 480f, 540f, 480f);
        var input = engine.Host.Input;

        input.PointerDown(100f, 100f);
        input.PointerMove(100f, 600f);
        engine.Run(2);
        Assert.False(stick.IsPressed);
        input.PointerUp();
        engine.Run();
        input.PointerDown(100f, 600f);
        input.PointerMove(160f, 600f);
        engine.Run();

        // The ignored press left neither a down nor an up. The entry reads 0,0 although the move
        // came in the same frame, so down is announced before the drag is applied.
        Assert.Equal(["down 0,0"], log);
        Assert.Equal(0.5f, stick.Horizontal, 1e-5f);
    }

    [Fact]
    public void Keys_DriveTheAxes_TheFirstKeyDownAndTheLastKeyUpNotify()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        var input = engine.Host.Input;
        // Two keys at right angles give a direction of length 1, about 0.707 on each axis, not (1,
        // 1).
        var diagonal = MathF.Sqrt(0.5f);

        input.KeyDown(Key.Right);
        engine.Run();
        Assert.Equal(new Vector2(1f, 0f), stick.Direction);
        input.KeyDown(Key.W);
        engine.Run();
        Assert.Equal(diagonal, stick.Horizontal, 1e-5f);
        Assert.Equal(diagonal, stick.Vertical, 1e-5f);
        // Right goes up and A goes down within one frame while W stays held, so the direction
        // swings from right to left without an up in between.
        input.KeyUp(Key.Right);
        input.KeyDown(Key.A);
        engine.Run();
        Assert.Equal(-diagonal, stick.Horizontal, 1e-5f);
        input.KeyUp(Key.A);
        engine.Run();
        Assert.Equal(new Vector2(0f, 1f), stick.Direction);
        input.KeyUp(Key.W);
        engine.Run();

        Assert.Equal(["down 1,0", "up 0,0"], log);
    }

    [Fact]
    public void PointerAndKeysTogether_CountAsOnePress_AndThePointerLeads()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        var input = engine.Host.Input;

        input.KeyDown(Key.Left);
        engine.Run();
        input.PointerDown(100f, 100f);
        input.PointerMove(100f, 40f);
        engine.Run();
        Assert.Equal(new Vector2(0f, 0.5f), stick.Direction);
        input.PointerUp();
        engine.Run();
        // Left is still held, so the stick falls back to the key when the pointer lets go. It
        // counts as pressed throughout, which is why the log gets no up here.
        Assert.Equal(new Vector2(-1f, 0f), stick.Direction);
        input.KeyUp(Key.Left);
        engine.Run();

        Assert.Equal(["down -1,0", "up 0,0"], log);
    }

    [Fact]
    public void TheGamepadStick_PressesPastTheDeadZone()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        var input = engine.Host.Input;

        // A deflection of 0.03 stays inside the dead zone and does not count as a press at all.
        // The later (0.6, 0.8) has length 1 and comes through unchanged, with no flip of y.
        input.SetStick(0.03f, 0f);
        engine.Run();
        Assert.False(stick.IsPressed);
        input.SetStick(0.6f, 0.8f);
        engine.Run();
        Assert.Equal(new Vector2(0.6f, 0.8f), stick.Direction);
        input.SetStick(0f, 0f);
        engine.Run();

        Assert.Equal(["down 0.6,0.8", "up 0,0"], log);
    }

    [Fact]
    public void DisablingAPressedStick_LetsGo_AndAFingerStillDownDoesNotPressItAgain()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        var input = engine.Host.Input;
        input.PointerDown(100f, 100f);
        input.PointerMove(160f, 100f);
        engine.Run();

        stick.Enabled = false;
        // Read without running a frame: disabling clears the axes at once.
        Assert.Equal(Vector2.Zero, stick.Direction);
        stick.Enabled = true;
        input.PointerMove(200f, 100f);
        engine.Run(2);

        Assert.Equal(["down 0,0", "up 0,0"], log);
        Assert.False(stick.IsPressed);
    }

    [Fact]
    public void AListenerThatThrows_IsLogged_AndTheNextListenersStillRun()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        // Subscribed between the handler from Make and the one that logs "after", so the log shows
        // that the listeners on both sides of the exception ran.
        stick.OnPointerDown += () => throw new InvalidOperationException("listener broke");
        stick.OnPointerDown += () => log.Add("after");

        engine.Host.Input.PointerDown(1f, 1f);
        engine.Run();

        Assert.Equal(["down 0,0", "after"], log);
        Assert.Contains(engine.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutThePointer_AControlFeedsTheStickThroughItsCalls()
    {
        using var engine = new TestEngine();
        var (stick, log) = Make(engine);
        stick.usePointer = false;

        engine.Host.Input.PointerDown(1f, 1f);
        engine.Run();
        Assert.False(stick.IsPressed);

        // PressAt, DragTo and Release take effect at once, without a frame. The engine.Run between
        // them checks that the stick's own update does not overwrite a direction fed from outside.
        stick.PressAt(new Vector2(300f, 300f));
        stick.DragTo(new Vector2(300f, 240f));
        Assert.Equal(new Vector2(0f, 0.5f), stick.Direction);
        engine.Run();
        Assert.Equal(new Vector2(0f, 0.5f), stick.Direction);
        stick.Release();

        Assert.Equal(["down 0,0", "up 0,0"], log);
    }

    [Fact]
    public void ADesignerSetStick_ReadsItsRangeDeadZoneAndRegionFromData()
    {
        using var content = new ContentFolder();
        content.Write("Templates/Stick.json", """
            { "components": [ { "type": "Skyherd.Engine.UI.VirtualJoystick", "fields": {
                "handleRange": 50, "deadZone": 0.2, "region": { "x": 0, "y": 480, "width": 540, "height": 480 } } } ] }
            """);
        using var engine = new TestEngine(configure: o => o with { ContentRoot = content.Root });
        var stick = EngineObject.Instantiate(Skyherd.Engine.Assets.Resources.LoadTemplate("Stick")!).GetComponent<VirtualJoystick>()!;
        var input = engine.Host.Input;

        input.PointerDown(10f, 10f);
        engine.Run();
        Assert.False(stick.IsPressed);
        input.PointerUp();
        engine.Run();
        input.PointerDown(10f, 500f);
        // With a handleRange of 50, a move of 5 gives 0.1, below the deadZone of 0.2, and reads as
        // zero. The next move, 25 from the press point, gives 0.5.
        input.PointerMove(15f, 500f);
        engine.Run();
        Assert.Equal(0f, stick.Horizontal);
        input.PointerMove(35f, 500f);
        engine.Run();

        Assert.Equal(0.5f, stick.Horizontal, 1e-5f);
        Assert.Equal(new ScreenRect(0f, 480f, 540f, 480f), stick.region);
    }
}
