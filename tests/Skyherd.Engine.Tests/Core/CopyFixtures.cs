using System.Numerics;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Events;

namespace Skyherd.Engine.Tests.Core;

public enum KitMode
{
    Off,
    On,
}

/// <summary>A struct whose fields are all designer data that copies as itself.</summary>
[Serializable]
public struct KitRange
{
    public float min;
    public float max;
}

/// <summary>A struct holding a nested struct, a reference and a field that is not designer data.</summary>
[Serializable]
public struct KitPose
{
    public Vector3 at;
    public KitRange range;
    public Transform? anchor;

    [NonSerialized]
    public int scratch;
}

[Serializable]
public class KitNote
{
    public string text = string.Empty;
    public int[] numbers = [];
    public KitTarget? target;
    public KitNote? next;

    [NonSerialized]
    public int cache = 5;
}

[Serializable]
public sealed class KitLoudNote : KitNote
{
    public float volume;
}

/// <summary>A serializable class that only code can make: copying one is an error.</summary>
[Serializable]
public sealed class KitSealedNote
{
    public int value;

    public KitSealedNote(int value) => this.value = value;
}

public sealed class KitAsset : Asset
{
    public int size;
}

public sealed class KitTarget : Component
{
    public string label = string.Empty;

    public int Hits { get; private set; }

    public void Hit() => Hits++;

    public void Count(int amount) => Hits += amount;
}

public abstract class KitBase : Component
{
    [Serialized]
    private int _baseSecret;

    public KitTarget? baseTarget;

    public int BaseSecret
    {
        get => _baseSecret;
        set => _baseSecret = value;
    }
}

/// <summary>A component with a field of every kind designer data can hold.</summary>
public sealed class Kit : KitBase
{
    public int number;
    public float ratio;
    public bool flag;
    public KitMode mode;
    public string? text;
    public char letter;
    public decimal price;
    public int? maybe;
    public KitRange? maybeRange;
    public Vector3 position;
    public Quaternion turn = Quaternion.Identity;
    public FloatRange range;
    public KitRange plainRange;
    public KitPose pose;

    public KitNote? note;
    public KitNote? loud;
    public KitNote? none;
    public object? anything;

    public KitTarget? inside;
    public KitTarget? outside;
    public SceneObject? self;
    public Transform? childTransform;
    public KitAsset? asset;

    public int[] numbers = [];
    public Vector3[] points = [];
    public string[] words = [];
    public KitTarget?[] targets = [];
    public KitNote[] notes = [];
    public int[]? missing;
    public List<int> counts = [];
    public List<KitTarget?> targetList = [];
    public List<KitNote> noteList = [];
    public List<KitPose> poses = [];
    public List<KitNote>? missingList;

    public EventList onHit = new();
    public EventList<int> onCount = new();
    public AnimationCurve curve = new();
    public TypeReference<Component> kind;

    [NonSerialized]
    public int notDesignerData = 3;

    [Serialized]
    private int _marked;

    private int _unmarked = 4;

    public int Marked
    {
        get => _marked;
        set => _marked = value;
    }

    public int Unmarked
    {
        get => _unmarked;
        set => _unmarked = value;
    }
}

/// <summary>Holds a value that cannot be copied.</summary>
public sealed class KitBroken : Component
{
    public KitSealedNote? note;
}

/// <summary>Copies a template while its own creation step runs, and remembers the copy.</summary>
public sealed class KitSpawner : Component
{
    public SceneObject? template;

    public SceneObject? Spawned { get; private set; }

    protected internal override void OnCreate()
    {
        if (template is not null)
        {
            Spawned = Instantiate(template);
        }
    }
}
