using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Physics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.gameplay.bot;

/// <summary>
/// Where the bot drops its cat: the cat's middle (as it will hang after the bot's turns) over the middle
/// of the tower's top cat, with a small spread that widens slowly as the tower grows and after a cat
/// falls off. Steady enough to pass checkpoint bars and finish missions, loose enough that a run still ends.
/// </summary>
public static class cRunBotAim
{
    public static float TargetX(cCatStacker stacker, Random random, int missesInRow)
    {
        ArgumentNullException.ThrowIfNull(stacker);
        ArgumentNullException.ThrowIfNull(random);
        var cats = stacker.m_ActiveStackables;
        var top = 0f;
        if (cats.Count > 0)
        {
            var last = cats[^1];
            top = last.m_Collider is { } c ? c.Bounds.Center.X : last.Transform.Position.X;
        }

        var mission = Main.Registry.MissionManager is { m_bActive: true };
        var spread = mission ? 0.02f : 0.02f + MathF.Min(0.003f * stacker.m_nTurnCount, 0.2f);
        spread += 0.3f * Math.Min(missesInRow, 4);
        var x = Math.Clamp(top, -0.9f, 0.9f) - PendingMiddleOffset(stacker) + ((((float)random.NextDouble() * 2f) - 1f) * spread);
        return Math.Clamp(x, -1.4f, 1.4f);
    }

    /// <summary>How far the middle of the pending cat's outline sits right of its pivot, turned to its flattest side.</summary>
    private static float PendingMiddleOffset(cCatStacker stacker)
    {
        var cat = stacker.m_PendingStackable;
        if (cat is null || Main.CatStackManager.m_Content?.Shapes.TryGet(cat.m_StackableType, out var shape) != true)
        {
            return 0f;
        }

        var scale = cat.Transform.LocalScale.X;
        var bestHeight = float.MaxValue;
        var offset = 0f;
        for (var k = 0; k < 4; k++)
        {
            var angle = (stacker.m_PendingStackableEuler.Z - (90f * k)) * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            float lo = float.MaxValue, hi = float.MinValue, left = float.MaxValue, right = float.MinValue;
            foreach (var p in shape!.Outline)
            {
                var y = (p.X * sin) + (p.Y * cos);
                var x = (p.X * cos) - (p.Y * sin);
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
            }

            if (hi - lo < bestHeight - 0.01f)
            {
                bestHeight = hi - lo;
                offset = (left + right) * 0.5f * scale;
            }
        }

        return offset;
    }
}

/// <summary>
/// How a careful player places a cat: it reads the tower's top surface, tries each quarter turn the cat
/// may take and every spot over the view, and picks the one where the cat comes to rest flat, with its
/// centre of mass well inside what holds it up, near the middle of the tower; then it leans into the
/// wind by as much as the wind will carry the cat during its fall.
/// </summary>
public static class cRunBotPlacement
{
    /// <summary>Column width of the surfaces, in world units.</summary>
    private const float Step = 0.05f;

    /// <summary>Columns closer than this to the resting height touch what is below.</summary>
    private const float ContactSlack = 0.04f;

    /// <summary>A centre of mass closer than this to the edge of its support rocks off.</summary>
    private const float MinimumMargin = 0.2f;

    /// <summary>Columns this close meet what is below first: struck away from the centre of mass, the cat spins.</summary>
    private const float FirstTouch = 0.012f;

    /// <summary>Columns either side that a surface is widened by, for clearance.</summary>
    private const int Clearance = 1;

    /// <summary>Below any surface: nothing holds the cat there.</summary>
    private const float Nothing = -1000f;

    [ThreadStatic] private static List<Vector2>? s_Points;
    [ThreadStatic] private static float[]? s_Surface;
    [ThreadStatic] private static float[]? s_Bottom;

    /// <summary>The chosen quarter turns (each -90 degrees) and the x to release the cat at.</summary>
    public readonly record struct Choice(int QuarterTurns, float ReleaseX, float RestTop);

    /// <summary>A spot worth trying: the turns, the pivot's x over the top, the resting top and how well the outlines alone rate it.</summary>
    public readonly record struct Candidate(int QuarterTurns, float X, float RestTop, float Score);

    public static Choice Choose(cCatStacker stacker, float viewLeft, float viewRight, bool mayTurn, bool keepLow, List<Candidate>? candidates = null)
    {
        ArgumentNullException.ThrowIfNull(stacker);
        var columns = Math.Max(1, (int)MathF.Ceiling((viewRight - viewLeft) / Step) + 1);
        var surface = s_Surface is { } buffer && buffer.Length >= columns ? buffer : s_Surface = new float[columns];
        Array.Fill(surface, Nothing, 0, columns);
        AddPedestal(stacker, surface, columns, viewLeft);
        var points = s_Points ??= [];
        var content = Main.CatStackManager.m_Content;
        float sumX = 0f;
        var counted = 0;
        foreach (var cat in stacker.m_ActiveStackables)
        {
            if (!cat.m_bSuccessfullyLocked || !cat.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            points.Clear();
            if (content?.Shapes.TryGet(cat.m_StackableType, out var shape) == true && shape is not null && !shape.IsCheckpointBar)
            {
                foreach (var p in shape.Outline)
                {
                    points.Add(cat.Transform.TransformPoint(p));
                }
            }
            else if (cat.m_Collider is { } c)
            {
                var b = c.Bounds;
                points.AddRange([new Vector2(b.X, b.Y), new Vector2(b.XMax, b.Y), new Vector2(b.XMax, b.YMax), new Vector2(b.X, b.YMax)]);
            }

            // Only the columns under the outline can rise (a column one past each end is looked at too,
            // so rounding never leaves out one that it reaches).
            float outlineLeft = float.MaxValue, outlineRight = float.MinValue;
            foreach (var p in points)
            {
                outlineLeft = MathF.Min(outlineLeft, p.X);
                outlineRight = MathF.Max(outlineRight, p.X);
            }

            var from = Math.Max(0, (int)MathF.Floor((outlineLeft - viewLeft) / Step) - 1);
            var to = Math.Min(columns - 1, (int)MathF.Ceiling((outlineRight - viewLeft) / Step) + 1);
            for (var i = from; i <= to; i++)
            {
                var top = ColumnExtent(points, viewLeft + (i * Step), true);
                if (top > surface[i])
                {
                    surface[i] = top;
                }
            }

            sumX += cat.Transform.Position.X;
            counted++;
        }

        // Keep a little clear of walls and edges: a cat that clips one on its way down lands turning.
        Dilate(surface, columns, Clearance);
        var middle = counted > 0 ? sumX / counted : 0f;
        var pending = stacker.m_PendingStackable!;
        var best = new Choice(0, middle, 0f);
        var bestScore = float.NegativeInfinity;
        var scale = pending.Transform.LocalScale.X;
        if (content?.Shapes.TryGet(pending.m_StackableType, out var own) != true || own is null || own.IsCheckpointBar)
        {
            // The bar lies flat whatever happens: put it over the middle of the top.
            return new Choice(0, SummitMiddle(surface, columns, viewLeft, middle), 0f);
        }

        var turns = mayTurn ? 4 : 1;
        for (var k = 0; k < turns; k++)
        {
            var angle = (stacker.m_PendingStackableEuler.Z - (90f * k)) * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            points.Clear();
            foreach (var p in own.Outline)
            {
                var q = p * scale;
                points.Add(new Vector2((q.X * cos) - (q.Y * sin), (q.X * sin) + (q.Y * cos)));
            }

            var centre = Centroid(points);
            float left = float.MaxValue, right = float.MinValue, high = float.MinValue;
            foreach (var p in points)
            {
                left = MathF.Min(left, p.X);
                right = MathF.Max(right, p.X);
                high = MathF.Max(high, p.Y);
            }

            var first = (int)MathF.Ceiling(left / Step);
            var last = (int)MathF.Floor(right / Step);
            var size = Math.Max(1, last - first + 1);
            var bottom = s_Bottom is { } held && held.Length >= size ? held : s_Bottom = new float[size];
            for (var j = first; j <= last; j++)
            {
                bottom[j - first] = ColumnExtent(points, j * Step, false);
            }

            var bottomLow = float.MaxValue;
            foreach (var p in points)
            {
                bottomLow = MathF.Min(bottomLow, p.Y);
            }

            for (var i = 0; i < columns; i++)
            {
                // The pivot over column i; the cat's column j sits over surface column i + j.
                var x = viewLeft + (i * Step);
                if (x + left < viewLeft || x + right > viewRight)
                {
                    continue;
                }

                var rest = Nothing;
                for (var j = first; j <= last; j++)
                {
                    var under = Surface(surface, columns, i + j);
                    if (bottom[j - first] > Nothing / 2f && under > Nothing / 2f)
                    {
                        rest = MathF.Max(rest, under - bottom[j - first]);
                    }
                }

                if (rest <= Nothing / 2f)
                {
                    continue;
                }

                float lo = float.MaxValue, hi = float.MinValue, gap = 0f, touchSum = 0f;
                var n = 0;
                var touches = 0;
                for (var j = first; j <= last; j++)
                {
                    var under = Surface(surface, columns, i + j);
                    if (bottom[j - first] <= Nothing / 2f)
                    {
                        continue;
                    }

                    var air = rest + bottom[j - first] - under;
                    n++;
                    gap += MathF.Min(air, 1f);
                    if (air <= FirstTouch)
                    {
                        touchSum += x + (j * Step);
                        touches++;
                    }

                    if (air <= ContactSlack)
                    {
                        lo = MathF.Min(lo, x + (j * Step));
                        hi = MathF.Max(hi, x + (j * Step));
                    }
                }

                var com = x + centre.X;
                var margin = MathF.Min(com - lo, hi - com);
                // Steady first: a centre of mass near the edge of its support, or high over a narrow
                // one, tips at the blow of landing; and a cat whose first touch is off its centre of
                // mass spins away. Then flat underneath and near the tower's middle; low when the
                // mission wants cats under a height.
                var lift = MathF.Max(0.05f, centre.Y - bottomLow);
                var score = (MathF.Min(margin / lift, 1.5f) * 6f)
                    - (margin < MinimumMargin ? 10f : 0f)
                    - (gap / Math.Max(1, n))
                    - (12f * MathF.Abs((touchSum / Math.Max(1, touches)) - com))
                    - (0.15f * MathF.Abs(com - middle))
                    - (keepLow ? 2f * (rest + high) : 0f);
                candidates?.Add(new Candidate(k, x, rest + high, score));
                if (score > bestScore)
                {
                    bestScore = score;
                    best = new Choice(k, x, rest + high);
                }
            }
        }

        return best;
    }

    /// <summary>How far the wind carries a cat released at <paramref name="fromY"/> before it lands at <paramref name="restY"/>.</summary>
    public static float WindDrift(float wind, float mass, float gravityScale, float fixedStep, float fromY, float restY)
    {
        if (wind == 0f || mass <= 0f || gravityScale <= 0f || fromY <= restY)
        {
            return 0f;
        }

        // The push is the wind times the step on average (between half and one and a half of it), each step.
        var acceleration = wind * fixedStep / mass;
        var seconds2 = 2f * (fromY - restY) / (9.81f * gravityScale);
        return 0.5f * acceleration * seconds2;
    }

    [ThreadStatic] private static float[]? s_Dilated;

    private static void Dilate(float[] surface, int columns, int reach)
    {
        var copy = s_Dilated is { } held && held.Length >= columns ? held : s_Dilated = new float[columns];
        Array.Copy(surface, copy, columns);
        for (var i = 0; i < columns; i++)
        {
            var top = copy[i];
            for (var d = Math.Max(0, i - reach); d <= Math.Min(columns - 1, i + reach); d++)
            {
                top = MathF.Max(top, copy[d]);
            }

            surface[i] = top;
        }
    }

    private static float Surface(float[] surface, int columns, int i) => i < 0 || i >= columns ? Nothing : surface[i];

    private static void AddPedestal(cCatStacker stacker, float[] surface, int columns, float viewLeft)
    {
        if (stacker.m_PedestalController?.GetComponent<Collider2D>() is not { } pedestal)
        {
            return;
        }

        var b = pedestal.Bounds;
        for (var i = 0; i < columns; i++)
        {
            var x = viewLeft + (i * Step);
            if (x >= b.X && x <= b.XMax)
            {
                surface[i] = MathF.Max(surface[i], b.YMax);
            }
        }
    }

    /// <summary>The middle of the highest stretch of the surface.</summary>
    private static float SummitMiddle(float[] surface, int columns, float viewLeft, float fallback)
    {
        var top = Nothing;
        for (var i = 0; i < columns; i++)
        {
            top = MathF.Max(top, surface[i]);
        }

        if (top <= Nothing / 2f)
        {
            return fallback;
        }

        float sum = 0f;
        var n = 0;
        for (var i = 0; i < columns; i++)
        {
            if (surface[i] >= top - 0.15f)
            {
                sum += viewLeft + (i * Step);
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>The highest (or lowest) point of the closed outline over a column; <see cref="Nothing"/> when it does not reach it.</summary>
    private static float ColumnExtent(List<Vector2> outline, float x, bool highest)
    {
        var found = false;
        var extent = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            if ((x < a.X && x < b.X) || (x > a.X && x > b.X))
            {
                continue;
            }

            var y = a.X == b.X ? (highest ? MathF.Max(a.Y, b.Y) : MathF.Min(a.Y, b.Y)) : a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
            if (!found || (highest ? y > extent : y < extent))
            {
                extent = y;
                found = true;
            }
        }

        return found ? extent : Nothing;
    }

    private static Vector2 Centroid(List<Vector2> outline)
    {
        float area = 0f, cx = 0f, cy = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var cross = (a.X * b.Y) - (b.X * a.Y);
            area += cross;
            cx += (a.X + b.X) * cross;
            cy += (a.Y + b.Y) * cross;
        }

        if (MathF.Abs(area) < 1e-6f)
        {
            return Vector2.Zero;
        }

        return new Vector2(cx / (3f * area), cy / (3f * area));
    }
}
