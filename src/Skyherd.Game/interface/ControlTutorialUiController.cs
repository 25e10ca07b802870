using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Tasks;
using Skyherd.Engine.UI;

/// <summary>
/// Part of the control hint: waits for the player's first stick input and then raises
/// <see cref="GlobalEventType.ControlStart"/>, once. The first input is the frame in which the pointer goes down,
/// or the frame in which the scene's virtual joystick starts being used by any of its sources (its keys, the
/// gamepad's stick), so a player who never touches the screen gets the HUD too. Destroyed before that, it raises
/// nothing.
/// </summary>
public sealed class ControlTutorialUiController : Component
{
    private VirtualJoystick? _joystick;

    protected override void OnCreate()
    {
        // The hint is created when first shown; the scene's stick exists by then.
        _joystick = Scenes.FindFirst<VirtualJoystick>();
        WaitForFirstTouch().Forget();
    }

    private async Task WaitForFirstTouch()
    {
        // Checked in the frame's task pump, which runs after the frame's input is sampled, so "went down in this
        // frame" is still true there.
        await GameTask.WaitUntil(FirstInput, DestroyCancellationToken);
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.ControlStart);
    }

    private bool FirstInput() => GameInput.Pointer.IsDown || (EngineObject.Exists(_joystick) && _joystick.IsPressed);
}
