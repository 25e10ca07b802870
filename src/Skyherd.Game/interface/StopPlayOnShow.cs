using Skyherd.Engine;

namespace Kestrix.Interface;

/// <summary>
/// Put on a screen that ends a level (won, lost, the game complete): when the screen is shown, the saucer's play
/// stops (<see cref="PlayerMove.Halt"/>), so nothing is beamed, taken or paid for behind it.
/// </summary>
public sealed class StopPlayOnShow : Component
{
    protected override void OnEnable()
    {
        if (PlayerInstance.Instance?.GetComponent<PlayerMove>() is { } move)
        {
            move.Halt();
        }
    }
}
