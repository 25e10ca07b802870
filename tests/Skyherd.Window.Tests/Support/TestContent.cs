using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyherd.Window.Tests.Support;

/// <summary>Patched copies of the shipped content for window tests, kept among the artifacts.</summary>
public static class TestContent
{
    /// <summary>A copy of the shipped content: level 1 asks for one body, and its thirty cows are the only animals.</summary>
    public static string OneCowGoal(string folderName)
    {
        var root = FreshCopy(folderName);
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
        var root = FreshCopy(folderName);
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

    /// <summary>
    /// A copy of the shipped content whose level 3 is a stage for a farmer's way round a barn: no satellites and
    /// nothing spawned; a barn on the ground 20° from the saucer's start towards the camera, a farmer 42° off
    /// behind it, and five heavy animals standing still under the beam. The farmer's reach is cut to 1, so that it
    /// runs all the way under the saucer rather than roping at its reach's edge.
    /// </summary>
    public static string FarmerRoundABarn(string folderName)
    {
        var root = FreshCopy(folderName);
        var file = Path.Combine(root, "Templates", "Level3.json");
        var level = JsonNode.Parse(File.ReadAllText(file))!;
        var children = level["children"]!.AsArray();
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if ((string?)children[i]!["template"] == "Satellite")
            {
                children.RemoveAt(i);
            }
            else if ((string?)children[i]!["name"] == "Spawner")
            {
                var fields = children[i]!["components"]![0]!["fields"]!;
                foreach (var list in new[] { "objects", "units", "animals" })
                {
                    foreach (var entry in fields[list]!.AsArray())
                    {
                        entry!["count"] = 0;
                    }
                }
            }
        }

        children.Add(OnTheGround("Barn", 20f, """{ "type": "GroundMovedObject", "fields": { "placeAtRandom": false } }"""));
        children.Add(OnTheGround("Farmer", 42f, """{ "type": "GroundMovedObject", "fields": { "placeAtRandom": false } }""", """{ "type": "AiStateAppear", "fields": { "placeAtRandom": false } }"""));
        var still = """{ "type": "GroundMovedObject", "fields": { "placeAtRandom": false, "wanders": false } }""";
        foreach (var (animal, degrees) in new[] { ("Camel", 0f), ("Camel", 3f), ("Yak", -3f), ("Yak", 6f), ("Camel", -6f) })
        {
            children.Add(OnTheGround(animal, degrees, still));
        }

        File.WriteAllText(file, level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var farmer = Path.Combine(root, "Templates", "Farmer.json");
        var text = File.ReadAllText(farmer);
        File.WriteAllText(farmer, text.Replace("\"isTrigger\": true, \"radius\": 6.5", "\"isTrigger\": true, \"radius\": 1", StringComparison.Ordinal));
        return root;
    }

    /// <summary>A placement of <paramref name="template"/> on the ground, <paramref name="degrees"/> from the top of the planet towards the camera (-z), upright there.</summary>
    private static JsonNode OnTheGround(string template, float degrees, params string[] overrides)
    {
        var radians = degrees * MathF.PI / 180f;
        var placement = new JsonObject
        {
            ["template"] = template,
            ["position"] = new JsonArray(0, 6f * MathF.Cos(radians), -6f * MathF.Sin(radians)),
            ["rotation"] = new JsonArray(-degrees, 0, 0),
            ["overrides"] = JsonNode.Parse("[" + string.Join(", ", overrides) + "]"),
        };
        return placement;
    }

    /// <summary>A fresh copy of the shipped content in the artifacts folder <paramref name="folderName"/> (an older one there is replaced).</summary>
    private static string FreshCopy(string folderName)
    {
        var root = Path.Combine(Executable.ArtifactsFolder, folderName);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), root);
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
