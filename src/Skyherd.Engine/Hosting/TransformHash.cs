namespace Skyherd.Engine.Hosting;

/// <summary>
/// A fingerprint of the world: every object of every loaded scene, in hierarchy order, with its name, its active
/// flag and the exact bits of its local position, rotation and scale (FNV-1a, 64 bits). Two runs that end in the
/// same world give the same hash; any drift, however small, changes it.
/// </summary>
public static class TransformHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static string Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var hash = Offset;
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            Add(ref hash, scene.Name);
            foreach (var root in scene.RootObjects)
            {
                Add(ref hash, root.Transform);
            }
        }

        return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Add(ref ulong hash, Transform transform)
    {
        Add(ref hash, transform.Name);
        Add(ref hash, transform.SceneObject.ActiveSelf ? 1u : 0u);
        var p = transform.LocalPosition;
        var r = transform.LocalRotation;
        var s = transform.LocalScale;
        Add(ref hash, p.X);
        Add(ref hash, p.Y);
        Add(ref hash, p.Z);
        Add(ref hash, r.X);
        Add(ref hash, r.Y);
        Add(ref hash, r.Z);
        Add(ref hash, r.W);
        Add(ref hash, s.X);
        Add(ref hash, s.Y);
        Add(ref hash, s.Z);
        foreach (var child in transform.Children)
        {
            Add(ref hash, child);
        }
    }

    private static void Add(ref ulong hash, float value) => Add(ref hash, BitConverter.SingleToUInt32Bits(value));

    private static void Add(ref ulong hash, uint value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ (value & 0xFF)) * Prime;
            value >>= 8;
        }
    }

    private static void Add(ref ulong hash, string text)
    {
        foreach (var c in text)
        {
            Add(ref hash, c);
        }

        Add(ref hash, 0xFFFFFFFFu);
    }
}
