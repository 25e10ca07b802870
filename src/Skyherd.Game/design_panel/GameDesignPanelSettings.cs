using Gameplay.GdPanel.UiGdPanel.Categories;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Logging;

namespace Gameplay.GdPanel;

/// <summary>The design panel's look: the templates of its category buttons, groups and rows.</summary>
public sealed class GameDesignPanelSettings : Asset
{
    public BaseGDPanelCategory? category;

    public GDPanelGroup? group;

    public GDPanelElementMethod? methodTemplate;

    public GDPanelElementFloat? floatTemplate;

    public GDPanelElementInt? intTemplate;

    public GDPanelElementUInt? uintTemplate;

    public GDPanelElementDouble? doubleTemplate;

    public GDPanelElementLong? longTemplate;

    public GDPanelElementBool? boolTemplate;

    public BaseGDPanelCategory? GetCategoryTemplate => category;

    public GDPanelGroup? GetGroupTemplate => group;

    public GDPanelElementMethod? GetMethodTemplate => methodTemplate;

    /// <summary>The row template for a field of exactly <paramref name="type"/>, or null (with a warning) for a type the panel does not show.</summary>
    public GDPanelElementField? GetElementTemplate(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(int))
        {
            return intTemplate;
        }

        if (type == typeof(float))
        {
            return floatTemplate;
        }

        if (type == typeof(bool))
        {
            return boolTemplate;
        }

        if (type == typeof(uint))
        {
            return uintTemplate;
        }

        if (type == typeof(double))
        {
            return doubleTemplate;
        }

        if (type == typeof(long))
        {
            return longTemplate;
        }

        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Game Design панель не поддерживает тип поля {0}!", type.FullName));
        return null;
    }
}
