using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Gameplay.GdPanel.UiGdPanel.Categories;

// The [Serialized] fields are set by the content reader from designer data.
#pragma warning disable CS0649

/// <summary>A category button of the design panel: a click raises <see cref="OnSelectCategory"/> with its path.</summary>
public class BaseGDPanelCategory : Component
{
    [Serialized]
    private Button? _button;

    [Serialized]
    private Label? _descriptionText;

    /// <summary>Raised with <see cref="Path"/> when the button is clicked.</summary>
    public event Action<string>? OnSelectCategory;

    /// <summary>The category's full path.</summary>
    public string Path { get; private set; } = string.Empty;

    /// <summary>The button's label text.</summary>
    public string Description => _descriptionText?.Text ?? string.Empty;

    /// <summary>The category's button.</summary>
    public Button? Button => _button;

    /// <summary>Shows <paramref name="description"/> and keeps <paramref name="path"/>.</summary>
    public void Initialization(string description, string path)
    {
        if (EngineObject.Exists(_descriptionText))
        {
            _descriptionText.richText = false;
            _descriptionText.Text = description;
        }

        Path = path;
    }

    /// <summary>Raises <see cref="OnSelectCategory"/> with the path.</summary>
    public void ClickButton() => OnSelectCategory?.Invoke(Path);

    protected override void OnEnable()
    {
        if (_button is not null)
        {
            _button.OnClick += ClickButton;
        }
    }

    protected override void OnDisable()
    {
        if (_button is not null)
        {
            _button.OnClick -= ClickButton;
        }
    }
}
