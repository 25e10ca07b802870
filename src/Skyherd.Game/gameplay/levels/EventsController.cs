using System.Globalization;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Logging;

/// <summary>
/// Turns a level's start and its win into the analytics calls. Lives among the project systems, so it subscribes
/// before the level loader and reports the number of the level just won.
/// </summary>
public sealed class EventsController : Component
{
    public void OnLevelStart() => Report(static level => Analytics.Service.GameStarted(level));

    public void OnLevelEnd() => Report(static level => Analytics.Service.GameFinished(level, completed: true, score: 0));

    protected override void OnFirstFrame()
    {
        var events = GlobalEventsSystem.Instance!;
        events.Subscribe(GlobalEventType.LevelStart, OnLevelStart);
        events.Subscribe(GlobalEventType.Victory, OnLevelEnd);
    }

    protected override void OnDestroyed()
    {
        var events = GlobalEventsSystem.Instance;
        if (events is not null)
        {
            events.Unsubscribe(GlobalEventType.LevelStart, OnLevelStart);
            events.Unsubscribe(GlobalEventType.Victory, OnLevelEnd);
        }
    }

    // A failing analytics call is logged and never reaches the bus: the win must still advance the level.
    private static void Report(Action<string> call)
    {
        var level = (LevelsList.Required.currentLevelIndex + 1).ToString("D", CultureInfo.InvariantCulture);
        try
        {
            call(level);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The analytics call failed");
        }
    }
}
