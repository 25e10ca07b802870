using MessagePack;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;

namespace Kestrix.Miscellaneous;

/// <summary>
/// Saves an object to a binary file of the persistent data folder, "{full type name}.gd", and loads it back.
/// The format is MessagePack through its standard resolver with the settings for untrusted data: the file names
/// no types, so reading it can only ever build a <typeparamref name="T"/>, and a damaged or hostile file gives an
/// error, not an object of its choosing. <typeparamref name="T"/> carries MessagePack's
/// <c>[MessagePackObject]</c> marking, as the standard resolver requires.
/// </summary>
public abstract class BFSerialized<T>
    where T : BFSerialized<T>, new()
{
    private static readonly MessagePackSerializerOptions Options
        = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>The file this class saves to.</summary>
    public static string FilePath => Path.Combine(PersistentData.Path, typeof(T).FullName + ".gd");

    /// <summary>
    /// Writes this object to its file, replacing the old one in one step: a failure reaches the caller and leaves
    /// the old file whole.
    /// </summary>
    public void SaveToFile()
    {
        var bytes = MessagePackSerializer.Serialize((T)this, Options);
        AtomicFile.Write(FilePath, stream => stream.Write(bytes));
    }

    /// <summary>
    /// The object read from the file, or a new <typeparamref name="T"/> when there is no file. A file that cannot
    /// be read as a <typeparamref name="T"/> gives an error line and a new object; the file is left as it is.
    /// </summary>
    public static T LoadOrCreate()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return new T();
        }

        try
        {
            if (MessagePackSerializer.Deserialize<T>(File.ReadAllBytes(path), Options) is { } loaded)
            {
                return loaded;
            }
        }
        catch (Exception exception) when (exception is MessagePackSerializationException or IOException or UnauthorizedAccessException
            or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
        }

        Log.Error($"An error occurred while reading the {typeof(T).FullName} file. The file may have been modified. The default values are used.");
        return new T();
    }
}
