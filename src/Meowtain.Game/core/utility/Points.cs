/*
 * Integer points in two and three dimensions, with arithmetic, equality and conversion from and to
 * float vectors. The operators build new points and leave their operands alone; the named Add,
 * Subtract and Multiply forward to them. Equality runs through the typed Equals, and the hash
 * codes combine the same coordinates, so equal points share a hash. Float input loses its fraction
 * toward zero.
 */
using System.Globalization;
using System.Numerics;

namespace Meowtain.Game.core;

/// <summary>An integer point; stored in the saved challenge slots as its members x and y.</summary>
[Serializable]
public struct Point2 : IEquatable<Point2>
{
    public int x;
    public int y;

    public Point2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Point2 operator +(Point2 a, Point2 b) => new(a.x + b.x, a.y + b.y);

    public static Point2 operator -(Point2 a, Point2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>
    /// Each vector part is truncated before the sum: (5, 5) + (-1.7, 1.7) gives (4, 6).
    /// </summary>
    public static Point2 operator +(Point2 a, Vector2 b) => new(a.x + (int)b.X, a.y + (int)b.Y);

    public static Point2 operator -(Point2 a, Vector2 b) => new(a.x - (int)b.X, a.y - (int)b.Y);

    public static Point2 operator *(Point2 a, int k) => new(a.x * k, a.y * k);

    public static bool operator ==(Point2 a, Point2 b) => a.Equals(b);

    public static bool operator !=(Point2 a, Point2 b) => !a.Equals(b);

    public static Point2 Add(Point2 a, Point2 b) => a + b;

    public static Point2 Subtract(Point2 a, Point2 b) => a - b;

    public static Point2 Multiply(Point2 a, int k) => a * k;

    public readonly bool Equals(Point2 other) => x == other.x && y == other.y;

    // Compares coordinates: two points whose hash values collide, such as (10000, 0) and (0, 1), are not equal.
    public override readonly bool Equals(object? obj) => obj is Point2 other && Equals(other);

    /// <summary>
    /// The product passes the int range from y = 214749 on; unchecked makes it wrap instead of
    /// throwing in a checked build.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(x + (10000 * y));

    /// <summary>
    /// The invariant culture keeps the text, minus sign included, the same on every machine.
    /// </summary>
    public override readonly string ToString() => "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>An integer point in three dimensions.</summary>
[Serializable]
public struct Point3 : IEquatable<Point3>
{
    public int x;
    public int y;
    public int z;

    public Point3(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Casts drop the fraction toward zero rather than rounding down: (1.9, -1.9, 0.5) becomes (1,
    /// -1, 0).
    /// </summary>
    public Point3(Vector3 v)
        : this((int)v.X, (int)v.Y, (int)v.Z)
    {
    }

    public static Point3 operator +(Point3 a, Point3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Point3 operator -(Point3 a, Point3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>
    /// The vector becomes a Point3 first, so parts smaller than 1 in size add nothing: 1 + (-0.5)
    /// stays 1, where truncating the sum would give 0.
    /// </summary>
    public static Point3 operator +(Point3 a, Vector3 b) => a + new Point3(b);

    public static Point3 operator -(Point3 a, Vector3 b) => a - new Point3(b);

    public static Point3 operator *(Point3 a, int k) => new(a.x * k, a.y * k, a.z * k);

    public static Point3 operator *(int k, Point3 a) => a * k;

    public static bool operator ==(Point3 a, Point3 b) => a.Equals(b);

    public static bool operator !=(Point3 a, Point3 b) => !a.Equals(b);

    /// <summary>
    /// Explicit because the fractions are lost; the way back is implicit.
    /// </summary>
    public static explicit operator Point3(Vector3 v) => new(v);

    /// <summary>
    /// Floats hold whole numbers exactly only up to 16777216 in size; larger coordinates may be
    /// rounded.
    /// </summary>
    public static implicit operator Vector3(Point3 p) => new(p.x, p.y, p.z);

    public readonly Vector3 ToVector3() => this;

    public static Point3 Add(Point3 a, Point3 b) => a + b;

    public static Point3 Subtract(Point3 a, Point3 b) => a - b;

    public static Point3 Multiply(Point3 a, int k) => a * k;

    public readonly bool Equals(Point3 other) => x == other.x && y == other.y && z == other.z;

    public override readonly bool Equals(object? obj) => obj is Point3 other && Equals(other);

    /// <summary>
    /// Wraps early in z: 22 * 100000000 is already past the int range. Hashes may collide, so
    /// Equals decides.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(x + (10000 * y) + (100000000 * z));

    public override readonly string ToString() =>
        "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ", " + z.ToString(CultureInfo.InvariantCulture) + ")";
}
