/*
 * Checks that instantiating a template reproduces it faithfully, for every JSON template in the
 * shipped content. Each is loaded in a fresh headless host and copied, the copy is copied again,
 * and each copy is compared with its direct source.
 */
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Tests.Support;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class TemplateCopyTests
{
    /// <summary>
    /// Yields one case per file, named without its extension; ordinal sorting keeps the case order
    /// the same on each machine.
    /// </summary>
    public static TheoryData<string> ShippedTemplates()
    {
        var names = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentFolder.Shipped, "Templates"), "*.json").Order(StringComparer.Ordinal))
        {
            names.Add(Path.GetFileNameWithoutExtension(file));
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(ShippedTemplates))]
    public void EveryShippedTemplate_CopiesFaithfully_TwiceOver(string name)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        host.Engine.Scenes.CreateScene("Copies");
        var shelf = new SceneObject("Shelf");
        shelf.SetActive(false);
        var template = Skyherd.Engine.Assets.Resources.LoadTemplate(name)!;

        // Under an inactive parent no creation step runs, so the copies hold exactly what was copied.
        var copy = EngineObject.Instantiate(template, shelf.Transform);
        // The second generation shows that a copy is as good a source as the loaded template.
        var copyOfCopy = EngineObject.Instantiate(copy, shelf.Transform);

        CopyAssert.Faithful(template, copy);
        CopyAssert.Faithful(copy, copyOfCopy);
        // Problems that were only logged while loading or copying also fail the test.
        Assert.Empty(host.Capture.Messages(Skyherd.Engine.Logging.LogLevel.Error));
    }
}
