using System.Globalization;
using Skyherd.Engine;

namespace Kestrix.Miscellaneous;

/// <summary>
/// Copies of one template made in advance under a container object of their own and kept switched off; an object
/// is in use while it is active and goes back to the pool when its user deactivates it. The pool never destroys
/// its objects: they live and die with the container (and so with the scene that holds it).
/// <para>
/// Whether an object is free is read from its own active flag, not from its activity in the hierarchy, so objects
/// under a container that has been switched off are not all taken for free ones. An entry that other code has
/// destroyed is skipped: it keeps its index and still counts in <see cref="Count"/>.
/// </para>
/// </summary>
public sealed class ObjectsPool
{
    private static int _totalPoolsCount;

    private readonly List<SceneObject> objectsList = [];
    private readonly SceneObject templateObject;

    static ObjectsPool() => GameEngine.RegisterStaticReset(static () => _totalPoolsCount = 0);

    /// <summary>
    /// Makes the container "Pool_{n}_{template name}" (n counting the pools made in this run from 0), under
    /// <paramref name="parentTransform"/> when one is given (keeping the container's world position), and fills it
    /// with <paramref name="initCount"/> switched-off copies named <paramref name="objectName"/>_0, _1, ...
    /// </summary>
    public ObjectsPool(SceneObject template, int initCount, bool expandable, Transform? parentTransform, string? objectName)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(initCount);
        var container = new SceneObject("Pool_" + _totalPoolsCount.ToString(CultureInfo.InvariantCulture) + "_" + template.Name);
        ParentObject = container.Transform;
        if (parentTransform is not null)
        {
            ParentObject.SetParent(parentTransform, worldPositionStays: true);
        }

        templateObject = template;
        Expandable = expandable;
        for (var i = 0; i < initCount; i++)
        {
            Add(template, objectName);
        }

        // Counted after the objects are made, so the first pool of a run is number 0.
        _totalPoolsCount++;
    }

    /// <summary>The number of pools made so far in this run.</summary>
    public static int TotalPoolsCount => _totalPoolsCount;

    /// <summary>The number of objects this pool has made; it never shrinks.</summary>
    public int Count { get; private set; }

    /// <summary>Whether <see cref="GetObject"/> makes a new object when none is free.</summary>
    public bool Expandable { get; }

    /// <summary>The container every object of the pool is made under.</summary>
    public Transform ParentObject { get; }

    /// <summary>
    /// The object at <paramref name="index"/> in creation order (destroyed when other code destroyed it); setting
    /// it replaces the entry without changing <see cref="Count"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside the list.</exception>
    /// <exception cref="ArgumentNullException">The replacement is null.</exception>
    public SceneObject this[int index]
    {
        get => objectsList[index];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            objectsList[index] = value;
        }
    }

    /// <summary>
    /// Makes one more copy of <paramref name="template"/> under the container, at the template's local pose. The
    /// copy's creation steps run (when the template is active) before it is switched off. With a non-empty
    /// <paramref name="objectName"/> it is named that followed by "_" and the count before this addition;
    /// otherwise it keeps the name a copy gets.
    /// </summary>
    public SceneObject Add(SceneObject template, string? objectName)
    {
        ArgumentNullException.ThrowIfNull(template);
        var instance = EngineObject.Instantiate(template, ParentObject);
        if (!string.IsNullOrEmpty(objectName))
        {
            instance.Name = objectName + "_" + Count.ToString(CultureInfo.InvariantCulture);
        }

        instance.SetActive(false);
        objectsList.Add(instance);
        Count++;
        return instance;
    }

    /// <summary>
    /// The first free object in creation order (one whose own active flag is off), activated when
    /// <paramref name="autoActivate"/> is true. When none is free an expandable pool makes an unnamed one; any
    /// other pool returns null and makes nothing. Allocates nothing while a free object exists.
    /// </summary>
    public SceneObject? GetObject(bool autoActivate)
    {
        SceneObject? found = null;
        for (var i = 0; i < objectsList.Count; i++)
        {
            var candidate = objectsList[i];
            if (EngineObject.Exists(candidate) && !candidate.ActiveSelf)
            {
                found = candidate;
                break;
            }
        }

        if (found is null)
        {
            if (!Expandable)
            {
                return null;
            }

            found = Add(templateObject, string.Empty);
        }

        if (autoActivate)
        {
            found.SetActive(true);
        }

        return found;
    }
}
