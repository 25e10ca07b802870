using Skyherd.Engine;
using Skyherd.Engine.Assets;

namespace Kestrix.Miscellaneous;

/// <summary>
/// A designer-authored settings asset loaded by its short type name from "Settings/" in the resources folder the
/// first time it is asked for. A missing asset (or one of another type) reads as null, and every later access
/// tries to load it again.
/// </summary>
public abstract class StaticSettingsAsset<T> : Asset
    where T : StaticSettingsAsset<T>
{
    protected static T? _instance;

    static StaticSettingsAsset() => GameEngine.RegisterStaticReset(static () => _instance = null);

    /// <summary>The resources path this asset loads from: "Settings/" followed by the short type name.</summary>
    public static string ResourcePath => "Settings/" + typeof(T).Name;

    /// <summary>The loaded asset, loading it on first use; null when it is missing or not a <typeparamref name="T"/>.</summary>
    public static T? Instance
    {
        get
        {
            if (EngineObject.Exists(_instance))
            {
                return _instance;
            }

            _instance = Resources.Load(ResourcePath) as T;
            return _instance;
        }
    }

    /// <summary>
    /// The asset, or an error naming the file it should come from: for callers that cannot go on without it.
    /// </summary>
    public static T Required
        => Instance ?? throw new InvalidOperationException(
            $"The settings asset {typeof(T).FullName} is missing: expected Resources/{ResourcePath}.json in the content folder.");
}
