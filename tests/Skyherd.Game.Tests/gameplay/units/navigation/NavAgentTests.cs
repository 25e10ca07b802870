/*
 * Runs a table of movement cases for NavAgent, covering steering, path checks, turning, sliding,
 * switching off and the relative speed measures. Cases maps a description to an action that builds
 * its units in the rig it is given. Rows pairs each description with each place by name, and the
 * one theory looks both up again and runs the action in a fresh UnitRig. Positions come from the
 * rig's At, and directions from its Ahead, Side and Up, so the same action works anywhere on the
 * sphere.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Navigation;
using Skyherd.Game.Tests.Gameplay.Units;

namespace Skyherd.Game.Tests.Gameplay.Units.Navigation;

/// <summary>
/// The movement front end's edge cases, each at the north pole, on the equator and at the south pole: a unit on
/// a sphere must behave the same wherever it stands.
/// </summary>
[Collection("Engine")]
public sealed class NavAgentTests
{
    /// <summary>
    /// The key is both the name shown for the test and the way to find its action. Keep keys
    /// distinct: with this initialiser a repeated key would silently replace the earlier case
    /// instead of failing.
    /// </summary>
    private static readonly Dictionary<string, Action<UnitRig>> Cases = new()
    {
        ["a target within stopping distance changes neither velocity nor moving flag"] = rig =>
        {
            var unit = rig.Unit(rig.Point);
            rig.Step();
            var velocity = rig.Ahead * 1.5f;
            // Velocity and flag are given values first, so that leaving them alone can be told
            // from resetting them. The second half repeats the check with the flag false.
            unit.agent!.Velocity = velocity;
            unit.IsMoving = true;

            unit.MoveToTarget(Target(rig.At(0.4f)));

            Assert.Equal(velocity, unit.Velocity);
            Assert.True(unit.IsMoving);
            unit.IsMoving = false;
            unit.MoveToTarget(Target(rig.At(0f, -0.3f)));
            Assert.False(unit.IsMoving);
        },

        ["the first steering step from standing sets acceleration × step time, towards the target along the surface"] = rig =>
        {
            // One step of 0.02 s gives slow 2 × 0.02 = 0.04; brisk would reach 500 × 0.02 = 10 and
            // is held to its speed of 3.
            var slow = rig.Unit(rig.Point, speed: 3f, acceleration: 2f);
            var brisk = rig.Unit(rig.At(0f, 1f), speed: 3f, acceleration: 500f);
            rig.Step();
            var target = Target(rig.At(3f, 0.5f));

            slow.MoveToTarget(target);
            brisk.MoveToTarget(target);

            Assert.Equal(2f * 0.02f, slow.Velocity.Length(), 4);
            Assert.Equal(3f, brisk.Velocity.Length(), 4);
            Assert.True(slow.IsMoving);
            foreach (var unit in new[] { slow, brisk })
            {
                // The way to the target is flattened onto the ground plane under each unit, since
                // the straight line cuts through the planet.
                var up = Vector3.Normalize(unit.Transform.Position);
                var along = Vector3.Normalize(MathEx.ProjectOnPlane(target.Transform.Position - unit.Transform.Position, up));
                Assert.Equal(0f, Vector3.Dot(unit.Velocity, up), 4);
                Assert.True(Vector3.Dot(Vector3.Normalize(unit.Velocity), along) > 0.999f);
            }
        },

        ["a target across the planet is chased, not one on the equator below it"] = rig =>
        {
            var unit = rig.Unit(rig.Point);
            rig.Step();
            var far = rig.At(9f);
            // The target hangs at 1.8 times its distance from the planet's centre, so only its
            // direction can guide the unit, which must itself stay on the surface.
            var target = Target(far * 1.8f);
            for (var i = 0; i < 60; i++)
            {
                unit.MoveToTarget(target);
                rig.Step();
            }

            Assert.True(NavigationArc(unit.Transform.Position, far) < 9f - 2f, "it did not close in along the surface");
            Assert.Equal(UnitRig.Radius, unit.Transform.Position.Length(), 3);
        },

        ["can-move-to ratios: 0 accepts any complete path, refuses a partial one; 1.5 refuses twice the arc, 3 accepts it"] = rig =>
        {
            // A wall across the way, 1.4 each side of the line and 0.6 thick with the agents' radius: the way round
            // it is √5 ≈ 2.2 times the arc between the ends.
            for (var x = -1.4f; x <= 1.41f; x += 0.35f)
            {
                // The loop's bound of 1.41 leaves room for rounding, so that the last rock, at
                // 1.4, is not lost and the wall stays even on both sides.
                rig.Rock(rig.At(0f, x), 0.3f);
            }

            // Covers the goal at -4 itself, so that only a partial path can lead there.
            rig.Rock(rig.At(-4f), 0.5f);
            var unit = rig.Unit(rig.At(-1f));
            rig.Step();

            // A ratio of 0 switches the length check off: the detour of about 2.2 times the arc
            // passes. The goal also lies off the surface, at 1.5 times the radius, and is still
            // accepted.
            Assert.True(unit.CanMoveTo(rig.At(1f) * 1.5f, 0f));
            Assert.False(unit.CanMoveTo(rig.At(-4f), 0f));
            Assert.False(unit.CanMoveTo(rig.At(1f), 1.5f));
            Assert.True(unit.CanMoveTo(rig.At(1f), 3f));
            Assert.True(unit.CanMoveTo(rig.At(-2f, 0.5f), 1.01f));
        },

        ["a 90° turn at 120°/s lasts 0.75 s and ends exactly facing the direction, upright"] = rig =>
        {
            var unit = rig.Unit(rig.Point, angularSpeed: 120f);
            rig.Step();
            var start = unit.Engine().Time.ElapsedTime;

            // The part along Up is dropped, so this is a plain quarter turn towards Side. The task
            // is not awaited: the frames run below carry it forward.
            unit.TurnToDirectionAsync(rig.Side + (rig.Up * 3f));
            Assert.True(unit.IsBusy);
            rig.Host.RunUntil(() => !unit.IsBusy, 120);

            // To the frame: the first step counts the frame it starts in, and 45 sixtieths add up to a hair under 0.75.
            Assert.InRange(unit.Engine().Time.ElapsedTime - start, 0.75f - (1f / 60f), 0.75f + (2f / 60f));
            Assert.True(Vector3.Dot(unit.Transform.Forward, rig.Side) > 0.9999f);
            Assert.True(Vector3.Dot(unit.Transform.Up, rig.Up) > 0.9999f);
        },

        ["a turn towards the planet up keeps the rotation and stops at once"] = rig =>
        {
            var unit = rig.Unit(rig.Point);
            rig.Step();
            var rotation = unit.Transform.Rotation;

            // Once flattened onto the ground, a direction along Up has no length and gives nothing
            // to face, whichever way it points.
            unit.TurnToDirectionAsync(rig.Up);
            unit.TurnInDirection(-rig.Up * 2f);

            Assert.False(unit.IsBusy);
            Assert.Equal(rotation, unit.Transform.Rotation);
        },

        ["moving along the planet up does nothing"] = rig =>
        {
            var unit = rig.Unit(rig.Point);
            rig.Step();

            unit.MoveInDirection(rig.Up * 4f);
            rig.Step();

            Assert.Equal(Vector3.Zero, unit.Velocity);
            Assert.False(unit.IsMoving);
            Assert.Equal(rig.Point, unit.Transform.Position);
        },

        ["moving slantwise into a rock slides along it; into a corner it stops"] = rig =>
        {
            rig.Rock(rig.At(1.2f), 0.6f);
            var unit = rig.Unit(rig.At(0f, 0.1f));
            rig.Step();

            unit.MoveInDirection(rig.Ahead + (rig.Side * 0.3f));
            var slid = unit.Velocity;
            Assert.True(unit.IsMoving);
            // The direction asked for has a sideways share of only 0.3 / √1.09, about 0.29, so
            // more than 0.3 shows that the rock turned the movement.
            Assert.True(Vector3.Dot(Vector3.Normalize(slid), rig.Side) > 0.3f, $"no slide: {slid}");
            Assert.True(slid.Length() < 3f);

            // Walled in ahead and to the side: nothing is left of the step.
            rig.Rock(rig.At(0.3f, 0.9f), 0.6f);
            var cornered = rig.Unit(rig.At(0.3f, 0.1f));
            rig.Step();
            cornered.IsMoving = false;
            // A velocity is set beforehand, so that the zero below proves the blocked move cleared
            // it.
            cornered.agent!.Velocity = rig.Ahead;
            cornered.MoveInDirection(rig.Ahead + rig.Side);
            Assert.Equal(Vector3.Zero, cornered.Velocity);
            Assert.False(cornered.IsMoving);
        },

        ["switching the agent off clears busy and moving; the first measure after it is back starts from that moment's facing"] = rig =>
        {
            var unit = rig.Unit(rig.Point);
            rig.Step();
            // Sets the busy flag, while the steering call after it sets the moving flag, so that
            // switching off has both to clear.
            unit.MoveToPositionAsync(rig.At(3f));
            unit.MoveToTarget(Target(rig.At(3f)));
            Assert.True(unit.IsBusy);
            Assert.True(unit.IsMoving);

            unit.Enable(false);
            Assert.False(unit.IsBusy);
            Assert.False(unit.IsMoving);
            Assert.False(unit.agent!.Enabled);

            // Turned 40° while off: switching on again does not count that as turning.
            unit.Transform.Rotation = MathEx.Normalize(MathEx.AngleAxis(40f, rig.Up) * unit.Transform.Rotation);
            rig.Step(3);
            unit.Enable(true);
            rig.Step();
            Assert.Equal(0f, unit.RelativeAngularVelocity, 3);
            Assert.True(unit.agent.Enabled);
        },

        ["backwards at half speed measures -0.5; a full-speed turn measures 1"] = rig =>
        {
            var unit = rig.Unit(rig.Point, speed: 4f, angularSpeed: 90f);
            rig.Step();
            // Backwards at 2 with a speed of 4 gives -2 / 4 = -0.5.
            unit.agent!.Velocity = -unit.Transform.Forward * 2f;
            rig.Step();
            Assert.Equal(-0.5f, unit.RelativeVelocity, 3);

            // A turn to the left measures negative, hence -1 at the full 90° a second.
            unit.TurnInDirection(-unit.Transform.Right);
            rig.Step();
            Assert.Equal(-1f, unit.RelativeAngularVelocity, 2);
        },

        ["with no speed, no angular speed or no frame time the measures are 0, not NaN"] = rig =>
        {
            var unit = rig.Unit(rig.Point, speed: 0f, angularSpeed: 0f);
            rig.Step();
            // Really turns the unit between two steps, so that the measure has a change of angle
            // to divide by an angular speed of zero.
            unit.Transform.Rotation = MathEx.Normalize(MathEx.AngleAxis(10f, rig.Up) * unit.Transform.Rotation);
            rig.Step();
            Assert.Equal(0f, unit.RelativeVelocity);
            Assert.Equal(0f, unit.RelativeAngularVelocity);

            var paused = rig.Unit(rig.At(1f));
            rig.Step();
            // Stops time, so that the turn below falls in a frame of no length.
            paused.Engine().Time.TimeScale = 0f;
            paused.Transform.Rotation = MathEx.Normalize(MathEx.AngleAxis(10f, rig.Up) * paused.Transform.Rotation);
            rig.Step();
            Assert.Equal(0f, paused.RelativeAngularVelocity);
        },
    };

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var name in Cases.Keys)
        {
            foreach (var place in UnitRig.Places)
            {
                rows.Add(name, UnitRig.Name(place));
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Movement_edge_cases_hold_everywhere_on_the_planet(string edgeCase, string place)
    {
        // The place travels through the test row as its name and is found again here, so the names
        // of the places must differ from each other.
        using var rig = new UnitRig(Array.Find(UnitRig.Places, p => UnitRig.Name(p) == place));
        Cases[edgeCase](rig);
    }

    private static SceneObject Target(Vector3 position)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = position;
        return target;
    }

    /// <summary>
    /// The distance along the surface. The lengths of a and b cancel out, so points off the surface
    /// work too, and atan2 stays accurate for very small and nearly opposite angles, where an arc
    /// cosine would not. Two directions at right angles give π/2 times the radius.
    /// </summary>
    private static float NavigationArc(Vector3 a, Vector3 b)
        => MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b)) * UnitRig.Radius;
}

internal static class UnitTestExtensions
{
    /// <summary>
    /// The component only allows the call to be written on it; the result is the current engine,
    /// whichever component is used.
    /// </summary>
    public static GameEngine Engine(this Component component) => GameEngine.Require();
}
