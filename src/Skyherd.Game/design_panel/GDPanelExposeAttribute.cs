namespace Gameplay.GdPanel.Attributes;

/// <summary>
/// Opts a field or a method into the game design panel under a category path. Every path starts with the root
/// level "Game Design Panel"; a text given adds levels below it, separated by "/", taken as it is. One marker per
/// member, so the member's category is always well defined.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class GDPanelExposeAttribute : Attribute
{
    /// <summary>The root level every path starts with.</summary>
    public const string RootPath = "Game Design Panel";

    /// <summary>Lists the member directly under the root level.</summary>
    public GDPanelExposeAttribute() => Path = RootPath;

    /// <summary>Lists the member under "Game Design Panel/" followed by <paramref name="path"/>.</summary>
    public GDPanelExposeAttribute(string path) => Path = RootPath + "/" + path;

    /// <summary>The category path of the marked member.</summary>
    public string Path { get; }
}
