namespace Zintero.Platform.Core;

/// <summary>
/// A map of points that turns, scales and moves in the screen plane and scales and moves in depth:
/// x' = m00·x + m01·y + tx, y' = m10·x + m11·y + ty, z' = mz·z + tz.
/// </summary>
internal readonly struct Affine
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0, 1, 0);

    private readonly float _m00, _m01, _m10, _m11, _tx, _ty, _mz, _tz;

    private Affine(float m00, float m01, float m10, float m11, float tx, float ty, float mz, float tz)
    {
        (_m00, _m01, _m10, _m11) = (m00, m01, m10, m11);
        (_tx, _ty, _mz, _tz) = (tx, ty, mz, tz);
    }

    /// <summary>Where the origin goes.</summary>
    public Vector3 Translation => new(_tx, _ty, _tz);

    public Vector3 Apply(Vector3 v) =>
        new(_m00 * v.x + _m01 * v.y + _tx, _m10 * v.x + _m11 * v.y + _ty, _mz * v.z + _tz);

    /// <summary>Scale, then turn by <paramref name="degrees"/> anticlockwise, then move to <paramref name="at"/>.</summary>
    public static Affine Local(Vector3 scale, float degrees, Vector3 at)
    {
        var (s, c) = SinCos(degrees);
        return new Affine(c * scale.x, -s * scale.y, s * scale.x, c * scale.y, at.x, at.y, scale.z, at.z);
    }

    /// <summary>
    /// The undoing of <see cref="Local"/>: move back, turn back, divide by the scale. An axis
    /// scaled to 0 maps every point to 0 on that axis.
    /// </summary>
    public static Affine InverseLocal(Vector3 scale, float degrees, Vector3 at)
    {
        var (s, c) = SinCos(degrees);
        float ix = Reciprocal(scale.x), iy = Reciprocal(scale.y), iz = Reciprocal(scale.z);
        float m00 = c * ix, m01 = s * ix, m10 = -s * iy, m11 = c * iy;
        return new Affine(m00, m01, m10, m11, -(m00 * at.x + m01 * at.y), -(m10 * at.x + m11 * at.y), iz, -(iz * at.z));
    }

    /// <summary><paramref name="outer"/> after <paramref name="inner"/>.</summary>
    public static Affine Then(in Affine inner, in Affine outer) => new(
        outer._m00 * inner._m00 + outer._m01 * inner._m10,
        outer._m00 * inner._m01 + outer._m01 * inner._m11,
        outer._m10 * inner._m00 + outer._m11 * inner._m10,
        outer._m10 * inner._m01 + outer._m11 * inner._m11,
        outer._m00 * inner._tx + outer._m01 * inner._ty + outer._tx,
        outer._m10 * inner._tx + outer._m11 * inner._ty + outer._ty,
        outer._mz * inner._mz,
        outer._mz * inner._tz + outer._tz);

    /// <summary>This map after a move to <paramref name="at"/>: what <see cref="Then"/> gives for a move alone, with less work.</summary>
    public Affine MovedTo(Vector3 at) => new(_m00, _m01, _m10, _m11, _m00 * at.x + _m01 * at.y + _tx, _m10 * at.x + _m11 * at.y + _ty, _mz, _mz * at.z + _tz);

    /// <summary>A move back from <paramref name="at"/> after this map.</summary>
    public Affine MovedBack(Vector3 at) => new(_m00, _m01, _m10, _m11, _tx - at.x, _ty - at.y, _mz, _tz - at.z);

    private static float Reciprocal(float v) => v == 1 ? 1 : v == 0 ? 0 : 1 / v;

    // No turn (nearly every object) is exactly cos 1 and sin 0, with no trigonometry.
    private static (float Sin, float Cos) SinCos(float degrees)
    {
        if (degrees == 0) return (0, 1);
        float r = degrees * Mathf.Deg2Rad;
        return (MathF.Sin(r), MathF.Cos(r));
    }
}
