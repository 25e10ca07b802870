/*
 * Tests Hitpoints, TargetsRadar and Weapon separately, without the controller that joins them in
 * play. Each test first makes a UnitRig, builds its objects with the helpers at the end of the
 * class, and steps the rig whenever physics or time has to move on. Events are collected as words
 * in one list per object, so that a single comparison checks both what was told and in which
 * order. The weapon tests count time in frames of a sixtieth of a second.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Physics;

namespace Skyherd.Game.Tests.Gameplay.Units.Combat;

/// <summary>Hit points, radars and weapons, on small units made in code.</summary>
[Collection("Engine")]
public sealed class CombatTests
{
    /// <summary>
    /// In the first row 10 - 4 leaves 6, and 6 - 10 stops at 0. In the last, -20 lifts 6 only to
    /// 10, and is still told as damage, not as a heal.
    /// </summary>
    public static TheoryData<string, float[], float[], string> DamageRows => new()
    {
        // Damage dealt in turn (attacker A, except where negative heals), HP after each, notifications.
        { "a hit, then a lethal one", [4f, 10f], [6f, 0f], "damage damage die" },
        { "nothing happens to the dead", [10f, 3f, -5f], [0f, 0f, 0f], "damage die" },
        { "a zero hit is still a hit", [0f], [10f], "damage" },
        { "negative damage heals, up to the top", [4f, -20f], [6f, 10f], "damage damage" },
    };

    [Theory]
    [MemberData(nameof(DamageRows))]
    public void Damage_is_clamped_and_told_and_the_dead_stay_dead(string name, float[] hits, float[] hp, string told)
    {
        Assert.NotNull(name);
        using var rig = new UnitRig(UnitRig.Places[0]);
        var (points, heard) = Health(10f);
        var attacker = new SceneObject("A");
        for (var i = 0; i < hits.Length; i++)
        {
            // The last of several hits comes from nobody, yet lastAttacker must still be A
            // afterwards: a null attacker does not wipe out the one remembered.
            points.TakeDamage(hits[i], i == hits.Length - 1 && hits.Length > 1 ? null : attacker);
            Assert.Equal(hp[i], points.HP);
        }

        Assert.Equal(told, string.Join(' ', heard));
        Assert.Same(attacker, points.lastAttacker);
        // An exact comparison with 0 works because HP is clamped there, not left at a small
        // remainder.
        Assert.Equal(hp[^1] == 0f, points.IsDead);
    }

    [Fact]
    public void Healing_caps_at_the_starting_health_and_never_raises_the_dead()
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var (points, heard) = Health(10f);
        points.TakeDamage(7f, null);
        points.TakeHeal(100f);
        Assert.Equal(10f, points.HP);
        points.TakeDamage(10f, null);
        // The dead ignore this heal altogether: HP stays 0 and no "heal" is heard.
        points.TakeHeal(5f);
        Assert.Equal(0f, points.HP);
        Assert.Equal("damage heal damage die", string.Join(' ', heard));

        // Only a direct write brings it back, clamped and untold.
        points.HP = 25f;
        Assert.Equal(10f, points.HP);
        Assert.Equal(4, heard.Count);
    }

    [Fact]
    public void A_body_of_two_volumes_enters_a_radar_once_and_leaves_it_with_its_first_volume()
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var radar = Radar(rig.Point, 1f);
        var (entered, left) = Listen(radar);
        var body = new SceneObject("Body");
        // Begins well outside the radar, so that the entry comes from the body moving in.
        body.Transform.Position = rig.Point + (rig.Ahead * 5f);
        body.AddComponent<Rigidbody>().useGravity = false;
        var first = new SceneObject("Front");
        first.Transform.SetParent(body.Transform, false);
        first.AddComponent<SphereCollider>().radius = 0.3f;
        var second = new SceneObject("Back");
        second.Transform.SetParent(body.Transform, false);
        second.Transform.LocalPosition = -Vector3.UnitZ * 0.8f;
        second.AddComponent<SphereCollider>().radius = 0.3f;
        rig.Step(3);

        // Front reaches from 0.8 to 1.4 from the centre and so overlaps the radar of radius 1. The
        // radar must list the body that carries the volumes, not the volumes.
        body.Transform.Position = rig.Point + (rig.Ahead * 1.1f);
        rig.Step(3);
        Assert.Equal([body], radar.TargetsInRadius);
        Assert.Equal(["Body"], entered);

        // Back stays active and in its place; the body must be reported as gone all the same.
        first.SetActive(false);
        rig.Step(3);
        Assert.Empty(radar.TargetsInRadius);
        Assert.Equal(["Body"], left);
    }

    [Fact]
    public void The_nearest_target_is_the_first_entered_of_equals_and_gone_entries_are_dropped_with_a_leave()
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var radar = Radar(rig.Point, 3f);
        var (_, left) = Listen(radar);
        // A and B are both 1 away, C is 2 and D 2.5 away, so the order of entry has to decide
        // between A and B.
        var a = Target("A", rig.Point + rig.Side);
        var b = Target("B", rig.Point - rig.Side);
        var c = Target("C", rig.Point + (rig.Ahead * 2f));
        var d = Target("D", rig.Point + (rig.Ahead * 2.5f));
        foreach (var target in new[] { a, b, c, d })
        {
            radar.TryAddTarget(target);
        }

        // Adding a target that is already held changes nothing: the count stays at 4.
        radar.TryAddTarget(a);
        Assert.Equal(4, radar.TargetsInRadius.Count);
        Assert.Same(a, radar.GetNearestTarget());

        // Destroyed, deactivated, or gone to a layer the radar does not meet: dropped at the next physics step,
        // each with a leave; until then the queries pass it over.
        Physics.IgnoreLayerCollision(0, 9);
        EngineObject.DestroyImmediate(a);
        b.SetActive(false);
        c.Layer = 9;
        // No step has run yet, so the three gone targets are skipped by the query itself, not
        // because they were removed.
        Assert.Same(d, radar.GetNearestTarget());
        Assert.False(radar.HasTarget(c));
        rig.Step(3);
        Assert.Equal([d], radar.TargetsInRadius);
        // Sorted, as the order of leaving within one step is not part of the promise. The
        // destroyed A is still announced, and its name can still be read.
        Assert.Equal(["A", "B", "C"], left.Order());
    }

    [Fact]
    public void A_radar_detects_the_layers_from_7_to_15_that_its_own_meets()
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var radar = Radar(rig.Point, 1f);
        radar.SceneObject.Layer = 12;
        for (var layer = 0; layer < 32; layer++)
        {
            // The third argument says whether to ignore the pair, so layer 12 meets only 3, 8, 9
            // and 20. Of these, 3 and 20 fall outside 7 to 15 and must be missing from the mask.
            Physics.IgnoreLayerCollision(12, layer, layer is not (8 or 9 or 3 or 20));
        }

        Assert.Equal((1 << 8) | (1 << 9), radar.GetTargetsLayerMask());
    }

    public static TheoryData<float, string> WeaponRows => new()
    {
        // A second attempt at 1.5 s does nothing; at 1 s the attack runs out, at 2 s the weapon is ready.
        { 0.5f, "WaitingDamage" },
        { 1.2f, "Idle" },
        { 1.6f, "Idle" },
        { 2.2f, "Ready" },
    };

    [Theory]
    [MemberData(nameof(WeaponRows))]
    public void An_attack_winds_up_runs_out_and_cools_down(float seconds, string state)
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var weapon = Armed(rig, out _);
        var told = ListenTo(weapon);

        weapon.TryAttack();
        Assert.Equal(Weapon.WeaponState.WaitingDamage, weapon.State);
        var time = 0f;
        while (time < seconds)
        {
            rig.Step();
            time += 1f / 60f;
            // Frames are about 0.0167 apart, so a window of 0.01 on each side catches the frame at
            // 1.5 s and neither of its neighbours. Only the rows longer than that get this far.
            if (MathF.Abs(time - 1.5f) < 0.01f)
            {
                weapon.TryAttack();
            }
        }

        Assert.Equal(state, weapon.State.ToString());
        // Each state is told before the event that belongs to it. No damage moment arrives here,
        // so the wind-up goes straight to Idle when its second is over.
        var expected = seconds switch
        {
            < 1f => "WaitingDamage start",
            < 2f => "WaitingDamage start Idle fireEnd",
            _ => "WaitingDamage start Idle fireEnd Ready end",
        };
        Assert.Equal(expected, string.Join(' ', told));
    }

    public static TheoryData<float[], float, string> MomentRows => new()
    {
        // Damage moments from the animation at these times and a cancel at another, over 1.25 s; what was told.
        { [0.4f, 0.6f], -1f, "WaitingDamage start WaitingFireEnd moment Idle fireEnd" },
        { [], 0.2f, "WaitingDamage start Ready end" },
        { [0.4f], 0.6f, "WaitingDamage start WaitingFireEnd moment Idle fireEnd" },
        { [1.2f], -1f, "WaitingDamage start Idle fireEnd" },
    };

    /// <summary>
    /// Row by row: the moment at 0.6 is ignored because the one at 0.4 already ended the wind-up; a
    /// cancel at 0.2 goes straight to Ready, with no Idle or fireEnd; a cancel at 0.6 comes too
    /// late after the moment at 0.4; a moment at 1.2 finds the weapon already in Idle.
    /// </summary>
    [Theory]
    [MemberData(nameof(MomentRows))]
    public void Only_the_first_damage_moment_of_a_wind_up_counts_and_only_a_wind_up_can_be_cancelled(float[] moments, float cancel, string expected)
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var weapon = Armed(rig, out var animation);
        var told = ListenTo(weapon);
        weapon.TryAttack();
        // Seventy-five frames make 1.25 s: past the end of the attack at 1 s, but short of the 2 s
        // at which the weapon would be ready again.
        for (var frame = 1; frame <= 75; frame++)
        {
            rig.Step();
            var now = frame / 60f;
            foreach (var moment in moments)
            {
                // Half a frame of tolerance picks out a single frame, for example frame 24 for 0.4
                // s.
                if (MathF.Abs(now - moment) < 0.5f / 60f)
                {
                    animation.AttackMoment();
                }
            }

            // A cancel time of -1 matches no frame, as the first one is at 1/60 s, and so means no
            // cancel.
            if (MathF.Abs(now - cancel) < 0.5f / 60f)
            {
                weapon.StopAttack();
            }
        }

        Assert.Equal(expected, string.Join(' ', told));
    }

    [Fact]
    public void A_blow_hits_the_nearest_solid_volume_that_is_not_the_attackers_own()
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var weapon = Armed(rig, out _);
        var point = rig.Point + rig.Ahead;
        // Own and Trigger both lie right on the point, nearer than any other volume, so choosing
        // either would show that its exclusion had failed.
        Volume(weapon.SceneObject, "Own", point, trigger: false);
        var far = Volume(null, "Far", point + (rig.Side * 0.6f), trigger: false);
        Volume(null, "Trigger", point, trigger: true);
        var near = Volume(null, "Near", point + (rig.Side * 0.3f), trigger: false);
        var tie = Volume(null, "Tie", point - (rig.Side * 0.3f), trigger: false);
        far.Layer = 9;
        rig.Step(2);

        // Near and Tie are both 0.3 away; Near wins because it was made first.
        Assert.Equal([near], weapon.FindTargets(point, Physics.AllLayers));

        // Of two at the same distance the one made first; on another layer only what that layer holds.
        EngineObject.DestroyImmediate(near);
        // Takes the destroyed volume's place at the same distance, but is younger than Tie, so now
        // Tie wins.
        Volume(null, "Later", point + (rig.Side * 0.3f), trigger: false);
        rig.Step(2);
        Assert.Equal([tie], weapon.FindTargets(point, Physics.AllLayers));
        // Far is the most distant of them, and is found because the mask leaves only layer 9.
        Assert.Equal([far], weapon.FindTargets(point, 1 << 9));
    }

    /// <summary>
    /// The hit points are set while the unit is inactive, so that it comes alive with them; the
    /// tests count on this starting value also being the ceiling for healing.
    /// </summary>
    internal static (Hitpoints Points, List<string> Heard) Health(float hp)
    {
        var unit = new SceneObject("Unit");
        unit.SetActive(false);
        var points = unit.AddComponent<Hitpoints>();
        points.hp = hp;
        unit.SetActive(true);
        var heard = new List<string>();
        points.OnTakeDamage += () => heard.Add("damage");
        points.OnTakeHeal += () => heard.Add("heal");
        points.OnDie += () => heard.Add("die");
        return (points, heard);
    }

    internal static TargetsRadar Radar(Vector3 at, float radius)
    {
        var radarObject = new SceneObject("Radar");
        radarObject.SetActive(false);
        radarObject.Transform.Position = at;
        radarObject.AddComponent<SphereCollider>().isTrigger = true;
        var radar = radarObject.AddComponent<TargetsRadar>();
        radarObject.SetActive(true);
        // Set once the radar is active, so this also relies on a live radar taking on a new
        // radius.
        radar.radius = radius;
        return radar;
    }

    internal static SceneObject Target(string name, Vector3 at)
    {
        var target = new SceneObject(name);
        target.Transform.Position = at;
        return target;
    }

    /// <summary>A unit with a weapon (defaults: 1 s, 1 s, damage 1, reach 1) and an animation front end on its model.</summary>
    internal static Weapon Armed(UnitRig rig, out UnitAnimatorController animation)
    {
        var unit = rig.Unit(rig.Point).SceneObject;
        var model = new SceneObject("Model");
        model.Transform.SetParent(unit.Transform, false);
        model.AddComponent<Animator>();
        animation = model.AddComponent<UnitAnimatorController>();
        return unit.AddComponent<Weapon>();
    }

    /// <summary>
    /// Keeps names rather than objects, so the record stays readable after a target has been
    /// destroyed.
    /// </summary>
    private static (List<string> Entered, List<string> Left) Listen(TargetsRadar radar)
    {
        var entered = new List<string>();
        var left = new List<string>();
        radar.OnTargetEnter += t => entered.Add(t.Name);
        radar.OnTargetExit += t => left.Add(t.Name);
        return (entered, left);
    }

    /// <summary>
    /// State changes and events share one list, which makes their order relative to each other
    /// visible.
    /// </summary>
    private static List<string> ListenTo(Weapon weapon)
    {
        var told = new List<string>();
        weapon.OnStateChanged += s => told.Add(s.ToString());
        weapon.OnAttackStart += () => told.Add("start");
        weapon.OnDamageMoment += () => told.Add("moment");
        weapon.OnFireEnd += () => told.Add("fireEnd");
        weapon.OnAttackEnd += () => told.Add("end");
        return told;
    }

    private static SceneObject Volume(SceneObject? parent, string name, Vector3 at, bool trigger)
    {
        var volume = new SceneObject(name);
        if (parent is not null)
        {
            volume.Transform.SetParent(parent.Transform, false);
        }

        // Set in world space after parenting, so a volume that belongs to the attacker still lands
        // on the given point.
        volume.Transform.Position = at;
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.radius = 0.2f;
        sphere.isTrigger = trigger;
        return volume;
    }
}
