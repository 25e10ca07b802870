namespace Skyherd.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (except the survivors' scene) and makes the new scene active.</summary>
    Single,

    /// <summary>Adds the scene next to the loaded ones; the active scene stays.</summary>
    Additive,
}
