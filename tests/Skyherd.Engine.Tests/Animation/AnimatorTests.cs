/*
 * Checks the animation state machine by running a small unit at 0.02 s per frame and reading back
 * state names, normalised time, bone poses and logged errors. Start writes a shared four-state
 * controller and a unit template to a throw-away content folder, builds the engine on that folder
 * and hands back the animator with a probe that records event calls. The playing tests then set
 * triggers or floats, run a counted number of frames and compare with values worked out from the
 * clip data. A closing theory damages the controller text instead and expects a load error that
 * names the file and field.
 */
using System.Numerics;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Tests.Assets;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Animation;

/// <summary>Counts the calls clip events make on the animator's object.</summary>
public sealed class ClipEventProbe : Component
{
    /// <summary>
    /// Entries read "Name@seconds" in call order; the attack test splits them at '@' to check names
    /// and time apart.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Clip events reach this method through the name written in the controller text, so renaming
    /// it means changing that text too.
    /// </summary>
    public void AttackMoment() => Calls.Add($"AttackMoment@{Time.ElapsedTime:0.00}");

    public void AttackEnd() => Calls.Add($"AttackEnd@{Time.ElapsedTime:0.00}");

    public void DieEnd() => Calls.Add($"DieEnd@{Time.ElapsedTime:0.00}");
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// go through static members such as Time and Resources.
/// </summary>
[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The bad-value cases expect these positions in their errors: Walk is states[0], Idle
    /// states[1], Attack states[2] and Die states[3]. Idle is the start state by name, although it
    /// stands second. Key and event times are fractions of the clip: Die lasts 0.5 s, yet its last
    /// key and its event sit at 1. Die has no transition out, so it is a final state.
    /// </summary>
    private const string Controller = """
        { "type": "Skyherd.Engine.Animation.AnimatorController", "fields": {
          "parameters": [
            { "name": "MoveSpeed", "type": "Float", "defaultFloat": 1 },
            { "name": "Walk", "type": "Trigger" }, { "name": "Attack", "type": "Trigger" }, { "name": "Die", "type": "Trigger" } ],
          "defaultState": "Idle",
          "states": [
            { "name": "Walk", "speedParameter": "MoveSpeed",
              "clip": { "length": 1, "channels": [ { "bone": "Body/Leg", "property": "RotationX", "amplitude": 30 } ] },
              "transitions": [ { "to": "Attack", "conditions": [ { "parameter": "Attack", "mode": "If" } ], "duration": 0 } ] },
            { "name": "Idle",
              "clip": { "length": 2, "channels": [ { "bone": "Body", "property": "PositionY", "amplitude": 0.1, "phase": 0.25 } ] },
              "transitions": [
                { "to": "Walk", "conditions": [ { "parameter": "Walk", "mode": "If" } ], "duration": 0.2 },
                { "to": "Attack", "conditions": [ { "parameter": "Attack", "mode": "If" } ], "duration": 0 } ] },
            { "name": "Attack",
              "clip": { "length": 1, "loop": false,
                "channels": [ { "bone": "Body/Arm", "property": "RotationX", "curve": { "keys": [ [0, 0], [0.4, -90], [1, 0] ] } } ],
                "events": [ { "time": 0.4, "function": "AttackMoment" }, { "time": 1, "function": "AttackEnd" } ] },
              "transitions": [ { "to": "Idle", "exitTime": 1, "duration": 0 } ] },
            { "name": "Die",
              "clip": { "length": 0.5, "loop": false,
                "channels": [ { "bone": "Body", "property": "RotationZ", "curve": { "keys": [ [0, 0], [1, 90] ] } } ],
                "events": [ { "time": 1, "function": "DieEnd" } ] } } ],
          "anyStateTransitions": [ { "to": "Die", "conditions": [ { "parameter": "Die", "mode": "If" } ], "duration": 0 } ] } }
        """;

    private readonly ContentFolder _content = new();

    [Fact]
    public void A_trigger_takes_its_transition_once_and_the_pose_blends_into_the_new_state()
    {
        using var engine = Start(out var animator, out _);
        // No frame has run yet: the default state is already entered when the object is
        // instantiated.
        Assert.Equal("Idle", animator.CurrentStateName);
        engine.Run();
        var body = animator.Transform.Find("Body")!;

        // The idle bob starts at its top: 0.1 above the rest height.
        Assert.Equal(1.1f, body.LocalPosition.Y, 2);

        animator.SetTrigger("Walk");
        engine.Run();
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(animator.IsInTransition);
        Assert.False(animator.IsTriggerSet("Walk"));

        // The blend lasts 0.2 s, which is 10 frames of 0.02 s, so 11 more frames carry it past its
        // end. Walk has no channel for Body, so the bone must be back at its rest height of 1.
        engine.Run(11);
        Assert.False(animator.IsInTransition);
        Assert.Equal(1f, body.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_walk_cycle_keeps_pace_with_its_speed_parameter(float moveSpeed)
    {
        using var engine = Start(out var animator, out _);
        animator.SetTrigger("Walk");
        engine.Run();
        animator.SetFloat("MoveSpeed", moveSpeed);
        var leg = animator.Transform.Find("Body/Leg")!;
        // Read after the frame that took the transition, so whatever that frame already played is
        // not counted as part of the 12 measured frames.
        var start = animator.NormalizedTime;

        // 12 frames are 0.24 s, long enough for the 0.2 s blend from Idle to finish, so the leg
        // shows the full walk pose. The clip lasts 1 s, so speed 0.5 moves normalised time on by
        // 0.12 and speed 0 leaves it at its start.
        engine.Run(12);

        var played = start + (moveSpeed * 0.24f);
        Assert.Equal(played, animator.NormalizedTime, 3);
        var angle = MathEx.ToEuler(leg.LocalRotation).X;
        // The channel swings as amplitude times sine: a played fraction of 0.12 gives 30 *
        // sin(43.2°), about 20.5 degrees. An angle above 180 is brought to its negative equal
        // first, so that 350 compares as -10.
        Assert.Equal(30f * MathF.Sin(MathF.Tau * played), angle > 180f ? angle - 360f : angle, 1);
    }

    [Fact]
    public void An_attack_calls_its_events_once_at_their_moments_and_returns_to_idle()
    {
        using var engine = Start(out var animator, out var probe);
        animator.SetTrigger("Walk");
        // Five frames are 0.1 s, half of the blend into Walk, so the attack arrives while that
        // blend is still running.
        engine.Run(5);
        var arm = animator.Transform.Find("Body/Arm")!;
        var start = Time.ElapsedTime;

        animator.SetTrigger("Attack");
        engine.Run();
        Assert.Equal("Attack", animator.CurrentStateName);
        engine.RunUntil(() => probe.Calls.Count > 0, 100, "the attack moment");
        // The curve has its -90 key at 0.4, the moment of the event, so the arm is checked in the
        // very frame of the call. The Euler angle comes back as 270, hence the 360 taken off.
        Assert.Equal(-90f, MathEx.ToEuler(arm.LocalRotation).X - 360f, 0);
        // 60 frames are 1.2 s, more than the 0.6 s left of the clip, so the exit at time 1 is
        // taken and an event called twice would show up in the list.
        engine.Run(60);

        Assert.Equal(["AttackMoment", "AttackEnd"], probe.Calls.Select(c => c.Split('@')[0]));
        var moment = float.Parse(probe.Calls[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The clock was read before the trigger was set, so the call cannot come before 0.4 s; the
        // upper bound leaves room for three frames of delay.
        Assert.InRange(moment - start, 0.4f, 0.46f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Death_wins_over_an_attack_set_with_it_and_holds_its_last_pose()
    {
        using var engine = Start(out var animator, out var probe);
        engine.Run();
        // Both triggers are set before the same frame. Idle has its own transition to Attack, so
        // this shows that the any-state transition is preferred.
        animator.SetTrigger("Attack");
        animator.SetTrigger("Die");

        engine.Run(60);

        Assert.Equal("Die", animator.CurrentStateName);
        Assert.Equal(["DieEnd"], probe.Calls.Select(c => c.Split('@')[0]));
        Assert.Equal(90f, MathEx.ToEuler(animator.Transform.Find("Body")!.LocalRotation).Z, 1);

        // Death does not restart itself, and the attack trigger waits unconsumed: no way leads from death to it.
        Assert.True(animator.IsTriggerSet("Attack"));
        // A clip that does not loop stops at exactly 1, although 1.2 s have passed for a clip of
        // 0.5 s.
        Assert.Equal(1f, animator.NormalizedTime);
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame()
    {
        using var engine = Start(out var animator, out _);
        animator.SetTrigger("Walk");
        // Played before measuring, so the one-time work of entering Walk is not counted.
        engine.Run(5);
        var round = 0;
        var fewest = Allocations.Fewest(3, () =>
        {
            engine.Host.Step(20);
            // Stays inside the measured step, so setting a parameter must be free of allocations
            // too; the value grows by 0.3 a round.
            animator.SetFloat("MoveSpeed", round++ * 0.3f);
        });

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Missing_bones_and_methods_are_logged_when_the_animator_is_created()
    {
        using var engine = Start(out _, out _, withArm: false, withProbe: false);

        // No frame has been run, so the messages must come from creating the animator, not from
        // reaching the Attack or Die clip.
        Assert.Contains(engine.Errors, e => e.Contains("moves bone 'Body/Arm', which is not below", StringComparison.Ordinal));
        Assert.Contains(engine.Errors, e => e.Contains("calls DieEnd(), which no component", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"to\": \"Walk\"", "\"to\": \"Wlak\"", "states[1].transitions[0].to", "there is no state named 'Wlak'")]
    [InlineData("\"mode\": \"If\" } ], \"duration\": 0.2", "\"mode\": \"Greater\" } ], \"duration\": 0.2", "states[1].transitions[0].conditions[0].mode", "Greater cannot test the trigger parameter 'Walk'")]
    [InlineData("\"conditions\": [ { \"parameter\": \"Walk\", \"mode\": \"If\" } ], ", "", "states[1].transitions[0]", "needs a condition or an exit time")]
    [InlineData("\"speedParameter\": \"MoveSpeed\"", "\"speedParameter\": \"Walk\"", "states[0].speedParameter", "there is no float parameter named 'Walk'")]
    [InlineData("\"length\": 0.5", "\"length\": 0", "states[3].clip.length", "a clip lasts a positive number of seconds")]
    [InlineData("\"function\": \"DieEnd\"", "\"function\": \"\"", "states[3].clip.events[0].function", "an event names the method it calls")]
    [InlineData("{ \"name\": \"Idle\",", "{ \"name\": \"Walk\",", "states[1].name", "state 'Walk' is given twice")]
    [InlineData("\"defaultState\": \"Idle\"", "\"defaultState\": \"Sleep\"", "defaultState", "there is no state named 'Sleep'")]
    public void A_controller_file_with_a_bad_value_is_an_error_naming_the_file_and_field(string from, string to, string field, string problem)
    {
        // Replace leaves the text as it is when nothing matches, so this makes a case fail clearly
        // once its search text no longer occurs in the controller. Spaces count in that match.
        Assert.Contains(from, Controller, StringComparison.Ordinal);
        _content.Write("Resources/Animation/Bad.json", Controller.Replace(from, to, StringComparison.Ordinal));

        var error = Assert.Throws<ContentException>(() => _content.Source().LoadAsset("Animation/Bad"));

        Assert.StartsWith($"Resources/Animation/Bad.json: Bad: field '{field}': ", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>A unit template with Body (at height 1), Body/Leg and Body/Arm under the animator's object, placed in a running engine.</summary>
    private TestEngine Start(out Animator animator, out ClipEventProbe probe, bool withArm = true, bool withProbe = true)
    {
        // The files must be on disk before the template is loaded below, since the template refers
        // to the controller by its asset path.
        _content.Write("Resources/Animation/Unit.json", Controller);
        // Starts with a comma because it is spliced in directly after the Leg entry; left empty,
        // the JSON stays valid.
        var arm = withArm ? """, { "name": "Arm", "position": [0.3, 0.5, 0] }""" : string.Empty;
        var probeComponent = withProbe ? $$""", { "type": "{{typeof(ClipEventProbe).FullName}}" }""" : string.Empty;
        _content.Write("Templates/Unit.json", $$"""
            { "name": "Unit",
              "components": [ { "type": "Skyherd.Engine.Animation.Animator", "fields": { "controller": { "asset": "Animation/Unit" } } }{{probeComponent}} ],
              "children": [ { "name": "Body", "position": [0, 1, 0], "children": [ { "name": "Leg", "position": [0.1, -0.5, 0] }{{arm}} ] } ] }
            """);
        var engine = new TestEngine(frameTime: 0.02f, configure: o => o with { Content = _content.Source() });
        var unit = EngineObject.Instantiate(Resources.LoadTemplate("Unit")!);
        animator = unit.GetComponent<Animator>()!;
        // Without the component the caller still gets a probe, but one attached to no object, so
        // its list stays empty.
        probe = unit.GetComponent<ClipEventProbe>() ?? new ClipEventProbe();
        return engine;
    }
}
