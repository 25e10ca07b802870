/*
 * Checks parenting, hierarchy queries, rotation and the conversion between local and world space
 * on Transform. Tests build their objects with Make, which takes local values, and often hang them
 * under RotatedScaledParent so that mixing up local and world space changes the result. Expected
 * values are worked out by hand, saved before the operation, or computed separately with
 * System.Numerics matrices. Comparisons go through AssertVector and AssertRotation, which allow
 * for rounding, except where a test demands exact equality.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

// Objects of a template scene: the hierarchy and the maths need no running engine.
public sealed class TransformTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with an empty set of roots.
    /// Assertions on the whole RootObjects list rely on that.
    /// </summary>
    private readonly Scene _scene = TestEngine.Template();

    /// <summary>
    /// Rotation and scale are nullable because their default structs would be an all-zero
    /// quaternion and a zero scale, not "no change". The local values are written after parenting,
    /// so they hold relative to the parent.
    /// </summary>
    private Transform Make(string name, Vector3 position = default, Quaternion? rotation = null, Vector3? scale = null, Transform? parent = null)
    {
        var t = new SceneObject(name, _scene).Transform;
        if (parent is not null)
        {
            t.SetParent(parent, worldPositionStays: false);
        }

        t.LocalPosition = position;
        t.LocalRotation = rotation ?? Quaternion.Identity;
        t.LocalScale = scale ?? Vector3.One;
        return t;
    }

    /// <summary>
    /// The scale is uniform on purpose of the pose checks: an uneven scale above a rotated child
    /// would shear it, and no position, rotation and scale could then reproduce its world pose.
    /// </summary>
    private Transform RotatedScaledParent() => Make("Parent", new Vector3(3, -1, 2), MathEx.Euler(30, 60, 10), new Vector3(2, 2, 2));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsTheWorldPose_OrTheLocalValues(bool worldPositionStays)
    {
        var parent = RotatedScaledParent();
        var child = Make("Child", new Vector3(5, 1, -2), MathEx.Euler(0, 45, 0), new Vector3(1, 3, 1));
        // The child is still a root here, so its world and local values agree. Parenting must then
        // let one set change: to keep the world scale (1, 3, 1) under a parent scaled by 2, the
        // local scale has to become (0.5, 1.5, 0.5).
        var world = (child.Position, child.Rotation, child.LossyScale);
        var local = (child.LocalPosition, child.LocalRotation, child.LocalScale);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        Assert.DoesNotContain(child.SceneObject, _scene.RootObjects);
        if (worldPositionStays)
        {
            AssertVector(world.Position, child.Position);
            AssertRotation(world.Rotation, child.Rotation);
            AssertVector(world.LossyScale, child.LossyScale);
        }
        else
        {
            AssertVector(local.LocalPosition, child.LocalPosition);
            AssertRotation(local.LocalRotation, child.LocalRotation);
            AssertVector(local.LocalScale, child.LocalScale);
            AssertVector(parent.TransformPoint(local.LocalPosition), child.Position);
        }
    }

    [Fact]
    public void SetParentToNull_MakesARootAgain_KeepingTheWorldPose()
    {
        var parent = RotatedScaledParent();
        var child = Make("Child", new Vector3(1, 2, 3), MathEx.Euler(10, 20, 30), parent: parent);
        var position = child.Position;
        var rotation = child.Rotation;

        child.SetParent(null);

        Assert.Null(child.Parent);
        Assert.Empty(parent.Children);
        Assert.Contains(child.SceneObject, _scene.RootObjects);
        AssertVector(position, child.Position);
        // For a root, local space is world space, so the local position must have been rewritten
        // to the old world position.
        AssertVector(position, child.LocalPosition);
        AssertRotation(rotation, child.Rotation);
    }

    /// <summary>
    /// The targets are the object itself, its child and its grandchild. Accepting any of them would
    /// close a loop in the hierarchy.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    [InlineData("C")]
    public void SetParent_UnderItselfOrADescendant_IsRefused_AndChangesNothing(string newParent)
    {
        var a = Make("A");
        var b = Make("B", parent: a);
        var c = Make("C", parent: b);
        var target = newParent switch { "A" => a, "B" => b, _ => c };

        Assert.Throws<InvalidOperationException>(() => a.SetParent(target));

        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Same(b, c.Parent);
        Assert.Equal([a.SceneObject], _scene.RootObjects);
    }

    [Fact]
    public void TheHierarchy_AnswersRootSiblingsPathsAndAncestry()
    {
        var root = Make("Root");
        var body = Make("Body", parent: root);
        var beam = Make("Beam", parent: body);
        var wing = Make("Wing", parent: root);

        Assert.Same(root, beam.Root);
        // Children keep the order in which they were attached, which gives Wing index 1. Beam is
        // absent because only direct children are listed.
        Assert.Equal([body, wing], root.Children);
        Assert.Equal(1, wing.GetSiblingIndex());
        Assert.Same(beam, root.Find("Body/Beam"));
        Assert.Null(root.Find("Body/Nothing"));
        Assert.True(beam.IsChildOf(root));
        Assert.True(beam.IsChildOf(beam));
        Assert.False(wing.IsChildOf(body));
    }

    /// <summary>
    /// Compares with no tolerance, since a zero turn that still multiplied or normalised the
    /// quaternion could shift its last bits, and a held object would drift over many frames.
    /// </summary>
    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void RotatingByNothing_LeavesTheRotationBitForBit(Space space)
    {
        var parent = RotatedScaledParent();
        var random = new GameRandom(9);
        for (var k = 0; k < 20; k++)
        {
            // Turned the way a slowly turning light is, frame after frame, then held still (a paused game).
            var t = Make("Sun", Vector3.Zero, parent: parent);
            var turn = random.NextOnUnitSphere() * 0.05f;
            // Two hundred small turns build up rounding error, giving a quaternion unlikely to be
            // neatly normalised. A fresh identity rotation would hide the drift.
            for (var i = 0; i < 200; i++)
            {
                t.Rotate(turn, space);
            }

            var before = t.LocalRotation;

            for (var i = 0; i < 50; i++)
            {
                // Multiplying by 0f makes the middle component negative zero, so that form of
                // "nothing" is covered along with the zero angle below.
                t.Rotate(new Vector3(0.3f, -0.7f, 0.2f) * 0f, space);
                t.Rotate(Vector3.UnitY, 0f, space);
            }

            Assert.Equal(before, t.LocalRotation);
        }
    }

    [Fact]
    public void RotateAround_TurnsBothThePositionAndTheRotation()
    {
        var t = Make("Orbiter", new Vector3(3, 0, 1));

        // The offset from the pivot is (2, 0, 0). The turn takes it to (0, 0, -2), which puts the
        // object at (1, 0, -1).
        t.RotateAround(new Vector3(1, 0, 1), Vector3.UnitY, 90);

        // +90 about up takes forward (+z) to right (+x), and right to back.
        AssertVector(new Vector3(1, 0, -1), t.Position);
        AssertVector(Vector3.UnitX, t.Forward);
        AssertVector(-Vector3.UnitZ, t.Right);
        AssertVector(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void RotateAround_UnderARotatedParent_UsesWorldSpace()
    {
        var parent = RotatedScaledParent();
        var t = Make("Orbiter", new Vector3(1, 0, 0), parent: parent);
        var start = t.Position;
        var pivot = start + new Vector3(0, 0, 2);
        var forward = t.Forward;

        // The offset from the pivot is (0, 0, -2), and half a turn about world X flips it to (0,
        // 0, 2), so the object ends 4 along z from its start. Using the parent's X axis instead
        // would land elsewhere.
        t.RotateAround(pivot, Vector3.UnitX, 180);

        AssertVector(start + new Vector3(0, 0, 4), t.Position);
        AssertVector(Vector3.Transform(forward, MathEx.AngleAxis(180, Vector3.UnitX)), t.Forward);
    }

    /// <summary>
    /// Targets are seen from (1, 1, 1), so (-2, 4, 1) gives the direction (-3, 3, 0) before
    /// normalising. None lies straight above or below, where world up would not settle the roll.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookTargets => new()
    {
        { new Vector3(1, 1, 5), Vector3.UnitZ },
        { new Vector3(4, 1, 1), Vector3.UnitX },
        { new Vector3(-2, 4, 1), Vector3.Normalize(new Vector3(-3, 3, 0)) },
        { new Vector3(1, 1, -7), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAt_PointsForwardAtTheTarget_WithUpAsCloseToWorldUpAsItCanBe(Vector3 target, Vector3 expectedForward)
    {
        var parent = RotatedScaledParent();
        var t = Make("Looker", parent: parent);
        t.Position = new Vector3(1, 1, 1);

        t.LookAt(target);

        AssertVector(expectedForward, t.Forward);
        // Together these fix the whole orientation: up is square to forward and not upside down, a
        // level right axis rules out roll, and the cross product rules out a mirrored right.
        Assert.Equal(0f, Vector3.Dot(t.Up, t.Forward), 5);
        Assert.True(t.Up.Y > 0, $"up {t.Up} leans down");
        Assert.Equal(0f, Vector3.Dot(t.Right, Vector3.UnitY), 5);
        AssertVector(Vector3.Cross(t.Up, t.Forward), t.Right);
    }

    /// <summary>
    /// Euler angles in degrees, then the expected right, up and forward. Each row turns about one
    /// axis at most, so these cases do not depend on the order in which the angles are applied.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Axes => new()
    {
        { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { new Vector3(0, 90, 0), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void RightUpForward_AreTheRotatedAxes(Vector3 euler, Vector3 right, Vector3 up, Vector3 forward)
    {
        var t = Make("Axes", rotation: MathEx.Euler(euler));

        AssertVector(right, t.Right);
        AssertVector(up, t.Up);
        AssertVector(forward, t.Forward);
    }

    [Fact]
    public void SettingForwardOrUp_TurnsTheTransform()
    {
        var t = Make("Turned");

        // The length of 2 shows that the setter takes a direction of any length here, while the
        // getter gives back a unit vector.
        t.Forward = new Vector3(0, 0, -2);
        AssertVector(-Vector3.UnitZ, t.Forward);
        AssertVector(Vector3.UnitY, t.Up);

        t.Up = Vector3.UnitX;
        AssertVector(Vector3.UnitX, t.Up);
    }

    [Fact]
    public void TransformPoint_MatchesTheMatrixChain_AndInverseTransformPointUndoesIt()
    {
        var parent = Make("Parent", new Vector3(3, -1, 2), MathEx.Euler(30, 60, 10), new Vector3(2, 0.5f, 3));
        var child = Make("Child", new Vector3(1, 2, 3), MathEx.Euler(0, 0, 45), new Vector3(1.5f, 1.5f, 1.5f), parent);
        // System.Numerics multiplies row vectors from the left, so the child's matrix comes first
        // and the parent's second. The parent's uneven scale over a rotated child brings in shear,
        // which the point conversions must reproduce.
        var matrix = LocalMatrix(child) * LocalMatrix(parent);
        Vector3[] points = [Vector3.Zero, new(1, 0, 0), new(-2, 5, 0.5f), new(10, -10, 3)];

        foreach (var p in points)
        {
            var world = child.TransformPoint(p);
            AssertVector(Vector3.Transform(p, matrix), world, 1e-4f);
            AssertVector(p, child.InverseTransformPoint(world), 1e-4f);
        }

        AssertVector(child.Position, child.TransformPoint(Vector3.Zero));
        // TransformNormal leaves out translation, as a vector has no position. Both sides are
        // normalised, so only the direction is compared.
        AssertVector(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, matrix)), Vector3.Normalize(child.TransformVector(Vector3.UnitZ)), 1e-4f);
    }

    [Fact]
    public void WorldPositionAndRotation_CanBeSetUnderARotatedScaledParent()
    {
        var parent = RotatedScaledParent();
        var child = Make("Child", parent: parent);
        var rotation = MathEx.Euler(5, 100, -20);

        child.SetPositionAndRotation(new Vector3(-4, 7, 1), rotation);

        AssertVector(new Vector3(-4, 7, 1), child.Position, 1e-4f);
        AssertRotation(rotation, child.Rotation);
        // Sends the stored local position back through the parent, which ties the world setter to
        // the local value it wrote.
        AssertVector(child.Position, parent.TransformPoint(child.LocalPosition), 1e-4f);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotate, then translate. Another
    /// order would let the scale or rotation act on the translation.
    /// </summary>
    private static Matrix4x4 LocalMatrix(Transform t)
        => Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so the limit
    /// allows about 0.5 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - 1e-5f, $"expected {expected}, got {actual}");
}
