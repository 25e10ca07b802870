namespace Skyherd.Bots;

/// <summary>How a <see cref="Bot"/> plays.</summary>
public enum BotKind
{
    /// <summary>Steers to the nearest takeable body, lets go of the stick over it, and keeps clear of satellites and farmers.</summary>
    Play,

    /// <summary>Touches the screen once when a level starts and never moves.</summary>
    Idle,
}
