/// <summary>The publisher's analytics calls the level flow makes: one when a level starts, one when it is won.</summary>
public interface IAnalyticsService
{
    /// <summary>A level has started; <paramref name="level"/> is its 1-based number as text.</summary>
    void GameStarted(string level);

    /// <summary>A level has finished.</summary>
    void GameFinished(string level, bool completed, int score);
}
