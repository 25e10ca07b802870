using System.Numerics;

namespace Skyherd.Engine;

/// <summary>
/// Game-math helpers on top of <see cref="System.Numerics"/>, in the world's conventions:
/// x right, y up, z forward (a left-handed world), angles in degrees unless a parameter says radians.
/// </summary>
/// <remarks>
/// <para>
/// A rotation is applied to a vector with <see cref="Vector3.Transform(Vector3, Quaternion)"/>. A positive rotation
/// about an axis turns the other two axes the way the standard quaternion formula does: +90° about +y takes forward
/// to right, +90° about +x takes forward to down, +90° about +z takes right to up.
/// </para>
/// <para>
/// Multiplication order: <c>Vector3.Transform(v, a * b)</c> applies <c>b</c> first and <c>a</c> second, like
/// matrices acting on column vectors. Use <see cref="Combine"/> to avoid having to remember this.
/// </para>
/// <para>
/// None of the members allocate. Directions that can be zero are handled explicitly and never produce NaN.
/// </para>
/// </remarks>
public static class MathEx
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Tolerance of <see cref="Approximately"/> and other float comparisons of this class.</summary>
    public const float Epsilon = 1e-5f;

    /// <summary>Squared length below which a direction counts as zero (see <see cref="IsZero"/>).</summary>
    private const float ZeroLengthSquared = 1e-10f;

    /// <summary>
    /// Below this cosine of the x angle (in units of the squared quaternion length) <see cref="ToEuler"/> treats the
    /// rotation as looking straight up or down, where y and z turn about the same axis.
    /// </summary>
    private const double GimbalLockCosine = 1e-6;

    private const double DoubleRad2Deg = 180.0 / Math.PI;

    // ---------------------------------------------------------------- quaternions

    /// <summary>
    /// Returns the rotation that applies <paramref name="first"/> and then <paramref name="then"/>:
    /// <c>Transform(v, Combine(first, then)) == Transform(Transform(v, first), then)</c>. It is <c>then * first</c>.
    /// </summary>
    public static Quaternion Combine(Quaternion first, Quaternion then) => then * first;

    /// <summary>
    /// Rotation from Euler angles in degrees: about z first, then about x, then about y (all about world axes).
    /// Equals <see cref="Quaternion.CreateFromYawPitchRoll"/>(y, x, z) in radians.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>Rotation from Euler angles in degrees; see <see cref="Euler(float, float, float)"/>.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees of a rotation, the inverse of <see cref="Euler(float, float, float)"/>:
    /// <c>Euler(ToEuler(q))</c> is the rotation <paramref name="q"/>. Each angle is in [0, 360); the x angle is in
    /// [0, 90] or [270, 360). When the rotation looks straight up or down (x = ±90°) z is 0 and y carries the turn.
    /// The quaternion need not be normalised; a zero quaternion gives zero angles.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Work in double on the homogeneous (scale-free) matrix terms so neither the length of q nor float
        // cancellation near the poles disturbs the angles.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double xx = x * x, yy = y * y, zz = z * z, ww = w * w;
        double lengthSquared = xx + yy + zz + ww;
        if (!(lengthSquared > 1e-30) || double.IsInfinity(lengthSquared))
        {
            return Vector3.Zero;
        }

        // Forward = R * (0, 0, 1) = (cos x sin y, -sin x, cos x cos y).
        double forwardX = 2.0 * (x * z + w * y);
        double forwardZ = ww - xx - yy + zz;
        double sinPitch = 2.0 * (w * x - y * z);
        double cosPitch = Math.Sqrt(forwardX * forwardX + forwardZ * forwardZ);

        double pitch, yaw, roll;
        if (cosPitch > GimbalLockCosine * lengthSquared)
        {
            pitch = Math.Atan2(sinPitch, cosPitch);
            yaw = Math.Atan2(forwardX, forwardZ);
            // Right.y = sin z cos x, Up.y = cos z cos x.
            roll = Math.Atan2(2.0 * (x * y + w * z), ww - xx + yy - zz);
        }
        else
        {
            // Looking straight up or down: with z = 0, Right = (cos y, 0, -sin y).
            pitch = sinPitch > 0 ? Math.PI / 2 : -Math.PI / 2;
            yaw = Math.Atan2(-2.0 * (x * z - w * y), ww + xx - yy - zz);
            roll = 0;
        }

        return new Vector3(WrapDegrees(pitch * DoubleRad2Deg), WrapDegrees(yaw * DoubleRad2Deg), WrapDegrees(roll * DoubleRad2Deg));
    }

    /// <summary>
    /// Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (normalised here). A zero axis gives identity.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (IsZero(axis))
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Rotation looking along <paramref name="forward"/> with world up (+y); see <see cref="LookRotation(Vector3, Vector3)"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Rotation whose +z axis is <paramref name="forward"/> normalised and whose +y axis is as close to
    /// <paramref name="up"/> as possible. A zero forward gives identity. When up is zero or parallel to forward,
    /// world up (+y) is used instead, and when forward is vertical too the rotation keeps +x as its right axis
    /// (a pure pitch). The result is a unit quaternion, never NaN for finite input.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (IsZero(forward))
        {
            return Quaternion.Identity;
        }

        Vector3 f = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(SafeNormalize(up), f);
        if (IsZero(right))
        {
            right = Vector3.Cross(Vector3.UnitY, f);
            if (IsZero(right))
            {
                right = ProjectOnPlane(Vector3.UnitX, f);
            }
        }

        right = Vector3.Normalize(right);
        Vector3 u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    /// <summary>
    /// Shortest-arc rotation taking the direction of <paramref name="from"/> to the direction of <paramref name="to"/>.
    /// Opposite directions give a 180° turn about some axis perpendicular to them; a zero vector gives identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (IsZero(from) || IsZero(to))
        {
            return Quaternion.Identity;
        }

        // In double so nearly opposite directions keep an accurate axis.
        double fromLength = Math.Sqrt((double)from.X * from.X + (double)from.Y * from.Y + (double)from.Z * from.Z);
        double toLength = Math.Sqrt((double)to.X * to.X + (double)to.Y * to.Y + (double)to.Z * to.Z);
        double fx = from.X / fromLength, fy = from.Y / fromLength, fz = from.Z / fromLength;
        double tx = to.X / toLength, ty = to.Y / toLength, tz = to.Z / toLength;

        // Unnormalised half-way quaternion: (from x to, 1 + from . to).
        double cx = fy * tz - fz * ty;
        double cy = fz * tx - fx * tz;
        double cz = fx * ty - fy * tx;
        double w = 1.0 + fx * tx + fy * ty + fz * tz;
        double lengthSquared = cx * cx + cy * cy + cz * cz + w * w;
        if (lengthSquared < 1e-24)
        {
            Vector3 axis = AnyPerpendicular(from);
            return new Quaternion(axis, 0f);
        }

        double inverseLength = 1.0 / Math.Sqrt(lengthSquared);
        return new Quaternion((float)(cx * inverseLength), (float)(cy * inverseLength), (float)(cz * inverseLength), (float)(w * inverseLength));
    }

    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/> along the
    /// shortest arc, returning <paramref name="to"/> once it is within reach. A negative step is treated as 0.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f)
        {
            return to;
        }

        if (maxDegrees <= 0f)
        {
            return from;
        }

        return Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    /// <summary>
    /// Angle in degrees, in [0, 180], of the rotation that takes <paramref name="a"/> to <paramref name="b"/>.
    /// <c>q</c> and <c>-q</c> are the same rotation (angle 0). Inputs need not be normalised.
    /// </summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion relative = Quaternion.Conjugate(a) * b;
        float vectorLength = MathF.Sqrt(relative.X * relative.X + relative.Y * relative.Y + relative.Z * relative.Z);
        return 2f * MathF.Atan2(vectorLength, MathF.Abs(relative.W)) * Rad2Deg;
    }

    /// <summary>
    /// Spherical interpolation along the shortest arc, <paramref name="t"/> clamped to [0, 1]; the result is a unit
    /// quaternion (same rotation as <paramref name="a"/> at t = 0 and as <paramref name="b"/> at t = 1).
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Normalize(Quaternion.Slerp(a, b, Clamp01(t)));

    /// <summary>Unit quaternion in the direction of <paramref name="q"/>; identity when q is zero or not finite.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-20f) || !float.IsFinite(lengthSquared))
        {
            return Quaternion.Identity;
        }

        return q * (1f / MathF.Sqrt(lengthSquared));
    }

    /// <summary>The rotated +x axis (right) of <paramref name="q"/>.</summary>
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>The rotated +y axis (up) of <paramref name="q"/>.</summary>
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>The rotated +z axis (forward) of <paramref name="q"/>.</summary>
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    // ---------------------------------------------------------------- vectors

    /// <summary>True when the squared length of <paramref name="v"/> is below 1e-10: the rule for a zero direction.</summary>
    public static bool IsZero(Vector3 v) => v.LengthSquared() < ZeroLengthSquared;

    /// <summary><paramref name="v"/> scaled to unit length, or zero when <see cref="IsZero"/> holds.</summary>
    public static Vector3 SafeNormalize(Vector3 v) => IsZero(v) ? Vector3.Zero : v / v.Length();

    /// <summary>Unsigned angle in degrees, in [0, 180], between two vectors; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        if (IsZero(from) || IsZero(to))
        {
            return 0f;
        }

        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Rad2Deg;
    }

    /// <summary>
    /// <see cref="Angle(Vector3, Vector3)"/> with a sign: positive when turning <paramref name="from"/> to
    /// <paramref name="to"/> is a positive rotation about <paramref name="axis"/>
    /// (<c>SignedAngle(forward, right, up) == +90</c>). The vectors are not projected onto the plane of the axis.
    /// An angle whose sign is undefined (0 or 180°, or axis in the plane of the vectors) is reported positive.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="onNormal"/>; zero when the normal is zero.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        if (IsZero(onNormal))
        {
            return Vector3.Zero;
        }

        return onNormal * (Vector3.Dot(v, onNormal) / onNormal.LengthSquared());
    }

    /// <summary>
    /// <paramref name="v"/> without its part along <paramref name="planeNormal"/>; <paramref name="v"/> itself when the
    /// normal is zero.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary><paramref name="v"/> shortened to at most <paramref name="max"/> (negative counts as 0), direction kept.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        if (max <= 0f)
        {
            return Vector3.Zero;
        }

        float lengthSquared = v.LengthSquared();
        if (lengthSquared <= max * max)
        {
            return v;
        }

        return v * (max / MathF.Sqrt(lengthSquared));
    }

    /// <summary>
    /// Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most
    /// <paramref name="maxDistance"/>, returning <paramref name="target"/> once within reach. A negative step moves away.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 delta = target - current;
        float distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistance >= 0f && distanceSquared <= maxDistance * maxDistance))
        {
            return target;
        }

        return current + delta * (maxDistance / MathF.Sqrt(distanceSquared));
    }

    /// <summary>
    /// Turns the direction of <paramref name="current"/> towards the direction of <paramref name="target"/> by at most
    /// <paramref name="maxRadiansDelta"/> (radians) and moves its length towards the target's length by at most
    /// <paramref name="maxMagnitudeDelta"/>. Negative steps count as 0. When either vector is zero it moves in a
    /// straight line like <see cref="MoveTowards(Vector3, Vector3, float)"/>; opposite directions turn about some
    /// perpendicular axis.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        if (IsZero(current) || IsZero(target))
        {
            return MoveTowards(current, target, MathF.Max(0f, maxMagnitudeDelta));
        }

        float currentLength = current.Length();
        float targetLength = target.Length();
        Vector3 currentDirection = current / currentLength;
        Vector3 targetDirection = target / targetLength;
        float length = MoveTowards(currentLength, targetLength, MathF.Max(0f, maxMagnitudeDelta));

        float angle = Angle(currentDirection, targetDirection) * Deg2Rad;
        float step = MathF.Max(0f, maxRadiansDelta);
        if (angle <= step)
        {
            return targetDirection * length;
        }

        Vector3 axis = Vector3.Cross(currentDirection, targetDirection);
        axis = IsZero(axis) ? AnyPerpendicular(currentDirection) : Vector3.Normalize(axis);
        Vector3 direction = Vector3.Transform(currentDirection, Quaternion.CreateFromAxisAngle(axis, step));
        return direction * length;
    }

    // ---------------------------------------------------------------- scalars

    /// <summary><paramref name="v"/> clamped to [0, 1].</summary>
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>
    /// Linear interpolation with <paramref name="t"/> clamped to [0, 1]; exactly <paramref name="a"/> for t &lt;= 0 and
    /// exactly <paramref name="b"/> for t &gt;= 1.
    /// </summary>
    public static float Lerp(float a, float b, float t)
    {
        if (t <= 0f)
        {
            return a;
        }

        return t >= 1f ? b : a + (b - a) * t;
    }

    /// <summary>Linear interpolation <c>a + (b - a) * t</c> without clamping.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to [0, 1];
    /// 0 when a equals b.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>
    /// Hermite interpolation from <paramref name="from"/> to <paramref name="to"/>: eases in and out, with
    /// <paramref name="t"/> clamped to [0, 1].
    /// </summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>,
    /// returning <paramref name="target"/> once within reach (never overshoots). A negative step moves away.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        if (MathF.Abs(delta) <= maxDelta)
        {
            return target;
        }

        return current + MathF.Sign(delta) * maxDelta;
    }

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/> differ by at most <see cref="Epsilon"/>, scaled up by
    /// their magnitude when that exceeds 1.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) <= Epsilon * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    /// <summary>
    /// <paramref name="t"/> wrapped into [0, <paramref name="length"/>) (also for negative t); 0 when length is not
    /// positive.
    /// </summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }

        float r = t - MathF.Floor(t / length) * length;
        if (r >= length)
        {
            r -= length;
        }

        if (r < 0f)
        {
            r += length;
        }

        // A tiny negative remainder can round up to length itself.
        return r >= length ? 0f : r;
    }

    /// <summary>Shortest signed difference in degrees from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>
    /// Moves the angle <paramref name="current"/> (degrees) towards <paramref name="target"/> the shorter way round by
    /// at most <paramref name="maxDelta"/>. Returns <paramref name="target"/> itself once within reach; otherwise the
    /// result is not wrapped (it may leave [0, 360)). A negative step moves away.
    /// </summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta)
        {
            return target;
        }

        return current + MathF.Sign(delta) * maxDelta;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Wraps degrees into [0, 360) in double and rounds to float without reaching 360.</summary>
    private static float WrapDegrees(double degrees)
    {
        double wrapped = degrees % 360.0;
        if (wrapped < 0)
        {
            wrapped += 360.0;
        }

        float result = (float)wrapped;
        return result >= 360f ? 0f : result;
    }

    /// <summary>A unit vector perpendicular to the non-zero <paramref name="v"/>.</summary>
    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        // Cross with the world axis least aligned with v, so the cross product is never small.
        float ax = MathF.Abs(v.X), ay = MathF.Abs(v.Y), az = MathF.Abs(v.Z);
        Vector3 other = ax <= ay && ax <= az ? Vector3.UnitX : ay <= az ? Vector3.UnitY : Vector3.UnitZ;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    /// <summary>Unit quaternion of the orthonormal basis whose rotated x, y, z axes are the given vectors.</summary>
    private static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Column-vector rotation matrix: column 0 = right, 1 = up, 2 = forward.
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;

        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return Normalize(q);
    }
}
