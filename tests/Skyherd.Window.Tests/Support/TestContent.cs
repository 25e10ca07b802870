using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyherd.Window.Tests.Support;

/// <summary>Patched copies of the shipped content for window tests, kept among the artifacts.</summary>
public static class TestContent
{
    /// <summary>A copy of the shipped content: level 1 asks for one body, and its thirty cows are the only animals.</summary>
    public static string OneCowGoal(string folderName)
    {
        var root = Path.Combine(Executable.ArtifactsFolder, folderName);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), root);
        var file = Path.Combine(root, "Templates", "Level1.json");
        var level = JsonNode.Parse(File.ReadAllText(file))!;
        foreach (var child in level["children"]!.AsArray())
        {
            var fields = child!["components"]?[0]?["fields"];
            switch ((string?)child["name"])
            {
                case "Goal":
                    fields!["goal"] = 1;
                    break;
                case "Spawner":
                    foreach (var animal in fields!["animals"]!.AsArray())
                    {
                        animal!["count"] = (string?)animal["objectTemplate"]!["template"] == "Cow" ? 30 : 0;
                    }

                    break;
            }
        }

        File.WriteAllText(file, level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return root;
    }

    /// <summary>
    /// A copy of the shipped content whose level 1 satellite starts over the saucer's half of the planet and hunts
    /// quickly (its search turn 30°/s), with a detection volume of <paramref name="reach"/> and a launch timer of
    /// <paramref name="launchSeconds"/>: within seconds of the start it locks on to the saucer.
    /// </summary>
    public static string WatchfulSatellite(string folderName, float reach, float launchSeconds)
    {
        var root = Path.Combine(Executable.ArtifactsFolder, folderName);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), root);
        var file = Path.Combine(root, "Templates", "Level1.json");
        var level = JsonNode.Parse(File.ReadAllText(file))!;
        foreach (var child in level["children"]!.AsArray())
        {
            if ((string?)child!["template"] == "Satellite")
            {
                child["rotation"] = new JsonArray(0, 0, 0);
                child["overrides"] = JsonNode.Parse($$"""[{ "type": "Sattelite", "fields": { "findSpeed": 30, "timerToLounch": {{launchSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } }]""");
            }
        }

        File.WriteAllText(file, level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var satellite = Path.Combine(root, "Templates", "Satellite.json");
        var text = File.ReadAllText(satellite);
        File.WriteAllText(satellite, text.Replace("\"isTrigger\": true, \"radius\": 6", $"\"isTrigger\": true, \"radius\": {reach.ToString(System.Globalization.CultureInfo.InvariantCulture)}", StringComparison.Ordinal));
        return root;
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var path in Directory.GetFiles(from))
        {
            File.Copy(path, Path.Combine(to, Path.GetFileName(path)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}
