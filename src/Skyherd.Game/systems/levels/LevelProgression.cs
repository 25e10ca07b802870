using Skyherd.Engine.Assets;

namespace Kestrix.Systems.Levels;

/// <summary>The levels' configurations in play order. Every entry must be set: an empty one is refused when the file is read.</summary>
public sealed class LevelProgression : Asset, IContentChecked
{
    public List<LevelConfiguration> levels = [];

    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is null)
            {
                throw context.FieldError($"levels[{i}]", "a level configuration is missing: name an asset");
            }
        }
    }
}
