using System.Numerics;

namespace Meowtain.Engine.Rendering;

/// <summary>A line through settable points, drawn in the world (<see cref="LineRenderer"/>) or in a canvas (<see cref="UI.UILine"/>).</summary>
public interface IPolyline
{
    /// <summary>The number of points; growing it adds points at 0, shrinking it drops the last ones.</summary>
    int PositionCount { get; set; }

    /// <summary>Line width: world units for a world line, canvas units for a canvas one.</summary>
    float Width { get; set; }

    void SetPosition(int index, Vector2 p);

    Vector2 GetPosition(int index);
}

internal static class Polyline
{
    public static void Resize(List<Vector2> points, int count)
    {
        count = Math.Max(0, count);
        if (points.Count > count)
        {
            points.RemoveRange(count, points.Count - count);
        }

        while (points.Count < count)
        {
            points.Add(Vector2.Zero);
        }
    }
}
