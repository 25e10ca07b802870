/*
 * Checks how AttackController picks a target from its sign radar, follows it, attacks it once the
 * attack radar holds it, and lets it go. The constructor assembles the unit while inactive, hands
 * the controller both radars and then activates it. The tests add and remove targets on the radars
 * directly, and read the outcome from the controller, the weapon's state, the animator's triggers
 * and the names collected in _changes. The controller starts switched off, so a test that expects
 * following or attacking must call Enable first.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Physics;

namespace Skyherd.Game.Tests.Gameplay.Units.Combat;

/// <summary>
/// The attack controller on a unit made in code at the north pole, its radars' contents set by hand: targets are
/// plain objects, so that only the controller's own choices move anything.
/// </summary>
[Collection("Engine")]
public sealed class AttackControllerTests : IDisposable
{
    private readonly UnitRig _rig = new(UnitRig.Places[0]);
    private readonly AttackController _controller;
    private readonly TargetsRadar _sign;
    private readonly TargetsRadar _attack;
    private readonly Weapon _weapon;
    private readonly Animator _animator;
    private readonly List<string> _changes = [];

    public AttackControllerTests()
    {
        var unit = _rig.Unit(_rig.Point, angularSpeed: 0f).SceneObject;
        // Inactive while it is put together, so that both radar fields are assigned before the
        // controller comes alive.
        unit.SetActive(false);

        // A body, as units have: its two radars are volumes of one body and never see each other.
        unit.AddComponent<Rigidbody>().useGravity = false;
        var model = new SceneObject("Model");
        model.Transform.SetParent(unit.Transform, false);
        _animator = model.AddComponent<Animator>();
        model.AddComponent<UnitAnimatorController>();
        _sign = ChildRadar(unit, "SignRadar");
        _attack = ChildRadar(unit, "AttackRadar");
        _weapon = unit.AddComponent<Weapon>();
        _controller = unit.AddComponent<AttackController>();
        _controller.signRadiusRadar = _sign;
        _controller.attackRadiusRadar = _attack;
        unit.SetActive(true);
        // Records the target's name at the moment of the event; "none" stands for a change to no
        // target.
        _controller.OnTargetChange += () => _changes.Add(_controller.Target?.Name ?? "none");
        _rig.Step();
    }

    /// <summary>
    /// The rows give squared distances. A stands at 2, so 4 squared: B at 3.9 is nearer but not by
    /// enough, B at 3.7 is.
    /// </summary>
    [Theory]
    [InlineData(3.9f, "A")]
    [InlineData(3.7f, "B")]
    public void The_target_changes_only_for_one_clearly_nearer(float nearerSquared, string target)
    {
        var a = Target("A", 2f);
        _sign.TryAddTarget(a);
        Assert.Same(a, _controller.Target);
        // Taking A was itself a change, so it is cleared away; from here a switch to B must be
        // told exactly once.
        _changes.Clear();
        _sign.TryAddTarget(Target("B", MathF.Sqrt(nearerSquared)));

        _controller.UpdateTarget();

        Assert.Equal(target, _controller.Target!.Name);
        Assert.Equal(target == "A" ? [] : ["B"], _changes);
    }

    [Fact]
    public void A_followed_target_coming_into_reach_is_attacked_and_the_attack_radar_grows()
    {
        _controller.Enable();
        var target = Target("A", 2.5f);
        _sign.TryAddTarget(target);
        _rig.Step();
        Assert.True(_controller.IsFollowing);
        Assert.True(_animator.IsTriggerSet("Run"));
        Assert.Equal(1f, _attack.radius);
        Assert.True(_controller.navAgent!.Velocity.Length() > 0f);

        // A still stands 2.5 away; being in the attack radar is what counts as reach. The switch
        // to attacking happens inside this call, with no step between it and the checks.
        _attack.TryAddTarget(target);

        Assert.True(_controller.IsAttacking);
        Assert.Equal(Vector3.Zero, _controller.navAgent.Velocity);
        Assert.True(_animator.IsTriggerSet("Idle"));
        // The larger radius means a target at the edge has to go further out than it came in
        // before it is lost.
        Assert.Equal(1f + AttackController.ATTACK_RANGE_JITTER, _attack.radius, 5);
    }

    [Fact]
    public void A_target_out_of_reach_is_followed_again_once_the_weapon_is_ready_and_the_unit_faces_it()
    {
        _controller.Enable();
        var target = Target("A", 0.8f);
        _sign.TryAddTarget(target);
        _attack.TryAddTarget(target);
        _rig.Step();
        Assert.True(_controller.IsAttacking);
        Assert.Equal(Weapon.WeaponState.WaitingDamage, _weapon.State);

        // The radius shrinks back at once, but the controller keeps attacking until the weapon has
        // finished its cycle.
        _attack.TryRemoveTarget(target);
        Assert.Equal(1f, _attack.radius);
        // Thirty steps are half a second, well inside the weapon's cycle of 1 s wind-up and 1 s
        // cooldown.
        _rig.Step(30);
        Assert.True(_controller.IsAttacking, "it follows before the weapon is ready");

        _rig.Host.RunUntil(() => _weapon.State == Weapon.WeaponState.Ready, 200);
        _rig.Step(2);
        Assert.True(_controller.IsFollowing);
        Assert.True(_animator.IsTriggerSet("Run"));
    }

    /// <summary>
    /// The rows lie on either side of the one-degree limit. In both the controller is attacking;
    /// only the shot is held back.
    /// </summary>
    [Theory]
    [InlineData(0.95f, true)]
    [InlineData(1.5f, false)]
    public void A_ready_unit_fires_only_facing_its_target_to_within_a_degree(float degrees, bool fires)
    {
        // The unit cannot turn (no angular speed), so it stays this far off its target.
        var target = Target("A", 0.8f, degrees);
        _sign.TryAddTarget(target);
        _attack.TryAddTarget(target);
        _controller.Enable();
        _rig.Step(3);

        Assert.True(_controller.IsAttacking);
        Assert.Equal(fires, _weapon.State != Weapon.WeaponState.Ready);
        Assert.Equal(fires, _animator.IsTriggerSet("Attack"));
    }

    [Fact]
    public void Losing_the_target_cancels_the_wind_up_and_the_nearest_one_left_is_taken()
    {
        var a = Target("A", 0.8f);
        var b = Target("B", 2.5f);
        var c = Target("C", 3f);
        _sign.TryAddTarget(a);
        _sign.TryAddTarget(b);
        _sign.TryAddTarget(c);
        _attack.TryAddTarget(a);
        _controller.Enable();
        _rig.Step();
        Assert.Equal(Weapon.WeaponState.WaitingDamage, _weapon.State);
        var health = b.AddComponent<Hitpoints>();
        _changes.Clear();

        // Only the sign radar is told, which is enough to drop the target and cancel the blow.
        _sign.TryRemoveTarget(a);

        Assert.Equal(Weapon.WeaponState.Ready, _weapon.State);
        // The target is cleared before the next is chosen, so listeners must cope with a null
        // target in between. B at 2.5 is then preferred to C at 3.
        Assert.Equal(["none", "B"], _changes);
        Assert.True(_animator.IsTriggerSet("Idle"));
        Assert.Equal(1f, _attack.radius);
        // Eighty steps, about 1.3 s, outlast the 1 s wind-up, so a blow that was still pending
        // would have fallen by now.
        _rig.Step(80);
        Assert.Equal(health.maxHp, health.HP);
    }

    [Fact]
    public void Switched_off_the_controller_never_attacks_though_its_radars_still_set_the_target()
    {
        var a = Target("A", 0.8f);
        _sign.TryAddTarget(a);
        _attack.TryAddTarget(a);
        // Enable was never called, so a full second passes without the weapon leaving Ready.
        _rig.Step(60);

        Assert.Same(a, _controller.Target);
        Assert.Equal(Weapon.WeaponState.Ready, _weapon.State);
        Assert.False(_controller.IsAttacking || _controller.IsFollowing);
    }

    public void Dispose() => _rig.Dispose();

    private static TargetsRadar ChildRadar(SceneObject unit, string name)
    {
        var radarObject = new SceneObject(name);
        radarObject.Transform.SetParent(unit.Transform, false);
        radarObject.AddComponent<SphereCollider>().isTrigger = true;
        return radarObject.AddComponent<TargetsRadar>();
    }

    /// <summary>A plain object on the surface <paramref name="distance"/> ahead of the unit, <paramref name="degrees"/> off to its right.</summary>
    private SceneObject Target(string name, float distance, float degrees = 0f)
    {
        // Splits the distance into a part ahead and a part to the side: 0.8 at 0.95° gives about
        // 0.7999 ahead and 0.0133 to the right.
        var radians = degrees * MathEx.Deg2Rad;
        var target = new SceneObject(name);
        target.Transform.Position = _rig.At(distance * MathF.Cos(radians), distance * MathF.Sin(radians));
        return target;
    }
}
