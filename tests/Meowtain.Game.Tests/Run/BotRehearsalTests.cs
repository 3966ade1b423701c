using System.Numerics;
using Meowtain.Engine.Physics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;
using eRun = Meowtain.Game.gameplay.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Run;

/// <summary>The careful bot's scratch world foretells where a real drop comes to rest, or that it falls off.</summary>
public sealed class BotRehearsalTests
{
    /// <summary>Rehearses the pending cat's drop at <paramref name="x"/> as it hangs now.</summary>
    private static cRunBotRehearsal.Outcome Rehearse(RunRig rig, float x)
    {
        var stacker = RunRig.Stacker;
        var camera = Main.CameraManager.m_MainCamera!;
        var cx = camera.Transform.Position.X;
        var rehearsal = new cRunBotRehearsal();
        rehearsal.Copy(stacker, cx - camera.HalfWidth, cx + camera.HalfWidth, PhysicsWorld.For(rig.Game.Host).Gravity, rig.Game.Host.Time.FixedDeltaTime);
        Assert.True(rehearsal.SetDropShape(stacker));
        var drop = cRunBotRehearsal.DropOf(stacker.m_PendingStackable!, stacker.m_fWind);
        var from = new Vector2(x, stacker.m_PendingStackableDragHeight!.Position.Y);
        return rehearsal.Try(from, stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z, drop);
    }

    [Theory]
    [InlineData(0f, 0, false, true, 0f)]
    [InlineData(0.3f, 1, false, true, 0f)]
    [InlineData(2.1f, 0, false, true, 0f)]
    [InlineData(0f, 0, false, true, 80f)]
    [InlineData(0.5f, 1, false, true, -100f)]
    [InlineData(0f, 0, true, true, 0f)]
    [InlineData(0.4f, 0, true, true, 0f)]
    [InlineData(-0.1f, 2, true, false, 0f)]
    [InlineData(0.05f, 1, true, false, 0f)]
    public void A_rehearsed_drop_ends_where_the_real_one_does(float x, int quarterTurns, bool onACat, bool stays, float wind)
    {
        using var rig = new RunRig();
        if (onACat)
        {
            rig.Drop(0f);
            Assert.True(rig.SettleLast());
            Assert.True(rig.Game.StepUntil(() => !Main.CameraManager.m_bMoving && Main.CameraManager.m_fCameraOffset <= 0f, 300));
        }

        for (var i = 0; i < quarterTurns; i++)
        {
            rig.Tap(rig.BubbleOnScreen);
        }

        // The wind of this cat, as the stacker draws it for each new one when the wind blows.
        RunRig.Stacker.m_fWind = wind;
        var foretold = Rehearse(rig, x);
        var cat = rig.Drop(x);
        rig.Game.StepUntil(() => cat.m_bSuccessfullyLocked || RunRig.Manager.m_eState != eRun.PLAYING, 900);

        Assert.Equal(stays, foretold.Rested);
        Assert.Equal(!stays, foretold.Fell);
        Assert.Equal(stays, cat.m_bSuccessfullyLocked);
        Assert.Equal(stays, RunRig.Manager.m_eState == eRun.PLAYING);
        if (stays)
        {
            Assert.InRange(Vector2.Distance(cat.Transform.Position, foretold.Position), 0f, 0.08f);
            Assert.InRange(MathF.Abs(cat.Transform.Rotation - foretold.Angle) % 360f, 0f, 3f);
        }
    }
}
