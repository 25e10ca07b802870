using System.Collections;

namespace Skyherd.Engine;

/// <summary>
/// The loaded scenes at one moment: a list that never changes once made. The scene manager makes a new one only
/// when scenes are loaded or unloaded, so reading the list, indexing it and walking it with <c>foreach</c> allocate
/// nothing; a list read before a load still holds the scenes it held.
/// </summary>
public sealed class SceneList : IReadOnlyList<Scene>
{
    private readonly Scene[] _scenes;

    internal SceneList(Scene[] scenes) => _scenes = scenes;

    /// <summary>The list of no scene.</summary>
    internal static SceneList Empty { get; } = new([]);

    public int Count => _scenes.Length;

    public Scene this[int index] => _scenes[index];

    /// <summary>Walks the scenes in order without allocating.</summary>
    public Enumerator GetEnumerator() => new(_scenes);

    IEnumerator<Scene> IEnumerable<Scene>.GetEnumerator() => ((IEnumerable<Scene>)_scenes).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _scenes.GetEnumerator();

    /// <summary>The enumerator of <see cref="SceneList"/>, a value that allocates nothing.</summary>
    public struct Enumerator
    {
        private readonly Scene[] _scenes;
        private int _index;

        internal Enumerator(Scene[] scenes)
        {
            _scenes = scenes;
            _index = -1;
        }

        public readonly Scene Current => _scenes[_index];

        public bool MoveNext() => ++_index < _scenes.Length;
    }
}
