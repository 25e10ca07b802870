using Gameplay.GdPanel.Static;
using Skyherd.Engine;
using Skyherd.Engine.Input;

namespace Gameplay.GdPanel;

/// <summary>
/// Opens the design panel of its object: F1 opens it (and closes it again), and so does a hidden touch gesture, a
/// press held still for <see cref="holdSeconds"/> in the screen's top-left corner (a square of
/// <see cref="cornerSize"/> of the shorter screen side). Reads the pointer as it is, whatever the UI under it does
/// with the press, and counts real time, so it works while the game is paused.
/// </summary>
public sealed class GameDesignPanelOpener : Component
{
    /// <summary>The corner square's side as a share of the shorter screen side.</summary>
    public float cornerSize = 0.12f;

    /// <summary>Seconds the press must be held in the corner.</summary>
    public float holdSeconds = 1.5f;

    private GameDesignPanel? _panel;
    private float _pressStart = float.NaN;

    protected override void OnCreate() => _panel = GetComponent<GameDesignPanel>();

    protected override void OnFrame()
    {
        if (_panel is null || !_panel.IsActiveAndEnabled)
        {
            return;
        }

        if (GameInput.Keyboard.IsDown(Key.F1))
        {
            if (_panel.IsOpen)
            {
                _panel.HidePanel();
            }
            else
            {
                _panel.ShowPanel();
            }

            return;
        }

        var pointer = GameInput.Pointer;
        if (!pointer.IsHeld || !InCorner(pointer.Position) || !InCorner(pointer.DownPosition))
        {
            _pressStart = float.NaN;
            return;
        }

        var now = Skyherd.Engine.Time.UnscaledTime;
        if (pointer.IsDown || float.IsNaN(_pressStart))
        {
            _pressStart = pointer.IsDown ? now : float.PositiveInfinity;
            return;
        }

        if (now - _pressStart >= holdSeconds)
        {
            // Once per press: the gesture cannot reopen (and so rebuild) a panel the same finger just opened.
            _pressStart = float.PositiveInfinity;
            if (!_panel.IsOpen)
            {
                _panel.ShowPanel();
            }
        }
    }

    private bool InCorner(System.Numerics.Vector2 position)
    {
        var side = MathF.Min(Screen.Width, Screen.Height) * cornerSize;
        return position.X >= 0f && position.Y >= 0f && position.X < side && position.Y < side;
    }
}
