namespace Kestrix.Systems.Sound;

/// <summary>
/// The sound effects of <see cref="SoundSettings.sounds"/>. None is 0; every other member's value is
/// <see cref="Kestrix.Miscellaneous.NameHash.Of"/> of its name, the name of the element it selects, and a new
/// member must follow that rule.
/// </summary>
public enum Sound
{
    None = 0,
    Take = -1966747009,
    RopeThrow = 891303710,
    SatelliteLock = 1271972820,
    RocketLaunch = 1743271813,
    RocketHit = 1452234137,
    Win = 339800536,
    Lose = 1414246213,
    UiClick = 2032563264,
}
