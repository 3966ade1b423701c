using System.Numerics;
using Meowtain.Engine.Physics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.gameplay.run;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;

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

    /// <summary>
    /// Rehearsed ahead on several threads, each drop ends exactly where it does when the drops are
    /// rehearsed one after another in one world (whose earlier rehearsals count); asked for again it
    /// gives that same answer, and one not asked for ahead is rehearsed when asked.
    /// </summary>
    [Fact]
    public void Drops_rehearsed_ahead_end_exactly_where_they_do_one_after_another()
    {
        // A few cats, so that the drops land across several pieces of the tower's top (where the
        // order the solver meets them in shows).
        using var rig = new RunRig();
        foreach (var x in (float[])[0f, 0f, 0f])
        {
            rig.Drop(x);
            Assert.True(rig.SettleLast());
        }

        Assert.True(rig.Game.StepUntil(() => !Main.CameraManager.m_bMoving && Main.CameraManager.m_fCameraOffset <= 0f, 300));
        var stacker = RunRig.Stacker;
        var camera = Main.CameraManager.m_MainCamera!;
        var cx = camera.Transform.Position.X;
        var from = stacker.m_PendingStackableDragHeight!.Position.Y;
        var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z;
        var spots = Enumerable.Range(0, 24).Select(i => -0.9f + (i * 0.075f)).ToArray();
        cRunBotRehearsal Ready(int lanes)
        {
            var r = new cRunBotRehearsal(lanes);
            r.Copy(stacker, cx - camera.HalfWidth, cx + camera.HalfWidth, PhysicsWorld.For(rig.Game.Host).Gravity, rig.Game.Host.Time.FixedDeltaTime);
            Assert.True(r.SetDropShape(stacker));
            return r;
        }

        var drop = cRunBotRehearsal.DropOf(stacker.m_PendingStackable!, stacker.m_fWind);
        var alone = Ready(1);
        var expected = spots.Select(x => alone.Try(new Vector2(x, from), degrees, drop)).ToList();

        // Ahead: every spot at the parity it is asked at, a few at the other one too, and one left out.
        var ahead = Ready(3);
        var requests = spots.Select((x, i) => new cRunBotRehearsal.Request(new Vector2(x, from), degrees, i & 1)).Where((_, i) => i != 5).ToList();
        requests.AddRange(spots.Take(3).Select((x, i) => new cRunBotRehearsal.Request(new Vector2(x, from), degrees, (i & 1) ^ 1)));
        ahead.Prefetch(requests, drop);
        var answered = spots.Select(x => ahead.Try(new Vector2(x, from), degrees, drop)).ToList();

        Assert.Equal(expected, answered);
        Assert.Equal(spots.Length - 1, ahead.AnsweredAhead);
        Assert.Contains(expected, o => o.Rested);
    }
    /// <summary>
    /// A rehearsal world emptied and filled with the next tower (instead of a new world each drop)
    /// gives exactly the answers a new one does, whatever came and went in it before.
    /// </summary>
    [Fact]
    public void A_world_filled_again_with_the_next_tower_rehearses_as_a_new_one()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var camera = Main.CameraManager.m_MainCamera!;
        var spots = Enumerable.Range(0, 16).Select(i => -0.6f + (i * 0.08f)).ToArray();
        void Settle(float x)
        {
            rig.Drop(x);
            Assert.True(rig.SettleLast());
            Assert.True(rig.Game.StepUntil(() => !Main.CameraManager.m_bMoving && Main.CameraManager.m_fCameraOffset <= 0f, 300));
        }

        List<cRunBotRehearsal.Outcome> Answers(cRunBotRehearsal r)
        {
            var cx = camera.Transform.Position.X;
            r.Copy(stacker, cx - camera.HalfWidth, cx + camera.HalfWidth, PhysicsWorld.For(rig.Game.Host).Gravity, rig.Game.Host.Time.FixedDeltaTime);
            Assert.True(r.SetDropShape(stacker));
            var drop = cRunBotRehearsal.DropOf(stacker.m_PendingStackable!, stacker.m_fWind);
            var from = stacker.m_PendingStackableDragHeight!.Position.Y;
            var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z;
            return [.. spots.Select(x => r.Try(new Vector2(x, from), degrees, drop))];
        }

        Settle(0f);
        Settle(0f);
        var used = new cRunBotRehearsal(1);
        Answers(used);
        foreach (var x in (float[])[0.1f, -0.1f])
        {
            Settle(x);
            var again = Answers(used);
            Assert.Equal(Answers(new cRunBotRehearsal(1)), again);
            Assert.Contains(again, o => o.Rested);
        }
    }
}
