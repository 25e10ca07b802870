namespace Skyherd.Engine.Assets;

/// <summary>
/// Where the images that UI elements name live: a sprite name ("Coin") is the PNG <c>Sprites/Coin.png</c> under the
/// content folder. Names follow the content rules (relative, forward slashes, never leaving the folder).
/// </summary>
public static class Sprites
{
    /// <summary>The folder under the content root that holds the sprites.</summary>
    public const string Folder = "Sprites";

    /// <summary>
    /// The file of sprite <paramref name="name"/> under <paramref name="contentRoot"/>, or null when the name is not
    /// an acceptable content name (then <paramref name="problem"/> says why). The file need not exist.
    /// </summary>
    public static string? PathOf(string contentRoot, string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(name);
        problem = JsonContentSource.CheckName(name, "sprite name");
        return problem is null ? Path.Combine(contentRoot, Folder, name + ".png") : null;
    }
}
