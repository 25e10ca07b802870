/*
 * Checks how queued keyboard and stick input becomes visible to the game. Reports made on the
 * host's input wait until a frame starts; GameInput then shows one state for that whole frame. A
 * key may change once per frame, and a second change holds back everything queued behind it. The
 * remaining tests cover the screen size and an input source that is missing or throws.
 */
using System.Numerics;
using Skyherd.Engine.Input;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Input;

[Collection("Engine")]
public sealed class KeyboardAndStickTests
{
    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Down)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    [InlineData(Key.W)]
    [InlineData(Key.A)]
    [InlineData(Key.S)]
    [InlineData(Key.D)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    [InlineData(Key.F12)]
    public void EachKey_GoesDownHeldAndUp_OnItsOwn(Key key)
    {
        using var engine = new TestEngine();
        var keys = GameInput.Keyboard;
        // A second key that must stay untouched; Escape stands in when Space is itself the key
        // under test.
        var other = key == Key.Space ? Key.Escape : Key.Space;

        engine.Host.Input.KeyDown(key);
        engine.Run();
        // The press frame reports down and held together; down lasts for that frame alone, held
        // until the release.
        Assert.Equal((true, true, false), (keys.IsDown(key), keys.IsHeld(key), keys.IsUp(key)));
        Assert.False(keys.IsHeld(other));
        engine.Run();
        Assert.Equal((false, true, false), (keys.IsDown(key), keys.IsHeld(key), keys.IsUp(key)));
        engine.Host.Input.KeyUp(key);
        engine.Run();
        Assert.Equal((false, false, true), (keys.IsDown(key), keys.IsHeld(key), keys.IsUp(key)));
        engine.Run();
        Assert.False(keys.IsUp(key));
    }

    [Fact]
    public void DifferentKeysChangeInOneFrame_ButASecondChangeOfAKeyWaits_AndSoDoesEverythingAfterIt()
    {
        using var engine = new TestEngine();
        var input = engine.Host.Input;
        var keys = GameInput.Keyboard;
        input.KeyDown(Key.A);
        input.KeyDown(Key.D);
        // The second change of A ends the first frame's share of the queue. W has not changed yet,
        // but it comes after this entry and waits too, so the order of events is kept.
        input.KeyUp(Key.A);
        input.KeyDown(Key.W);

        engine.Run();
        Assert.True(keys.IsDown(Key.A) && keys.IsDown(Key.D));
        Assert.False(keys.IsHeld(Key.W));
        engine.Run();
        Assert.True(keys.IsUp(Key.A) && keys.IsDown(Key.W));
        // D was pressed in the first frame and is not released, so in the second it is held but no
        // longer newly down.
        Assert.True(keys.IsHeld(Key.D) && !keys.IsDown(Key.D));
    }

    [Fact]
    public void TheStick_IsReadAtTheFrameStart_EachAxisClampedToOne()
    {
        using var engine = new TestEngine();
        engine.Host.Input.SetStick(0.5f, -3f);
        // Setting the stick has no effect until a frame begins.
        Assert.Equal(Vector2.Zero, GameInput.LeftStick);

        engine.Run();
        // Clamping works per axis: -3 becomes -1 while 0.5 stays as it is. Scaling the whole
        // vector to length one would have changed both.
        Assert.Equal(new Vector2(0.5f, -1f), GameInput.LeftStick);

        // Without a source the stick must fall back to zero instead of keeping its last value.
        engine.Engine.Input.Source = null;
        engine.Run();
        Assert.Equal(Vector2.Zero, GameInput.LeftStick);
    }

    [Fact]
    public void TheScreen_IsAPortraitPhoneUntilTheHostSetsIt()
    {
        using var engine = new TestEngine();
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));

        engine.Engine.Input.SetScreenSize(1080, 1920);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Engine.Input.SetScreenSize(0, 10));
    }

    [Fact]
    public void AFailingSource_IsLogged_AndTheFrameGoesOn()
    {
        using var engine = new TestEngine();
        var watcher = TestEngine.Spawn<PointerWatcher>("Watcher");
        engine.Engine.Input.Source = new BrokenSource();

        engine.Run(2);

        Assert.Contains(engine.Errors, e => e.Contains("device unplugged", StringComparison.Ordinal));
        // Matches a whole entry: "Frame " with nothing after it means the frame step ran and the
        // pointer was neither down, held nor up.
        Assert.Contains("Frame ", watcher.Seen);
    }

    private sealed class BrokenSource : IInputSource
    {
        public Vector2 LeftStick => Vector2.Zero;

        public void ReadEvents(List<InputEvent> events) => throw new IOException("device unplugged");
    }
}
