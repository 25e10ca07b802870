using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// Turns the win screen into the game-complete screen on the last level of the level list: each time the screen is
/// shown it reads whether the level just won is the list's last, and then puts <see cref="completeTitle"/> in
/// <see cref="title"/>, <see cref="completeButton"/> on the button's label and shows <see cref="note"/>; on any
/// other level it shows the screen's own texts and hides the note. The button still leads on as on any win (on the
/// last level the stored level stays the last, so the level is played again).
/// </summary>
public sealed class GameCompleteVariant : Component
{
    public Label? title;

    public Label? buttonLabel;

    /// <summary>Shown only on the game-complete screen; none is allowed.</summary>
    public SceneObject? note;

    public string completeTitle = "You herded them all!";

    public string completeButton = "Play again";

    private string? _title;
    private string? _button;

    /// <summary>True while the screen shows the game as complete.</summary>
    public bool IsComplete { get; private set; }

    protected override void OnEnable()
    {
        _title ??= title?.Text;
        _button ??= buttonLabel?.Text;
        IsComplete = LevelGoal.IsLastLevel;
        if (title is not null)
        {
            title.Text = IsComplete ? completeTitle : _title ?? title.Text;
        }

        if (buttonLabel is not null)
        {
            buttonLabel.Text = IsComplete ? completeButton : _button ?? buttonLabel.Text;
        }

        note?.SetActive(IsComplete);
    }
}
