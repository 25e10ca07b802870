using Raylib_cs;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The textures of the sprites UI images name, loaded from the content folder the first time each is drawn and kept
/// until the window closes. A sprite that cannot be loaded is said once and then drawn as its plain colour.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>The texture of <paramref name="name"/>, or false when it has none.</summary>
    public bool TryGet(GameEngine engine, string name, out Texture2D texture)
    {
        if (!_textures.TryGetValue(name, out var cached))
        {
            cached = Load(engine.Options.ContentRoot, name);
            _textures[name] = cached;
        }

        texture = cached ?? default;
        return cached is not null;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } loaded)
            {
                UnloadTexture(loaded);
            }
        }

        _textures.Clear();
    }

    private static Texture2D? Load(string? contentRoot, string name)
    {
        if (contentRoot is null)
        {
            Log.Warning($"Sprite '{name}' cannot be drawn: there is no content folder.");
            return null;
        }

        var path = Sprites.PathOf(contentRoot, name, out var problem);
        if (path is null || !File.Exists(path))
        {
            Log.Warning(path is null ? $"Sprite '{name}' cannot be drawn: {problem}." : $"Sprite '{name}' not found: expected {Sprites.Folder}/{name}.png in the content folder.");
            return null;
        }

        var texture = LoadTexture(path);
        if (!IsTextureValid(texture))
        {
            Log.Warning($"Sprite '{name}' could not be loaded from {path}.");
            return null;
        }

        // Icons are drawn well below their file size: mipmaps keep them smooth when scaled down.
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
