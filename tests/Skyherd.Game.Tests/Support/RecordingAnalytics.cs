/*
 * Implements the analytics interface for tests by appending one line of text per call to a list;
 * while the failure switch is on, each call still records its line and only then throws.
 */
namespace Skyherd.Game.Tests.Support;

/// <summary>Records the analytics calls as short texts: "started 1", "finished 1 True 0".</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Calls { get; } = [];

    public bool Fail { get; set; }

    public void GameStarted(string level)
    {
        Calls.Add("started " + level);
        if (Fail)
        {
            throw new InvalidOperationException("analytics down");
        }
    }

    public void GameFinished(string level, bool completed, int score)
    {
        Calls.Add($"finished {level} {completed} {score}");
        if (Fail)
        {
            throw new InvalidOperationException("analytics down");
        }
    }
}
