using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.missions;

/// <summary>A set's reward chest, drawn in flat shapes: shut with a padlock, shut and shining, or open and empty.</summary>
public class cMissionChestGraphic : UIGraphic
{
    public enum eLook
    {
        LOCKED,
        UNLOCKED,
        COLLECTED,
    }

    public eLook m_Look = eLook.LOCKED;

    public cMissionChestGraphic() => RaycastTarget = false;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var ctx = dc.Render;
        var r = dc.PixelRect;
        var s = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        var line = MathF.Max(1f, s * 0.035f);
        var groupAlpha = dc.GroupAlpha;
        Color A(Color col) => Multiply(col, groupAlpha);
        Vector2 P(float x, float y) => c + new Vector2(x * s, y * s);
        Rect R(float x, float y, float w, float h) => Rect.FromCenter(P(x, y), new Vector2(w * s, h * s));
        void Boxed(Rect box, float radius, Color fill)
        {
            ctx.FillRoundedRect(box, radius, A(CatOutline));
            ctx.FillRoundedRect(new Rect(box.X + line, box.Y + line, box.Width - (2f * line), box.Height - (2f * line)), MathF.Max(0f, radius - line), A(fill));
        }

        var wood = m_Look == eLook.COLLECTED ? BarkLight : Bark;
        if (m_Look == eLook.UNLOCKED)
        {
            // Rays behind the chest.
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.Tau / 8f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X) * (s * 0.07f);
                var tip = P(0f, 0.02f) + (dir * s * 0.5f);
                ctx.FillConvex([P(0f, 0.02f) + side, tip, P(0f, 0.02f) - side], A(Gold.WithAlpha(0.7f)));
            }
        }

        // The body with its bands.
        var body = R(0f, -0.14f, 0.78f, 0.42f);
        Boxed(body, s * 0.06f, wood);
        ctx.FillRoundedRect(R(-0.24f, -0.14f, 0.08f, 0.4f), 0f, A(Gold));
        ctx.FillRoundedRect(R(0.24f, -0.14f, 0.08f, 0.4f), 0f, A(Gold));
        if (m_Look == eLook.COLLECTED)
        {
            // Open: the dark inside and the lid tipped back.
            ctx.FillRoundedRect(R(0f, 0.09f, 0.7f, 0.08f), s * 0.03f, A(CatOutline));
            var lid = R(0f, 0.26f, 0.78f, 0.22f);
            Boxed(lid, s * 0.06f, wood);
            ctx.FillRoundedRect(R(-0.24f, 0.26f, 0.08f, 0.2f), 0f, A(Gold));
            ctx.FillRoundedRect(R(0.24f, 0.26f, 0.08f, 0.2f), 0f, A(Gold));
            return;
        }

        var shutLid = R(0f, 0.15f, 0.82f, 0.22f);
        Boxed(shutLid, s * 0.08f, wood);
        ctx.FillRoundedRect(R(-0.24f, 0.15f, 0.08f, 0.2f), 0f, A(Gold));
        ctx.FillRoundedRect(R(0.24f, 0.15f, 0.08f, 0.2f), 0f, A(Gold));
        if (m_Look == eLook.LOCKED)
        {
            // The padlock over the clasp.
            ctx.StrokeCircle(P(0f, 0.06f), s * 0.09f, s * 0.045f, A(Navy));
            Boxed(R(0f, -0.06f, 0.26f, 0.22f), s * 0.04f, GreyBlue);
            ctx.FillCircle(P(0f, -0.04f), s * 0.03f, A(Navy));
            ctx.FillRoundedRect(R(0f, -0.09f, 0.025f, 0.07f), 0f, A(Navy));
        }
        else
        {
            Boxed(R(0f, 0.01f, 0.16f, 0.16f), s * 0.03f, Gold);
        }
    }
}

/// <summary>A check mark or a padlock, drawn to fill its element, in the graphic's colour.</summary>
public class cMissionMarkGraphic : UIGraphic
{
    public enum eMark
    {
        CHECK,
        LOCK,
    }

    public eMark m_Mark = eMark.CHECK;

    public cMissionMarkGraphic() => RaycastTarget = false;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var ctx = dc.Render;
        var r = dc.PixelRect;
        var s = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        var col = DrawColor(dc.GroupAlpha);
        Vector2 P(float x, float y) => c + new Vector2(x * s, y * s);
        if (m_Mark == eMark.CHECK)
        {
            var w = s * 0.16f;
            ctx.Line(P(-0.3f, 0.02f), P(-0.08f, -0.22f), w, col);
            ctx.Line(P(-0.08f, -0.22f), P(0.32f, 0.26f), w, col);
            ctx.FillCircle(P(-0.08f, -0.22f), w * 0.5f, col);
            return;
        }

        ctx.StrokeCircle(P(0f, 0.14f), s * 0.2f, s * 0.09f, col);
        ctx.FillRoundedRect(Rect.FromCenter(P(0f, -0.14f), new Vector2(s * 0.62f, s * 0.46f)), s * 0.08f, col);
    }
}

/// <summary>A gentle beat of the element's size, on real time (what calls the eye: a prize to take).</summary>
public class cMissionPulse : Component
{
    public float m_fAmount = 0.06f;
    public float m_fPeriod = 1.1f;
    private float m_fTime;

    protected override void OnEnable() => m_fTime = 0f;

    protected override void Update()
    {
        m_fTime += Time.UnscaledDeltaTime;
        var k = 1f + (m_fAmount * MathF.Sin(m_fTime / m_fPeriod * MathF.Tau));
        Transform.LocalScale = new Vector2(k, k);
    }

    protected override void OnDisable() => Transform.LocalScale = Vector2.One;
}

/// <summary>A bob to and fro along a direction, on real time (the tutorial's pointing paw).</summary>
public class cMissionBob : Component
{
    public Vector2 m_Direction = new(1f, 0f);
    public float m_fDistance = 22f;
    public float m_fPeriod = 0.9f;
    private Vector2 m_Rest;
    private bool m_bHasRest;
    private float m_fTime;

    protected override void OnEnable()
    {
        if (GetComponent<RectTransform>() is { } rt && !m_bHasRest)
        {
            m_Rest = rt.AnchoredPosition;
            m_bHasRest = true;
        }

        m_fTime = 0f;
    }

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        m_fTime += Time.UnscaledDeltaTime;
        var k = 0.5f + (0.5f * MathF.Sin(m_fTime / m_fPeriod * MathF.Tau));
        rt.AnchoredPosition = m_Rest + (m_Direction * (m_fDistance * k));
    }
}

/// <summary>
/// The missions-locked hint: each time it is switched on it pops in, stays a few seconds and goes.
/// Its animator's "Show" state ends in "Hidden", and leaving "Show" switches the hint off.
/// </summary>
public class cMissionTimedHint : Component
{
    public const string ShowState = "Show";
    public const string HiddenState = "Hidden";

    public float m_fTime = 3f;
    public Animator? m_Animator;

    /// <summary>Gives a hint its animator (pop in, stay, leave) and this component.</summary>
    public static cMissionTimedHint Add(GameObject hint, float seconds = 3f)
    {
        ArgumentNullException.ThrowIfNull(hint);
        var animator = hint.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.AddState(HiddenState);
        var pop = 0.15f / seconds;
        animator.AddState(ShowState, seconds, t =>
        {
            var k = t >= pop ? 1f : t / pop;
            var scale = 0.85f + (0.15f * k * k * (3f - (2f * k)));
            hint.Transform.LocalScale = new Vector2(scale, scale);
        }).Then(HiddenState);
        core.cDisableAnim.Attach(animator, ShowState);
        var timed = hint.AddComponent<cMissionTimedHint>();
        timed.m_fTime = seconds;
        timed.m_Animator = animator;
        return timed;
    }

    protected override void OnEnable()
    {
        foreach (var text in GameObject.GetComponentsInChildren<cTextUpdater>(includeInactive: true))
        {
            text.RefreshText();
        }

        // Shown again while it still shows, it simply stays its time out.
        if (m_Animator is { } animator && !animator.IsInState(ShowState))
        {
            animator.Play(ShowState);
        }
    }

    /// <summary>
    /// A hint whose page goes away while it shows is over: it is put away with the page instead of
    /// coming back for the rest of its time when the page is shown again.
    /// </summary>
    protected override void OnDisable()
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        if (m_Animator is { } animator && animator.IsInState(ShowState))
        {
            animator.Play(HiddenState);
        }

        GameObject.SetActive(false);
    }
}
