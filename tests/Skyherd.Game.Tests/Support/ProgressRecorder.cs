using Kestrix.Systems.LoadersScenes;
using Skyherd.Engine;

namespace Skyherd.Game.Tests.Support;

/// <summary>Placed in a test copy of the initialization scene after the progressor: records every progress value heard.</summary>
public sealed class ProgressRecorder : Component
{
    public static List<(float Value, float Time)> Heard { get; } = [];

    /// <summary>The values heard, with runs of the same value collapsed to one.</summary>
    public static List<float> Distinct()
    {
        var list = new List<float>();
        foreach (var (value, _) in Heard)
        {
            if (list.Count == 0 || Math.Abs(list[^1] - value) > 1e-6f)
            {
                list.Add(value);
            }
        }

        return list;
    }

    /// <summary>Adds the recorder to the initialization scene of <paramref name="content"/>, right after the progressor.</summary>
    public static void InstallIn(ContentFolder content)
    {
        Heard.Clear();
        content.Patch("Scenes/Initialization.json", scene =>
        {
            var objects = scene["objects"]!.AsArray();
            var index = 0;
            while ((string?)objects[index]!["name"] != "LoadingSceneProgressor")
            {
                index++;
            }

            objects.Insert(index + 1, System.Text.Json.Nodes.JsonNode.Parse(
                """{ "name": "ProgressRecorder", "components": [ { "type": "Skyherd.Game.Tests.Support.ProgressRecorder" } ] }"""));
        });
    }

    protected override void OnCreate()
        => LoadingSceneProgressor.Instance!.OnProgressChanged += value => Heard.Add((value, Time.ElapsedTime));
}
