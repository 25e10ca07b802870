using Skyherd.Engine.Assets;

namespace Kestrix.Systems.Levels;

/// <summary>One level of a <see cref="LevelProgression"/>. A game derives its own configuration to carry what its levels need.</summary>
public class LevelConfiguration : Asset
{
    /// <summary>Free text for designers.</summary>
    public string Description = string.Empty;
}
