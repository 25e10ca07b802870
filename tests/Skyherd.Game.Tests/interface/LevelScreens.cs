using System.Numerics;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Storage;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

/// <summary>The shipped game booted to the game scene, with handles on its flow, its views and the pointer.</summary>
public sealed class LevelScreens : IDisposable
{
    private readonly Dictionary<GlobalEventType, int> _raised = [];

    public LevelScreens(string? contentRoot = null, int levelIndex = 0, int seed = 1)
    {
        Run = new GameRun(contentRoot, seed);
        if (levelIndex != 0)
        {
            Prefs.SetInt(LevelsList.CurrentLevelIndexKey, levelIndex);
        }

        Run.BootTo("Game");
        Listen();
    }

    public GameRun Run { get; }

    public FlowGraph Flow => Run.Scenes.FindFirst<FlowGraph>() ?? throw new InvalidOperationException("No flow.");

    public string? ActiveNodeId => Flow.ActiveNode?.Id;

    public Canvas Canvas => Run.Scenes.FindFirst<Canvas>() ?? throw new InvalidOperationException("No canvas.");

    public LevelGoal Goal => Run.Scenes.FindFirst<LevelGoal>() ?? throw new InvalidOperationException("No level goal.");

    public int Raised(GlobalEventType type) => _raised.GetValueOrDefault(type);

    /// <summary>Counts raises from now on (call again after a scene reload: the bus keeps the counter's subscription).</summary>
    public void Listen()
    {
        var bus = GlobalEventsSystem.Instance!;
        foreach (var type in Enum.GetValues<GlobalEventType>())
        {
            bus.Subscribe(type, () => _raised[type] = _raised.GetValueOrDefault(type) + 1);
        }
    }

    public bool IsShown(string path) => View(path).ActiveInHierarchy;

    /// <summary>The text of the label at <paramref name="path"/>.</summary>
    public string Text(string path) => View(path).GetComponent<Label>()!.Text;

    public SceneObject View(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        foreach (var root in Run.Scenes.ActiveScene!.RootObjects)
        {
            if (root.Name == path[..slash] && root.Find(path[(slash + 1)..]) is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"No object '{path}'.");
    }

    /// <summary>The screen position of an element's centre.</summary>
    public Vector2 ScreenCentre(string path)
    {
        var canvas = Canvas;
        canvas.Layout();
        return View(path).GetComponent<RectTransform>()!.Rect.Center * canvas.ScaleFactor;
    }

    /// <summary>Taps the element at <paramref name="path"/>: down in one frame, up in the next.</summary>
    public void Tap(string path)
    {
        var at = ScreenCentre(path);
        Run.Host.Input.PointerDown(at.X, at.Y);
        Run.Host.Step();
        Run.Host.Input.PointerUp(at.X, at.Y);
        Run.Host.Step();
    }

    public void Dispose() => Run.Dispose();
}
