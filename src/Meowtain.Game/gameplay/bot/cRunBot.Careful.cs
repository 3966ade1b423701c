using System.Numerics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.gameplay.bot;

/// <summary>The careful player's drop: it rehearses the likeliest spots before it lets go.</summary>
public sealed partial class cRunBot
{
    /// <summary>Spots from the outlines' rating that are rehearsed in the scratch world.</summary>
    private const int SpotsRehearsed = 10;

    /// <summary>The best few rehearsed spots are tried again a little to each side: the real drop never lands exactly where planned.</summary>
    private const int SpotsCheckedForSlack = 3;

    /// <summary>How far to each side the slack check shifts the release, in world units.</summary>
    private const float Slack = 0.04f;

    /// <summary>Spacing of the spots tried when looking over the whole top, in world units.</summary>
    private const float SweepStep = 0.08f;

    private readonly List<cRunBotPlacement.Candidate> m_Candidates = [];
    private readonly List<(int Turns, float PlannedX, float ReleaseX, float Score)> m_Rated = [];
    private readonly List<cRunBotPlacement.Candidate> m_Chosen = [];
    private readonly List<cRunBotRehearsal.Request> m_Ahead = [];
    private cRunBotRehearsal? m_Rehearsal;

    /// <summary>A careful drop: the turns and the spot that rest the cat best, the wind allowed for.</summary>
    private void PlayCarefully(cCatStacker stacker, Camera camera, Vector2 bubble, bool turnsAllowed)
    {
        var half = camera.HalfWidth;
        var cx = camera.Transform.Position.X;
        var missions = Main.Registry.MissionManager;
        var keepLow = missions is { m_bActive: true, m_MissionType: cMissionManager.eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT };
        var mayTurn = turnsAllowed && !(missions?.ForbidsRotating() ?? false) && stacker.m_PendingStackable is { m_bIsCheckpoint: false };
        m_Candidates.Clear();
        var choice = cRunBotPlacement.Choose(stacker, cx - (half * 0.95f), cx + (half * 0.95f), mayTurn, keepLow, m_Candidates);
        var cat = stacker.m_PendingStackable!;
        var fromY = stacker.m_PendingStackableDragHeight?.Position.Y ?? camera.Transform.Position.Y;
        var gravity = cat.m_fGravityScale + (missions?.GetAdditionalGravity() ?? 0f);
        var mass = cat.m_Rigidbody?.Mass ?? 1f;
        var step = m_Host.Time.FixedDeltaTime;
        var drift = cRunBotPlacement.WindDrift(stacker.m_fWind, mass, gravity, step, fromY, choice.RestTop);
        var turns = choice.QuarterTurns;
        var releaseX = Math.Clamp(choice.ReleaseX - drift, cx - half, cx + half);
        if (Rehearse(stacker, cat, cx, half, fromY, gravity, keepLow) is { } rehearsed)
        {
            (turns, releaseX) = rehearsed;
        }

        for (var i = 0; i < turns; i++)
        {
            Wait(6);
            Tap(bubble);
        }

        Wait(6);
        var w = m_Host.ScreenWidth;
        var pull = w * 0.3f;
        Enqueue(Ev(Engine.Input.PointerEventKind.Down, bubble));
        const int pullSteps = 6;
        for (var i = 1; i <= pullSteps; i++)
        {
            Enqueue(Ev(Engine.Input.PointerEventKind.Move, bubble - new Vector2(0f, pull * i / pullSteps)));
        }

        var start = bubble - new Vector2(0f, pull);
        var target = new Vector2(camera.WorldToScreenPoint(new Vector2(releaseX, 0f)).X, start.Y - (w * 0.02f));
        const int aimSteps = 10;
        for (var i = 1; i <= aimSteps; i++)
        {
            Enqueue(Ev(Engine.Input.PointerEventKind.Move, Vector2.Lerp(start, target, i / (float)aimSteps)));
        }

        // Hold still a moment over the spot, as a player checks the beam, then let go.
        Wait(4);
        Enqueue(Ev(Engine.Input.PointerEventKind.Up, target));
        m_nLastDropStanding = stacker.m_ActiveStackables.Count;
        Drops++;
        Wait(20);
    }

    /// <summary>
    /// Drops a copy of the cat at the outlines' best spots in the scratch world and keeps the one whose
    /// copy comes to rest and leaves the widest flat top near the middle; null when nothing could be rehearsed.
    /// </summary>
    private (int Turns, float ReleaseX)? Rehearse(cCatStacker stacker, cStackable cat, float cx, float half, float fromY, float gravity, bool keepLow)
    {
        if (m_Candidates.Count == 0 || cat.m_Rigidbody is not { } rb)
        {
            return null;
        }

        var rehearsal = m_Rehearsal ??= new cRunBotRehearsal();
        var step = m_Host.Time.FixedDeltaTime;
        rehearsal.Copy(stacker, cx - half, cx + half, PhysicsWorld.For(m_Host).Gravity, step);
        if (!rehearsal.SetDropShape(stacker))
        {
            return null;
        }

        var drop = cRunBotRehearsal.DropOf(cat, stacker.m_fWind);

        // The outlines' favourites, no two nearly the same.
        m_Candidates.Sort((a, b) => b.Score.CompareTo(a.Score));
        m_Rated.Clear();
        var summit = rehearsal.Summit;
        PrefetchFavourites(rehearsal, stacker, rb, cx, half, fromY, gravity, drop, 0);
        var chosen = 0;
        for (var i = 0; i < m_Candidates.Count && chosen < SpotsRehearsed; i++)
        {
            var c = m_Candidates[i];
            var near = false;
            foreach (var r in m_Rated)
            {
                near |= r.Turns == c.QuarterTurns && MathF.Abs(r.PlannedX - c.X) < 0.12f;
            }

            if (near)
            {
                continue;
            }

            chosen++;
            var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z - (90f * c.QuarterTurns);
            var drift = cRunBotPlacement.WindDrift(stacker.m_fWind, rb.Mass, gravity, step, fromY, c.RestTop);
            var release = Math.Clamp(c.X - drift, cx - half, cx + half);
            var outcome = rehearsal.Try(new Vector2(release, fromY), degrees, drop);

            // Carried further than planned (the wind, a slide): aim once more by the difference.
            var miss = outcome.Position.X - c.X;
            if (outcome.Rested && MathF.Abs(miss) is > 0.03f and < 0.4f)
            {
                var again = Math.Clamp(release - miss, cx - half, cx + half);

                // The spots after this one now come one rehearsal later than foreseen.
                PrefetchFavourites(rehearsal, stacker, rb, cx, half, fromY, gravity, drop, chosen, new(new Vector2(again, fromY), degrees, rehearsal.NextParity));
                var second = rehearsal.Try(new Vector2(again, fromY), degrees, drop);
                if (Rate(second, summit, keepLow) > Rate(outcome, summit, keepLow))
                {
                    outcome = second;
                    release = again;
                }
            }

            m_Rated.Add((c.QuarterTurns, c.X, release, Rate(outcome, summit, keepLow)));
        }

        // Nothing the outlines liked stays on: look over the whole top, every turn and spot, before giving up.
        if (BestScore() < 0f)
        {
            var top = rehearsal.TopSpan(1.5f);
            var turnsAllowed = m_Candidates.Max(c => c.QuarterTurns) + 1;
            m_Ahead.Clear();
            for (var k = 0; k < turnsAllowed; k++)
            {
                var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z - (90f * k);
                for (var x = top.Left; x <= top.Right; x += SweepStep)
                {
                    m_Ahead.Add(new(new Vector2(Math.Clamp(x, cx - half, cx + half), fromY), degrees, (rehearsal.NextParity + m_Ahead.Count) & 1));
                }
            }

            rehearsal.Prefetch(m_Ahead, drop);
            for (var k = 0; k < turnsAllowed; k++)
            {
                var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z - (90f * k);
                for (var x = top.Left; x <= top.Right; x += SweepStep)
                {
                    var release = Math.Clamp(x, cx - half, cx + half);
                    var outcome = rehearsal.Try(new Vector2(release, fromY), degrees, drop);
                        m_Rated.Add((k, x, release, Rate(outcome, summit, keepLow)));
                }
            }
        }

        if (m_Rated.Count == 0)
        {
            return null;
        }

        // The best few again with a little slack either side: a spot that only works exactly is no
        // spot. Each side that fails costs the spot dearly, but less than failing where aimed.
        m_Rated.Sort((a, b) => b.Score.CompareTo(a.Score));
        m_Ahead.Clear();
        for (var i = 0; i < Math.Min(SpotsCheckedForSlack, m_Rated.Count) && m_Rated[i].Score >= -100f; i++)
        {
            var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z - (90f * m_Rated[i].Turns);
            foreach (var shift in (ReadOnlySpan<float>)[-Slack, Slack])
            {
                m_Ahead.Add(new(new Vector2(Math.Clamp(m_Rated[i].ReleaseX + shift, cx - half, cx + half), fromY), degrees, (rehearsal.NextParity + m_Ahead.Count) & 1));
            }
        }

        rehearsal.Prefetch(m_Ahead, drop);
        for (var i = 0; i < Math.Min(SpotsCheckedForSlack, m_Rated.Count); i++)
        {
            var (turns, planned, release, score) = m_Rated[i];
            if (score < -100f)
            {
                break;
            }

            var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z - (90f * turns);
            var worst = score;
            foreach (var shift in (ReadOnlySpan<float>)[-Slack, Slack])
            {
                var outcome = rehearsal.Try(new Vector2(Math.Clamp(release + shift, cx - half, cx + half), fromY), degrees, drop);
                var side = Rate(outcome, summit, keepLow);
                worst = side < -100f ? worst - 300f : MathF.Min(worst, side);
            }

            m_Rated[i] = (turns, planned, release, worst);
        }

        var best = m_Rated[0];
        foreach (var rated in m_Rated)
        {
            if (rated.Score > best.Score)
            {
                best = rated;
            }
        }

        return (best.Turns, best.ReleaseX);

    }

    /// <summary>
    /// The favourites the loop of <see cref="Rehearse"/> tries, in its order (no two nearly the same),
    /// and rehearses ahead, side by side, those from <paramref name="from"/> on, each at the parity it
    /// comes at when none of them is tried twice (<paramref name="second"/>, when given, is tried first).
    /// Only saves time: what the loop asks for comes out the same; a spot asked for at another parity
    /// is rehearsed then.
    /// </summary>
    private void PrefetchFavourites(cRunBotRehearsal rehearsal, cCatStacker stacker, Rigidbody2D rb, float cx, float half, float fromY, float gravity, in cRunBotRehearsal.Drop drop, int from, cRunBotRehearsal.Request? second = null)
    {
        var step = m_Host.Time.FixedDeltaTime;
        if (from == 0)
        {
            m_Chosen.Clear();
            for (var i = 0; i < m_Candidates.Count && m_Chosen.Count < SpotsRehearsed; i++)
            {
                var c = m_Candidates[i];
                var near = false;
                foreach (var r in m_Chosen)
                {
                    near |= r.QuarterTurns == c.QuarterTurns && MathF.Abs(r.X - c.X) < 0.12f;
                }

                if (!near)
                {
                    m_Chosen.Add(c);
                }
            }
        }

        m_Ahead.Clear();
        if (second is { } again)
        {
            m_Ahead.Add(again);
        }

        for (var i = from; i < m_Chosen.Count; i++)
        {
            var (release, degrees) = FirstTry(stacker, rb, m_Chosen[i], cx, half, fromY, gravity, step);
            m_Ahead.Add(new(new Vector2(release, fromY), degrees, (rehearsal.NextParity + m_Ahead.Count) & 1));
        }

        rehearsal.Prefetch(m_Ahead, drop);
    }

    /// <summary>Where and turned how a favourite is first tried (as the loop of <see cref="Rehearse"/> works it out).</summary>
    private static (float Release, float Degrees) FirstTry(cCatStacker stacker, Rigidbody2D rb, cRunBotPlacement.Candidate c, float cx, float half, float fromY, float gravity, float step)
    {
        var degrees = stacker.Transform.Rotation + stacker.m_PendingStackableEuler.Z - (90f * c.QuarterTurns);
        var drift = cRunBotPlacement.WindDrift(stacker.m_fWind, rb.Mass, gravity, step, fromY, c.RestTop);
        return (Math.Clamp(c.X - drift, cx - half, cx + half), degrees);
    }

    private float BestScore()
    {
        var best = float.NegativeInfinity;
        foreach (var r in m_Rated)
        {
            best = MathF.Max(best, r.Score);
        }

        return best;
    }

    /// <summary>
    /// How good a rehearsed outcome is: a copy that falls off or keeps moving is worst; one at rest is
    /// better the wider and flatter the top it leaves, the nearer the pedestal's middle that top is,
    /// and the less the cat turned on landing (a cat that rolls into place may roll on). Missions that
    /// want cats under a height prefer it low.
    /// </summary>
    public static float Rate(in cRunBotRehearsal.Outcome outcome, float summitBefore, bool keepLow)
    {
        if (outcome.Fell)
        {
            return -1000f;
        }

        if (!outcome.Rested)
        {
            return -500f;
        }

        var gain = outcome.Summit - summitBefore;
        return (3f * MathF.Min(outcome.FlatWidth, 1.2f))
            - (0.3f * MathF.Abs(outcome.FlatCentre))
            - (keepLow ? 2f * gain : -0.3f * MathF.Min(gain, 1f));
    }
}
