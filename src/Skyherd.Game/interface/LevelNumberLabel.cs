using System.Globalization;
using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>Writes the number of the level being played (1-based) into the label of its object, as prefix + number, whenever it is shown.</summary>
public sealed class LevelNumberLabel : Component
{
    public string prefix = "Level ";

    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        var list = LevelsList.Instance;
        if (label is not null && list is not null)
        {
            label.Text = prefix + (list.currentLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
