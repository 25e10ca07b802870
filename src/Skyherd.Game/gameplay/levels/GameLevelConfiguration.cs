using Kestrix.Systems.Levels;
using Kestrix.Systems.Rewards;
using Skyherd.Engine.Assets;

/// <summary>What winning one level of the game pays: its rewards and its experience. Negative experience is refused when the file is read.</summary>
public sealed class GameLevelConfiguration : LevelConfiguration, IContentChecked
{
    /// <summary>The rewards the win screen grants.</summary>
    public RewardConfiguration? reward;

    /// <summary>The experience the win adds.</summary>
    public int xp;

    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (xp < 0)
        {
            throw context.FieldError("xp", $"{xp} is negative: a win adds 0 or more experience");
        }
    }
}
