using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Bench;

/// <summary>
/// A booted game in a run with a real tower: the run's own pending cats dropped one by one onto
/// the summit (as a player's release does), each left to land, settle and freeze before the next.
/// The camera follows the summit as in play. The data folder is a fresh temporary one, deleted on dispose.
/// </summary>
public sealed class Tower : IDisposable
{
    private readonly string m_Data;

    public Tower(IBackend backend, int cats, int seed = 7)
    {
        m_Data = Path.Combine(Path.GetTempPath(), "meowtain-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Host = new EngineHost(backend, new HostOptions { DataFolder = m_Data, Seed = seed, Clock = new FakeClock(DateTime.UtcNow) });
        MeowtainGame.Boot(Host, new GameOptions { Seed = seed });
        Run(600, () => Main.Registry.GameManager?.m_State == cGameManager.eState.TITLE_SCREEN);
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        Main.GameManager.StartState(cGameManager.eState.PLAYING);
        Run(600, () => Main.CatStacker.m_PendingStackable is not null && Main.CatStackManager.IsPlaying() == true);

        var stacker = Main.CatStacker;
        var camera = Main.CameraManager;
        var deathDistance = camera.m_fUnitsBelowCameraForDeath;
        camera.m_fUnitsBelowCameraForDeath = 1e6f; // a cat that slides off is taken back, not a lost run
        var lost = 0;
        var lostInRow = 0;
        var jitter = new Random(seed);
        var drops = 0;
        while (stacker.m_ActiveStackables.Count < cats && drops < cats * 8)
        {
            Run(600, () => stacker.m_PendingStackable is not null);
            if (stacker.m_PendingStackable is null)
            {
                // A checkpoint bar that fell beside the tower leaves the run waiting: ask for the next cat.
                stacker.GetNewPendingStackable();
                Run(60, () => stacker.m_PendingStackable is not null);
            }

            var cat = stacker.m_PendingStackable;
            if (cat is null)
            {
                break;
            }

            drops++;
            var summit = stacker.m_StackSummit;
            var (angle, bottom) = Flattest(cat.m_StackableType);
            cat.Transform.SetParent(stacker.m_ActiveStackableHolder);
            cat.Transform.LocalScale = Vector2.One;
            cat.Transform.Rotation = angle;
            // Over the tower's middle; after a cat slides off, the next tries a little to either side.
            var x = lostInRow == 0 ? stacker.CalculateAverageStackSummitXPosition() : summit.X + (((float)jitter.NextDouble() - 0.5f) * 1.2f);
            cat.Transform.Position = new Vector2(x, summit.Y - bottom + 0.15f);
            cat.ReleaseStackable(0f);
            stacker.m_ActiveStackables.Add(cat);
            stacker.m_PendingStackable = null;
            Run(900, () => cat.m_bKinematic || cat.Transform.Position.Y < summit.Y - 6f);
            if (!cat.m_bKinematic || cat.Transform.Position.Y < summit.Y - 6f)
            {
                // It slid off: back to its pool, and the run goes on with the next cat.
                lost++;
                lostInRow++;
                stacker.m_ActiveStackables.Remove(cat);
                cat.FreezeStackable(false);
                Main.Pooling.Push(cat);
                stacker.GetNewPendingStackable();
            }
            else
            {
                lostInRow = 0;
            }
        }

        camera.m_fUnitsBelowCameraForDeath = deathDistance;
        Run(300, () => false);
        Cats = stacker.m_ActiveStackables.Count;
        Lost = lost;
    }

    public EngineHost Host { get; }

    /// <summary>Stackables in the tower (cats and the checkpoint bars the run put in).</summary>
    public int Cats { get; }

    /// <summary>Cats that slid off while the tower was built.</summary>
    public int Lost { get; }

    public float Summit => Main.CatStacker.m_StackSummit.Y;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(m_Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The quarter turn that makes a shape lowest, and how far its bottom then lies below its pivot (negative).</summary>
    private static (float Angle, float Bottom) Flattest(eStackableType type)
    {
        if (Main.CatStackManager.m_Content?.Shapes.TryGet(type, out var shape) != true)
        {
            return (0f, -1f);
        }

        var best = (Angle: 0f, Bottom: 0f, Height: float.MaxValue);
        for (var k = 0; k < 4; k++)
        {
            var angle = 90f * k;
            var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in shape!.Outline)
            {
                var y = (p.X * sin) + (p.Y * cos);
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
            }

            if (hi - lo < best.Height - 0.01f)
            {
                best = (angle, lo, hi - lo);
            }
        }

        return (best.Angle, best.Bottom);
    }

    private void Run(int maxFrames, Func<bool> done)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Host.RunFrame();
        }
    }
}
