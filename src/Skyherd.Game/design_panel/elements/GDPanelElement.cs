using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Gameplay.GdPanel.UiGdPanel.Elements;

// The [Serialized] fields are set by the content reader from designer data.
#pragma warning disable CS0649

/// <summary>
/// A row of the design panel, bound to one member (<see cref="_attributeSource"/>) of one live object (its origin:
/// a component or a settings asset), and showing the member's name.
/// </summary>
public class GDPanelElement : Component
{
    [Serialized]
    protected Label? _descriptionLabel;

    protected EngineObject? _originObj;

    protected string? _attributeSource;

    /// <summary>The object whose member this row shows.</summary>
    public EngineObject? OriginObject => _originObj;

    /// <summary>The member's name.</summary>
    public string? AttributeSource => _attributeSource;

    /// <summary>The description shown.</summary>
    public string Description => _descriptionLabel?.Text ?? string.Empty;

    /// <summary>Binds the row to <paramref name="fieldName"/> of <paramref name="obj"/> and shows <paramref name="description"/>.</summary>
    public virtual void Initialization(string description, EngineObject obj, string fieldName)
    {
        _originObj = obj;
        _attributeSource = fieldName;
        SetDescription(description);
    }

    /// <summary>Replaces the description shown.</summary>
    public void SetDescription(string newText)
    {
        if (EngineObject.Exists(_descriptionLabel))
        {
            // Member names are shown as they are, never as rich text.
            _descriptionLabel.richText = false;
            _descriptionLabel.Text = newText;
        }
    }
}
