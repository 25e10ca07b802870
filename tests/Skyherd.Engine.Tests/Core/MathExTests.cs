/*
 * Specifies the rotation, vector and scalar helpers of MathEx by worked values. The conventions
 * are right = +X, up = +Y and forward = +Z, with angles in degrees except in the vector form of
 * RotateTowards, which takes radians. The rotation tests build on one another: AngleAxis is
 * checked against plain vectors, Euler against combined AngleAxis turns, and ToEuler by going back
 * through Euler. The assertion helpers at the end compare rotations by their effect and angles
 * modulo 360, because a rotation has more than one quaternion and more than one set of angles.
 */
using System.Numerics;

namespace Skyherd.Engine.Tests.Core;

public class MathExTests
{
    private static readonly Vector3 RightAxis = Vector3.UnitX;
    private static readonly Vector3 UpAxis = Vector3.UnitY;
    private static readonly Vector3 ForwardAxis = Vector3.UnitZ;

    // ------------------------------------------------------------ axis conventions

    [Theory]
    [InlineData(0, 1, 0, 90, 0, 0, 1, 1, 0, 0)]    // +90 about up: forward -> right
    [InlineData(1, 0, 0, 90, 0, 0, 1, 0, -1, 0)]   // +90 about right: forward -> down
    [InlineData(0, 0, 1, 90, 1, 0, 0, 0, 1, 0)]    // +90 about forward: right -> up
    [InlineData(0, 1, 0, -90, 0, 0, 1, -1, 0, 0)]  // -90 about up: forward -> left
    [InlineData(0, 1, 0, 180, 0, 0, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, -90, 0, 0, 1, 0, 1, 0)]   // -90 about right: forward -> up
    public void SingleAxisRotation_FollowsWorldConvention(
        float ax, float ay, float az, float degrees, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // Each row holds the axis, the angle, the input vector and the expected vector.
        var axis = new Vector3(ax, ay, az);
        var v = new Vector3(vx, vy, vz);
        var expected = new Vector3(ex, ey, ez);

        AssertVector(expected, Vector3.Transform(v, MathEx.AngleAxis(degrees, axis)));
        // With a single non-zero axis component, axis * degrees is already a set of Euler angles:
        // (0, 1, 0) * 90 = (0, 90, 0).
        AssertVector(expected, Vector3.Transform(v, MathEx.Euler(axis * degrees)));
    }

    [Fact]
    public void AngleAxis_NormalisesAxis_AndZeroAxisIsIdentity()
    {
        AssertSameRotation(MathEx.AngleAxis(90, UpAxis), MathEx.AngleAxis(90, new Vector3(0, 2.5f, 0)));
        Assert.Equal(Quaternion.Identity, MathEx.AngleAxis(45, Vector3.Zero));
        // An axis this short counts as zero; normalising it would turn rounding noise into a
        // direction.
        Assert.Equal(Quaternion.Identity, MathEx.AngleAxis(45, new Vector3(1e-6f, 0, 0)));
    }

    [Fact]
    public void Multiplication_AppliesRightOperandFirst_AndCombineAppliesFirstThenSecond()
    {
        Quaternion pitchDown = MathEx.AngleAxis(90, RightAxis);  // forward -> down
        Quaternion roll = MathEx.AngleAxis(90, ForwardAxis);     // right -> up, down -> right

        // Pitch first, then roll: forward -> down -> right. The other order leaves forward on the roll axis: -> down.
        AssertVector(RightAxis, Vector3.Transform(ForwardAxis, roll * pitchDown));
        AssertVector(-UpAxis, Vector3.Transform(ForwardAxis, pitchDown * roll));
        // Combine takes its arguments in the order they are applied, so Combine(pitchDown, roll)
        // equals roll * pitchDown.
        AssertVector(RightAxis, Vector3.Transform(ForwardAxis, MathEx.Combine(pitchDown, roll)));
        AssertVector(-UpAxis, Vector3.Transform(ForwardAxis, MathEx.Combine(roll, pitchDown)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-80, 170, -10)]
    [InlineData(10, -120, 200)]
    [InlineData(90, 30, 40)]
    [InlineData(135, -45, 15)]
    public void Euler_RotatesAboutZThenXThenY(float x, float y, float z)
    {
        // Applies z, then x, then y, each about a fixed world axis. The rows with x = 90 and x =
        // 135 belong here too, since building a rotation from angles has no trouble at the poles;
        // only reading the angles back does.
        Quaternion expected = MathEx.Combine(
            MathEx.Combine(MathEx.AngleAxis(z, ForwardAxis), MathEx.AngleAxis(x, RightAxis)),
            MathEx.AngleAxis(y, UpAxis));

        AssertSameRotation(expected, MathEx.Euler(x, y, z));
        AssertSameRotation(expected, MathEx.Euler(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, -1, 0, 1, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0, 0, 0, 1)]
    public void RightUpForward_AreTheRotatedAxes(
        float x, float y, float z, float rx, float ry, float rz, float ux, float uy, float uz, float fx, float fy, float fz)
    {
        // Each row lists where right, up and forward end up. A yaw of 90 takes right to (0, 0,
        // -1), leaves up alone and takes forward to (1, 0, 0).
        Quaternion q = MathEx.Euler(x, y, z);

        AssertVector(new Vector3(rx, ry, rz), MathEx.Right(q));
        AssertVector(new Vector3(ux, uy, uz), MathEx.Up(q));
        AssertVector(new Vector3(fx, fy, fz), MathEx.Forward(q));
    }

    // ------------------------------------------------------------ ToEuler

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -45, -60)]
    [InlineData(89, 10, 20)]
    [InlineData(-89.5f, 200, -170)]
    [InlineData(10, 359.5f, 0.25f)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 0, 180)]
    [InlineData(-0.00001f, -0.00001f, -0.00001f)]  // wraps to just below 360, which rounds to 360 in float
    public void ToEuler_RoundTripsAnglesAwayFromThePoles(float x, float y, float z)
    {
        Quaternion q = MathEx.Euler(x, y, z);

        Vector3 angles = MathEx.ToEuler(q);

        AssertInDegreeRange(angles);
        // Compared modulo 360, because ToEuler returns 330 where the row says -30.
        AssertSameAngles(new Vector3(x, y, z), angles);
        // Neither the sign (double cover) nor the length of the quaternion matters.
        AssertSameAngles(angles, MathEx.ToEuler(-q));
        // A uniform scale must cancel out, so callers may pass a quaternion that is not
        // normalised.
        AssertSameAngles(angles, MathEx.ToEuler(q * 2.5f));
    }

    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 30, 40)]
    [InlineData(90, -170, 100)]
    [InlineData(89.999f, 20, 30)]
    [InlineData(-89.9999f, 20, 30)]
    [InlineData(90.001f, 20, 30)]
    [InlineData(120, 10, 20)]
    [InlineData(-135, 250, -75)]
    [InlineData(270, 45, 45)]
    public void ToEuler_ReproducesTheRotation_NearAndBeyondThePoles(float x, float y, float z)
    {
        Quaternion q = MathEx.Euler(x, y, z);

        Vector3 angles = MathEx.ToEuler(q);

        // Past a pole the angles come back in another form, so they are not compared with the
        // input. For example (120, 10, 20) is the same rotation as (60, 190, 200), whose pitch
        // lies within the allowed range.
        AssertInDegreeRange(angles);
        Assert.True(angles.X <= 90f || angles.X >= 270f, $"x = {angles.X} is outside [-90, 90]");
        // Looser than the default tolerance, as small float errors grow when angles are extracted
        // close to a pole.
        AssertSameRotation(q, MathEx.Euler(angles), 1e-4f);
    }

    [Theory]
    [InlineData(90, 30, 40, 90, 350)]    // looking down: y and z turn the same way round, y - z remains
    [InlineData(-90, 30, 40, 270, 70)]   // looking up: y + z remains
    [InlineData(90, 0, 0, 90, 0)]
    [InlineData(90, -54, 73, 90, 233)]
    public void ToEuler_AtThePoles_PutsTheWholeTurnIntoY(float x, float y, float z, float expectedX, float expectedY)
    {
        // The pitch is composed of two steps so the pole carries the float noise of real game rotations.
        Quaternion pitch = MathEx.Combine(MathEx.AngleAxis(x / 3, RightAxis), MathEx.AngleAxis(x * 2 / 3, RightAxis));
        // Same z, x, y order as Euler, with the two-step pitch in the middle.
        Quaternion q = MathEx.Combine(MathEx.Combine(MathEx.AngleAxis(z, ForwardAxis), pitch), MathEx.AngleAxis(y, UpAxis));

        Vector3 angles = MathEx.ToEuler(q);

        AssertSameAngle(expectedX, angles.X);
        // At a pole the y and z turns share one axis, so only their difference or sum can be
        // recovered. Looking down with y = 30 and z = 40 leaves -10, which is 350; looking up
        // leaves 70.
        AssertSameAngle(expectedY, angles.Y);
        // Compared exactly: z is set to zero at the pole, not merely computed to be close to it.
        Assert.Equal(0f, angles.Z);
    }

    [Fact]
    public void ToEuler_OfZeroQuaternion_IsZero()
    {
        // The default quaternion has all components zero and describes no rotation, so dividing by
        // its length would give NaN.
        Assert.Equal(Vector3.Zero, MathEx.ToEuler(default));
    }

    // ------------------------------------------------------------ LookRotation

    public static TheoryData<Vector3, Vector3> RegularLooks => new()
    {
        { new Vector3(1, 0, 1), Vector3.UnitY },
        { new Vector3(0, 0, 5), Vector3.UnitY },
        { new Vector3(0.3f, -0.8f, 0.5f), Vector3.UnitY },
        { new Vector3(-1, 0, 0), new Vector3(0, 3, 3) },
        { new Vector3(0, 0, -1), new Vector3(1, 1, 0) },
        { new Vector3(0, 1, 0), new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(RegularLooks))]
    public void LookRotation_PointsForward_WithUpClosestToRequested(Vector3 forward, Vector3 up)
    {
        Quaternion q = MathEx.LookRotation(forward, up);

        AssertUnit(q);
        Vector3 f = Vector3.Normalize(forward);
        AssertVector(f, MathEx.Forward(q));
        // The expected up is the requested one with its part along forward removed. For forward
        // (0.3, -0.8, 0.5) and world up this gives about (0.416, 0.589, 0.693). This needs an up
        // that is not parallel to forward; the parallel cases are tested separately.
        AssertVector(Vector3.Normalize(up - f * Vector3.Dot(up, f)), MathEx.Up(q));
    }

    /// <summary>
    /// Here up is parallel to forward, opposite to it, zero, or so nearly parallel that the
    /// remainder after projection is tiny.
    /// </summary>
    public static TheoryData<Vector3, Vector3> DegenerateLooks => new()
    {
        { new Vector3(0, 1, 0), new Vector3(0, 1, 0) },
        { new Vector3(0, -2, 0), new Vector3(0, 1, 0) },
        { new Vector3(1, 0, 0), new Vector3(1, 0, 0) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
        { new Vector3(0.6f, 0, 0.8f), new Vector3(-1.2f, 0, -1.6f) },
        { new Vector3(1, 1, 0), Vector3.Zero },
        { new Vector3(0, 1, 0), new Vector3(1e-6f, 1, 0) },
        { new Vector3(1e-3f, 1, 0), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(DegenerateLooks))]
    public void LookRotation_WithUpParallelOrZero_StillPointsForward(Vector3 forward, Vector3 up)
    {
        // The requested up cannot settle the roll reliably in these cases, so only unit length and
        // the forward direction are required.
        Quaternion q = MathEx.LookRotation(forward, up);

        AssertUnit(q);
        AssertVector(Vector3.Normalize(forward), MathEx.Forward(q));
    }

    [Fact]
    public void LookRotation_FallsBackToWorldUp_ThenToAPurePitch()
    {
        // Up along forward: world up takes over.
        AssertSameRotation(MathEx.Euler(0, 90, 0), MathEx.LookRotation(RightAxis, RightAxis));
        // Straight down or up with world up: no yaw, no roll.
        AssertSameRotation(MathEx.Euler(90, 0, 0), MathEx.LookRotation(-UpAxis));
        AssertSameRotation(MathEx.Euler(-90, 0, 0), MathEx.LookRotation(UpAxis));
        // Leaving out the second argument means world up, so this equals the fallback result
        // above.
        AssertSameRotation(MathEx.Euler(0, 90, 0), MathEx.LookRotation(RightAxis));
    }

    [Fact]
    public void LookRotation_OfZeroForward_IsIdentity()
    {
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(Vector3.Zero));
        // A forward vector of length 1e-6 counts as zero, whatever up is given.
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(new Vector3(0, 1e-6f, 0), RightAxis));
    }

    // ------------------------------------------------------------ FromToRotation

    public static TheoryData<Vector3, Vector3> FromToPairs => new()
    {
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 1) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, 2) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
        { new Vector3(1, 0, 0), new Vector3(-1, 0, 0) },
        { new Vector3(0, 1, 0), new Vector3(0, -3, 0) },
        { new Vector3(1, 1, 1), new Vector3(-2, -2, -2) },
        { new Vector3(0, 0, 1), new Vector3(1e-4f, 0, -1) },
        { new Vector3(0.3f, -0.4f, 0.5f), new Vector3(-0.3f, 0.4f, -0.50001f) },
    };

    [Theory]
    [MemberData(nameof(FromToPairs))]
    public void FromToRotation_TakesFromToTo_AlongTheShortestArc(Vector3 from, Vector3 to)
    {
        // The pairs include exact and near opposites. There the cross product vanishes or is
        // mostly noise, and for exact opposites many axes are equally short, so the test checks
        // the result and never a particular axis.
        Quaternion q = MathEx.FromToRotation(from, to);

        AssertUnit(q);
        AssertVector(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q));
        // W is the cosine of half the turn: 0.7071 gives 2 * 45 = 90 degrees. Abs makes q and -q
        // agree, and Min keeps a W rounded slightly above 1 from turning Acos into NaN.
        double rotationDegrees = 2 * Math.Acos(Math.Min(1.0, Math.Abs((double)q.W))) * 180 / Math.PI;
        // The turn equals the angle between the vectors only on the shortest arc; a rotation with
        // extra twist would also reach the target but turn further.
        Assert.Equal(AngleBetween(from, to), rotationDegrees, 0.01);
    }

    [Fact]
    public void FromToRotation_WithAZeroVector_IsIdentity()
    {
        Assert.Equal(Quaternion.Identity, MathEx.FromToRotation(Vector3.Zero, RightAxis));
        Assert.Equal(Quaternion.Identity, MathEx.FromToRotation(RightAxis, Vector3.Zero));
        Assert.Equal(Quaternion.Identity, MathEx.FromToRotation(new Vector3(1e-6f, 0, 0), UpAxis));
    }

    // ------------------------------------------------------------ quaternion angle, stepping, slerp

    [Theory]
    [InlineData(30, 100, 70)]
    [InlineData(0, 200, 160)]
    [InlineData(10, 10, 0)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 0.01f, 0.01f)]
    [InlineData(-170, 170, 20)]
    public void QuaternionAngle_IsTheShortestTurnBetweenRotations(float yawA, float yawB, float expected)
    {
        // The result never exceeds 180: yaws of 0 and 200 are 160 apart, going the other way
        // round.
        Quaternion a = MathEx.Euler(0, yawA, 0);
        Quaternion b = MathEx.Euler(0, yawB, 0);

        Assert.Equal(expected, MathEx.Angle(a, b), 1e-3f);
        // Negating a quaternion leaves its rotation unchanged, and scaling it must not matter
        // either.
        Assert.Equal(expected, MathEx.Angle(a, -b), 1e-3f);
        Assert.Equal(expected, MathEx.Angle(a * 2f, b), 1e-3f);
    }

    [Fact]
    public void QuaternionAngle_BetweenUnrelatedAxes_MatchesTheRelativeRotation()
    {
        Quaternion a = MathEx.Euler(20, 30, 40);
        // b is a followed by one 75 degree turn, so the angle between them is 75 whatever a is.
        Quaternion b = MathEx.Combine(a, MathEx.AngleAxis(75, new Vector3(1, -2, 0.5f)));

        Assert.Equal(75f, MathEx.Angle(a, b), 1e-3f);
    }

    [Fact]
    public void QuaternionRotateTowards_StepsByAtMostMaxDegrees_AndLandsOnTarget()
    {
        Quaternion from = MathEx.Euler(10, 20, 0);
        Quaternion to = MathEx.Euler(10, 110, 0);

        // The two rotations differ by a yaw of 90, so a step of 30 leaves 60.
        Quaternion step = MathEx.RotateTowards(from, to, 30);
        Assert.Equal(30f, MathEx.Angle(from, step), 1e-3f);
        Assert.Equal(60f, MathEx.Angle(step, to), 1e-3f);
        AssertUnit(step);

        AssertSameRotation(step, MathEx.RotateTowards(from, -to, 30));
        // A step beyond the remaining 90 returns the target itself, without interpolation error,
        // hence the exact comparison.
        Assert.Equal(to, MathEx.RotateTowards(from, to, 120));
        Assert.Equal(from, MathEx.RotateTowards(from, to, 0));
        // A negative step stays put here, unlike the scalar MoveTowards, which moves away from its
        // target.
        Assert.Equal(from, MathEx.RotateTowards(from, to, -15));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(0.25f, 20)]
    [InlineData(0.5f, 40)]
    [InlineData(1, 80)]
    [InlineData(3, 80)]
    public void Slerp_ClampsT_AndTakesTheShortestPath(float t, float expectedYaw)
    {
        Quaternion a = MathEx.Euler(0, 0, 0);
        Quaternion b = MathEx.Euler(0, 80, 0);
        Quaternion expected = MathEx.Euler(0, expectedYaw, 0);

        AssertSameRotation(expected, MathEx.Slerp(a, b, t));
        // -b is the same rotation, but interpolating towards it without flipping the sign would go
        // the long way, through 280 degrees instead of 80.
        AssertSameRotation(expected, MathEx.Slerp(a, -b, t));
        AssertUnit(MathEx.Slerp(a, b, t));
    }

    [Fact]
    public void QuaternionNormalize_ScalesToUnit_AndFallsBackToIdentity()
    {
        // The length of (2, 2, 2, 2) is 4, which gives 0.5 for each component.
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), MathEx.Normalize(new Quaternion(2, 2, 2, 2)));
        Assert.Equal(Quaternion.Identity, MathEx.Normalize(default));
        // NaN and infinite components cannot be scaled to unit length, so they fall back to
        // identity as zero does.
        Assert.Equal(Quaternion.Identity, MathEx.Normalize(new Quaternion(float.NaN, 0, 0, 1)));
        Assert.Equal(Quaternion.Identity, MathEx.Normalize(new Quaternion(float.PositiveInfinity, 0, 0, 1)));
    }

    // ------------------------------------------------------------ vector angles

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(0, 0, 1, 0, 0, 3, 0)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(0, 0, 0, 0, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 1, 0.001f, 0, 0.0572958f)]
    [InlineData(1, 1, 0, 0, 1, 0, 45)]
    public void VectorAngle_IsUnsignedDegrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // A zero vector on either side gives 0 instead of NaN. The row with 0.001 guards small
        // angles: an arc cosine of a float dot product so close to 1 would miss the 1e-4
        // tolerance.
        float angle = MathEx.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz));

        Assert.Equal(expected, angle, 1e-4f);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0, 90)]    // forward -> right about up
    [InlineData(1, 0, 0, 0, 0, 1, 0, 1, 0, -90)]   // right -> forward about up
    [InlineData(0, 0, 1, 1, 0, 0, 0, -1, 0, -90)]  // about down the sign flips
    [InlineData(0, 0, 1, 1, 0, 0, 0, 5, 0, 90)]    // axis length does not matter
    [InlineData(0, 0, 1, 0, -1, 0, 1, 0, 0, 90)]   // forward -> down about right
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1, 90)]    // right -> up about forward
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 1, 1, 1, 0, 1, 0, 54.73561f)]  // vectors are not projected onto the axis plane
    public void SignedAngle_IsPositiveForPositiveRotationAboutAxis(
        float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected)
    {
        // The last row gives the full angle between forward and (1, 1, 1), whose cosine is
        // 1/sqrt(3); projected onto the horizontal plane it would be 45. The axis supplies only
        // the sign.
        float angle = MathEx.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(nx, ny, nz));

        Assert.Equal(expected, angle, 1e-3f);
    }

    [Theory]
    [InlineData(-170)]
    [InlineData(-45)]
    [InlineData(10)]
    [InlineData(135)]
    public void SignedAngle_MeasuresWhatAngleAxisTurns(float degrees)
    {
        // The axis has length 3, so this also covers axes that are not normalised.
        var axis = new Vector3(1, 2, 2);
        var v = new Vector3(2, -1, 0);  // perpendicular to the axis

        Vector3 turned = Vector3.Transform(v, MathEx.AngleAxis(degrees, axis));

        // This holds because v is perpendicular to the axis; otherwise the angle between v and its
        // turned copy would be smaller than the turn.
        Assert.Equal(degrees, MathEx.SignedAngle(v, turned, axis), 1e-3f);
    }

    // ------------------------------------------------------------ vector helpers

    [Fact]
    public void ProjectAndProjectOnPlane_SplitTheVector_AndToleratesZeroNormal()
    {
        var v = new Vector3(3, 4, 5);
        var normal = new Vector3(0, 2, 0);

        // The normal has length 2, which must not scale the result.
        AssertVector(new Vector3(0, 4, 0), MathEx.Project(v, normal));
        AssertVector(new Vector3(3, 0, 5), MathEx.ProjectOnPlane(v, normal));
        // The direction's sign cancels out: the dot product is -25 and the squared length 25, so
        // the factor -1 turns (-3, -4, 0) into (3, 4, 0).
        AssertVector(new Vector3(3, 4, 0), MathEx.Project(v, new Vector3(-3, -4, 0)));
        Assert.Equal(Vector3.Zero, MathEx.Project(v, Vector3.Zero));
        // With no normal there is nothing to remove, so the vector comes back unchanged and the
        // two parts still add up to it.
        Assert.Equal(v, MathEx.ProjectOnPlane(v, Vector3.Zero));
    }

    [Theory]
    [InlineData(3, 4, 0, 2, 1.2f, 1.6f, 0)]
    [InlineData(3, 4, 0, 10, 3, 4, 0)]
    [InlineData(3, 4, 0, 5, 3, 4, 0)]
    [InlineData(3, 4, 0, -1, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void ClampMagnitude_ShortensOnlyLongVectors(float x, float y, float z, float max, float ex, float ey, float ez)
    {
        // (3, 4, 0) has length 5, so a limit of 2 scales it by 0.4. A negative limit gives zero
        // and does not reverse the vector.
        AssertVector(new Vector3(ex, ey, ez), MathEx.ClampMagnitude(new Vector3(x, y, z), max));
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0.9e-5f, 0, 0, true)]
    [InlineData(0, 0, -1.1e-5f, false)]
    [InlineData(0, 3, 4, false)]
    public void IsZeroAndSafeNormalize_ShareTheZeroRule(float x, float y, float z, bool isZero)
    {
        var v = new Vector3(x, y, z);

        // The rows bracket a length limit between 0.9e-5 and 1.1e-5, below which a vector counts
        // as zero.
        Assert.Equal(isZero, MathEx.IsZero(v));
        Assert.Equal(isZero ? Vector3.Zero : Vector3.Normalize(v), MathEx.SafeNormalize(v));
    }

    [Fact]
    public void VectorMoveTowards_StepsInAStraightLine()
    {
        var target = new Vector3(3, 4, 0);

        // The distance is 5, so a step of 1 covers a fifth of the way.
        AssertVector(new Vector3(0.6f, 0.8f, 0), MathEx.MoveTowards(Vector3.Zero, target, 1));
        Assert.Equal(target, MathEx.MoveTowards(Vector3.Zero, target, 5));
        Assert.Equal(target, MathEx.MoveTowards(Vector3.Zero, target, 50));
        // Already at the target with a step of 0: a division by the zero distance would show up as
        // NaN here.
        Assert.Equal(target, MathEx.MoveTowards(target, target, 0));
    }

    [Fact]
    public void VectorRotateTowards_TurnsAndResizesByBoundedSteps()
    {
        var current = new Vector3(0, 0, 1);
        var target = new Vector3(3, 0, 0);
        float s = MathF.Sqrt(0.5f);

        // Angle and length move separately: 45 of the 90 degrees, and from length 1 to 2 on the
        // way to 3.
        AssertVector(new Vector3(s, 0, s) * 2f, MathEx.RotateTowards(current, target, MathF.PI / 4, 1));
        AssertVector(target, MathEx.RotateTowards(current, target, MathF.PI, 10));
        AssertVector(new Vector3(0, 0, 1), MathEx.RotateTowards(current, target, 0, 0));

        // For opposite vectors the plane of the turn is undetermined, so the test asks for a
        // finite vector of the same length at a right angle and leaves the direction open.
        Vector3 fromOpposite = MathEx.RotateTowards(current, -current, MathF.PI / 2, 0);
        AssertFinite(fromOpposite);
        Assert.Equal(1f, fromOpposite.Length(), 1e-5f);
        Assert.Equal(0f, Vector3.Dot(fromOpposite, current), 1e-5f);

        // A zero vector has no direction to turn from; it takes the target's direction at once and
        // grows by the allowed length.
        AssertVector(new Vector3(0.6f, 0.8f, 0), MathEx.RotateTowards(Vector3.Zero, new Vector3(3, 4, 0), 1, 1));
    }

    // ------------------------------------------------------------ scalars

    [Theory]
    [InlineData(0, 1, 0.25f, 0.15625f)]
    [InlineData(0, 1, 0.5f, 0.5f)]
    [InlineData(10, 20, -1, 10)]
    [InlineData(10, 20, 2, 20)]
    [InlineData(2, -2, 0.75f, -1.375f)]
    public void SmoothStep_EasesWithClampedT(float from, float to, float t, float expected)
    {
        // The curve is t * t * (3 - 2t): 0.25 gives 0.0625 * 2.5 = 0.15625. From 2 to -2, 0.75
        // eases to 0.84375 and gives 2 - 4 * 0.84375 = -1.375.
        Assert.Equal(expected, MathEx.SmoothStep(from, to, t), 1e-6f);
    }

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 20, 10)]
    [InlineData(5, -5, 3, 2)]
    [InlineData(5, 5, 1, 5)]
    [InlineData(0, 10, -2, -2)]  // a negative step moves away
    public void MoveTowards_NeverOvershoots(float current, float target, float maxDelta, float expected)
    {
        // The step is a signed limit: 5 towards -5 by 3 gives 2, and reaching the target returns
        // it exactly.
        Assert.Equal(expected, MathEx.MoveTowards(current, target, maxDelta));
    }

    [Theory]
    [InlineData(2, 4, -1, 2)]
    [InlineData(2, 4, 0.5f, 3)]
    [InlineData(2, 4, 2, 4)]
    [InlineData(1e8f, 0.1f, 1, 0.1f)]  // a + (b - a) would lose b here
    [InlineData(-3, 3, 0.25f, -1.5f)]
    public void Lerp_ClampsT_AndHitsEndpointsExactly(float a, float b, float t, float expected)
    {
        // Compared without tolerance, because the end points must be returned unchanged at t = 0
        // and t = 1 and beyond.
        Assert.Equal(expected, MathEx.Lerp(a, b, t));
    }

    [Theory]
    [InlineData(2, 4, 2, 6)]
    [InlineData(2, 4, -1, 0)]
    public void LerpUnclamped_Extrapolates(float a, float b, float t, float expected)
    {
        // t is not limited here: 2 + 2 * 2 = 6 for t = 2, and 2 - 2 = 0 for t = -1.
        Assert.Equal(expected, MathEx.LerpUnclamped(a, b, t));
    }

    [Theory]
    [InlineData(10, 20, 15, 0.5f)]
    [InlineData(10, 20, 30, 1)]
    [InlineData(10, 20, 0, 0)]
    [InlineData(20, 10, 12.5f, 0.75f)]
    [InlineData(5, 5, 5, 0)]
    public void InverseLerp_IsClamped_AndSafeForEqualEnds(float a, float b, float value, float expected)
    {
        // Descending ranges work as well: (12.5 - 20) / (10 - 20) = 0.75. Equal ends give 0
        // instead of dividing by zero.
        Assert.Equal(expected, MathEx.InverseLerp(a, b, value), 1e-6f);
    }

    [Theory]
    [InlineData(1, 1.000001f, true)]
    [InlineData(1, 1.001f, false)]
    [InlineData(0, 1e-6f, true)]
    [InlineData(0, 1e-4f, false)]
    [InlineData(1e6f, 1e6f + 1, true)]   // relative at large magnitude
    [InlineData(1e6f, 1e6f + 100, false)]
    public void Approximately_UsesAbsoluteThenRelativeTolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathEx.Approximately(a, b));
        // The relation must be symmetric, so a relative tolerance may not depend on which argument
        // comes first.
        Assert.Equal(expected, MathEx.Approximately(b, a));
    }

    [Theory]
    [InlineData(370, 360, 10)]
    [InlineData(-10, 360, 350)]
    [InlineData(720, 360, 0)]
    [InlineData(-720, 360, 0)]
    [InlineData(-1e-6f, 360, 0)]  // 360 - 1e-6 rounds to 360 in float
    [InlineData(-float.Epsilon, 360, 0)]
    [InlineData(5.5f, 2, 1.5f)]
    [InlineData(1, 0, 0)]
    public void Repeat_WrapsIntoHalfOpenRange(float t, float length, float expected)
    {
        float r = MathEx.Repeat(t, length);

        Assert.Equal(expected, r, 1e-4f);
        // Checks the open upper end without tolerance. A length of 0 is left out because no value
        // lies in [0, 0); the row above expects 0 for it.
        Assert.True(length <= 0 || (r >= 0 && r < length), $"{r} is outside [0, {length})");
    }

    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(180, 0, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(720, 10, 10)]
    [InlineData(-170, 170, -20)]
    [InlineData(0, 181, -179)]
    [InlineData(30, 30, 0)]
    public void DeltaAngle_WrapsIntoHalfOpenRange(float current, float target, float expected)
    {
        // The range is (-180, 180]: a half turn comes out as +180 whichever way it is given, and
        // 181 becomes -179.
        Assert.Equal(expected, MathEx.DeltaAngle(current, target), 1e-4f);
    }

    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 30, 10)]
    [InlineData(10, 350, 5, 5)]
    [InlineData(0, 270, 10, -10)]  // the shorter way round is downwards
    [InlineData(0, 90, -10, -10)]
    public void MoveTowardsAngle_TakesTheShorterWayRound(float current, float target, float maxDelta, float expected)
    {
        // From 350 to 10 the difference is +20, so a step of 5 gives 355 and a step of 30 lands on
        // 10. The result is not wrapped: 0 towards 270 gives -10, not 350.
        Assert.Equal(expected, MathEx.MoveTowardsAngle(current, target, maxDelta), 1e-4f);
    }

    // ------------------------------------------------------------ helpers

    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        // NaN would fail the distance check as well, but checking here first names the real cause
        // in the message.
        AssertFinite(actual);
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private static void AssertFinite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{v} is not finite");

    private static void AssertUnit(Quaternion q)
    {
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{q} is not finite");
        Assert.Equal(1f, q.Length(), 1e-5f);
    }

    /// <summary>Compares rotations by what they do to the three axes, so q and -q count as equal.</summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        // The images of the three axes determine a rotation completely, so no separate comparison
        // of the sign is needed.
        AssertVector(Vector3.Transform(RightAxis, expected), Vector3.Transform(RightAxis, actual), tolerance);
        AssertVector(Vector3.Transform(UpAxis, expected), Vector3.Transform(UpAxis, actual), tolerance);
        AssertVector(Vector3.Transform(ForwardAxis, expected), Vector3.Transform(ForwardAxis, actual), tolerance);
    }

    private static void AssertSameAngle(double expected, double actual)
    {
        // Maps the difference into a range around zero. The remainder in C# keeps its sign, so
        // adding 540 makes it positive before the second remainder. For -30 and 330: 360 becomes
        // 0, then 540, then 180, then 0. Values on either side of the wrap, such as 359.9999 and
        // 0, also come out close.
        double difference = ((actual - expected) % 360 + 540) % 360 - 180;
        Assert.True(Math.Abs(difference) < 1e-3, $"expected {expected} (mod 360), got {actual}");
    }

    private static void AssertSameAngles(Vector3 expected, Vector3 actual)
    {
        AssertSameAngle(expected.X, actual.X);
        AssertSameAngle(expected.Y, actual.Y);
        AssertSameAngle(expected.Z, actual.Z);
    }

    /// <summary>
    /// Half open: exactly 360 fails, which catches tiny negative angles that round up when wrapped.
    /// </summary>
    private static void AssertInDegreeRange(Vector3 angles)
    {
        Assert.True(angles.X >= 0 && angles.X < 360, $"x = {angles.X}");
        Assert.True(angles.Y >= 0 && angles.Y < 360, $"y = {angles.Y}");
        Assert.True(angles.Z >= 0 && angles.Z < 360, $"z = {angles.Z}");
    }

    private static double AngleBetween(Vector3 a, Vector3 b)
    {
        // Widened to double so the reference value is more precise than the float code it is
        // compared with.
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z;
        double cx = ay * bz - az * by, cy = az * bx - ax * bz, cz = ax * by - ay * bx;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        // Cross length and dot product both carry the product of the two lengths, so the inputs
        // need no normalising. Atan2 also stays accurate near 0 and 180 degrees, where an arc
        // cosine loses digits. For (1, 0, 0) and (0, 1, 0) it gets 1 and 0, which is 90 degrees.
        return Math.Atan2(cross, ax * bx + ay * by + az * bz) * 180 / Math.PI;
    }
}
