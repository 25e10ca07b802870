using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Audio;

/// <summary>
/// Reads <see cref="AudioClip"/> fields of designer data: <c>{ "audio": "Take.wav" }</c> names a file of the
/// content folder's <c>Audio/</c>; null is none. A missing or unreadable file is an error naming the field.
/// </summary>
internal static class AudioClipReader
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers a value kind of the engine itself with the engine's content reader; it touches no other state.")]
    internal static void Register() => ContentValueReaders.Register(static type => type == typeof(AudioClip), Read);

    private static object? Read(JsonElement element, Type type, ContentReadContext context)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("audio", out var name)
            || element.EnumerateObject().Count() != 1)
        {
            throw context.Error($"expected an audio clip ({{ \"audio\": \"File.wav\" }}) or null, got {ContentReadContext.Describe(element)}");
        }

        if (name.ValueKind != JsonValueKind.String || name.GetString() is not { Length: > 0 } file)
        {
            throw context.Error($"'audio' must be a file name under Audio/, got {ContentReadContext.Describe(name)}");
        }

        if (JsonContentSource.CheckName(file, "audio clip name") is { } problem)
        {
            throw context.Error(problem);
        }

        try
        {
            return context.Source.LoadAudioClip(file) ?? throw context.Error($"audio clip '{file}' does not resolve: there is no Audio/{file}");
        }
        catch (ContentException exception) when (!exception.Message.StartsWith(context.File, StringComparison.Ordinal))
        {
            // The damaged file first, then the field that reads it.
            throw new ContentException($"{exception.Message} (read for {context.Error("the clip").Message})", exception);
        }
    }
}
