/*
 * Drives a UnitAnimatorController on a model parented to a NavAgent, and checks the move speed and
 * triggers it writes to the Animator beside it, the clip callbacks it passes on as events, and the
 * range check on its template field. Unit builds agent, model and animator inside a UnitRig, and
 * Pending reads back which triggers are set.
 */
using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Assets;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.Units.Animation;

[Collection("Engine")]
public sealed class UnitAnimatorControllerTests
{
    /// <summary>
    /// The measured velocity is not clamped, only the animator's value is: at speed 4, a ratio of
    /// 1.3 means a velocity of 5.2, measured as 1.3 and animated as 1; going backwards at -0.5 is
    /// animated at the least ratio, 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(1.3f, 1f)]
    [InlineData(-0.5f, 0.1f)]
    public void MoveSpeed_is_the_relative_speed_kept_between_the_least_ratio_and_1(float relative, float moveSpeed)
    {
        using var rig = new UnitRig(UnitRig.Places[1]);
        var (unit, animation, animator) = Unit(rig);
        rig.Step();

        // Velocity is taken afresh from Forward before each step, because the unit's facing tilts
        // as it travels round the sphere.
        for (var i = 0; i < 3; i++)
        {
            unit.agent!.Velocity = unit.Transform.Forward * (relative * unit.Speed);
            rig.Step();
        }

        Assert.Equal(relative, unit.RelativeVelocity, 3);
        Assert.Equal(moveSpeed, animator.GetFloat(animation.moveSpeedId), 3);
    }

    [Fact]
    public void Movement_triggers_replace_each_other_while_attack_and_die_stay_set()
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var (_, animation, animator) = Unit(rig);

        animation.Walk();
        animation.Run();
        Assert.Equal(["Run"], Pending(animator));

        animation.Attack();
        Assert.Equal(["Run", "Attack"], Pending(animator));

        // Idle clears Run but leaves Attack. The expected order is that of the array in Pending,
        // not the order of the calls.
        animation.Idle();
        Assert.Equal(["Idle", "Attack"], Pending(animator));

        animation.Die();
        animation.Look();
        animation.Rope();
        Assert.Equal(["Rope", "Attack", "Die"], Pending(animator));
    }

    [Fact]
    public void Clip_events_reach_their_subscribers()
    {
        using var rig = new UnitRig(UnitRig.Places[0]);
        var (_, animation, _) = Unit(rig);
        var heard = new List<string>();
        animation.OnAttackMoment += () => heard.Add("moment");
        animation.OnAttackEnd += () => heard.Add("end");
        animation.OnDieEnd += () => heard.Add("dead");

        animation.AttackMoment();
        animation.AttackEnd();
        animation.DieEnd();

        Assert.Equal(["moment", "end", "dead"], heard);
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("1.01")]
    public void A_least_ratio_above_1_is_refused_when_the_template_is_read(string ratio)
    {
        using var content = ContentFolder.CopyOfShipped();
        // The ratio is pasted in as text, so the JSON number reads the same under any culture.
        content.Write("Templates/Wolfling.json", $$"""
            { "components": [ { "type": "UnitAnimatorController", "fields": { "runSpeedMinRatio": {{ratio}} } } ] }
            """);

        var error = Assert.Throws<ContentException>(() => new JsonContentSource(content.Root).LoadTemplate("Wolfling"));

        Assert.StartsWith("Templates/Wolfling.json: Wolfling:UnitAnimatorController: field 'runSpeedMinRatio': must be at most 1", error.Message, StringComparison.Ordinal);
    }

    private static (NavAgent Unit, UnitAnimatorController Animation, Animator Animator) Unit(UnitRig rig)
    {
        var unit = rig.Unit(rig.Point, speed: 4f);
        var model = new SceneObject("Model");
        model.Transform.SetParent(unit.Transform, worldPositionStays: false);
        var animator = model.AddComponent<Animator>();
        return (unit, model.AddComponent<UnitAnimatorController>(), animator);
    }

    private static List<string> Pending(Animator animator)
        => new[] { "Walk", "Run", "Idle", "Look", "Rope", "Attack", "Die" }.Where(animator.IsTriggerSet).ToList();
}
