/*
 * Tests single AI states and observers on a unit made in code, without a shipped level. Build
 * creates the unit with its states and an empty graph, Armed adds a weapon, an attack controller
 * and two radars where needed, and Route and Link wire the transitions before the graph is
 * enabled. Build has to come first, as the others work on the unit and graph it leaves in the
 * fields. Names of the triggers raised on the unit's bus collect in one list, which tests clear
 * before the step they look at.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Physics;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.Units.Ai;

/// <summary>Records the unit's triggers and, when its object is switched off, the state of the unit at that moment.</summary>
public sealed class OffProbe : Component
{
    [NonSerialized]
    public List<string> log = [];

    /// <summary>
    /// Called at the moment of switching off, so it must read live values and not ones captured
    /// earlier. Left null, the entry ends after "off:".
    /// </summary>
    [NonSerialized]
    public Func<string>? describe;

    /// <summary>
    /// Runs inside the call that switches the object off, so the entry shows which steps of a
    /// shutdown had been done by then.
    /// </summary>
    protected override void OnDisable() => log.Add($"{Name} off: {describe?.Invoke()}");
}

/// <summary>The AI states and observers on a unit made in code at the north pole of a radius-6 planet.</summary>
[Collection("Engine")]
public sealed class StatesTests : IDisposable
{
    private readonly UnitRig _rig = new(UnitRig.Places[0]);
    /// <summary>
    /// Trigger names in the order they were raised since Build or the last clear.
    /// </summary>
    private readonly List<string> _triggers = [];
    private SceneObject _unit = null!;
    private AiGraph _graph = null!;
    private AiTriggers _bus = null!;
    private Animator _animator = null!;

    public StatesTests()
    {
        var size = new SceneObject("PlanetSize").AddComponent<Planet>();
        size.radius = 12f;
    }

    /// <summary>
    /// The unit starts at the planet's centre and has to be on the surface as soon as the entry
    /// returns, before any frame is stepped. The second round enters the state again to show that
    /// it picks another place.
    /// </summary>
    [Fact]
    public void Appearing_puts_a_unit_from_the_centre_on_the_walkable_surface_upright_and_ends_at_the_next_physics_step()
    {
        var appear = Build(Vector3.Zero, u => u.AddComponent<AiStateAppear>(), u => u.AddComponent<AiStateIdle>());
        var idle = _unit.GetComponent<AiStateIdle>()!;
        Route(AiTriggerType.AiEnabled, appear);
        Link(appear, AiTriggerType.AiStateExit, idle);
        Link(idle, AiTriggerType.TakeDamage, appear);
        // Blocks the ground at the pole, so the place picked has to respect the mesh and cannot
        // simply be the rig's point.
        _rig.Rock(_rig.Point, 1.5f);

        var places = new List<Vector3>();
        _graph.Enable();
        for (var round = 0; round < 2; round++)
        {
            Assert.Same(appear, _graph.CurrentState);
            var p = _unit.Transform.Position;
            places.Add(p);
            Assert.Equal(UnitRig.Radius, p.Length(), 3);
            Assert.True(Vector3.Dot(_unit.Transform.Up, Vector3.Normalize(p)) > 0.9999f);
            Assert.True(NavMeshSurfaceMesh().IsWalkable(p));
            // Waits for the count of physics steps to grow, not for a fixed number of frames,
            // because a frame need not contain a physics step.
            var steps = _rig.Host.Engine.Time.PhysicsStepCount;
            _rig.Host.RunUntil(() => _rig.Host.Engine.Time.PhysicsStepCount > steps, 5);
            Assert.Same(idle, _graph.CurrentState);
            _bus.InvokeTrigger(AiTriggerType.TakeDamage);
        }

        Assert.True(Vector3.Distance(places[0], places[1]) > 0.1f);
    }

    /// <summary>
    /// Follows a patrol through a pause, a walk and the next pause, then leaves it in the middle of
    /// a walk. The agent's speed of 100 drops to 50 on entry and must be back at 100 after the
    /// exit.
    /// </summary>
    [Fact]
    public void A_patrol_pauses_3_to_5_s_then_walks_1_to_2_away_at_its_share_of_the_speed_and_stops_when_left()
    {
        var patrol = Build(_rig.Point, u => u.AddComponent<AiStatePatrol>(), u => u.AddComponent<AiStateIdle>());
        var idle = _unit.GetComponent<AiStateIdle>()!;
        Route(AiTriggerType.AiEnabled, patrol);
        Link(patrol, AiTriggerType.TakeDamage, idle);
        var agent = _unit.GetComponent<NavAgent>()!;
        var body = _unit.GetComponent<Rigidbody>()!;
        agent.Speed = 100f;

        _graph.Enable();
        Assert.Equal(50f, agent.Speed);
        Assert.True(_animator.IsTriggerSet("Idle"));
        var start = _unit.Transform.Position;
        var began = _rig.Host.Engine.Time.ElapsedTime;
        // The longest pause of 5 s takes 300 frames at 60 a second, so 400 leaves room.
        _rig.Host.RunUntil(() => _animator.IsTriggerSet("Walk"), 400);
        var paused = _rig.Host.Engine.Time.ElapsedTime - began;
        // The margin of 0.05 s is three frames.
        Assert.InRange(paused, 3f - 0.05f, 5f + 0.05f);

        // Walking at 50 × 0.02 = 1 a second: within 3 s it is 1 to 2 from where it stood, then it pauses again.
        _rig.Host.RunUntil(() => _animator.IsTriggerSet("Idle"), 200);
        Assert.InRange(Vector3.Distance(start, _unit.Transform.Position), 1f - 0.31f, 2f + 0.31f);
        Assert.Equal(Vector3.Zero, body.Velocity);

        _rig.Host.RunUntil(() => _animator.IsTriggerSet("Walk"), 400);
        // Gives the unit time to pick up speed, so the zero velocity checked after the trigger
        // proves that leaving the state stopped it.
        _rig.Step(10);
        Assert.True(body.Velocity.Length() > 0.5f);
        _bus.InvokeTrigger(AiTriggerType.TakeDamage);
        // No frame is stepped after the trigger, so the stop and the restored speed must both come
        // from the exit itself.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(100f, agent.Speed, 3);
    }

    /// <summary>
    /// With no target the chase raises AiStateExit while it is still being entered, so the graph is
    /// back in idle when the call returns.
    /// </summary>
    [Fact]
    public void A_chase_without_a_target_runs_and_ends_inside_its_own_entry_with_the_agent_stopped()
    {
        var chase = (AiStateChase)Build(_rig.Point, u => u.AddComponent<AiStateChase>(), u => u.AddComponent<AiStateIdle>());
        var idle = _unit.GetComponent<AiStateIdle>()!;
        Route(AiTriggerType.AiEnabled, idle);
        Link(idle, AiTriggerType.RangeEnter, chase);
        Link(chase, AiTriggerType.AiStateExit, idle);
        var agent = _unit.GetComponent<NavAgent>()!;
        _graph.Enable();
        // The agent is set moving beforehand; otherwise the checks for a stopped agent would hold
        // without the state doing anything.
        agent.agent!.Velocity = _rig.Ahead;
        agent.IsMoving = true;
        _triggers.Clear();

        _bus.InvokeTrigger(AiTriggerType.RangeEnter);

        Assert.Same(idle, _graph.CurrentState);
        Assert.Equal(["RangeEnter", "AiStateExit"], _triggers);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.IsMoving);

        // With a target it closes in over the mesh.
        chase.target = new SceneObject("Prey");
        chase.target.Transform.Position = _rig.At(3f);
        _bus.InvokeTrigger(AiTriggerType.RangeEnter);
        Assert.True(_animator.IsTriggerSet("Run"));
        // The prey starts 3 away along the arc, and 40 frames, two thirds of a second, must bring
        // the unit within 2 of it.
        _rig.Step(40);
        Assert.Same(chase, _graph.CurrentState);
        Assert.True(Vector3.Distance(_unit.Transform.Position, chase.target.Transform.Position) < 2f);
    }

    /// <summary>
    /// Having no target yet does not end an attack; losing one it had does. The prey is put into
    /// the sign radar and taken out by hand, so no collider has to touch it.
    /// </summary>
    [Fact]
    public void An_attack_with_nothing_detected_waits_and_ends_once_when_its_target_is_lost()
    {
        var attack = Build(_rig.Point, u => u.AddComponent<AiStateAttack>(), u => u.AddComponent<AiStateIdle>());
        var idle = _unit.GetComponent<AiStateIdle>()!;
        var controller = Armed();
        Route(AiTriggerType.AiEnabled, attack);
        Link(attack, AiTriggerType.AiStateExit, idle);
        Link(idle, AiTriggerType.RangeEnter, attack);
        _graph.Enable();
        _rig.Step(30);
        Assert.Same(attack, _graph.CurrentState);
        Assert.Null(controller.Target);

        var prey = new SceneObject("Prey");
        prey.Transform.Position = _rig.At(2f);
        controller.signRadiusRadar!.TryAddTarget(prey);
        // Gives the controller a few frames to take the detected prey as its target.
        _rig.Step(5);
        Assert.Same(prey, controller.Target);
        _triggers.Clear();
        controller.signRadiusRadar.TryRemoveTarget(prey);

        // The whole list is compared, so a second exit trigger for the same loss would fail here.
        Assert.Equal(["AiStateExit"], _triggers);
        Assert.Same(idle, _graph.CurrentState);

        // The controller's routines were stopped by the exit: a new detection only sets the target.
        controller.signRadiusRadar.TryAddTarget(prey);
        _rig.Step(30);
        Assert.Same(prey, controller.Target);
        // Without the attack state the controller still notes a target but does not go after it.
        Assert.False(controller.IsFollowing);
    }

    /// <summary>
    /// Checks the order of a shutdown through probes on both radars: each entry shows what had been
    /// done to the unit when that radar went off.
    /// </summary>
    [Fact]
    public void A_dying_unit_leaves_its_layer_then_switches_its_radars_off_then_its_agent_then_plays_its_death()
    {
        var die = Build(_rig.Point, u => u.AddComponent<AiStateDie>());
        Route(AiTriggerType.Die, die);
        var controller = Armed();
        var log = new List<string>();
        // Any layer other than 0 would do, so that the 0 in the log can only come from the dying
        // state.
        _unit.Layer = 8;
        var agent = _unit.GetComponent<NavAgent>()!;
        foreach (var radar in new[] { controller.signRadiusRadar!, controller.attackRadiusRadar! })
        {
            var probe = radar.SceneObject.AddComponent<OffProbe>();
            probe.log = log;
            probe.describe = () => $"layer {_unit.Layer}, agent {(agent.agent!.Enabled ? "on" : "off")}, Die {(_animator.IsTriggerSet("Die") ? "set" : "not set")}";
        }

        // No AiEnabled transition is wired, so the unit has no current state and Die is taken from
        // the any-state node.
        _graph.Enable();
        _bus.InvokeTrigger(AiTriggerType.Die);

        // Layer 0 puts the layer change before the radars; the agent still on and Die not set put
        // those two steps after them.
        Assert.Equal(["SignRadar off: layer 0, agent on, Die not set", "AttackRadar off: layer 0, agent on, Die not set"], log);
        Assert.False(agent.agent!.Enabled);
        Assert.True(_animator.IsTriggerSet("Die"));
        Assert.Equal(0, _unit.Layer);
    }

    /// <summary>
    /// Uses one observer for entries on the sign radar and one for exits on the attack radar, so
    /// each trigger can be traced to its source.
    /// </summary>
    [Fact]
    public void Observers_turn_radar_entries_hit_points_and_ropes_into_the_units_triggers()
    {
        var idle = Build(_rig.Point, u => u.AddComponent<AiStateIdle>());
        Route(AiTriggerType.AiEnabled, idle);
        var controller = Armed();
        var hitpoints = _unit.AddComponent<Hitpoints>();
        hitpoints.hp = 3f;
        _unit.AddComponent<AiObserverDamage>();
        var enter = controller.signRadiusRadar!.SceneObject.AddComponent<AiObserverRange>();
        var exit = controller.attackRadiusRadar!.SceneObject.AddComponent<AiObserverRange>();
        exit.triggerType = AiObserverRange.TriggerType.Exit;

        // Something is in the radar before the observer's first frame: it is reported then.
        var first = new SceneObject("First");
        controller.signRadiusRadar.TryAddTarget(first);
        _rig.Step();
        Assert.Equal(["RangeEnter"], _triggers);

        var second = new SceneObject("Second");
        controller.signRadiusRadar.TryAddTarget(second);
        controller.signRadiusRadar.TryRemoveTarget(first);
        controller.attackRadiusRadar.TryAddTarget(first);
        controller.attackRadiusRadar.TryRemoveTarget(first);
        // One more RangeEnter comes from the second object. Removing the first from the sign radar
        // and adding it to the attack radar raise nothing, as each observer reports one direction
        // only.
        Assert.Equal(["RangeEnter", "RangeEnter", "RangeExit"], _triggers);

        _triggers.Clear();
        hitpoints.TakeDamage(1f, null);
        hitpoints.TakeDamage(5f, null);
        // From 3 hit points the first hit leaves 2 and raises TakeDamage alone; the second takes
        // more than is left, and raises TakeDamage before Die.
        Assert.Equal(["TakeDamage", "TakeDamage", "Die"], _triggers);
    }

    /// <summary>
    /// The bad value must stop the template from loading at all, with a message that leads to the
    /// file, the component and the field.
    /// </summary>
    [Fact]
    public void A_patrol_ratio_of_zero_or_less_is_refused_when_the_template_is_read()
    {
        // Works on a copy, so the bad template is not written among the shipped ones.
        using var content = ContentFolder.CopyOfShipped();
        content.Write("Templates/Loiterer.json", """
            { "components": [ { "type": "AiStatePatrol", "fields": { "speedRatio": 0 } } ] }
            """);

        var error = Assert.Throws<ContentException>(() => new JsonContentSource(content.Root).LoadTemplate("Loiterer"));

        Assert.StartsWith("Templates/Loiterer.json: Loiterer:AiStatePatrol: field 'speedRatio': must be above 0", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => _rig.Dispose();

    private static Skyherd.Engine.Navigation.NavMesh NavMeshSurfaceMesh() => Skyherd.Engine.Navigation.NavMeshSurface.ActiveMesh!;

    /// <summary>A unit at <paramref name="position"/> with a body, an agent, a model, a trigger bus and the given states; returns the first state.</summary>
    private AiState Build(Vector3 position, params Func<SceneObject, AiState>[] states)
    {
        var front = _rig.Unit(position);
        _unit = front.SceneObject;
        // Gravity is off so that the body does not fall away from where the agent holds the unit.
        _unit.AddComponent<Rigidbody>().useGravity = false;
        var model = new SceneObject("Model");
        model.Transform.SetParent(_unit.Transform, false);
        _animator = model.AddComponent<Animator>();
        model.AddComponent<UnitAnimatorController>();
        _bus = _unit.AddComponent<AiTriggers>();
        // Subscribed before the graph exists, so a trigger is listed ahead of those raised in the
        // graph's reaction to it, as the chase test expects.
        _bus.onTrigger += t => _triggers.Add(t.ToString());
        _unit.AddComponent<AiStateAny>();
        _unit.AddComponent<AiStatePrevious>();
        AiState? firstState = null;
        foreach (var make in states)
        {
            var state = make(_unit);
            firstState ??= state;
        }

        // Added after the states and left disabled, so a test can wire its nodes first.
        _graph = _unit.AddComponent<AiGraph>();
        // At least one state must be passed; with none this would return null.
        return firstState!;
    }

    /// <summary>Gives the unit a weapon and an attack controller with two radars on children.</summary>
    private AttackController Armed()
    {
        // The unit is off while the controller is added and given its radars, so it does not start
        // up with those fields empty. Afterwards it goes back to whatever it was.
        var active = _unit.ActiveSelf;
        _unit.SetActive(false);
        var sign = Radar("SignRadar");
        var attack = Radar("AttackRadar");
        _unit.AddComponent<Weapon>();
        var controller = _unit.AddComponent<AttackController>();
        controller.signRadiusRadar = sign;
        controller.attackRadiusRadar = attack;
        _unit.SetActive(active);
        // Build added these states before there was a controller, so their setup is run here, once
        // it is in place. A unit without an attack state skips the loop.
        foreach (var state in _unit.GetComponents<AiStateAttack>())
        {
            state.Init();
        }

        return controller;
    }

    /// <summary>
    /// Makes a radar centred on the unit, on a child object of its own, so it can be switched off
    /// apart from the unit. The name shows up in the probes' log.
    /// </summary>
    private TargetsRadar Radar(string name)
    {
        var radarObject = new SceneObject(name);
        radarObject.Transform.SetParent(_unit.Transform, false);
        radarObject.AddComponent<SphereCollider>().isTrigger = true;
        return radarObject.AddComponent<TargetsRadar>();
    }

    /// <summary>
    /// Wires a transition that applies whatever the current state is. With AiEnabled it sets the
    /// state the graph starts in.
    /// </summary>
    private void Route(AiTriggerType trigger, AiState to) => Link(_unit.GetComponent<AiStateAny>()!, trigger, to);

    /// <summary>
    /// Extends the state's node if it has one and makes it otherwise, so several calls for one
    /// state share a single node.
    /// </summary>
    private void Link(AiState from, AiTriggerType trigger, AiState to)
    {
        var node = _graph.GetNode(from);
        if (node is null)
        {
            node = new AiGraph.AiNode { state = from };
            _graph.aiNodes.Add(node);
        }

        node.transitions.Add(new AiGraph.AiTransition { trigger = trigger, state = to });
    }
}
