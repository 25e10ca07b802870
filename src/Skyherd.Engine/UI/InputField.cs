using System.Numerics;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the focus (<see cref="OnFocus"/>); while focused, <see cref="Type"/>
/// and <see cref="Backspace"/> edit the text, keeping only characters the <see cref="characterFilter"/> accepts and
/// at most <see cref="characterLimit"/> of them (0: no limit). The edit ends (<see cref="OnEndEdit"/> with the text)
/// on <see cref="Submit"/>, on a press anywhere else, or when the field goes away. At most one field has the focus.
/// The <see cref="textLabel"/> shows the text, or <see cref="placeholder"/> while it is empty.
/// </summary>
public sealed class InputField : Component, IPointerHandler
{
    private static InputField? _focused;

    public string text = string.Empty;

    public string placeholder = string.Empty;

    public int characterLimit;

    public CharacterFilter characterFilter = CharacterFilter.None;

    public bool interactable = true;

    /// <summary>The label that shows the text; none is allowed.</summary>
    public Label? textLabel;

    public event Action? OnFocus;

    public event Action<string>? OnValueChanged;

    public event Action<string>? OnEndEdit;

    /// <summary>The field that has the focus, or null.</summary>
    public static InputField? Focused => _focused;

    public bool IsFocused => ReferenceEquals(_focused, this);

    /// <summary>Gives this field the focus (ending another field's edit first).</summary>
    public void Focus()
    {
        if (IsFocused || !interactable || !IsActiveAndEnabled)
        {
            return;
        }

        _focused?.EndEdit();
        _focused = this;
        Safely(() => OnFocus?.Invoke());
    }

    /// <summary>Adds the accepted characters of <paramref name="characters"/> at the end; nothing while unfocused.</summary>
    public void Type(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (!IsFocused)
        {
            return;
        }

        var changed = false;
        foreach (var c in characters)
        {
            if ((characterLimit <= 0 || text.Length < characterLimit) && Accepts(text, c))
            {
                text += c;
                changed = true;
            }
        }

        if (changed)
        {
            Changed();
        }
    }

    /// <summary>Removes the last character; nothing while unfocused or empty.</summary>
    public void Backspace()
    {
        if (IsFocused && text.Length > 0)
        {
            text = text[..^1];
            Changed();
        }
    }

    /// <summary>Ends the edit of a focused field.</summary>
    public void Submit() => EndEdit();

    /// <summary>True when <paramref name="filter"/> lets <paramref name="c"/> follow <paramref name="current"/>.</summary>
    public static bool Accepts(CharacterFilter filter, string current, char c)
    {
        ArgumentNullException.ThrowIfNull(current);
        return filter switch
        {
            CharacterFilter.Integer => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
            CharacterFilter.Decimal => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.', StringComparison.Ordinal)),
            CharacterFilter.Alphanumeric => char.IsLetterOrDigit(c),
            _ => !char.IsControl(c),
        };
    }

    internal static void ClearFocus() => _focused = null;

    internal static void OnPressElsewhere(IPointerHandler? handler)
    {
        if (_focused is not null && !ReferenceEquals(_focused, handler))
        {
            _focused.EndEdit();
        }
    }

    void IPointerHandler.OnPointerPress(Vector2 screenPosition) => Focus();

    void IPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
    }

    void IPointerHandler.OnPointerRelease(Vector2 screenPosition, bool over)
    {
    }

    protected internal override void OnEnable() => ShowText();

    protected internal override void OnDisable() => EndEdit();

    private bool Accepts(string current, char c) => Accepts(characterFilter, current, c);

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        _focused = null;
        Safely(() => OnEndEdit?.Invoke(text));
    }

    private void Changed()
    {
        ShowText();
        Safely(() => OnValueChanged?.Invoke(text));
    }

    private void ShowText()
    {
        if (EngineObject.Exists(textLabel))
        {
            textLabel.Text = text.Length > 0 ? text : placeholder;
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
