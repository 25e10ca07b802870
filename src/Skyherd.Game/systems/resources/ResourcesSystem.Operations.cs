using Kestrix.Systems.Debugging;
using Skyherd.Engine.Assets;

namespace Kestrix.Systems.Resources;

/// <summary>
/// The operations. The class, value and type-reference forms only look the target up and hand it (or null) to
/// the object form, which makes the presence test, writes the log line and calls the resource; their not-found
/// line therefore names no class. <see cref="SetResource{T}"/> and the <c>GetResourceCount</c> forms test and
/// name the requested class themselves. Log lines are written only while the debug settings' framework-messages
/// flag is on, always before the resource is called; with it off the operations allocate nothing beyond what the
/// callbacks do.
/// </summary>
public sealed partial class ResourcesSystem
{
    /// <summary>Adds <paramref name="count"/> to the first resource of class <typeparamref name="T"/> or derived.</summary>
    public void AddResource<T>(int count)
        where T : Resource => AddResource(Find<T>(), count);

    /// <summary>Adds <paramref name="count"/> to <paramref name="resource"/>.</summary>
    /// <exception cref="ResourceNotFoundException"><paramref name="resource"/> is null.</exception>
    public void AddResource(Resource? resource, int count)
    {
        var target = resource ?? throw NotFound(string.Empty);
        if (DebugSystem.EnableKestrixMessages)
        {
            LogLine("AddResource", target.GetType().FullName, count);
        }

        target.Add(count);
    }

    /// <summary>Adds the value's amount to the resource of exactly the value's class.</summary>
    public void AddResource(ResourceValue resourceValue)
    {
        ArgumentNullException.ThrowIfNull(resourceValue);
        AddResource(FindExact(resourceValue.resourceType.Type), resourceValue.value);
    }

    /// <summary>Takes <paramref name="count"/> from the first resource of class <typeparamref name="T"/> or derived.</summary>
    public void TakeResource<T>(int count)
        where T : Resource => TakeResource(Find<T>(), count);

    /// <summary>Takes <paramref name="count"/> from <paramref name="resource"/>.</summary>
    /// <exception cref="ResourceNotFoundException"><paramref name="resource"/> is null.</exception>
    public void TakeResource(Resource? resource, int count)
    {
        var target = resource ?? throw NotFound(string.Empty);
        if (DebugSystem.EnableKestrixMessages)
        {
            LogLine("TakeResource", target.GetType().FullName, count);
        }

        target.Take(count);
    }

    /// <summary>Takes the value's amount from the resource of exactly the value's class.</summary>
    public void TakeResource(ResourceValue resourceValue)
    {
        ArgumentNullException.ThrowIfNull(resourceValue);
        TakeResource(FindExact(resourceValue.resourceType.Type), resourceValue.value);
    }

    /// <summary>Sets the first resource of class <typeparamref name="T"/> or derived; a failure names <typeparamref name="T"/>.</summary>
    public void SetResource<T>(int count)
        where T : Resource
    {
        var target = Find<T>() ?? throw NotFound(typeof(T).FullName);
        if (DebugSystem.EnableKestrixMessages)
        {
            LogLine("SetResource", typeof(T).FullName, count);
        }

        target.Set(count);
    }

    /// <summary>Sets <paramref name="resource"/> to <paramref name="count"/> (0 for a negative count).</summary>
    /// <exception cref="ResourceNotFoundException"><paramref name="resource"/> is null.</exception>
    public void SetResource(Resource? resource, int count)
    {
        var target = resource ?? throw NotFound(string.Empty);
        if (DebugSystem.EnableKestrixMessages)
        {
            LogLine("SetResource", target.GetType().FullName, count);
        }

        target.Set(count);
    }

    /// <summary>Sets the resource of exactly the value's class to the value's amount.</summary>
    public void SetResource(ResourceValue resourceValue)
    {
        ArgumentNullException.ThrowIfNull(resourceValue);
        SetResource(FindExact(resourceValue.resourceType.Type), resourceValue.value);
    }

    /// <summary>The count of the first resource of class <typeparamref name="T"/> or derived; a failure names <typeparamref name="T"/>.</summary>
    public int GetResourceCount<T>()
        where T : Resource => (Find<T>() ?? throw NotFound(typeof(T).FullName)).GetCurrentValue();

    /// <summary>The count of the resource of exactly the referenced class; a failure names it, or "(None)".</summary>
    public int GetResourceCount(TypeReference<Resource> resourceType)
        => (FindExact(resourceType.Type) ?? throw NotFound(resourceType.ToString())).GetCurrentValue();

    /// <summary>
    /// Adds <paramref name="callback"/> to the change callbacks of the first resource of class
    /// <typeparamref name="T"/> or derived. Nothing is called now: read the count right after when it is needed.
    /// </summary>
    public void SubscribeResourceChange<T>(Action<int> callback)
        where T : Resource => SubscribeResourceChange(Find<T>(), callback);

    /// <summary>Adds <paramref name="callback"/> to the change callbacks of <paramref name="resource"/>; nothing is called now.</summary>
    /// <exception cref="ResourceNotFoundException"><paramref name="resource"/> is null.</exception>
    public void SubscribeResourceChange(Resource? resource, Action<int> callback)
    {
        var target = resource ?? throw NotFound(string.Empty);
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log("ResourcesSystem - Subscribe to change Resource " + target.GetType().FullName, false);
        }

        target.OnResourceCountChanged += callback;
    }

    /// <summary>Adds <paramref name="callback"/> to the change callbacks of the resource of exactly the referenced class.</summary>
    public void SubscribeResourceChange(TypeReference<Resource> resourceType, Action<int> callback)
        => SubscribeResourceChange(FindExact(resourceType.Type), callback);

    /// <summary>Removes the last occurrence of <paramref name="callback"/> from the first resource of class <typeparamref name="T"/> or derived.</summary>
    public void UnsubscribeResourceChange<T>(Action<int> callback)
        where T : Resource => UnsubscribeResourceChange(Find<T>(), callback);

    /// <summary>
    /// Removes the last occurrence of <paramref name="callback"/> (or of a callback for the same method and object)
    /// from <paramref name="resource"/>; one that is not there is ignored.
    /// </summary>
    /// <exception cref="ResourceNotFoundException"><paramref name="resource"/> is null.</exception>
    public void UnsubscribeResourceChange(Resource? resource, Action<int> callback)
    {
        var target = resource ?? throw NotFound(string.Empty);
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log("ResourcesSystem - Unsubscribe from change Resource " + target.GetType().FullName, false);
        }

        target.OnResourceCountChanged -= callback;
    }

    /// <summary>Removes <paramref name="callback"/> from the resource of exactly the referenced class.</summary>
    public void UnsubscribeResourceChange(TypeReference<Resource> resourceType, Action<int> callback)
        => UnsubscribeResourceChange(FindExact(resourceType.Type), callback);
}
