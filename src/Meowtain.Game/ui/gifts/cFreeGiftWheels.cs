using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.gifts;

/// <summary>
/// One prize wheel: it holds its segments, eases from one angle to another and tells the page when
/// a real spin (not the intro) has ended. Its rotation is in degrees; the segment under the
/// pointer at the top is the one whose middle equals rotation - 180. The wheel's disc and its
/// labels are UI elements turned by that rotation; the labels are kept upright on it.
/// </summary>
public class cFreeGiftWheel : Component
{
    public const float m_fAngleOffset = 180f;

    public cFreeGiftData m_GiftsData = cFreeGiftData.Default(false);
    public bool m_bIsBonusWheel;
    public float m_fSpinDuration = 3f;
    public float m_fIntroSpinAngle = 180f;
    public float m_fIntroSpinDuration = 1f;
    public float m_fSpinTimer;
    public float m_fSpinFromAngle;
    public float m_fSpinToAngle;
    public int m_iSpinToIndex;
    public int m_iMinSpinRevolutions = 1;
    public bool m_bIsIntroSpin;

    /// <summary>The wheel's current rotation in degrees.</summary>
    public float m_fRotation;

    public cFreeGiftWheelScreen? m_Screen;

    /// <summary>The turning disc (its segments); the labels turn on a holder of their own, drawn over the ring's overlay.</summary>
    public RectTransform? m_WheelRectTransform;
    public RectTransform? m_LabelsRectTransform;
    public readonly List<RectTransform> m_TextLabelsRectTransforms = [];
    public bool m_bKeepSegmentTextUpsided = true;

    /// <summary>The distance of the segment labels from the wheel's centre, in canvas units.</summary>
    public float m_fTextLabelOffset = 190f;

    public bool IsBonusWheel => m_bIsBonusWheel;

    public bool IsSpinning => m_fSpinTimer > 0f;

    /// <summary>Ease-out: fast at first, settling on the prize.</summary>
    public static float SpinCurve(float t) => 1f - MathF.Pow(1f - Math.Clamp(t, 0f, 1f), 3f);

    /// <summary>Revolutions for a swipe that went <paramref name="delta"/> pixels past the swipe threshold.</summary>
    public static int RevolutionsFor(float delta)
    {
        for (var i = 1; i <= 10; i++)
        {
            if (10f * i >= delta)
            {
                return i;
            }
        }

        return 10;
    }

    public void SetSwipeDelta(float delta) => m_iMinSpinRevolutions = RevolutionsFor(delta);

    /// <summary>A short spin onto a random segment each time the wheel is shown; it reports nothing.</summary>
    public void IntroSpin()
    {
        var r = Host.Random.Next(0, m_GiftsData.m_iSectionCount);
        var z = Normalise(m_GiftsData.GetSectionMiddelAngle(r) + m_fAngleOffset);
        m_bIsIntroSpin = true;
        m_fSpinFromAngle = z - m_fIntroSpinAngle;
        m_fSpinToAngle = z;
        m_fRotation = m_fSpinFromAngle;
        m_fSpinTimer = m_fIntroSpinDuration;
    }

    /// <summary>Picks the landing segment (the pre-drawn one, or the scripted one of the player's first spins) and the angles.</summary>
    public void DeterminePrize()
    {
        var screen = m_Screen ?? Main.FreeGiftWheelScreen;
        var target = screen is null ? 0 : m_bIsBonusWheel ? screen.m_iOuterRewardIndex : screen.m_iInnerRewardIndex;
        var player = Main.SaveDataPlayer;
        var spins = m_bIsBonusWheel ? player.GetNumberOfFreeGiftMultiplierSpins() : player.GetNumberOfFreeGiftWheelSpins();
        var table = Main.GameConfig is { } config ? (m_bIsBonusWheel ? config.m_iRequiredScoresOnMultiplierWheel : config.m_iRequiredScoresOnInnerWheel) : [];
        if (spins < table.Length && m_GiftsData.GetItemIndexFromValue(table[spins]) is >= 0 and var scripted)
        {
            target = scripted;
        }

        m_iSpinToIndex = Math.Clamp(target, 0, m_GiftsData.m_iLastSectionIndex);
        m_fSpinFromAngle = Normalise(m_fRotation);
        m_fSpinToAngle = Normalise(m_GiftsData.GetSectionMiddelAngle(m_iSpinToIndex) + m_fAngleOffset) + (m_iMinSpinRevolutions * 360f);
    }

    public void SpinTheWheel()
    {
        m_bIsIntroSpin = false;
        m_fSpinTimer = m_fSpinDuration;
    }

    protected override void Update()
    {
        if (m_fSpinTimer <= 0f)
        {
            return;
        }

        m_fSpinTimer = MathF.Max(0f, m_fSpinTimer - Time.DeltaTime);
        var duration = m_bIsIntroSpin ? m_fIntroSpinDuration : m_fSpinDuration;
        var p = Math.Clamp(SpinCurve(Math.Clamp(1f - (m_fSpinTimer / duration), 0f, 1f)), 0f, 1f);
        m_fRotation = m_fSpinFromAngle + ((m_fSpinToAngle - m_fSpinFromAngle) * p);
        if (m_fSpinTimer <= 0f && !m_bIsIntroSpin)
        {
            (m_Screen ?? Main.FreeGiftWheelScreen)?.OnSpinningComplete(m_GiftsData.GetItem(m_iSpinToIndex));
        }
    }

    public static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>The angle, clockwise from the top of the unturned disc, at which a wheel angle sits on it.</summary>
    public static float DiscAngle(float wheelAngle) => wheelAngle + m_fAngleOffset;

    /// <summary>Puts each segment's label at the middle of its segment on the label holder, once.</summary>
    public void PlaceLabels(IReadOnlyList<UILabel> labels)
    {
        m_TextLabelsRectTransforms.Clear();
        for (var k = 0; k < labels.Count && k < m_GiftsData.m_iSectionCount; k++)
        {
            if (labels[k].RectTransform is not { } rt)
            {
                continue;
            }

            var a = DiscAngle(m_GiftsData.GetSectionMiddelAngle(k)) * MathF.PI / 180f;
            rt.AnchoredPosition = new Vector2(m_fTextLabelOffset * MathF.Sin(a), m_fTextLabelOffset * MathF.Cos(a));
            m_TextLabelsRectTransforms.Add(rt);
        }

        TurnElements();
    }

    // After every spin step of the frame: the disc and the labels show this frame's rotation.
    protected override void LateUpdate() => TurnElements();

    /// <summary>Turns the disc and the label holder to the wheel's rotation, the labels back upright.</summary>
    public void TurnElements()
    {
        // The wheel turns clockwise as its rotation grows; an element turns counter-clockwise.
        var z = Normalise(m_fRotation);
        if (m_WheelRectTransform is { } disc)
        {
            disc.Transform.LocalRotation = z;
        }

        if (m_LabelsRectTransform is { } holder)
        {
            holder.Transform.LocalRotation = z;
        }

        if (m_bKeepSegmentTextUpsided)
        {
            foreach (var label in m_TextLabelsRectTransforms)
            {
                label.Transform.LocalRotation = -z;
            }
        }
    }
}

/// <summary>
/// The segments of one ring of a prize wheel, alternating wedges with gold edges between them,
/// drawn on the unturned disc: the disc's element turns with the wheel.
/// </summary>
public class cFreeGiftWheelSegments : UIGraphic
{
    public cFreeGiftWheel? m_Wheel;

    /// <summary>Inner and outer radius as fractions of half the element's smaller side.</summary>
    public float m_fInner;
    public float m_fOuter = 1f;

    public cFreeGiftWheelSegments() => RaycastTarget = false;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        if (m_Wheel is not { m_GiftsData: { m_iSectionCount: > 0 } data })
        {
            return;
        }

        var r = dc.PixelRect;
        var o = r.Center;
        var half = MathF.Min(r.Width, r.Height) * 0.5f;
        var r0 = half * m_fInner;
        var r1 = half * m_fOuter;
        var render = dc.Render;
        var n = data.m_iSectionCount;
        var gold = Multiply(data.m_WheelColorGold, dc.GroupAlpha);
        for (var k = 0; k < n; k++)
        {
            var from = cFreeGiftWheel.DiscAngle(data.GetSectionStartAngle(k));
            var colour = k % 2 == 0 ? data.m_WheelColorA : data.m_WheelColorB;
            cFreeGiftWheelGraphic.Wedge(render, o, r0, r1, from, from + data.GetSectionAngleSize(k), Multiply(colour, dc.GroupAlpha));
            cFreeGiftWheelGraphic.Wedge(render, o, r0, r1, from - 0.6f, from + 0.6f, gold);
        }
    }
}

/// <summary>
/// What stays put over one turning ring: the shine, the gold highlight of the won segment under the
/// pointer, the dark overlay that dims the ring (with the clear wedge of the won segment) and the gold rims.
/// </summary>
public class cFreeGiftWheelGraphic : UIGraphic
{
    public cFreeGiftWheel? m_Wheel;

    /// <summary>Inner and outer radius as fractions of half the element's smaller side.</summary>
    public float m_fInner;
    public float m_fOuter = 1f;
    public bool m_bGoldHighlight;

    /// <summary>The dark overlay's opacity (0 clear).</summary>
    public float m_fDarkAlpha;

    /// <summary>With the overlay shown, the wedge at the pointer left clear (degrees, 0 for none).</summary>
    public float m_fClearWedge;

    public cFreeGiftWheelGraphic() => RaycastTarget = false;

    [ThreadStatic]
    private static Vector2[]? t_Points;

    [ThreadStatic]
    private static List<Vector2>? t_Line;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        if (m_Wheel is not { m_GiftsData: { m_iSectionCount: > 0 } data })
        {
            return;
        }

        var r = dc.PixelRect;
        var o = r.Center;
        var half = MathF.Min(r.Width, r.Height) * 0.5f;
        var r0 = half * m_fInner;
        var r1 = half * m_fOuter;
        var render = dc.Render;

        // A soft shine across the top half of the ring.
        Wedge(render, o, r0 + ((r1 - r0) * 0.55f), r1 * 0.97f, -80f, 80f, Multiply(Color.White.WithAlpha(0.12f), dc.GroupAlpha));

        if (m_bGoldHighlight)
        {
            // The won segment, under the pointer, glows gold.
            var s = data.GetSectionAngleSize(0);
            Wedge(render, o, r0, r1, -s / 2f, s / 2f, Multiply(data.m_WheelColorGold.WithAlpha(0.35f), dc.GroupAlpha));
            WedgeOutline(render, o, r0, r1, -s / 2f, s / 2f, half * 0.05f, Multiply(data.m_WheelColorGold, dc.GroupAlpha));
        }

        if (m_fDarkAlpha > 0f)
        {
            var dark = Multiply(new Color(0.04f, 0.05f, 0.12f, m_fDarkAlpha), dc.GroupAlpha);
            var clear = m_fClearWedge / 2f;
            Wedge(render, o, r0, r1, clear, 360f - clear, dark);
        }

        var rim = Multiply(data.m_WheelColorGold, dc.GroupAlpha);
        render.StrokeCircle(o, r1, half * 0.035f, rim);
        if (r0 > 0f)
        {
            render.StrokeCircle(o, r0, half * 0.02f, rim);
        }
    }

    private static Vector2 At(Vector2 o, float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return o + new Vector2(radius * MathF.Sin(a), radius * MathF.Cos(a));
    }

    /// <summary>Fills the ring piece between two angles (clockwise from the top).</summary>
    public static void Wedge(Meowtain.Engine.Rendering.RenderContext render, Vector2 o, float r0, float r1, float from, float to, Color c)
    {
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) / 4f));
        var pts = t_Points ??= new Vector2[4];
        for (var i = 0; i < steps; i++)
        {
            var a = from + ((to - from) * i / steps);
            var b = from + ((to - from) * (i + 1) / steps);
            pts[0] = At(o, r0, a);
            pts[1] = At(o, r1, a);
            pts[2] = At(o, r1, b);
            pts[3] = At(o, r0, b);
            render.FillConvex(pts, c);
        }
    }

    private static void WedgeOutline(Meowtain.Engine.Rendering.RenderContext render, Vector2 o, float r0, float r1, float from, float to, float width, Color c)
    {
        var line = t_Line ??= new List<Vector2>(32);
        line.Clear();
        var steps = 12;
        for (var i = 0; i <= steps; i++)
        {
            line.Add(At(o, r1 - (width / 2f), from + ((to - from) * i / steps)));
        }

        for (var i = steps; i >= 0; i--)
        {
            line.Add(At(o, r0 + (width / 2f), from + ((to - from) * i / steps)));
        }

        render.Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(line), width, true, c);
    }
}

/// <summary>The pointer at the top of the wheels and the swipe hand that shows how to spin them.</summary>
public class cFreeGiftWheelDecor : UIGraphic
{
    public enum eKind
    {
        POINTER,
        HAND,
    }

    public eKind m_Kind;
    private float m_fTime;

    public cFreeGiftWheelDecor() => RaycastTarget = false;

    protected override void Update() => m_fTime += Time.DeltaTime;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var o = r.Center;
        var s = MathF.Min(r.Width, r.Height);
        var render = dc.Render;
        if (m_Kind == eKind.POINTER)
        {
            var gold = Multiply(cPalette.Gold, dc.GroupAlpha);
            var dark = Multiply(cPalette.OrangeDark, dc.GroupAlpha);
            render.FillConvex([o + new Vector2(-s * 0.42f, s * 0.4f), o + new Vector2(s * 0.42f, s * 0.4f), o + new Vector2(0f, -s * 0.5f)], dark);
            render.FillConvex([o + new Vector2(-s * 0.32f, s * 0.34f), o + new Vector2(s * 0.32f, s * 0.34f), o + new Vector2(0f, -s * 0.36f)], gold);
            render.FillCircle(o + new Vector2(0f, s * 0.3f), s * 0.16f, Multiply(cPalette.Cream, dc.GroupAlpha));
            return;
        }

        // A hand sweeping left to right, over a fading trail.
        var sweep = (m_fTime % 1.6f) / 1.6f;
        var x = (sweep - 0.5f) * r.Width * 0.7f;
        var trail = Multiply(cPalette.Cream.WithAlpha(0.45f), dc.GroupAlpha);
        render.FillRoundedRect(Rect.FromMinMax(o + new Vector2(-r.Width * 0.35f, -s * 0.06f), o + new Vector2(x, s * 0.06f)), s * 0.06f, trail);
        var p = o + new Vector2(x, -s * 0.12f);
        var skin = Multiply(cPalette.Cream, dc.GroupAlpha);
        var line = Multiply(cPalette.Ink, dc.GroupAlpha);
        render.FillRoundedRect(Rect.FromCenter(p + new Vector2(0f, -s * 0.18f), new Vector2(s * 0.42f, s * 0.42f)), s * 0.14f, line);
        render.FillRoundedRect(Rect.FromCenter(p + new Vector2(0f, -s * 0.18f), new Vector2(s * 0.34f, s * 0.34f)), s * 0.11f, skin);
        render.FillRoundedRect(Rect.FromCenter(p + new Vector2(-s * 0.08f, s * 0.12f), new Vector2(s * 0.16f, s * 0.4f)), s * 0.08f, line);
        render.FillRoundedRect(Rect.FromCenter(p + new Vector2(-s * 0.08f, s * 0.12f), new Vector2(s * 0.1f, s * 0.34f)), s * 0.05f, skin);
    }
}

/// <summary>
/// The two-ring prize wheel page: a swipe spins the inner wheel onto a coin amount, a bonus spin
/// turns the outer wheel onto a multiplier, and collecting pays the shown reward and closes the page.
/// While shown it is the game's touch receiver.
/// </summary>
public class cFreeGiftWheelScreen : Component, IReceiveInput
{
    public enum eState
    {
        Fresh = 0,
        SpinningInnerCircle = 1,
        PostInnerCircleSpin = 2,
        WaitingForSecondSpin = 3,
        SpinningOuterCircle = 4,
        PostOuterCircleSpin = 5,
        End = 6,
    }

    public const float m_fCloseDelay = 0.4f;
    public const float AwardShowTime = 2.5f;
    public const string CoinsRewardReason = "Free gift wheel";

    public eState m_eState;
    public cFreeGiftData.cFreeGiftWheelItem? m_WonItem;
    public int m_iRewardAmount;
    public IReceiveInput? m_PreviousInputReceiver;
    public cFreeGiftWheel? m_InnerWheel;
    public cFreeGiftWheel? m_OuterWheel;
    public cFreeGiftWheel? m_LastSpunWheel;
    public cFreeGiftWheelGraphic? m_InnerRing;
    public cFreeGiftWheelGraphic? m_OuterRing;
    public GameObject? m_GemsAwardedGameobject;
    public cSparkleBurst[] m_AwardBursts = [];
    public GameObject? m_LeaveButton;
    public cButton? m_LeaveButtonButton;
    public GameObject? m_BonusSpinButton;
    public GameObject? m_CollectButton;
    public UILabel? m_RewardAmountText;
    public GameObject? m_BottomTipText;
    public GameObject? m_SwipeHand;
    public readonly List<UILabel> m_InnerLabels = [];
    public readonly List<UILabel> m_OuterLabels = [];
    public (float Clear, float Dimmed) m_OuterRingDarkOverlayAlphaValues = (0f, 0.666f);
    public (float Clear, float Dimmed) m_InnerRingDarkOverlayAlphaValues = (0f, 0.666f);
    public cSmoothValue m_OuterRingAlpha = new(0f, 0.35f);
    public cSmoothValue m_InnerRingAlpha = new(0f, 0.35f);
    public float m_fParticleTimer;
    public float m_fStateTimer;
    public int m_iInnerRewardIndex = -1;
    public int m_iOuterRewardIndex = -1;

    /// <summary>Shown instead of the swipe tip while the gift is not ready: when it will be.</summary>
    public UILabel? m_WaitText;

    protected override void Awake() => Main.FreeGiftWheelScreen = this;

    /// <summary>Whether the gift may be spun now: only a gift whose countdown has ended is paid.</summary>
    public static bool IsGiftReady() => Main.FreeGiftManager.IsFreeGiftReady();

    // Showing is settled at the first frame the page is up: a page built active and hidden at once never counts.
    private bool m_bShowPending;
    private bool m_bShown;

    protected override void OnEnable() => m_bShowPending = true;

    /// <summary>The page is up: fresh state, this page takes the touches, the wheels spin in and the landings are known.</summary>
    public void OnShown()
    {
        m_bShowPending = false;
        if (m_InnerWheel is null || m_OuterWheel is null)
        {
            return;
        }

        m_bShown = true;
        SetState(eState.Fresh);
        m_PreviousInputReceiver = Main.InputManager.m_InputReceiver;
        Main.InputManager.RegisterInputReceiver(this, true);
        m_InnerWheel.IntroSpin();
        m_OuterWheel.IntroSpin();
        LoadRewardIndices();
    }

    /// <summary>The pre-drawn landings from the player record; one out of its wheel is drawn anew and saved.</summary>
    public void LoadRewardIndices()
    {
        if (m_iInnerRewardIndex >= 0 && m_iOuterRewardIndex >= 0)
        {
            return;
        }

        var player = Main.SaveDataPlayer;
        m_iInnerRewardIndex = player.GetFreeGiftInnerRewardIndex();
        m_iOuterRewardIndex = player.GetFreeGiftOuterRewardIndex();
        var drawn = false;
        if (m_iInnerRewardIndex < 0 || m_iInnerRewardIndex >= m_InnerWheel!.m_GiftsData.m_iSectionCount)
        {
            m_iInnerRewardIndex = DrawInnerRewardIndex();
            player.SetFreeGiftRewardInnerIndex(m_iInnerRewardIndex);
            drawn = true;
        }

        if (m_iOuterRewardIndex < 0 || m_iOuterRewardIndex >= m_OuterWheel!.m_GiftsData.m_iSectionCount)
        {
            m_iOuterRewardIndex = m_OuterWheel!.m_GiftsData.GetWeightedRandomIndex(Host.Random);
            player.SetFreeGiftRewardOuterIndex(m_iOuterRewardIndex);
            drawn = true;
        }

        if (drawn)
        {
            Main.SaveDataManager?.SaveGame();
        }
    }

    /// <summary>
    /// The inner wheel's landing for a gift: the free gift's prize table draws a coin prize (its
    /// "freeGiftItem_" tuning included) and the wheel lands on the segment nearest that amount; a
    /// table without coin prizes leaves the landing to the wheel's own weights.
    /// </summary>
    public int DrawInnerRewardIndex()
    {
        var data = m_InnerWheel!.m_GiftsData;
        return Main.FreeGiftManager.DrawCoinPrize() is { } amount && data.GetNearestItemIndex(amount) is >= 0 and var nearest
            ? nearest
            : data.GetWeightedRandomIndex(Host.Random);
    }

    protected override void OnDisable()
    {
        m_bShowPending = false;
        if (!m_bShown)
        {
            return;
        }

        m_bShown = false;
        if (Main.Registry.InputManager is { } input)
        {
            input.RegisterInputReceiver(this, false);
            if (m_PreviousInputReceiver is { } previous)
            {
                input.RegisterInputReceiver(previous, true);
            }
        }

        m_PreviousInputReceiver = null;
    }

    public bool GetIsComplete() => m_eState == eState.End;

    public bool PerformActionOnKeyDown() => false;

    /// <summary>Measured against the interface as drawn, so the swipe is the same share of the wheel at any window shape and tier.</summary>
    public float GetMinimumSwipeLength() => 0.3f * cUIManager.InterfaceScreenWidth(Host);

    public void ProcessTapDown(Vector2 position)
    {
    }

    public void ProcessTapUp(Vector2 start, Vector2 end)
    {
    }

    public void ProcessTapStay(Vector2 position)
    {
    }

    public void ProcessPressureDown()
    {
    }

    public void ProcessSwipe(Vector2 start, Vector2 end)
    {
        // Nothing spins a gift whose countdown still runs, whichever way the page was reached.
        if (m_eState == eState.Fresh && !IsGiftReady())
        {
            return;
        }

        var wheel = m_eState switch
        {
            eState.Fresh => m_InnerWheel,
            eState.WaitingForSecondSpin => m_OuterWheel,
            _ => null,
        };
        if (wheel is null)
        {
            return;
        }

        // The extra length decides the revolutions, counted in pixels of the 1080-wide layout.
        wheel.SetSwipeDelta(cUIManager.ToLayoutPixels(Host, Vector2.Distance(start, end) - GetMinimumSwipeLength()));
        wheel.m_bIsIntroSpin = false;
        wheel.DeterminePrize();
        wheel.SpinTheWheel();
        m_LastSpunWheel = wheel;
        SetState(m_eState == eState.Fresh ? eState.SpinningInnerCircle : eState.SpinningOuterCircle);
    }

    public void OnSpinningComplete(cFreeGiftData.cFreeGiftWheelItem? item)
    {
        if (item is null)
        {
            return;
        }

        var analytics = Main.Registry.AnalyticsManager;
        if (m_WonItem is null)
        {
            m_WonItem = item;
            m_iRewardAmount = item.m_ItemAmount;
            analytics?.NewResourceEvent(platform.GameAnalyticsClient.eResourceFlowType.Source, "Coins", m_iRewardAmount, "FreeSpin", item.m_ItemName);
        }
        else
        {
            analytics?.NewResourceEvent(platform.GameAnalyticsClient.eResourceFlowType.Source, "Coins", m_iRewardAmount * (item.m_ItemAmount - 1), "BonusSpin", item.m_ItemName);
            m_iRewardAmount *= item.m_ItemAmount;
        }

        ShowReward();
        switch (m_eState)
        {
            case eState.SpinningOuterCircle:
                SetState(eState.PostOuterCircleSpin);
                break;
            case eState.SpinningInnerCircle:
                SetState(eState.PostInnerCircleSpin);
                break;
            default:
                Log.Error("Spinning circle complete but invalid screen state!");
                break;
        }
    }

    private void ShowReward()
    {
        if (m_RewardAmountText is { } text)
        {
            text.Text = m_iRewardAmount > 0 ? "+" + m_iRewardAmount.ToString(CultureInfo.InvariantCulture) : string.Empty;
        }
    }

    public void OnWatchedBonusSpinAd()
    {
        if (m_eState == eState.PostInnerCircleSpin)
        {
            SetState(eState.WaitingForSecondSpin);
        }
    }

    /// <summary>
    /// Pays the shown reward into coins, marks the gift collected and fixes the next gift's
    /// landings. The gift is marked first, so the next landing is drawn for the next gift.
    /// </summary>
    public void CollectReward()
    {
        if (m_eState is not (eState.PostInnerCircleSpin or eState.PostOuterCircleSpin))
        {
            return;
        }

        if (m_iRewardAmount > 0 && Main.Coins is { } coins)
        {
            coins.DepositReward(m_iRewardAmount, CoinsRewardReason);
        }

        Main.FreeGiftManager.CollectedFreeGift();
        var player = Main.SaveDataPlayer;
        m_iInnerRewardIndex = DrawInnerRewardIndex();
        m_iOuterRewardIndex = m_OuterWheel!.m_GiftsData.GetWeightedRandomIndex(Host.Random);
        player.SetFreeGiftRewardInnerIndex(m_iInnerRewardIndex);
        player.SetFreeGiftRewardOuterIndex(m_iOuterRewardIndex);
        Main.SaveDataManager?.SaveGame();
        SetState(eState.End);
    }

    public void Close()
    {
        if (m_LeaveButtonButton is { } leave)
        {
            leave.ButtonPressed();
        }
        else
        {
            Main.UIManager.HidePage(cPage.ePage.FREE_GIFT_SCREEN);
        }
    }

    public void SetState(eState state)
    {
        if ((int)state > (int)eState.End)
        {
            Log.Error("[cFreeGiftWheelScreen] Invalid new state!");
            return;
        }

        m_eState = state;
        switch (state)
        {
            case eState.Fresh:
                m_WonItem = null;
                m_iRewardAmount = 0;
                m_LastSpunWheel = null;
                ShowReward();
                Buttons(leave: true, bonus: false, collect: false);
                m_BottomTipText?.SetActive(true);
                SetRingsAtOnce(inner: m_InnerRingDarkOverlayAlphaValues.Clear, outer: m_OuterRingDarkOverlayAlphaValues.Dimmed);
                Highlights(false, false);
                m_SwipeHand?.SetActive(true);
                ShowWaiting();
                m_GemsAwardedGameobject?.SetActive(false);
                if (m_InnerRing is { } ring)
                {
                    ring.m_fClearWedge = 0f;
                }

                break;
            case eState.SpinningInnerCircle:
            case eState.SpinningOuterCircle:
                m_WaitText?.GameObject.SetActive(false);
                Buttons(false, false, false);
                m_BottomTipText?.SetActive(false);
                m_SwipeHand?.SetActive(false);
                break;
            case eState.PostInnerCircleSpin:
                Main.Registry.RateMeManager?.GetRateMeRules().SetHasPassedAdditionalConditions(true);
                Award();
                Buttons(false, true, true);
                Main.SaveDataPlayer.IncreaseNumberOfFreeGiftWheelSpins();
                Main.SaveDataManager?.SaveGame();
                Highlights(true, false);
                m_BottomTipText?.SetActive(false);
                break;
            case eState.WaitingForSecondSpin:
                Buttons(false, false, false);
                m_BottomTipText?.SetActive(true);
                m_InnerRingAlpha.SetValue(m_InnerRingDarkOverlayAlphaValues.Dimmed);
                m_OuterRingAlpha.SetValue(m_OuterRingDarkOverlayAlphaValues.Clear);
                m_SwipeHand?.SetActive(true);
                if (m_InnerRing is { } inner && m_InnerWheel is { } wheel)
                {
                    inner.m_fClearWedge = 360f / wheel.m_GiftsData.m_iSectionCount;
                }

                break;
            case eState.PostOuterCircleSpin:
                Award();
                Buttons(false, false, true);
                Main.SaveDataPlayer.IncreaseNumberOfFreeGiftMultiplierSpins();
                Main.SaveDataManager?.SaveGame();
                Highlights(m_InnerRing?.m_bGoldHighlight ?? false, true);
                m_BottomTipText?.SetActive(false);
                m_InnerRingAlpha.SetValue(m_InnerRingDarkOverlayAlphaValues.Clear);
                m_OuterRingAlpha.SetValue(m_OuterRingDarkOverlayAlphaValues.Clear);
                break;
            case eState.End:
                Buttons(false, false, false);
                m_BottomTipText?.SetActive(false);
                m_fStateTimer = m_fCloseDelay;
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Before the first spin: while the gift's countdown runs, the time left shows where the swipe
    /// tip and the hand were, and the wheel cannot be spun; once it ends they come back.
    /// </summary>
    private void ShowWaiting()
    {
        var ready = IsGiftReady();
        m_BottomTipText?.SetActive(ready);
        m_SwipeHand?.SetActive(ready);
        if (m_WaitText is not { } wait)
        {
            return;
        }

        wait.GameObject.SetActive(!ready);
        if (!ready)
        {
            var text = WaitingText(Main.FreeGiftManager.GetTimeRemainingString());
            if (wait.Text != text)
            {
                wait.Text = text;
            }
        }
    }

    /// <summary>The line that tells when the next gift is ready.</summary>
    public static string WaitingText(string countdown) =>
        ScriptLocalization.UI_FreeGiftScreen.NextGiftIn.Replace("{0}", countdown, StringComparison.Ordinal);

    private void Award()
    {
        m_GemsAwardedGameobject?.SetActive(true);
        m_fParticleTimer = 0f;
        foreach (var burst in m_AwardBursts)
        {
            burst.Play();
        }
    }

    private void Buttons(bool leave, bool bonus, bool collect)
    {
        m_LeaveButton?.SetActive(leave);
        m_BonusSpinButton?.SetActive(bonus);
        m_CollectButton?.SetActive(collect);
    }

    private void Highlights(bool inner, bool outer)
    {
        if (m_InnerRing is { } i)
        {
            i.m_bGoldHighlight = inner;
        }

        if (m_OuterRing is { } o)
        {
            o.m_bGoldHighlight = outer;
        }
    }

    private void SetRingsAtOnce(float inner, float outer)
    {
        m_InnerRingAlpha = new cSmoothValue(inner, m_InnerRingAlpha.m_fSmoothTime);
        m_OuterRingAlpha = new cSmoothValue(outer, m_OuterRingAlpha.m_fSmoothTime);
        WriteRingAlphas();
    }

    private void WriteRingAlphas()
    {
        if (m_InnerRing is { } i)
        {
            i.m_fDarkAlpha = m_InnerRingAlpha.GetValue();
        }

        if (m_OuterRing is { } o)
        {
            o.m_fDarkAlpha = m_OuterRingAlpha.GetValue();
        }
    }

    protected override void Update()
    {
        if (m_bShowPending)
        {
            OnShown();
        }

        ReadSwipe();

        if (m_eState == eState.Fresh)
        {
            ShowWaiting();
        }

        if (m_eState == eState.End && m_fStateTimer > 0f)
        {
            m_fStateTimer -= Time.DeltaTime;
            if (m_fStateTimer <= 0f)
            {
                m_fStateTimer = 0f;
                Close();
            }
        }

        if (m_GemsAwardedGameobject is { ActiveSelf: true } award)
        {
            m_fParticleTimer += Time.DeltaTime;
            if (m_fParticleTimer >= AwardShowTime)
            {
                award.SetActive(false);
                m_fParticleTimer = 0f;
            }
        }

        if (m_InnerRingAlpha.IsBusy())
        {
            m_InnerRingAlpha.Tick(Time.DeltaTime);
        }

        if (m_OuterRingAlpha.IsBusy())
        {
            m_OuterRingAlpha.Tick(Time.DeltaTime);
        }

        WriteRingAlphas();
    }

    private bool m_bWasPressing;
    private Vector2 m_SwipeStart;

    /// <summary>
    /// The game's input manager hands no touch on while a popup covers the screen, and this page is
    /// one: the page reads its own presses and passes a long enough drag on as a swipe.
    /// </summary>
    private void ReadSwipe()
    {
        var pressing = Input.IsPressing;
        if (pressing && !m_bWasPressing)
        {
            m_SwipeStart = Input.MousePosition;
        }
        else if (!pressing && m_bWasPressing && m_bShown)
        {
            var end = Input.MousePosition;
            if (Vector2.Distance(m_SwipeStart, end) >= GetMinimumSwipeLength())
            {
                ProcessSwipe(m_SwipeStart, end);
            }
        }

        m_bWasPressing = pressing;
    }
}
