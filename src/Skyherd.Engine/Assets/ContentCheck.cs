using Skyherd.Engine.Flow;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Reads every file of a content folder that the game uses once, as the game would read it, so a damaged file stops
/// the start with its one located error instead of surfacing (or passing unseen) when the game first needs it:
/// <c>Scenes/*.json</c>, <c>Templates/*.json</c>, <c>Resources/**/*.json</c>, <c>Flow/*.json</c>, the sounds of
/// <c>Audio/*.wav</c> and the fonts of <c>Fonts/*.ttf</c> (<see cref="FontFileCheck"/>). What is read stays cached in
/// the source, so the run that follows reads nothing twice. Licence texts are shipped for people, not read.
/// </summary>
public static class ContentCheck
{
    /// <summary>Reads every designer file; the first fault is thrown as the <see cref="ContentException"/> naming it.</summary>
    /// <returns>The number of files read.</returns>
    public static int Run(JsonContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var root = source.ContentRoot;
        var count = 0;
        foreach (var name in Names(root, "Scenes", recursive: false))
        {
            Read("Scenes/" + name, () => source.LoadScene(name));
            count++;
        }

        foreach (var name in Names(root, "Templates", recursive: false))
        {
            Read("Templates/" + name, () => source.LoadTemplate(name));
            count++;
        }

        foreach (var name in Names(root, "Resources", recursive: true))
        {
            Read("Resources/" + name, () => source.LoadAsset(name));
            count++;
        }

        foreach (var name in Names(root, "Flow", recursive: false))
        {
            Read("Flow/" + name, () => FlowGraphLoader.Load(source, name));
            count++;
        }

        foreach (var name in Names(root, "Audio", recursive: false, ".wav"))
        {
            Read("Audio/" + name, () => source.LoadAudioClip(name + ".wav"), ".wav");
            count++;
        }

        foreach (var name in Names(root, "Fonts", recursive: false, ".ttf"))
        {
            var file = "Fonts/" + name + ".ttf";
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(Path.Combine(root, "Fonts", name + ".ttf"));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"{file}: cannot be read: {exception.Message}", exception);
            }

            if (FontFileCheck.FindProblem(bytes) is { } problem)
            {
                throw new ContentException($"{file}: the font is damaged: {problem}");
            }

            count++;
        }

        return count;
    }

    // A reader's own fault (not a located content error) still names the file it was reading.
    private static void Read(string name, Func<object?> read, string extension = ".json")
    {
        object? result;
        try
        {
            result = read();
        }
        catch (Exception exception) when (exception is not ContentException)
        {
            throw new ContentException($"{name}{extension}: {exception.GetType().Name}: {Logging.LogText.Cut(exception.Message)}", exception);
        }

        if (result is null)
        {
            throw new ContentException($"{name}{extension}: could not be read (it went away while the content was checked)");
        }
    }

    // Content names of the files under root/folder with the extension: relative, forward slashes, without the
    // extension, in ordinal order.
    private static List<string> Names(string root, string folder, bool recursive, string extension = ".json")
    {
        var names = new List<string>();
        var top = Path.Combine(root, folder);
        if (!Directory.Exists(top))
        {
            return names;
        }

        string[] files;
        try
        {
            files = Directory.GetFiles(top, "*" + extension, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{folder}/: cannot be listed: {exception.Message}", exception);
        }

        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(top, file).Replace(Path.DirectorySeparatorChar, '/');
            names.Add(relative[..^extension.Length]);
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
