using Meowtain.Game.core;

namespace Meowtain.Game.gameplay;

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
