namespace Skyherd.Engine.UI;

/// <summary>What a <see cref="UiDrawItem"/> asks the renderer to draw.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle in <see cref="UiDrawItem.Color"/>, textured with <see cref="UiDrawItem.Sprite"/> when it is set.</summary>
    Image,

    /// <summary>A filled rectangle with corners rounded by <see cref="UiDrawItem.CornerRadius"/> pixels.</summary>
    RoundedBox,

    /// <summary>One run of text: <see cref="UiDrawItem.Text"/> at <see cref="UiDrawItem.FontSize"/> pixels, bold or not, its top-left at the rectangle's.</summary>
    Text,

    /// <summary>The filled part of a bar: the rectangle is already cut to <see cref="UiDrawItem.Fill"/> of the bar (corners as a rounded box).</summary>
    ProgressFill,

    /// <summary>The floating joystick's base: a disc filling the rectangle.</summary>
    JoystickBase,

    /// <summary>The floating joystick's knob: a disc filling the rectangle.</summary>
    JoystickKnob,
}
