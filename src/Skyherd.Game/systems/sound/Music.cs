namespace Kestrix.Systems.Sound;

/// <summary>
/// The tracks of <see cref="SoundSettings.music"/>. None is 0; every other member's value is
/// <see cref="Kestrix.Miscellaneous.NameHash.Of"/> of its name, the name of the element it selects, and a new
/// member must follow that rule.
/// </summary>
public enum Music
{
    None = 0,
    Level = 1594932300,
    Win = 339800536,
    Lose = 1414246213,
}
