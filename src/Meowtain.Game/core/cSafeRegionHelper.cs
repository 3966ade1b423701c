using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.core;

/// <summary>
/// Keeps a UI rectangle inside the safe area and clear of an open banner: it follows the UI
/// borders the UI manager computes, resizing or moving the rectangle when they change.
/// </summary>
public sealed class cSafeRegionHelper : Component
{
    public eHelperType m_HelperType;
    public eHelperRespectType m_RespectEdges = eHelperRespectType.TOP | eHelperRespectType.BOTTOM | eHelperRespectType.LEFT | eHelperRespectType.RIGHT;
    public float m_fOrigTopBorder;
    public float m_fOrigBottomBorder;
    public float m_fOrigLeftBorder;
    public float m_fOrigRightBorder;
    public float m_fTopBorder;
    public float m_fBottomBorder;
    public float m_fLeftBorder;
    public float m_fRightBorder;
    public float m_fCurrSafeTop;
    public float m_fCurrSafeBottom;
    public float m_fCurrSafeLeft;
    public float m_fCurrSafeRight;
    public float m_fSizeDeltaX;
    public float m_fAnchorPosX;
    public float m_fSizeDeltaY;
    public float m_fAnchorPosY;
    public float m_fAppliedPosDeltaX;
    public float m_fAppliedPosDeltaY;
    public RectTransform? m_FrameRect;

    public enum eHelperType
    {
        ALL = 0,
        TOP_AND_BOTTOM = 1,
        LEFT_AND_RIGHT = 2,
        TOP = 3,
        BOTTOM = 4,
        LEFT = 5,
        RIGHT = 6,
    }

    [Flags]
    public enum eHelperRespectType
    {
        TOP = 1,
        BOTTOM = 2,
        LEFT = 4,
        RIGHT = 8,
    }

    /// <summary>The UI borders (top, bottom, left, right) in canvas units; the UI manager provides them.</summary>
    public static Func<(float Top, float Bottom, float Left, float Right)> UIBorders { get; set; } = ManagerBorders;

    /// <summary>
    /// The UI manager's borders as a page's rectangle still needs them: the pages are laid out inside
    /// the letterbox and already stand clear of an open banner, so only the part of each inset that
    /// reaches past those is left to apply.
    /// </summary>
    public static (float Top, float Bottom, float Left, float Right) ManagerBorders()
    {
        if (Main.Registry.UIManager is not { } ui)
        {
            return (0, 0, 0, 0);
        }

        var letterbox = ui.m_CanvasScaler?.LetterboxOffset ?? Vector2.Zero;
        return (
            MathF.Max(0f, ui.m_UIBorderTop_SafeRegion - letterbox.Y - ui.m_UIBorderTop_Banner),
            MathF.Max(0f, ui.m_UIBorderBottom_SafeRegion - letterbox.Y - ui.m_UIBorderBottom_Banner),
            MathF.Max(0f, ui.m_UIBorderLeft - letterbox.X),
            MathF.Max(0f, ui.m_UIBorderRight - letterbox.X));
    }

    protected override void Awake()
    {
        m_FrameRect = GetComponent<RectTransform>();
        if (m_FrameRect is null)
        {
            return;
        }

        var (top, bottom, left, right) = Borders();
        m_fSizeDeltaX = m_FrameRect.SizeDelta.X;
        m_fSizeDeltaY = m_FrameRect.SizeDelta.Y;
        m_fAnchorPosX = m_FrameRect.AnchoredPosition.X;
        m_fAnchorPosY = m_FrameRect.AnchoredPosition.Y;
        var hw = m_fSizeDeltaX / 2f;
        var hh = m_fSizeDeltaY / 2f;
        m_fOrigTopBorder = hh - m_fAnchorPosY;
        m_fOrigBottomBorder = hh + m_fAnchorPosY;
        m_fOrigLeftBorder = hw - m_fAnchorPosX;
        m_fOrigRightBorder = hw + m_fAnchorPosX;
        m_fTopBorder = m_fOrigTopBorder - top;
        m_fBottomBorder = m_fOrigBottomBorder - bottom;
        m_fLeftBorder = m_fOrigLeftBorder - left;
        m_fRightBorder = m_fOrigRightBorder - right;
    }

    protected override void LateUpdate()
    {
        if (m_FrameRect is null)
        {
            return;
        }

        var (top, bottom, left, right) = Borders();
        var changed = top != m_fCurrSafeTop || bottom != m_fCurrSafeBottom || left != m_fCurrSafeLeft || right != m_fCurrSafeRight;
        var ax = m_FrameRect.AnchoredPosition.X;
        var ay = m_FrameRect.AnchoredPosition.Y;
        var sx = m_FrameRect.SizeDelta.X;
        var sy = m_FrameRect.SizeDelta.Y;
        var storedAx = m_fAnchorPosX;
        var storedAy = m_fAnchorPosY;

        if (m_HelperType is eHelperType.ALL or eHelperType.TOP_AND_BOTTOM or eHelperType.LEFT_AND_RIGHT
            && (sx != m_fSizeDeltaX || sy != m_fSizeDeltaY || changed))
        {
            if (m_HelperType != eHelperType.LEFT_AND_RIGHT)
            {
                m_fCurrSafeTop = top;
                m_fCurrSafeBottom = bottom;
                m_fTopBorder = m_fOrigTopBorder - top;
                m_fBottomBorder = m_fOrigBottomBorder - bottom;
            }

            float width;
            if (m_HelperType == eHelperType.TOP_AND_BOTTOM)
            {
                width = m_FrameRect.SizeDelta.X;
            }
            else
            {
                m_fCurrSafeLeft = left;
                m_fCurrSafeRight = right;
                m_fLeftBorder = m_fOrigLeftBorder - left;
                m_fRightBorder = m_fOrigRightBorder - right;
                width = m_fLeftBorder + m_fRightBorder;
            }

            var height = m_HelperType == eHelperType.LEFT_AND_RIGHT ? m_FrameRect.SizeDelta.Y : m_fTopBorder + m_fBottomBorder;
            m_FrameRect.SizeDelta = new Vector2(width, height);
            m_fSizeDeltaX = width;
            m_fSizeDeltaY = height;
        }

        if (ax != storedAx || ay != storedAy || changed)
        {
            m_fCurrSafeTop = top;
            m_fCurrSafeBottom = bottom;
            m_fCurrSafeLeft = left;
            m_fCurrSafeRight = right;
            if (ax != storedAx)
            {
                m_fAppliedPosDeltaX = 0;
            }

            if (ay != storedAy)
            {
                m_fAppliedPosDeltaY = 0;
            }

            // Shifts are taken off the position. x grows to the right here, so a left inset pushes the
            // rectangle right and a right inset pushes it left (the vertical shifts already work that way).
            var (dx, dy) = m_HelperType switch
            {
                eHelperType.TOP_AND_BOTTOM => (0f, (m_fBottomBorder - m_fTopBorder) / 2f),
                eHelperType.LEFT_AND_RIGHT => ((m_fLeftBorder - m_fRightBorder) / 2f, 0f),
                eHelperType.TOP => (0f, top),
                eHelperType.BOTTOM => (0f, -bottom),
                eHelperType.LEFT => (-left, 0f),
                eHelperType.RIGHT => (right, 0f),
                _ => ((m_fLeftBorder - m_fRightBorder) / 2f, (m_fBottomBorder - m_fTopBorder) / 2f),
            };
            var p = m_FrameRect.AnchoredPosition;
            m_FrameRect.AnchoredPosition = new Vector2(p.X + m_fAppliedPosDeltaX - dx, p.Y + m_fAppliedPosDeltaY - dy);
            m_fAnchorPosX = m_FrameRect.AnchoredPosition.X;
            m_fAnchorPosY = m_FrameRect.AnchoredPosition.Y;
            m_fAppliedPosDeltaX = dx;
            m_fAppliedPosDeltaY = dy;
        }
    }

    private (float Top, float Bottom, float Left, float Right) Borders()
    {
        var (t, b, l, r) = UIBorders();
        return (
            m_RespectEdges.HasFlag(eHelperRespectType.TOP) ? t : 0,
            m_RespectEdges.HasFlag(eHelperRespectType.BOTTOM) ? b : 0,
            m_RespectEdges.HasFlag(eHelperRespectType.LEFT) ? l : 0,
            m_RespectEdges.HasFlag(eHelperRespectType.RIGHT) ? r : 0);
    }
}

/// <summary>Scales a UI element down on tall screens or screens with a top inset, each time it is enabled.</summary>
public sealed class ciPhoneXScaler : Component
{
    public Vector2 m_iPhoneScale;

    protected override void OnEnable()
    {
        var aspect = ((float)Host.ScreenHeight / Host.ScreenWidth) / 1.7777778f;
        if (aspect > 1f || cSafeRegionHelper.UIBorders().Top != 0)
        {
            Transform.LocalScale = m_iPhoneScale == Vector2.Zero ? new Vector2(0.83f, 0.83f) : m_iPhoneScale;
        }
    }
}

/// <summary>Gives the UI canvas's reference resolution to code that needs it.</summary>
public sealed class cGetUIReferenceRes : Component
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Canvas? m_CanvasScaler;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static Canvas? m_CanvasScaler { get => PerGame.m_CanvasScaler; set => PerGame.m_CanvasScaler = value; }

    public static void GetReferenceResolution(out Vector2 resolution) => resolution = m_CanvasScaler?.ReferenceResolution ?? new Vector2(1080, 1920);

    protected override void Start()
    {
        m_CanvasScaler = GetComponent<Canvas>();
        if (m_CanvasScaler is null)
        {
            Log.Error("Attach the cGetUIReferenceRes script to the 'UI' object in Main Scene");
        }
    }
}

/// <summary>Deactivates an animator's object when the animator leaves the given state.</summary>
public static class cDisableAnim
{
    public static void Attach(Animator animator, string stateName)
    {
        var state = animator.GetState(stateName) ?? throw new ArgumentException("No state " + stateName, nameof(stateName));
        var previous = state.OnExit;
        state.OnExit = a =>
        {
            previous?.Invoke(a);
            a.GameObject.SetActive(false);
        };
    }
}
