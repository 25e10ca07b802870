using System.Runtime.CompilerServices;
using System.Text;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// NUL-terminated UTF-8 copies of the strings the UI draws, keyed by the string instance: a label whose text does
/// not change is encoded once, not every frame. The cache forgets everything when it grows past its bound.
/// </summary>
internal sealed class TextCache
{
    private const int MaxEntries = 512;

    private readonly Dictionary<string, byte[]> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The UTF-8 bytes of <paramref name="text"/>, ending with a NUL.</summary>
    public byte[] Get(string text)
    {
        if (_entries.TryGetValue(text, out var bytes))
        {
            return bytes;
        }

        if (_entries.Count >= MaxEntries)
        {
            _entries.Clear();
        }

        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _entries[text] = bytes;
        return bytes;
    }

    private sealed class ReferenceEqualityComparer : IEqualityComparer<string>
    {
        public static readonly ReferenceEqualityComparer Instance = new();

        public bool Equals(string? x, string? y) => ReferenceEquals(x, y);

        public int GetHashCode(string obj) => RuntimeHelpers.GetHashCode(obj);
    }
}
