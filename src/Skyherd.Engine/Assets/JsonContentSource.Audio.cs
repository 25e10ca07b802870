/*
 * Turns a clip name into one shared AudioClip: the name is checked, the cache asked, then the WAV
 * file read and decoded. An absent file gives null, while one that is there but cannot be used
 * throws a ContentException naming it.
 */
using Skyherd.Engine.Audio;

namespace Skyherd.Engine.Assets;

/// <summary>Audio clips of the content folder's <c>Audio/</c>, read once and shared.</summary>
public sealed partial class JsonContentSource
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <inheritdoc />
    /// <remarks>One instance per file.</remarks>
    public AudioClip? LoadAudioClip(string name)
    {
        RequireName(name, "audio clip name");
        if (_clips.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var file = "Audio/" + name;
        var fullPath = Path.GetFullPath(Path.Combine(ContentRoot, file));
        // The trailing separator matters: with a root of "/game/Content", a path resolving to
        // "/game/Content2/a.wav" would pass a bare prefix test.
        if (!fullPath.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentException($"{file}: leaves the content folder");
        }

        if (!File.Exists(fullPath))
        {
            // Absence is not cached, so a file added later is found by the next call.
            return null;
        }

        if (!name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            throw new ContentException($"{file}: only WAV clips are read (a name ending in .wav)");
        }

        AudioClip clip;
        try
        {
            var wave = WavFile.Read(File.ReadAllBytes(fullPath));
            if (wave.CutShort)
            {
                Logging.Log.Warning($"{file}: the file ends inside its samples; the clip plays the {wave.Samples.Length / wave.Channels} frames that are there.");
            }

            clip = AudioClip.Create(Path.GetFileNameWithoutExtension(name), wave.Samples, wave.Channels, wave.Frequency);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {exception.Message}", exception);
        }
        catch (FormatException exception)
        {
            throw new ContentException($"{file}: {exception.Message}", exception);
        }

        // Reached only after a successful decode, so a file that failed is read afresh on the next
        // call.
        _clips[name] = clip;
        return clip;
    }
}
