using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Skyherd.Engine;
using Skyherd.Engine.Storage;

namespace Kestrix.Miscellaneous;

/// <summary>
/// Saves an object to a JSON text file of the persistent data folder, "{full type name}.json", and loads it back.
/// What is saved are the object's serializable fields, as in designer data: public fields not marked
/// <see cref="NonSerializedAttribute"/> and other fields marked <see cref="SerializedAttribute"/>, nested objects
/// likewise; properties are not. Fields the file leaves out keep their code defaults; names it has that the class
/// does not are ignored.
/// </summary>
public abstract class JSONSerialized<T>
    where T : JSONSerialized<T>, new()
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SerializableFieldsOnly } },
    };

    /// <summary>The file this class saves to.</summary>
    public static string FilePath => Path.Combine(PersistentData.Path, typeof(T).FullName + ".json");

    /// <summary>Writes this object to its file as indented JSON, replacing the old file in one step.</summary>
    public void SaveToJSON()
    {
        var text = JsonSerializer.Serialize((T)this, Options);
        AtomicFile.Write(FilePath, stream => stream.Write(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The object read from the file, or a new <typeparamref name="T"/> when there is none (no file is created).
    /// A file that does not parse as a <typeparamref name="T"/>, including one holding only <c>null</c>, throws
    /// <see cref="JsonException"/> naming the file.
    /// </summary>
    public static T LoadOrCreate()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return new T();
        }

        var text = File.ReadAllText(path);
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options)
                ?? throw new JsonException($"{path}: the file holds null, not a {typeof(T).FullName}.");
        }
        catch (JsonException exception) when (!exception.Message.StartsWith(path, StringComparison.Ordinal))
        {
            throw new JsonException($"{path}: {exception.Message}", exception.Path, exception.LineNumber, exception.BytePositionInLine, exception);
        }
    }

    private static void SerializableFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        info.Properties.Clear();
        for (var type = info.Type; type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var saved = field.IsPublic ? !field.IsDefined(typeof(NonSerializedAttribute)) : field.IsDefined(typeof(SerializedAttribute));
                if (!saved || field.IsInitOnly || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
                property.Get = field.GetValue;
                property.Set = field.SetValue;
                info.Properties.Add(property);
            }
        }
    }
}
