using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Tasks;

/// <summary>
/// Part of the control hint: waits for the frame in which the player's pointer goes down and then raises
/// <see cref="GlobalEventType.ControlStart"/>, once. Destroyed before the touch, it raises nothing.
/// </summary>
public sealed class ControlTutorialUiController : Component
{
    protected override void OnCreate() => WaitForFirstTouch().Forget();

    private async Task WaitForFirstTouch()
    {
        // Checked in the frame's task pump, which runs after the frame's input is sampled, so "went down in this
        // frame" is still true there.
        await GameTask.WaitUntil(static () => GameInput.Pointer.IsDown, DestroyCancellationToken);
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.ControlStart);
    }
}
