using System.Globalization;
using System.Numerics;
using Gameplay.GdPanel.Static;
using Gameplay.GdPanel.UiGdPanel.Categories;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.DesignPanel;

/// <summary>The shipped game booted to its game scene, with helpers that drive the design panel as a developer would.</summary>
public sealed class PanelRun : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly bool _development = Kestrix.Miscellaneous.DebugMark.IsDevelopmentBuild;

    /// <summary>Boots the game (as a development build, which has the panel) under <paramref name="culture"/> ("" is the invariant culture).</summary>
    public PanelRun(string? contentRoot = null, string culture = "", bool development = true)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Kestrix.Miscellaneous.DebugMark.IsDevelopmentBuild = development;
        Game = new GameRun(contentRoot);
        Game.Host.Engine.Input.SetScreenSize(540, 960);
        Game.BootTo("Game");
    }

    public GameRun Game { get; }

    public GameDesignPanel Panel => GameDesignPanel.Instance ?? throw new InvalidOperationException("The game has no design panel.");

    public HeadlessInput Input => Game.Host.Input;

    /// <summary>Opens the panel with F1 and runs the frame that shows it.</summary>
    public void OpenWithKey()
    {
        Input.Press(Key.F1);
        Game.Host.Step(2);
    }

    /// <summary>Opens the panel from code (as a designer's button would) and runs one frame.</summary>
    public void Open()
    {
        Panel.ShowPanel();
        Game.Host.Step();
    }

    /// <summary>The scene object of the first visible row bound to <paramref name="member"/>.</summary>
    public T Row<T>(string member)
        where T : GDPanelElement
    {
        foreach (var list in Panel.PathToElement.Values)
        {
            foreach (var row in list)
            {
                if (row.GetComponent<T>() is { } element && element.AttributeSource == member && EngineObject.Exists(row))
                {
                    return element;
                }
            }
        }

        throw new InvalidOperationException($"No {typeof(T).Name} row for '{member}'.");
    }

    /// <summary>The visible rows bound to <paramref name="member"/>, in filing order.</summary>
    public List<GDPanelElement> Rows(string member)
        => [.. Panel.PathToElement.Values.SelectMany(l => l).Select(o => o.GetComponent<GDPanelElement>()!).Where(e => e.AttributeSource == member)];

    /// <summary>The category buttons that are switched on, by label.</summary>
    public List<string> VisibleCategories()
        => [.. Panel.PathToCategory.Values.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<BaseGDPanelCategory>()!.Description)];

    /// <summary>The headings of the groups that are switched on.</summary>
    public List<string> VisibleGroups() => [.. Panel.Groups.Where(g => g.SceneObject.ActiveInHierarchy).Select(g => g.Heading)];

    /// <summary>Taps the middle of <paramref name="target"/>'s rectangle on the screen and runs the frames of the press and the release.</summary>
    public void Tap(Component target)
    {
        var canvas = target.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        var centre = target.GetComponent<RectTransform>()!.Rect.Scaled(canvas.ScaleFactor).Center;
        Input.PointerDown(centre.X, centre.Y);
        Game.Host.Step();
        Input.PointerUp(centre.X, centre.Y);
        Game.Host.Step();
    }

    /// <summary>Types <paramref name="text"/> and runs its frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Game.Host.Step();
    }

    /// <summary>Presses and lets go of <paramref name="key"/>.</summary>
    public void Press(Key key)
    {
        Input.Press(key);
        Game.Host.Step(2);
    }

    /// <summary>Where on the screen the middle of <paramref name="target"/> is.</summary>
    public static Vector2 ScreenCentre(Component target)
    {
        var canvas = target.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        return target.GetComponent<RectTransform>()!.Rect.Scaled(canvas.ScaleFactor).Center;
    }

    public void Dispose()
    {
        Game.Dispose();
        CultureInfo.CurrentCulture = _culture;
        Kestrix.Miscellaneous.DebugMark.IsDevelopmentBuild = _development;
    }
}
