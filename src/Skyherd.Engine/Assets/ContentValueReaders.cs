namespace Skyherd.Engine.Assets;

/// <summary>
/// Extra value kinds of designer data. A registered reader is asked before the built-in kinds for every field
/// type its predicate accepts; the most recent registration wins when several accept a type. Register at startup,
/// from the main thread, before content is read.
/// </summary>
public static class ContentValueReaders
{
    private static readonly List<Registration> Registrations = [];

    /// <summary>
    /// Adds a reader for the field types <paramref name="handles"/> accepts. Disposing the returned handle removes
    /// the reader again (tools and tests).
    /// </summary>
    public static IDisposable Register(Func<Type, bool> handles, ContentValueReader reader)
    {
        ArgumentNullException.ThrowIfNull(handles);
        ArgumentNullException.ThrowIfNull(reader);
        var registration = new Registration(handles, reader);
        lock (Registrations)
        {
            Registrations.Add(registration);
        }

        return registration;
    }

    /// <summary>The reader registered for <paramref name="type"/>, or null when the built-in kinds apply.</summary>
    internal static ContentValueReader? Find(Type type)
    {
        lock (Registrations)
        {
            for (var i = Registrations.Count - 1; i >= 0; i--)
            {
                if (Registrations[i].Handles(type))
                {
                    return Registrations[i].Reader;
                }
            }
        }

        return null;
    }

    private sealed class Registration(Func<Type, bool> handles, ContentValueReader reader) : IDisposable
    {
        public Func<Type, bool> Handles { get; } = handles;

        public ContentValueReader Reader { get; } = reader;

        public void Dispose()
        {
            lock (Registrations)
            {
                Registrations.Remove(this);
            }
        }
    }
}
