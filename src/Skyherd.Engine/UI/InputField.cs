using System.Numerics;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.UI;

/// <summary>
/// A one-line text entry with a caret and a selection.
/// <list type="bullet">
/// <item>Focus: a press on the field, or <see cref="Focus"/>, gives it the focus (<see cref="OnFocus"/>); with
/// <see cref="selectAllOnFocus"/> the whole text is then selected, so typing replaces it. At most one field has the
/// focus, and while one has it the keyboard belongs to it (<see cref="Keyboard.IsCaptured"/>): the game reads no
/// keys.</item>
/// <item>Pointer: a press on a focused field puts the caret at the character boundary nearest to it; dragging
/// selects from there.</item>
/// <item>Typing (the frame's <see cref="InputState.Typing"/>, or <see cref="Type"/>): replaces the selection or
/// inserts at the caret, keeping only characters the <see cref="characterFilter"/> accepts at their place and at
/// most <see cref="characterLimit"/> of them (0: no limit). Backspace and Delete remove the selection or the
/// character before or after the caret; Left, Right, Home and End move the caret, extending the selection with
/// shift.</item>
/// <item>End of the edit (<see cref="OnEndEdit"/> with the text): Enter (<see cref="Submit"/>), a press anywhere
/// else, or the field going away. Escape (<see cref="Cancel"/>) first puts back the text the edit began with.</item>
/// </list>
/// The <see cref="textLabel"/> shows the text as it is typed (never as rich text), or <see cref="placeholder"/> while
/// it is empty; the field draws the selection behind it and a blinking caret.
/// </summary>
public sealed class InputField : Component, IPointerHandler
{
    /// <summary>Seconds of one caret blink (half shown, half hidden); the caret shows steadily right after a change.</summary>
    private const float CaretBlinkPeriod = 1.06f;

    private static InputField? _focused;

    public string text = string.Empty;

    public string placeholder = string.Empty;

    public int characterLimit;

    public CharacterFilter characterFilter = CharacterFilter.None;

    public bool interactable = true;

    /// <summary>Select the whole text when the field gets the focus, so that typing replaces it.</summary>
    public bool selectAllOnFocus = true;

    /// <summary>The label that shows the text; none is allowed.</summary>
    public Label? textLabel;

    /// <summary>The colour of the selection drawn behind the text.</summary>
    public UiColor selectionColor = new(0.35f, 0.6f, 1f, 0.45f);

    /// <summary>The caret's colour; fully transparent takes the label's colour.</summary>
    public UiColor caretColor = new(0f, 0f, 0f, 0f);

    /// <summary>The caret's width in canvas units.</summary>
    public float caretWidth = 3f;

    private string _textAtFocus = string.Empty;
    private int _caret;
    private int _anchor;
    private float _caretShownSince;

    // The boundary a press on the focused field put the caret at (the drag's fixed end), or -1 after the press that
    // gave the focus; then _dragStartIndex is where that press landed.
    private int _pressIndex;
    private int _dragStartIndex;

    public event Action? OnFocus;

    public event Action<string>? OnValueChanged;

    public event Action<string>? OnEndEdit;

    /// <summary>The field that has the focus, or null.</summary>
    public static InputField? Focused => _focused;

    /// <summary>The text; setting it shows it at once (no <see cref="OnValueChanged"/>) and keeps the caret inside it.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? string.Empty;
            _caret = Math.Min(_caret, text.Length);
            _anchor = Math.Min(_anchor, text.Length);
            ShowText();
        }
    }

    public bool IsFocused => ReferenceEquals(_focused, this);

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition => Math.Min(_caret, text.Length);

    /// <summary>The first selected character; equal to <see cref="SelectionEnd"/> when nothing is selected.</summary>
    public int SelectionStart => Math.Min(CaretPosition, Math.Min(_anchor, text.Length));

    /// <summary>One past the last selected character.</summary>
    public int SelectionEnd => Math.Max(CaretPosition, Math.Min(_anchor, text.Length));

    /// <summary>The selected text (empty when nothing is selected).</summary>
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Gives this field the focus (ending another field's edit first); the caret goes to the end, or the text is selected.</summary>
    public void Focus()
    {
        if (IsFocused || !interactable || !IsActiveAndEnabled)
        {
            return;
        }

        _focused?.EndEdit();
        _focused = this;
        _textAtFocus = text;
        _caret = text.Length;
        _anchor = selectAllOnFocus ? 0 : text.Length;
        ShowCaret();
        Capture(true);
        Safely(() => OnFocus?.Invoke());
    }

    /// <summary>Replaces the selection with the accepted characters of <paramref name="characters"/>; nothing while unfocused.</summary>
    public void Type(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (!IsFocused)
        {
            return;
        }

        var changed = DeleteSelection();
        foreach (var c in characters)
        {
            changed |= Insert(c);
        }

        if (changed)
        {
            Changed();
        }
    }

    /// <summary>Removes the selection, or the character before the caret; nothing while unfocused.</summary>
    public void Backspace() => Erase(-1);

    /// <summary>Removes the selection, or the character after the caret; nothing while unfocused.</summary>
    public void Delete() => Erase(1);

    /// <summary>Ends the edit of a focused field.</summary>
    public void Submit() => EndEdit();

    /// <summary>Puts back the text the edit began with, then ends the edit.</summary>
    public void Cancel()
    {
        if (!IsFocused)
        {
            return;
        }

        if (!string.Equals(text, _textAtFocus, StringComparison.Ordinal))
        {
            text = _textAtFocus;
            Changed();
        }

        EndEdit();
    }

    /// <summary>Selects the whole text (the caret at its end).</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = text.Length;
        ShowCaret();
    }

    /// <summary>Puts the caret at <paramref name="index"/> (clamped); with <paramref name="extend"/> the selection grows or shrinks to it.</summary>
    public void SetCaret(int index, bool extend = false)
    {
        _caret = Math.Clamp(index, 0, text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        ShowCaret();
    }

    /// <summary>True when <paramref name="filter"/> lets <paramref name="c"/> stand at <paramref name="index"/> of <paramref name="current"/>.</summary>
    public static bool Accepts(CharacterFilter filter, string current, int index, char c)
    {
        ArgumentNullException.ThrowIfNull(current);
        var sign = c == '-' && index == 0 && !current.StartsWith('-');
        return filter switch
        {
            CharacterFilter.Integer => char.IsAsciiDigit(c) ? !current.StartsWith('-') || index > 0 : sign,
            CharacterFilter.Decimal => char.IsAsciiDigit(c) || c == '.'
                ? (!current.StartsWith('-') || index > 0) && (c != '.' || !current.Contains('.', StringComparison.Ordinal))
                : sign,
            CharacterFilter.Alphanumeric => char.IsLetterOrDigit(c),
            _ => !char.IsControl(c),
        };
    }

    /// <summary>True when <paramref name="filter"/> lets <paramref name="c"/> follow <paramref name="current"/>.</summary>
    public static bool Accepts(CharacterFilter filter, string current, char c)
    {
        ArgumentNullException.ThrowIfNull(current);
        return Accepts(filter, current, current.Length, c);
    }

    /// <summary>The character boundary nearest to <paramref name="screenPosition"/> on the shown text (0 without a label).</summary>
    public int IndexAt(Vector2 screenPosition)
    {
        if (!TryGetTextLine(out var x0, out _, out var size, out var bold, out _))
        {
            return text.Length;
        }

        var metrics = FontMetrics.Current;
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i <= text.Length; i++)
        {
            var x = x0 + metrics.Measure(text.AsSpan(0, i), size, bold).X;
            var distance = MathF.Abs(x - screenPosition.X);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    internal static void ClearFocus()
    {
        _focused = null;
        if (GameEngine.Current is { } engine)
        {
            engine.Input.Keyboard.IsCaptured = false;
        }
    }

    internal static void OnPressElsewhere(IPointerHandler? handler)
    {
        if (_focused is not null && !ReferenceEquals(_focused, handler))
        {
            _focused.EndEdit();
        }
    }

    /// <summary>Hands the frame's typing to the focused field (run right after input sampling, before anyone reads keys).</summary>
    internal static void RouteTyping(InputState input)
    {
        var field = _focused;
        if (field is not null && !field.IsActiveAndEnabled)
        {
            field.EndEdit();
            field = null;
        }

        input.Keyboard.IsCaptured = field is not null;
        if (field is null)
        {
            return;
        }

        var typing = input.Typing;
        for (var i = 0; i < typing.Count && field.IsFocused; i++)
        {
            var stroke = typing[i];
            if (stroke.IsCharacter)
            {
                field.TypeCharacter(stroke.Character);
                continue;
            }

            // The key is the field's: whoever reads after (a pause on Escape) does not see it go down.
            input.Keyboard.Consume(stroke.Key);
            var extend = input.Keyboard.IsHeldRaw(Key.Shift);
            switch (stroke.Key)
            {
                case Key.Backspace: field.Backspace(); break;
                case Key.Delete: field.Delete(); break;
                case Key.Enter: field.Submit(); break;
                case Key.Escape: field.Cancel(); break;
                case Key.Left: field.MoveCaret(-1, extend); break;
                case Key.Right: field.MoveCaret(1, extend); break;
                case Key.Home: field.SetCaret(0, extend); break;
                case Key.End: field.SetCaret(field.text.Length, extend); break;
            }
        }

        input.Keyboard.IsCaptured = _focused is not null;
    }

    /// <summary>Appends the selection and the caret (while focused) to a canvas's draw items.</summary>
    internal void Emit(List<UiDrawItem> items, float alpha)
    {
        if (!IsFocused || !TryGetTextLine(out var x0, out var top, out var size, out var bold, out var scale))
        {
            return;
        }

        var metrics = FontMetrics.Current;
        var height = metrics.LineHeight(size);
        if (SelectionStart < SelectionEnd)
        {
            var from = x0 + metrics.Measure(text.AsSpan(0, SelectionStart), size, bold).X;
            var to = x0 + metrics.Measure(text.AsSpan(0, SelectionEnd), size, bold).X;
            items.Add(new UiDrawItem(UiDrawKind.Image, new UiRect(from, top, to - from, height), selectionColor.WithAlphaScaled(alpha), this));
        }

        var since = Skyherd.Engine.Time.UnscaledTime - _caretShownSince;
        if (since % CaretBlinkPeriod < CaretBlinkPeriod * 0.5f)
        {
            var x = x0 + metrics.Measure(text.AsSpan(0, CaretPosition), size, bold).X;
            var width = MathF.Max(1f, caretWidth * scale);
            var color = caretColor.a > 0f ? caretColor : textLabel!.color;
            items.Add(new UiDrawItem(UiDrawKind.Image, new UiRect(x - (width * 0.5f), top, width, height), color.WithAlphaScaled(alpha), this));
        }
    }

    void IPointerHandler.OnPointerPress(Vector2 screenPosition)
    {
        if (!IsFocused)
        {
            Focus();
            _pressIndex = -1;
            _dragStartIndex = IndexAt(screenPosition);
            return;
        }

        _pressIndex = IndexAt(screenPosition);
        SetCaret(_pressIndex);
    }

    void IPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
        if (!IsFocused)
        {
            return;
        }

        var index = IndexAt(screenPosition);
        if (_pressIndex < 0)
        {
            // The press that gave the focus selected everything; a drag starts a selection of its own from the press.
            if (index == _dragStartIndex)
            {
                return;
            }

            _pressIndex = _dragStartIndex;
        }

        _anchor = _pressIndex;
        SetCaret(index, extend: true);
    }

    void IPointerHandler.OnPointerRelease(Vector2 screenPosition, bool over)
    {
    }

    protected internal override void OnEnable() => ShowText();

    protected internal override void OnDisable() => EndEdit();

    private void TypeCharacter(char c)
    {
        var changed = DeleteSelection();
        changed |= Insert(c);
        if (changed)
        {
            Changed();
        }
    }

    /// <summary>Inserts one character at the caret when the filter and the limit allow it.</summary>
    private bool Insert(char c)
    {
        var caret = CaretPosition;
        if ((characterLimit > 0 && text.Length >= characterLimit) || !Accepts(characterFilter, text, caret, c))
        {
            return false;
        }

        text = text.Insert(caret, c.ToString());
        _caret = caret + 1;
        _anchor = _caret;
        return true;
    }

    private bool DeleteSelection()
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        if (start == end)
        {
            return false;
        }

        text = text.Remove(start, end - start);
        _caret = start;
        _anchor = start;
        return true;
    }

    private void Erase(int direction)
    {
        if (!IsFocused)
        {
            return;
        }

        if (!DeleteSelection())
        {
            var caret = CaretPosition;
            var at = direction < 0 ? caret - 1 : caret;
            if (at < 0 || at >= text.Length)
            {
                return;
            }

            text = text.Remove(at, 1);
            _caret = at;
            _anchor = at;
        }

        Changed();
    }

    private void MoveCaret(int delta, bool extend)
    {
        if (!extend && SelectionStart != SelectionEnd)
        {
            // An arrow without shift closes the selection at its side.
            SetCaret(delta < 0 ? SelectionStart : SelectionEnd);
            return;
        }

        SetCaret(CaretPosition + delta, extend);
    }

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        _focused = null;
        _anchor = _caret;
        Capture(false);
        Safely(() => OnEndEdit?.Invoke(text));
    }

    private void Changed()
    {
        ShowCaret();
        ShowText();
        Safely(() => OnValueChanged?.Invoke(text));
    }

    private void ShowCaret()
    {
        if (GameEngine.Current is { } engine)
        {
            _caretShownSince = engine.Time.UnscaledTime;
        }
    }

    private void ShowText()
    {
        if (EngineObject.Exists(textLabel))
        {
            textLabel.richText = false;
            textLabel.Text = text.Length > 0 ? text : placeholder;
        }
    }

    /// <summary>Where the shown text's line starts, in screen pixels, and the size it is drawn at.</summary>
    private bool TryGetTextLine(out float x, out float top, out float size, out bool bold, out float scale)
    {
        x = top = size = scale = 0f;
        bold = false;
        var label = textLabel;
        if (!EngineObject.Exists(label) || label.GetComponent<RectTransform>() is not { } rect || GetComponentInParent<Canvas>() is not { } canvas)
        {
            return false;
        }

        scale = canvas.ScaleFactor;
        size = label.fontSize * scale;
        bold = label.bold;
        var screen = rect.Rect.Scaled(scale);
        var metrics = FontMetrics.Current;
        var width = metrics.Measure(text, size, bold).X;
        var height = metrics.LineHeight(size);
        x = screen.X + ((screen.Width - width) * label.alignment.Horizontal());
        top = screen.Y + ((screen.Height - height) * label.alignment.Vertical());
        return true;
    }

    private static void Capture(bool captured)
    {
        if (GameEngine.Current is { } engine)
        {
            engine.Input.Keyboard.IsCaptured = captured;
        }
    }

    private void Safely(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"A listener of the input field on '{Name}' failed");
        }
    }
}
