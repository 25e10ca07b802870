using Skyherd.Engine;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Logging;

/// <summary>
/// The level's goal: the number of bodies the saucer must take. It joins the saucer's designer event list
/// <c>OnMagnetUnit</c> when the level is created, counts every body taken, adds coins for each, and when the count
/// first reaches the goal ends the saucer's play (<see cref="PlayerMove.Halt"/>: nothing more is taken) and sends
/// the flow event that leads the UI flow to the win screen.
/// </summary>
public sealed class LevelGoal : Component
{
    /// <summary>Bodies to take.</summary>
    public int goal = 5;

    /// <summary>Coins added for every body taken.</summary>
    public int coinsPerBody = 1;

    /// <summary>The flow event sent when the goal is reached.</summary>
    public string winFlowEvent = "LevelWon";

    /// <summary>The saucer whose bodies count (in the level template, the placed saucer).</summary>
    public PlayerInstance? player;

    /// <summary>Called with the new count after every body taken (screens that show the count add to it).</summary>
    [NonSerialized]
    public Action<int>? onTakenChanged;

    /// <summary>Bodies taken so far.</summary>
    public int Taken { get; private set; }

    public bool IsReached => Taken >= goal;

    /// <summary>True when the level being played is the last of the level list.</summary>
    public static bool IsLastLevel => LevelsList.Instance is { } list && list.levels.Count > 0 && list.currentLevelIndex >= list.levels.Count - 1;

    /// <summary>One body was taken: counts it, pays for it, and at the goal sends <see cref="winFlowEvent"/>.</summary>
    public void TakeBody()
    {
        Taken++;
        if (coinsPerBody != 0)
        {
            Kestrix.Systems.Resources.ResourcesSystem.Instance?.AddResource<Coins>(coinsPerBody);
        }

        onTakenChanged?.Invoke(Taken);
        if (Taken != goal)
        {
            return;
        }

        player?.GetComponent<PlayerMove>()?.Halt();
        if (winFlowEvent.Length > 0)
        {
            FlowGraph.SendFlowEvent(winFlowEvent);
        }
    }

    protected override void OnCreate()
    {
        player ??= GetComponentInParent<PlayerInstance>() ?? Transform.Parent?.SceneObject.GetComponentInChildren<PlayerInstance>();
        if (player is null)
        {
            Log.Error($"LevelGoal on '{Name}': no saucer to count the bodies of (field 'player').");
            return;
        }

        // The saucer is placed from its own template, which cannot name the level's goal: the goal joins its list.
        player.OnMagnetUnit.Add(this, nameof(TakeBody));
    }
}
