using Skyherd.Engine.Input;

namespace Skyherd.Engine.UI;

/// <summary>
/// Hands the one pointer to the UI: right after each frame's input sampling, a press goes to the top-most element of
/// the top-most canvas under it and then belongs to that element's control until the release. A press that lands on
/// no element goes nowhere (and so reaches no control, the joystick included). State belongs to the running engine.
/// </summary>
internal static class UiPointerRouter
{
    private static readonly List<Canvas> CanvasList = [];
    private static GameEngine? _engine;
    private static IPointerHandler? _pressed;
    private static Canvas? _pressedCanvas;

    static UiPointerRouter() => GameEngine.RegisterStaticReset(Reset);

    internal static IReadOnlyList<Canvas> Canvases => CanvasList;

    internal static void Add(Canvas canvas)
    {
        var engine = GameEngine.Require();
        if (!ReferenceEquals(engine, _engine))
        {
            Reset();
            _engine = engine;
            engine.Input.Sampled += OnSampled;
            engine.Input.TextRouter = RouteTyping;
        }

        // Stable insertion by sort order: equal orders keep the order they came alive in.
        var index = CanvasList.Count;
        while (index > 0 && CanvasList[index - 1].sortOrder > canvas.sortOrder)
        {
            index--;
        }

        CanvasList.Insert(index, canvas);
    }

    internal static void Remove(Canvas canvas)
    {
        CanvasList.Remove(canvas);
        if (ReferenceEquals(_pressedCanvas, canvas))
        {
            _pressed = null;
            _pressedCanvas = null;
        }
    }

    private static void Reset()
    {
        if (_engine is not null)
        {
            _engine.Input.Sampled -= OnSampled;
            _engine.Input.TextRouter = null;
        }

        _engine = null;
        CanvasList.Clear();
        _pressed = null;
        _pressedCanvas = null;
        InputField.ClearFocus();
    }

    private static void RouteTyping() => InputField.RouteTyping(_engine!.Input);

    private static void OnSampled()
    {
        var pointer = _engine!.Input.Pointer;
        if (_pressed is not null)
        {
            if (_pressed is Component { IsActiveAndEnabled: false })
            {
                // The control went away under the finger: the press ends without a release.
                _pressed = null;
                _pressedCanvas = null;
            }
            else if (pointer.IsHeld)
            {
                _pressed.OnPointerDrag(pointer.Position);
            }
            else
            {
                var pressed = _pressed;
                var canvas = _pressedCanvas!;
                _pressed = null;
                _pressedCanvas = null;
                canvas.Layout();
                canvas.HitTest(pointer.Position, out var over);
                pressed.OnPointerRelease(pointer.Position, ReferenceEquals(over, pressed));
            }
        }

        if (pointer.IsDown && _pressed is null)
        {
            Press(pointer);
        }
    }

    private static void Press(Pointer pointer)
    {
        IPointerHandler? handler = null;
        Canvas? hitCanvas = null;
        for (var i = CanvasList.Count - 1; i >= 0; i--)
        {
            var canvas = CanvasList[i];
            canvas.Layout();
            if (canvas.HitTest(pointer.DownPosition, out handler) is not null)
            {
                hitCanvas = canvas;
                break;
            }
        }

        InputField.OnPressElsewhere(handler);
        if (handler is null)
        {
            return;
        }

        _pressed = handler;
        _pressedCanvas = hitCanvas;
        handler.OnPointerPress(pointer.DownPosition);
        if (ReferenceEquals(_pressed, handler) && pointer.IsHeld && pointer.Position != pointer.DownPosition)
        {
            handler.OnPointerDrag(pointer.Position);
        }
    }
}
