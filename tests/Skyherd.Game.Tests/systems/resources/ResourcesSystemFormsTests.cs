/*
 * Checks that the overloads of ResourcesSystem (by class, by object, by TypeReference and by
 * ResourceValue) agree on how a target is found, what happens when none is found, and what is
 * logged. Each test boots its own game through ResourcesGame, calls the system directly and reads
 * the counts or the captured log. Tests that need other content edit a copy of the shipped folder
 * and pass it as the content root before booting.
 */
using Kestrix.Systems.Progress;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Logging;
using Skyherd.Game.Tests.Support;
using Utilities;
using EngineResources = Skyherd.Engine.Assets.Resources;

namespace Skyherd.Game.Tests.Systems.Resources;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the system is
/// reached through the static ResourcesSystem.Instance.
/// </summary>
[Collection("Engine")]
public sealed class ResourcesSystemFormsTests
{
    /// <summary>
    /// The full class name as the not-found line prints it. It is a literal, so moving or renaming
    /// UnheldResource means changing it too.
    /// </summary>
    private const string Unheld = "Skyherd.Game.Tests.Systems.Resources.UnheldResource";

    /// <summary>
    /// One shared delegate, so the unsubscribe call receives the same instance that was subscribed.
    /// It writes nothing, which keeps the log comparison free of extra lines.
    /// </summary>
    private static readonly Action<int> Ignore = static _ => { };

    /// <summary>
    /// The rows carry strings because the calls need a running system, which does not exist when
    /// the data is listed. Each form must match an arm of the switch in the test below; a row
    /// without one ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Missing => new()
    {
        // The form tried, and the class its not-found line names. Forms that forward to the object form only
        // see a missing object and name nothing.
        { "AddResource<T>", string.Empty },
        { "TakeResource<T>", string.Empty },
        { "SubscribeResourceChange<T>", string.Empty },
        { "UnsubscribeResourceChange<T>", string.Empty },
        { "AddResource(null)", string.Empty },
        { "SetResource(null)", string.Empty },
        { "AddResource(default value)", string.Empty },
        { "TakeResource(default value)", string.Empty },
        { "SetResource(default value)", string.Empty },
        { "SubscribeResourceChange(none)", string.Empty },
        { "UnsubscribeResourceChange(Resource)", string.Empty },
        { "SetResource<T>", Unheld },
        { "GetResourceCount<T>", Unheld },
        { "GetResourceCount(Resource)", "Kestrix.Systems.Resources.Resource" },
        { "GetResourceCount(none)", "(None)" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_missing_target_writes_the_error_line_and_throws_it_changing_nothing(string form, string named)
    {
        using var game = new ResourcesGame();
        var system = game.System;
        // A count other than 0 makes stray changes visible: a wrong add, take or set of 1 would
        // leave Coins at 4, 2 or 1, and the last assertion expects 3.
        system.SetResource<Coins>(3);
        // With no resourceType given, the value refers to the base class Resource, which is the
        // exact class of no held object.
        var defaultValue = new ResourceValue { value = 1 };
        // Two ways to miss: a reference to no class, printed as "(None)", and a reference to the
        // base class, printed by its full name.
        var none = TypeReference<Resource>.None;
        var resourceItself = TypeReference<Resource>.Of<Resource>();
        Action attempt = form switch
        {
            "AddResource<T>" => () => system.AddResource<UnheldResource>(1),
            "TakeResource<T>" => () => system.TakeResource<UnheldResource>(1),
            "SubscribeResourceChange<T>" => () => system.SubscribeResourceChange<UnheldResource>(Ignore),
            "UnsubscribeResourceChange<T>" => () => system.UnsubscribeResourceChange<UnheldResource>(Ignore),
            "AddResource(null)" => () => system.AddResource(null, 1),
            "SetResource(null)" => () => system.SetResource(null, 1),
            "AddResource(default value)" => () => system.AddResource(defaultValue),
            "TakeResource(default value)" => () => system.TakeResource(defaultValue),
            "SetResource(default value)" => () => system.SetResource(defaultValue),
            "SubscribeResourceChange(none)" => () => system.SubscribeResourceChange(none, Ignore),
            "UnsubscribeResourceChange(Resource)" => () => system.UnsubscribeResourceChange(resourceItself, Ignore),
            "SetResource<T>" => () => system.SetResource<UnheldResource>(1),
            "GetResourceCount<T>" => () => system.GetResourceCount<UnheldResource>(),
            "GetResourceCount(Resource)" => () => system.GetResourceCount(resourceItself),
            "GetResourceCount(none)" => () => system.GetResourceCount(none),
            _ => throw new ArgumentOutOfRangeException(nameof(form), form, null),
        };

        var error = Assert.Throws<ResourceNotFoundException>(attempt);

        var line = "ResourcesSystem - There's no such resource! Type = " + named;
        Assert.Equal(line, error.Message);
        // The whole error list is compared, so the line must be logged exactly once as well as
        // carried by the exception.
        Assert.Equal([line], game.Errors);
        Assert.All(system.resources!, r => Assert.Equal(r is Coins ? 3 : 0, r.GetCurrentValue()));
    }

    [Fact]
    public void The_class_form_takes_the_first_resource_of_a_derived_class_the_value_form_only_the_exact_class()
    {
        using var game = new ResourcesGame();
        var system = game.System;

        // Coins is the first held resource that derives from PrefsResource, because the list is in
        // name order, so the 5 lands there. XP and ProgressLevel stay at 0.
        system.SetResource<PrefsResource>(5);
        system.AddResource(new ResourceValue { resourceType = TypeReference<Resource>.Of<XP>(), value = 2 });
        // Taking 1 from a count of 0 leaves 0, as the last assertion shows; the count does not go
        // to -1.
        system.TakeResource(system.resources!.OfType<ProgressLevel>().Single(), 1);

        Assert.Equal(5, system.GetResourceCount<Coins>());
        Assert.Equal(5, system.GetResourceCount<PrefsResource>());
        Assert.Equal(2, system.GetResourceCount(TypeReference<Resource>.Of<XP>()));
        Assert.Equal(0, system.GetResourceCount<ProgressLevel>());
    }

    [Fact]
    public void Designer_data_names_a_resource_by_its_full_class_name_and_copies_keep_it()
    {
        using var content = ContentFolder.CopyOfShipped();
        // With two dollar signs, single braces are plain JSON and double braces insert the probe's
        // class name. Coins sits in no namespace, so its full name is the bare word. The last
        // entry leaves out its resourceType on purpose.
        content.Write("Templates/Reward.json", $$"""
            { "components": [ { "type": "{{typeof(ResourceValueProbe).FullName}}", "fields": {
                "reward": { "resourceType": "Kestrix.Systems.Progress.XP", "value": 3 },
                "more": [ { "resourceType": "Coins", "value": 4 }, { "value": 5 } ] } } ] }
            """);
        // This template breaks the rule that a chosen class must be concrete. Its presence does
        // not disturb the boot; the error comes when the template is loaded.
        content.Write("Templates/BadReward.json", $$"""
            { "components": [ { "type": "{{typeof(ResourceValueProbe).FullName}}", "fields": {
                "more": [ { "resourceType": "Utilities.PrefsResource" } ] } } ] }
            """);
        using var game = new ResourcesGame(contentRoot: content.Root);
        var system = game.System;

        // The amounts are read from the instantiated copy, not the template, so 3 XP and 4 Coins
        // show that copying keeps both the class and the value.
        var probe = EngineObject.Instantiate(EngineResources.LoadTemplate("Reward")!).GetComponent<ResourceValueProbe>()!;
        system.AddResource(probe.reward);
        system.AddResource(probe.more[0]);

        Assert.Equal(3, system.GetResourceCount<XP>());
        Assert.Equal(4, system.GetResourceCount<Coins>());
        // An entry without a resourceType falls back to the base class Resource, and that is why
        // adding it throws on the next line.
        Assert.Equal(typeof(Resource), probe.more[1].resourceType.Type);
        Assert.Throws<ResourceNotFoundException>(() => system.AddResource(probe.more[1]));
        var error = Assert.Throws<ContentException>(() => EngineResources.LoadTemplate("BadReward"));
        Assert.Equal(
            "Templates/BadReward.json: BadReward:ResourceValueProbe: field 'more[0].resourceType': class 'Utilities.PrefsResource' cannot be chosen: it is abstract or generic; expected the full name of Kestrix.Systems.Resources.Resource or of a concrete class derived from it",
            error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_framework_messages_flag_decides_the_log_lines_which_come_before_the_resource_is_called(bool messages)
    {
        using var content = ContentFolder.CopyOfShipped();
        content.Patch("Resources/Settings/DebugSettings.json", asset => asset["fields"]!["enableKestrixMessages"] = messages);
        using var game = new ResourcesGame(contentRoot: content.Root);
        var system = game.System;
        var progress = TypeReference<Resource>.Of<ProgressLevel>();
        // The listener logs through the same Log as the system, so its lines and the system's land
        // in one capture and their order can be compared.
        Action<int> announce = count => Log.Info("heard " + count);
        // Drops the lines written during the boot, since the final comparison covers the complete
        // capture.
        game.Host.Capture.Clear();

        system.SubscribeResourceChange<Coins>(announce);
        system.AddResource<Coins>(2);
        // Coins goes from 2 to 1, and the listener hears the new count twice for this one take.
        // That is why "heard 1" stands two times in both expected lists.
        system.TakeResource(new ResourceValue { resourceType = TypeReference<Resource>.Of<Coins>(), value = 1 });
        system.UnsubscribeResourceChange<Coins>(announce);
        // The listener is already removed, so this change of Coins adds no "heard" line. The log
        // line shows the class and amount asked for, PrefsResource and -4, not the resource found.
        system.SetResource<PrefsResource>(-4);
        system.SetResource(system.resources!.OfType<XP>().Single(), 6);
        system.SubscribeResourceChange(progress, Ignore);
        system.UnsubscribeResourceChange(progress, Ignore);
        // Reading a count writes no line with the flag on either, so these two calls have no entry
        // in the expected lists.
        system.GetResourceCount<Coins>();
        system.GetResourceCount(progress);

        string[] lines = messages
            ?
            [
                "DEBUG : ResourcesSystem - Subscribe to change Resource Coins",
                "DEBUG : ResourcesSystem - AddResource (Coins 2)",
                "heard 2",
                "DEBUG : ResourcesSystem - TakeResource (Coins 1)",
                "heard 1",
                "heard 1",
                "DEBUG : ResourcesSystem - Unsubscribe from change Resource Coins",
                "DEBUG : ResourcesSystem - SetResource (Utilities.PrefsResource -4)",
                "DEBUG : ResourcesSystem - SetResource (Kestrix.Systems.Progress.XP 6)",
                "DEBUG : ResourcesSystem - Subscribe to change Resource Kestrix.Systems.Progress.ProgressLevel",
                "DEBUG : ResourcesSystem - Unsubscribe from change Resource Kestrix.Systems.Progress.ProgressLevel",
            ]
            : ["heard 2", "heard 1", "heard 1"];
        // Exact equality checks the order too: each system line must precede the "heard" line its
        // call causes.
        Assert.Equal(lines, game.Host.Capture.Entries.Select(e => e.Message));
    }
}
