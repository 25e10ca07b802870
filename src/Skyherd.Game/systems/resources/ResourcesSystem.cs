using System.Globalization;
using Kestrix.Systems.Debugging;
using Skyherd.Engine.Tasks;

namespace Kestrix.Systems.Resources;

/// <summary>
/// The framework system of the persistent counters. At boot it creates one object of every concrete
/// <see cref="Resource"/> class and loads each count from the stored preferences; afterwards it serves every read,
/// change and change subscription, main thread only. Operations come in three addressing forms: by class
/// (the first resource of that class or a derived one), by object, and by value or type reference (the resource
/// of exactly that class). A missing target writes an error line and throws <see cref="ResourceNotFoundException"/>.
/// Designers add it once, on the framework systems' object ("Kestrix/Resources System").
/// </summary>
public sealed partial class ResourcesSystem : KestrixSystem<ResourcesSystem>
{
    private const string NotFoundText = "ResourcesSystem - There's no such resource! Type = ";

    private List<Resource>? _resources;

    /// <summary>
    /// One object of every concrete resource class, ordered by full class name; null until
    /// <see cref="InitializeAsync"/> has created them, then fixed for the run.
    /// </summary>
    public IReadOnlyList<Resource>? resources => _resources;

    /// <summary>
    /// Finds the concrete resource classes and creates one object of each on a background worker, then, one frame
    /// later on the main thread, loads every count from the stored preferences (in list order) and ends with the
    /// base's initialised line. A failure in any step faults the returned task.
    /// </summary>
    public override async Task InitializeAsync()
    {
        // Scanning every loaded assembly is the slow part of this step; it stays off the main thread.
        await GameTask.SwitchToBackground();
        var created = CreateResources();
        _resources = created;
        await GameTask.SwitchToMainThread();

        foreach (var resource in created)
        {
            resource.GetSavedValue();
        }

        await base.InitializeAsync();
    }

    /// <summary>
    /// Has every resource read its count from the stored preferences again, through the same path as the boot
    /// (so each one is stored back and its callbacks hear it). After the preferences are all deleted this puts
    /// every count back to its default, in memory and in the store. Does nothing before initialisation.
    /// </summary>
    public void ReloadSavedValues()
    {
        if (_resources is not { } list)
        {
            return;
        }

        foreach (var resource in list)
        {
            resource.GetSavedValue();
        }
    }

    /// <summary>The concrete classes derived from <see cref="Resource"/> in the loaded assemblies, by full name (ordinal).</summary>
    internal static List<Type> FindResourceTypes()
    {
        var home = typeof(Resource).Assembly;
        var types = new List<Type>();

        // A resource class lives in this assembly or in one that references it.
        foreach (var type in Skyherd.Engine.TypeScan.TypesUsing(home))
        {
            if (type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && type.IsSubclassOf(typeof(Resource)))
            {
                types.Add(type);
            }
        }

        // Assembly and type enumeration orders are not guaranteed; a fixed order keeps runs repeatable.
        types.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return types;
    }

    private static List<Resource> CreateResources()
    {
        var types = FindResourceTypes();
        var list = new List<Resource>(types.Count);
        foreach (var type in types)
        {
            list.Add((Resource)Activator.CreateInstance(type)!);
        }

        return list;
    }

    private List<Resource> Require()
        => _resources ?? throw new InvalidOperationException(
            "ResourcesSystem - the resources do not exist yet: the system is used before the boot initialised it.");

    /// <summary>The first resource of class <typeparamref name="T"/> or of a class derived from it, or null.</summary>
    private Resource? Find<T>()
        where T : Resource
    {
        var list = Require();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>The first resource whose class is exactly <paramref name="type"/>, or null (also for none).</summary>
    private Resource? FindExact(Type? type)
    {
        var list = Require();
        if (type is null)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].GetType() == type)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Writes the not-found error line (whatever the message settings say) and returns the exception to throw.</summary>
    private static ResourceNotFoundException NotFound(string? typeName)
    {
        var message = NotFoundText + typeName;
        DebugSystem.LogError(message);
        return new ResourceNotFoundException(message);
    }

    // Callers test DebugSystem.EnableKestrixMessages first, so nothing is formatted while the lines are off.
    private static void LogLine(string operation, string? typeName, int count)
        => DebugSystem.Log("ResourcesSystem - " + operation + " (" + typeName + " " + count.ToString(CultureInfo.InvariantCulture) + ")", false);
}
