/*
 * Drives the real game through RunRig, with scripted taps and drags, and reads the tutorial and
 * guide-line state back after stepped frames. The first test plays the turn step from its input
 * delay to the change of state, so its taps build on one another. The second holds a drag,
 * compares the drawn dashes with a count worked out from the camera, then lets go.
 */
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using eFTUE = Meowtain.Game.gameplay.run.cCatStacker.eFTUEStates;

namespace Meowtain.Game.Tests.Run;

/// <summary>The first game's tutorial shows how far each step has come.</summary>
public sealed class TutorialFeedbackTests
{
    [Fact]
    public void TheTurnStepShowsAPawPerTurnAsked_FillsOneAtEachTurn_AndComesUpFaintUntilTapsCount()
    {
        using var rig = new RunRig(ftueComplete: false);
        var stacker = RunRig.Stacker;
        var ftue = Main.FTUEScreen!;
        var progress = ftue.m_TurnProgress!;
        var hint = ftue.m_HintGroups[eFTUE.TAP_TO_ROTATE];
        Assert.Equal(eFTUE.TAP_TO_ROTATE, stacker.m_CurrentFTUEState);
        var required = Main.GameConfig!.m_nFTUERotatesRequired;
        // The loop below needs this count: four quarter turns take the angle from start to start -
        // 360, and the fourth tap ends the step.
        Assert.Equal(4, required);

        // While the input delay runs, a tap does nothing and the hint is faint.
        stacker.m_fFtueInputDelayTimer = Main.GameConfig!.m_fFtueInputDelay;
        // The timer is set by hand above, so one frame must pass before the hint's alpha can
        // follow it.
        rig.Game.Step();
        Assert.True(hint.Alpha < 0.6f);
        var start = stacker.m_PendingStackableEuler.Z;
        rig.Tap(rig.BubbleOnScreen);
        Assert.Equal(start, stacker.m_PendingStackableEuler.Z);
        Assert.Equal(0, progress.m_nDone);
        Assert.True(progress.GameObject.ActiveInHierarchy);

        Assert.True(rig.Game.StepUntil(() => stacker.m_fFtueInputDelayTimer <= 0f, 200));
        rig.Game.Step();
        Assert.Equal(1f, hint.Alpha);
        Assert.Equal(required, progress.m_nRequired);
        for (var turn = 1; turn <= required; turn++)
        {
            rig.Tap(rig.BubbleOnScreen);
            Assert.Equal(start - (90f * turn), stacker.m_PendingStackableEuler.Z); // the cat turns at each tap
            // The last tap already moves the state on, so the paw count and the state are checked
            // here for turns 1 to 3 only.
            if (turn < required)
            {
                Assert.Equal(turn, progress.m_nDone);
                Assert.Equal(eFTUE.TAP_TO_ROTATE, stacker.m_CurrentFTUEState);
            }
        }

        Assert.Equal(eFTUE.DRAG_AND_HOLD, stacker.m_CurrentFTUEState);
        Assert.False(progress.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheGuideLineStopsShortOfTheDraggedCat()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var bubble = rig.BubbleOnScreen;
        rig.Frame((PointerEventKind.Down, bubble));
        rig.Frame((PointerEventKind.Move, bubble - new Vector2(0f, rig.Width * 0.3f)));
        Assert.Equal(cCatStacker.eTouchState.DRAGGING_PENDING, stacker.m_TouchState);
        rig.Game.StepSeconds(1.0); // the line fades in
        // Both switches must be on before the next frame, or LastFrame would hold no separate
        // record of the line's triangles to count.
        rig.Game.Backend.RecordShapes = true;
        rig.Game.Host.Rendering.FlushPerRenderer = true;
        rig.Frame();

        // The gap left in the line holds the whole cat, and every dash drawn lies outside it.
        var line = stacker.m_PendingStackableDragLine!;
        var b = stacker.m_PendingStackable!.m_Collider!.Bounds;
        var (from, to) = line.LastGap;
        Assert.True(from < b.X && to > b.XMax, "The gap " + from + ".." + to + " does not hold the cat's " + b.X + ".." + b.XMax);
        var camera = Main.CameraManager.m_MainCamera!;
        var drawn = new List<float>();
        // Walks the dash starts from the left edge of the view and keeps those clear of the gap,
        // which gives the expected count independently of the renderer's own.
        for (var x = camera.Transform.Position.X - camera.HalfWidth; x < camera.Transform.Position.X + camera.HalfWidth; x += cGuideLineRenderer.DashStep)
        {
            if (!cGuideLineRenderer.Crosses(x, line.LastGap))
            {
                drawn.Add(x);
            }
        }

        Assert.Equal(drawn.Count, line.LastDashes);
        // Dashes must remain on both sides of the cat; without this a line that drew nothing would
        // pass the count check as 0 == 0.
        Assert.Contains(drawn, x => x + cGuideLineRenderer.DashLength <= b.X);
        Assert.Contains(drawn, x => x >= b.XMax);
        var record = Assert.Single(rig.Game.Backend.LastFrame, r => r.Object == line.GameObject.Name && r.Kind == "triangles");
        // Each dash is a quad of two triangles, so 10 dashes give 60 vertices.
        Assert.Equal(6 * line.LastDashes, record.Vertices);

        // Let go, the line fades out whole: no gap is left for a cat no longer there.
        rig.Frame((PointerEventKind.Up, bubble - new Vector2(0f, rig.Width * 0.3f)));
        rig.Frame();
        // With a gap that starts at positive infinity no dash can fall inside it; a line that has
        // already stopped drawing passes too.
        Assert.True(float.IsPositiveInfinity(line.LastGap.From) || line.LastDashes == 0);
    }
}
