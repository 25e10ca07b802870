using System.Collections;

/// <summary>How a granted reward is shown: a routine the rewards system runs to its end before it calls back.</summary>
public interface IRewardVisualization
{
    /// <summary>The routine that shows the reward.</summary>
    IEnumerator Invoke();
}
