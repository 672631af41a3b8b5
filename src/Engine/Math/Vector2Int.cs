/*
 * Holds two mutable ints compared by value: the operators and the object overload all go through
 * the typed Equals, which needs both x and y to match.
 */
namespace GumLab.Engine;

/// <summary>A pair of whole numbers (pixel sizes, grid cells). Data form: <c>{ x: 1080, y: 1920 }</c>.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Built anew on each read, so changing a returned copy can't alter later reads.
    /// </summary>
    public static Vector2Int zero => new(0, 0);
    public static Vector2Int one => new(1, 1);

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    /// <summary>
    /// Null or a boxed value of another type gives false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    /// <summary>
    /// Must use only fields that Equals compares, or equal pairs could miss each other as
    /// dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y})";
}
