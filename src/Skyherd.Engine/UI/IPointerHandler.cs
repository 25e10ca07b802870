using System.Numerics;

namespace Skyherd.Engine.UI;

/// <summary>
/// A UI control that takes the pointer (a component on an element under a <see cref="Canvas"/>). A press that starts
/// on the control's element, or on an element below it in the hierarchy, belongs to it until the pointer goes up:
/// it alone gets the drags and the release. Positions are screen pixels. Called on the main thread right after the
/// frame's input is sampled.
/// </summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on the control.</summary>
    void OnPointerPress(Vector2 screenPosition);

    /// <summary>The pointer moved (or stayed) while held, in every frame after the press until the release.</summary>
    void OnPointerDrag(Vector2 screenPosition);

    /// <summary>The pointer went up; <paramref name="over"/> is true when it went up over the control.</summary>
    void OnPointerRelease(Vector2 screenPosition, bool over);
}
