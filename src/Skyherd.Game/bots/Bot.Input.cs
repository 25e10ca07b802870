using System.Diagnostics;
using System.Numerics;
using Skyherd.Engine.Input;

namespace Skyherd.Bots;

// What the bot's thumb does: hold the stick in a direction, let go of it, tap a point of the screen.
public sealed partial class Bot
{
    private static readonly Key[] ArrowKeys = [Key.Right, Key.Left, Key.Up, Key.Down];

    private readonly bool[] _keysHeld = new bool[4];
    private bool _pressed;
    private bool _tapping;
    private Vector2 _tapAt;

    /// <summary>Drag length at full deflection in screen pixels (the shipped stick reaches full deflection at 120).</summary>
    public float DragPixels { get; init; } = 110f;

    /// <summary>True while the bot holds the stick (a finger down on it, a key held, the gamepad's stick deflected).</summary>
    public bool IsHoldingStick => _pressed;

    /// <summary>Where the bot's finger goes down on the stick: the middle of the screen, a little low, clear of the HUD.</summary>
    private (float X, float Y) StickOrigin()
    {
        var input = _engine.Input;
        return (input.ScreenWidth * 0.5f, input.ScreenHeight * 0.62f);
    }

    /// <summary>Holds the stick at <paramref name="stick"/> (x right, y up on the screen, length at most 1).</summary>
    private void Steer(Vector2 stick)
    {
        switch (Device)
        {
            case BotDevice.Pointer:
                var (x, y) = StickOrigin();
                if (!_pressed)
                {
                    _output.PointerDown(x, y);
                }

                // Screen y grows downwards, the stick's upwards.
                _output.PointerMove(x + (stick.X * DragPixels), y - (stick.Y * DragPixels));
                break;
            case BotDevice.Keys:
                HoldKeys(stick);
                break;
            default:
                _output.SetStick(stick.X, stick.Y);
                break;
        }

        _pressed = true;
    }

    /// <summary>Lets go of the stick: lifts the finger, the keys, or centres the gamepad's stick.</summary>
    private void ReleaseStick()
    {
        if (!_pressed)
        {
            return;
        }

        switch (Device)
        {
            case BotDevice.Pointer:
                _output.PointerUp();
                break;
            case BotDevice.Keys:
                HoldKeys(Vector2.Zero);
                break;
            default:
                _output.SetStick(0f, 0f);
                break;
        }

        _pressed = false;
    }

    /// <summary>Puts a finger down at (<paramref name="x"/>, <paramref name="y"/>); it comes up in the next frame.</summary>
    private void StartTap(float x, float y, bool retry)
    {
        ReleaseStick();
        _tapAt = new Vector2(x, y);
        _tapping = true;
        _output.PointerDown(x, y);
        if (retry)
        {
            _retryPressedAt = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Lifts the finger of a tap begun in the last frame; true when it did (the frame is the tap's).</summary>
    private bool ContinueTap()
    {
        if (!_tapping)
        {
            return false;
        }

        _tapping = false;
        _output.PointerUp(_tapAt.X, _tapAt.Y);
        return true;
    }

    /// <summary>Holds the arrow keys nearest to <paramref name="stick"/>, up to two of them (a diagonal).</summary>
    private void HoldKeys(Vector2 stick)
    {
        const float Diagonal = 0.38f;
        var length = stick.Length();
        var direction = length > 1e-6f ? stick / length : Vector2.Zero;
        for (var i = 0; i < ArrowKeys.Length; i++)
        {
            var want = i switch
            {
                0 => direction.X > Diagonal,
                1 => direction.X < -Diagonal,
                2 => direction.Y > Diagonal,
                _ => direction.Y < -Diagonal,
            };

            if (want != _keysHeld[i])
            {
                _keysHeld[i] = want;
                if (want)
                {
                    _output.KeyDown(ArrowKeys[i]);
                }
                else
                {
                    _output.KeyUp(ArrowKeys[i]);
                }
            }
        }
    }
}
