/*
 * Checks the on-screen counters and the control hint against the running game. Each test boots to
 * the game scene, adds its own objects there, changes the coins or moves the pointer, and reads
 * the label, the indicator or the number of events raised. Changes without animation are asserted
 * straight after the call, with no frame between, while animated ones need the host to step. Where
 * a component's fields must be set before it starts, its holder is kept inactive until they are.
 */
using Kestrix.Interface;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

[Collection("Engine")]
public sealed class CountersAndHudTests
{
    /// <summary>
    /// The resources system is there only once the game has booted, so Booted has to run before
    /// this is used.
    /// </summary>
    private static ResourcesSystem Resources => ResourcesSystem.Instance!;

    [Theory]
    [InlineData(150, "x150 coins")]
    [InlineData(-3, "x-3 coins")]
    public void A_counter_shows_prefix_count_and_suffix(int count, string expected)
    {
        using var run = Booted();
        // Animation is off so that UpdateText shows the final text at once and no frame has to be
        // stepped.
        var (counter, label) = Counter(run, c => (c.prefix, c.suffix, c.animateTextChanges) = ("x", " coins", false));
        counter.UpdateText(count);
        Assert.Equal(expected, label.text);
        Assert.Equal(count, counter.currentCount);
    }

    [Fact]
    public void The_first_value_is_shown_at_once_and_later_changes_are_animated()
    {
        using var run = Booted();
        Resources.SetResource<Coins>(0);
        var (counter, label) = Counter(run, _ => { });
        Assert.Equal("0", label.text);

        Resources.SetResource<Coins>(100);
        // Three frames into the animation the count must lie strictly between 0 and 100; the
        // bounds 1 and 99 rule out both a jump and a standstill.
        run.Host.Step(3);
        Assert.InRange(counter.currentCount, 1, 99);
        Assert.InRange(int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture), 1, 99);
        run.Host.StepSeconds(0.3f);
        Assert.Equal("100", label.text);
    }

    [Fact]
    public void Without_animation_every_change_is_instant()
    {
        using var run = Booted();
        var (counter, label) = Counter(run, c => c.animateTextChanges = false);
        Resources.SetResource<Coins>(7);
        Assert.Equal("7", label.text);
        // An instant change leaves this flag set, even though a second value has been shown by
        // now.
        Assert.True(counter.isFirstTextChange);
    }

    [Fact]
    public void A_hidden_counter_skips_changes_and_catches_up_at_once_when_shown()
    {
        using var run = Booted();
        Resources.SetResource<Coins>(5);
        var (counter, label) = Counter(run, _ => { });
        counter.SceneObject.SetActive(false);
        Resources.SetResource<Coins>(60);
        Assert.Equal("5", label.text);

        // Activation alone brings the label from 5 to 60, without a frame and without animating,
        // although animation is left at its default.
        counter.SceneObject.SetActive(true);
        Assert.Equal("60", label.text);
    }

    [Fact]
    public void A_text_counter_is_fed_through_its_owner_callback_until_unsubscribed_or_destroyed()
    {
        using var run = Booted();
        var holder = new SceneObject("Count");
        holder.SetActive(false);
        var indicator = holder.AddComponent<ProgressIndicator>();
        indicator.maxValue = 1000;
        var counter = holder.AddComponent<TextCounter>();
        holder.SetActive(true);
        Action<int>? update = null;
        var count = 12;

        // Initialize reads the current count through the function, showing 12 at once, and adds
        // its handler to the delegate passed by reference.
        counter.Initialize(() => count, ref update);
        Assert.Equal(12, indicator.TargetValue);
        update!(30);
        Assert.Equal(30, indicator.TargetValue);
        // Removing the last handler turns a delegate into null, which is how the test sees that
        // nothing else was left attached.
        counter.Unsubscribe(ref update);
        Assert.Null(update);

        counter.Initialize(() => count, ref update);
        EngineObject.DestroyImmediate(counter);
        // The destroyed counter was not unsubscribed, so the delegate can still be called; the
        // call must leave the indicator at the 12 that the second Initialize set.
        update!(99);
        Assert.Equal(12, indicator.TargetValue);
    }

    [Fact]
    public void The_coins_indicator_starts_at_the_stored_count_and_animates_to_new_counts_until_destroyed()
    {
        using var run = Booted();
        Resources.SetResource<Coins>(40);
        var holder = new SceneObject("Coins");
        holder.SetActive(false);
        var indicator = holder.AddComponent<ProgressIndicator>();
        indicator.maxValue = 1000;
        var controller = holder.AddComponent<CoinsCounterUiController>();
        controller.progressor = indicator;
        holder.SetActive(true);
        run.Host.Step();
        // The stored 40 is taken over as a starting value, so the indicator is already there and
        // not on its way from zero.
        Assert.Equal((40f, false), (indicator.Value, indicator.IsAnimating));

        Resources.AddResource<Coins>(10);
        Assert.True(indicator.IsAnimating);
        run.Host.StepSeconds(0.3f);
        Assert.Equal(50, indicator.Value);

        EngineObject.DestroyImmediate(controller);
        Resources.AddResource<Coins>(10);
        // The store now holds 60 coins, but the target stays at 50 because the destroyed
        // controller no longer passes changes on.
        Assert.Equal(50, indicator.TargetValue);
    }

    [Fact]
    public void Tutorial_controllers_raise_control_start_on_the_frame_the_pointer_goes_down_only()
    {
        using var run = Booted();
        var raised = 0;
        GlobalEventsSystem.Instance!.Subscribe(GlobalEventType.ControlStart, () => raised++);
        new SceneObject("A").AddComponent<ControlTutorialUiController>();
        new SceneObject("B").AddComponent<ControlTutorialUiController>();
        var gone = new SceneObject("Gone").AddComponent<ControlTutorialUiController>();
        EngineObject.DestroyImmediate(gone);
        run.Host.Step(3);
        Assert.Equal(0, raised);

        // The scene's own hint waits too: every live controller raises once.
        var waiting = run.Scenes.FindAllOf<ControlTutorialUiController>().Count;
        // A, B and the hint of the scene itself; the destroyed one is not counted.
        Assert.Equal(3, waiting);
        run.Host.Input.PointerDown(10, 10);
        run.Host.Step();
        Assert.Equal(3, raised);
        // Neither holding the pointer for five frames nor a second press may raise the event
        // again, so the total stays at three.
        run.Host.Step(5);
        run.Host.Input.PointerUp();
        run.Host.Input.PointerDown(10, 10);
        run.Host.Step(3);
        Assert.Equal(3, raised);
        Assert.Empty(run.Errors);
    }

    private static GameRun Booted()
    {
        var run = new GameRun();
        run.BootTo("Game");
        return run;
    }

    /// <summary>
    /// Builds a label and a coin counter on one object. The callback runs after the resource type
    /// is set, so it can override that too, and the step lets the counter show its first value
    /// before the test goes on.
    /// </summary>
    private static (PrototypeTextCounter Counter, Label Label) Counter(GameRun run, Action<PrototypeTextCounter> configure)
    {
        var holder = new SceneObject("Counter");
        var label = holder.AddComponent<Label>();
        var counter = holder.AddComponentWith<PrototypeTextCounter>(c =>
        {
            c.resourceType = TypeReference<Resource>.Of<Coins>();
            configure(c);
        });
        run.Host.Step();
        return (counter, label);
    }
}
