/*
 * Compares the facing helpers with plain trigonometry, in which yaw is atan2(x, z) and zero yaw
 * looks along +Z. The shared direction table feeds both the flat and the tilted helper, and
 * AssertSame compares the results as rotations, ignoring the sign of the quaternion. Separate
 * tests cover input without a usable direction and the angle limit.
 */
using System.Numerics;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class FacingTests
{
    // Every quadrant, the axes, both signs of zero, the back (±180°) and tilted directions.
    public static TheoryData<float, float, float> Directions => new()
    {
        { 0f, 0f, 1f }, { 1f, 0f, 0f }, { 0f, 0f, -1f }, { -1f, 0f, 0f },
        { 0f, 0f, -5f }, { -0f, 0f, -5f }, { 1e-6f, 0f, -1f }, { -1e-6f, 0f, -1f },
        { 3f, 0f, 4f }, { -3f, 0f, 4f }, { 3f, 0f, -4f }, { -3f, 0f, -4f }, { 0.2f, 0f, -40f },
        { 3f, 2f, 4f }, { -1f, -5f, -1f }, { 0.001f, 9f, 0f }, { 0f, -1f, 0f }, { 60f, 0.5f, -2f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Facings_from_a_vector_match_the_angles_of_atan2(float x, float y, float z)
    {
        var d = new Vector3(x, y, z);
        // The height is ignored here. For a vertical direction such as (0, -1, 0) atan2(0, 0) is
        // 0, so the expected facing is the identity.
        var flatYaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        AssertSame(flatYaw, Facing.YawToward(d));

        var f = Vector3.Normalize(d);
        // The pitch is negated because a positive turn about X tips +Z downward. For (3, 2, 4) the
        // yaw is about 36.9° and the pitch about -21.8°.
        var look = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(f.X, f.Z), -MathF.Asin(f.Y), 0f);
        AssertSame(look, Facing.LookRotation(d));
        // The facing points along the direction.
        Assert.True(Vector3.Distance(Facing.Forward(Facing.LookRotation(d)), f) < 1e-4f);
    }

    [Fact]
    public void No_direction_faces_forward()
    {
        Assert.Equal(Quaternion.Identity, Facing.YawToward(Vector3.Zero));
        // A purely vertical vector has no flat part, so its yaw falls back to the identity just as
        // the zero vector's does.
        Assert.Equal(Quaternion.Identity, Facing.YawToward(new Vector3(0, 5, 0)));
        Assert.Equal(Quaternion.Identity, Facing.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Facing.LookRotation(new Vector3(float.NaN, 0, 1)));
    }

    /// <summary>
    /// From 170° to -170° is 20° across the seam and not 340°, so a limit of 25° holds. From -90°
    /// to 90° is 180°, just over the limit of 179°.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 4.9f, 5f, true)]
    [InlineData(0f, 5.1f, 5f, false)]
    [InlineData(170f, -170f, 25f, true)]
    [InlineData(-90f, 90f, 179f, false)]
    [InlineData(10f, 13.5f, 3f, false)]
    [InlineData(10f, 12.5f, 3f, true)]
    public void Within_agrees_with_the_angle(float fromYaw, float toYaw, float limit, bool within)
    {
        var a = Facing.Yaw(fromYaw);
        var b = Facing.Yaw(toYaw);
        Assert.Equal(within, Facing.Angle(a, b) <= limit);
        Assert.Equal(within, Facing.IsWithin(a, b, limit));
        // Length and sign of the quaternions do not matter.
        Assert.Equal(within, Facing.IsWithin(Quaternion.Multiply(a, -3f), b, limit));
    }

    private static void AssertSame(Quaternion expected, Quaternion actual)
    {
        // q and −q are one rotation.
        float dot = MathF.Abs(Quaternion.Dot(expected, actual));
        // The dot product of unit quaternions is the cosine of half the angle between them, so
        // this tolerance allows roughly half a degree.
        Assert.True(dot > 1f - 1e-5f, $"{expected} vs {actual}");
        // An overlong quaternion could pass the dot check, so the length is tested separately.
        Assert.True(MathF.Abs(actual.Length() - 1f) < 1e-5f, $"{actual} is not unit");
    }
}
