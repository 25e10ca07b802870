using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Gameplay.GdPanel.UiGdPanel.Elements;

// The [Serialized] fields are set by the content reader from designer data.
#pragma warning disable CS0649

/// <summary>The rows of one object, under a heading with the object's name and class.</summary>
public sealed class GDPanelGroup : Component
{
    [Serialized]
    private Label? _instanceNameText;

    /// <summary>The heading shown.</summary>
    public string Heading => _instanceNameText?.Text ?? string.Empty;

    /// <summary>Sets the heading.</summary>
    public void Init(string instanceNameText)
    {
        if (EngineObject.Exists(_instanceNameText))
        {
            _instanceNameText.richText = false;
            _instanceNameText.Text = instanceNameText;
        }
    }
}
