using System.Globalization;

namespace Skyherd.Bots;

/// <summary>What a bot saw of one level, from its first frame to the frame its play ended.</summary>
/// <param name="Level">The level's number (1-based).</param>
/// <param name="Won">True when the goal was reached, false when the level was lost.</param>
/// <param name="Seconds">Game time from the level's first frame to its end.</param>
/// <param name="Taken">Bodies the saucer took.</param>
/// <param name="Goal">Bodies the level asked for.</param>
/// <param name="Rescued">Animals a farmer's rope pulled out of the beam.</param>
/// <param name="Rockets">Rockets the satellites launched.</param>
public readonly record struct LevelReport(int Level, bool Won, float Seconds, int Taken, int Goal, int Rescued, int Rockets)
{
    /// <summary>The bot's line for the level: <c>bot: level 3 won in 24.5 s, taken 6/6, rescued 1, rockets 0</c>.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"bot: level {Level} {(Won ? "won" : "lost")} in {Seconds:F1} s, taken {Taken}/{Goal}, rescued {Rescued}, rockets {Rockets}");
}
