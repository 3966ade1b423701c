using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.gifts;

/// <summary>
/// The free gift as a box: tap to open it, the lid flies off, the prize is paid and shown, and a
/// rewarded video may double a coin prize. The box's opening is its animator's ("OpenBox"), and
/// the buttons come in on their own animator once the prize shows. A gift whose countdown still
/// runs shows the time left and does not open.
/// </summary>
public class cFreeGiftScreen : Component
{
    /// <summary>The box animator's states and trigger.</summary>
    public const string BoxClosedState = "Closed";
    public const string BoxOpeningState = "Opening";
    public const string BoxOpenState = "Open";
    public const string OpenBoxTrigger = "OpenBox";

    /// <summary>The buttons animator's resting state and its two button sets.</summary>
    public const string ButtonsHiddenState = "Hidden";
    public const string LockerKeyButtonsState = "LockerKeyButtons";
    public const string CoinButtonsState = "CoinButtons";

    public enum eState
    {
        PREPARE = 0,
        WAIT_TO_OPEN_GIFT = 1,
        OPEN_GIFT = 2,
        GET_PRIZE = 3,
        DISPLAY_PRIZE = 4,
        PRIZE_DISPLAYED = 5,
        PRIZE_ANIMIATE = 6,
        WAIT_FOR_PLAYER_TO_EXIT_SCREEN = 7,
    }

    public const float m_InputDelay = 0.5f;
    public const string DoubledReason = "Free gift prize (doubled)";

    public eState m_State;
    public Animator? m_Animator;
    public Animator? m_ButtonsAnimator;
    public string m_LockerKeyButtonsTrigger = "lockerkeybuttons";
    public string m_CoinsButtonsTrigger = "coinbuttons";
    public cFreeGiftBoxGraphic? m_Box;
    public cFreeGiftPrizeReveal? m_Prize;
    public GameObject? m_DoubleButton;
    public GameObject? m_LeaveButton;
    public UILabel? m_RewardText;
    public GameObject? m_TapToOpen;

    /// <summary>Shown instead of the tap hint while the gift is not ready: when it will be.</summary>
    public UILabel? m_WaitText;
    public cCoinsDisplay? m_CoinDisplay;
    public cSparkleBurst[] m_Bursts = [];
    public string m_InventoryIDToGive = string.Empty;
    public int m_NumItemsToGive;
    public bool m_bRewardIsLockerKeys;
    public float m_InputTimer;
    public bool m_bDoubleReward;

    /// <summary>True once the drawn prize has been paid: only then may it be doubled.</summary>
    public bool m_bPrizePaid;

    public bool HasDoubleReward() => m_bDoubleReward;

    /// <summary>What the box has paid into the inventory so far: the prize, twice when doubled.</summary>
    public int PaidAmount() => !m_bPrizePaid ? 0 : m_bDoubleReward ? 2 * m_NumItemsToGive : m_NumItemsToGive;

    protected override void Awake() => Main.FreeGiftManager.m_FreeGiftScreen = this;

    protected override void OnEnable()
    {
        m_State = eState.PREPARE;
        m_bDoubleReward = false;
        m_bPrizePaid = false;
        m_InventoryIDToGive = string.Empty;
        m_NumItemsToGive = 0;
        if (m_Animator is { } box)
        {
            box.Enabled = true;
            box.ResetTrigger(OpenBoxTrigger);
            box.Play(BoxClosedState);
        }

        m_Prize?.Hide();
        m_TapToOpen?.SetActive(true);
        m_DoubleButton?.SetActive(false);
        m_LeaveButton?.SetActive(false);
        if (m_ButtonsAnimator is { } buttons)
        {
            buttons.ResetTrigger(m_LockerKeyButtonsTrigger);
            buttons.ResetTrigger(m_CoinsButtonsTrigger);
            buttons.Play(ButtonsHiddenState);
        }

        m_State = eState.WAIT_TO_OPEN_GIFT;
        m_InputTimer = m_InputDelay;
        ShowWaiting();
    }

    protected override void Update()
    {
        switch (m_State)
        {
            case eState.PREPARE:
                SetText(string.Empty);
                break;
            case eState.WAIT_TO_OPEN_GIFT:
                SetText(string.Empty);
                ShowWaiting();
                m_InputTimer = MathF.Max(0f, m_InputTimer - Time.DeltaTime);
                if (m_InputTimer <= 0f && PressedThisFrame())
                {
                    OpenBox();
                }

                break;
            case eState.OPEN_GIFT:
                // The box animator's open state reports the end of the opening.
                break;
            case eState.GET_PRIZE:
                m_State = eState.DISPLAY_PRIZE;
                break;
            case eState.DISPLAY_PRIZE:
                SetText(RewardText(m_NumItemsToGive, m_bRewardIsLockerKeys));
                m_State = eState.PRIZE_DISPLAYED;
                break;
            case eState.PRIZE_DISPLAYED:
                PrizeDisplayed();
                break;
            default:
                break;
        }
    }

    private bool m_bWasPressing;

    /// <summary>A press that began this frame (a held finger does not open the box twice).</summary>
    private bool PressedThisFrame()
    {
        var now = Input.IsPressing;
        var began = now && !m_bWasPressing;
        m_bWasPressing = now;
        return began;
    }

    /// <summary>Whether the box may be opened now: only a gift whose countdown has ended is paid.</summary>
    public static bool IsGiftReady() => Main.FreeGiftManager.IsFreeGiftReady();

    /// <summary>While the gift's countdown runs, the time left shows where the tap hint was, with Continue to leave.</summary>
    private void ShowWaiting()
    {
        var ready = IsGiftReady();
        m_TapToOpen?.SetActive(ready);
        m_LeaveButton?.SetActive(!ready);
        if (m_WaitText is not { } wait)
        {
            return;
        }

        wait.GameObject.SetActive(!ready);
        if (!ready)
        {
            var text = cFreeGiftWheelScreen.WaitingText(Main.FreeGiftManager.GetTimeRemainingString());
            if (wait.Text != text)
            {
                wait.Text = text;
            }
        }
    }

    /// <summary>The tap: the lid comes off and the prize is drawn (paid when it is shown). A gift that is not ready stays shut.</summary>
    public void OpenBox()
    {
        if (m_State != eState.WAIT_TO_OPEN_GIFT || !IsGiftReady())
        {
            return;
        }

        m_TapToOpen?.SetActive(false);
        m_WaitText?.GameObject.SetActive(false);
        Main.FreeGiftManager.GetAndAwardFreeGift(out m_InventoryIDToGive, out m_NumItemsToGive, false);
        m_bRewardIsLockerKeys = m_InventoryIDToGive == LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID;
        if (m_bRewardIsLockerKeys)
        {
            m_NumItemsToGive = Math.Min(m_NumItemsToGive, Main.LockerKeys?.ToLimit ?? 0);
        }

        m_Prize?.Show(m_bRewardIsLockerKeys);

        Main.Registry.AudioManager?.TryPlaySound(gameplay.audio.cAudioManager.eSound.BUTTON_PRESS);
        m_State = eState.OPEN_GIFT;
        if (m_Animator is { } box)
        {
            box.SetTrigger(OpenBoxTrigger);
        }
        else
        {
            AnimationCompleted();
        }
    }

    public void AnimationCompleted() => m_State = eState.GET_PRIZE;

    /// <summary>The prize shown: it is paid, once, in the step that marks the gift collected.</summary>
    private void PrizeDisplayed()
    {
        if (!m_bPrizePaid)
        {
            m_bPrizePaid = true;
            if (m_NumItemsToGive > 0)
            {
                Main.LuxStoreManager.GiveItemForFree(m_InventoryIDToGive, m_NumItemsToGive, cFreeGiftManager.FreeGiftRewardReason, false);
            }

            Main.FreeGiftManager.CollectedFreeGift();
        }

        foreach (var burst in m_Bursts)
        {
            burst.Play();
        }

        // The buttons come in on their animator: Continue alone for keys, the double beside it
        // for coins not doubled yet.
        var trigger = m_bRewardIsLockerKeys ? m_LockerKeyButtonsTrigger : !m_bDoubleReward ? m_CoinsButtonsTrigger : null;
        if (m_ButtonsAnimator is { } buttons && trigger is not null)
        {
            buttons.SetTrigger(trigger);
        }
        else
        {
            ShowButtons(withDouble: false);
        }

        if (!m_bRewardIsLockerKeys)
        {
            m_CoinDisplay?.ReleaseDelayedChange();
        }

        m_State = eState.WAIT_FOR_PLAYER_TO_EXIT_SCREEN;
    }

    /// <summary>The buttons after the prize: Continue, and the double when a coin prize may still be doubled.</summary>
    public void ShowButtons(bool withDouble)
    {
        m_DoubleButton?.SetActive(withDouble && m_bPrizePaid && !m_bDoubleReward && !m_bRewardIsLockerKeys && m_NumItemsToGive > 0);
        m_LeaveButton?.SetActive(true);
    }

    /// <summary>The double button: a rewarded video of its own, whose end comes back to <see cref="AdvertSeen"/>.</summary>
    public void OnDoubleButton()
    {
        if (!m_bPrizePaid || m_bDoubleReward || m_bRewardIsLockerKeys)
        {
            return;
        }

        m_DoubleButton?.SetActive(false);
        Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.FREE_GIFT_DOUBLE, reward => AdvertSeen(reward > 0));
        if (!Main.VideoAdsManager.IsBusy())
        {
            AdvertSeen(false);
        }
    }

    public void AdvertSeen(bool bReceiveReward)
    {
        if (!bReceiveReward)
        {
            m_DoubleButton?.SetActive(m_bPrizePaid && !m_bDoubleReward && !m_bRewardIsLockerKeys && m_NumItemsToGive > 0);
            return;
        }

        if (!m_bPrizePaid || m_bDoubleReward || m_bRewardIsLockerKeys)
        {
            return;
        }

        // The deposit reaches the counter a frame or so later, and the counter then pulses to
        // the new balance by itself. Holding it back and releasing it at once, before the deposit
        // had arrived, left the counter showing the balance before the video.
        Main.Coins?.DepositReward(m_NumItemsToGive, DoubledReason);
        m_bDoubleReward = true;
        SetText(DoubledText(m_NumItemsToGive));
        m_DoubleButton?.SetActive(false);
        m_State = eState.PRIZE_ANIMIATE;
    }

    /// <summary>After the doubling video: the news, and under it what the player now has from the box.</summary>
    public static string DoubledText(int amount) =>
        "<color=#D9823B>" + LocalizationManager.GetTranslation("UI/FreeGiftScreen/AwardDoubled") + "</color>\n" + RewardText(2 * amount, false);

    /// <summary>The prize text: singular or plural, keys or coins, with the amount.</summary>
    public static string RewardText(int amount, bool keys)
    {
        var term = amount < 2 ? "UI/FreeGiftScreen/RewardKey" : "UI/FreeGiftScreen/RewardKeys";
        var currency = amount < 2 ? (keys ? "UI/Currency/LockerKey" : "UI/Currency/Coin") : (keys ? "UI/Currency/LockerKeys" : "UI/Currency/Coins");
        return LocalizationManager.GetTranslation(term)
            .Replace("[currency]", LocalizationManager.GetTranslation(currency), StringComparison.Ordinal)
            .Replace("{0}", amount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private void SetText(string text)
    {
        if (m_RewardText is { } label && label.Text != text)
        {
            label.Text = text;
        }
    }
}

/// <summary>
/// A drawn gift box whose lid lifts, tilts and flies off when it opens; light rays then fan out of
/// the open box behind the prize.
/// </summary>
public class cFreeGiftBoxGraphic : UIGraphic
{
    public const float OpenSeconds = 0.7f;
    private const int Rays = 12;

    /// <summary>0 shut, 1 open: the pose the box's animator gives it.</summary>
    public float m_fOpen;
    private float m_fTime;

    [ThreadStatic]
    private static Vector2[]? t_Quad;

    public cFreeGiftBoxGraphic() => RaycastTarget = false;

    /// <summary>
    /// Adds the box's animator to <paramref name="holder"/>: shut until "OpenBox", then the lid comes
    /// off over <see cref="OpenSeconds"/>, and the open state calls <paramref name="opened"/>.
    /// </summary>
    public Animator AddOpeningAnimator(GameObject holder, Action? opened)
    {
        var animator = holder.AddComponent<Animator>();
        animator.AddState(cFreeGiftScreen.BoxClosedState, 0f, _ => m_fOpen = 0f);
        animator.AddState(cFreeGiftScreen.BoxOpeningState, OpenSeconds, t => m_fOpen = t).Then(cFreeGiftScreen.BoxOpenState);
        var open = animator.AddState(cFreeGiftScreen.BoxOpenState, 0f, _ => m_fOpen = 1f);
        if (opened is not null)
        {
            open.OnEnter = _ => opened();
        }

        animator.DefaultState = cFreeGiftScreen.BoxClosedState;
        animator.AddTransition(cFreeGiftScreen.BoxClosedState, cFreeGiftScreen.BoxOpeningState, cFreeGiftScreen.OpenBoxTrigger);
        return animator;
    }

    protected override void Update() => m_fTime += Time.DeltaTime;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var s = MathF.Min(r.Width, r.Height);
        var o = r.Center + new Vector2(0f, -s * 0.12f);
        var render = dc.Render;
        var wobble = m_fOpen > 0f ? 0f : MathF.Sin(m_fTime * 6f) * s * 0.01f;
        var body = Rect.FromCenter(o + new Vector2(wobble, 0f), new Vector2(s * 0.62f, s * 0.5f));
        render.FillRoundedRect(Rect.FromCenter(body.Center - new Vector2(0f, s * 0.28f), new Vector2(s * 0.7f, s * 0.06f)), s * 0.03f, Multiply(cPalette.Ink.WithAlpha(0.18f), dc.GroupAlpha));

        // Out of the open box: a slowly turning fan of light and a soft halo, behind the prize.
        if (m_fOpen > 0f)
        {
            var glow = new Vector2(body.Center.X, body.Max.Y + (s * 0.27f));
            var reach = s * 0.3f * SmoothStep(m_fOpen);
            var quad = t_Quad ??= new Vector2[3];
            var ray = Multiply(cPalette.Gold.WithAlpha(0.32f * m_fOpen), dc.GroupAlpha);
            var turn = m_fTime * 0.35f;
            for (var i = 0; i < Rays; i++)
            {
                var a = turn + (i * MathF.Tau / Rays);
                var half = MathF.PI / Rays * 0.45f;
                quad[0] = glow;
                quad[1] = glow + (new Vector2(MathF.Sin(a - half), MathF.Cos(a - half)) * reach);
                quad[2] = glow + (new Vector2(MathF.Sin(a + half), MathF.Cos(a + half)) * reach);
                render.FillConvex(quad, ray);
            }

            render.FillCircle(glow, s * 0.26f * m_fOpen, Multiply(cPalette.Gold.WithAlpha(0.3f * m_fOpen), dc.GroupAlpha));
            render.FillCircle(glow, s * 0.17f * m_fOpen, Multiply(cPalette.Cream.WithAlpha(0.55f * m_fOpen), dc.GroupAlpha));
        }

        render.FillRoundedRect(body, s * 0.04f, Multiply(cPalette.Coral, dc.GroupAlpha));
        render.FillRoundedRect(Rect.FromCenter(body.Center, new Vector2(s * 0.12f, body.Height)), 0f, Multiply(cPalette.Gold, dc.GroupAlpha));
        if (m_fOpen > 0f)
        {
            // The open top: the inside's shade along the rim.
            var rim = Rect.FromMinMax(new Vector2(body.X, body.YMax - (s * 0.05f)), body.Max);
            render.FillRoundedRect(rim, s * 0.02f, Multiply(cPalette.Ember.WithAlpha(0.85f * MathF.Min(1f, m_fOpen * 3f)), dc.GroupAlpha));
        }

        // The lid lifts, tips over to the right and fades as it flies off.
        var lift = SmoothStep(m_fOpen);
        var alpha = 1f - MathF.Max(0f, (m_fOpen - 0.6f) / 0.4f);
        if (alpha <= 0f)
        {
            return;
        }

        var lidCentre = new Vector2(body.Center.X + (lift * s * 0.35f), body.Max.Y + (s * 0.06f) + (lift * s * 0.45f));
        var tilt = -lift * 40f;
        var lid = Multiply(cPalette.Ember.WithAlpha(alpha), dc.GroupAlpha);
        var ribbon = Multiply(cPalette.Gold.WithAlpha(alpha), dc.GroupAlpha);
        Box(render, lidCentre, new Vector2(s * 0.72f, s * 0.14f), tilt, s * 0.04f, lid);
        Box(render, lidCentre, new Vector2(s * 0.12f, s * 0.14f), tilt, 0f, ribbon);
        var (sin, cos) = MathF.SinCos(tilt * MathF.PI / 180f);
        Vector2 On(Vector2 v) => lidCentre + new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
        render.FillEllipse(On(new Vector2(-s * 0.09f, s * 0.1f)), new Vector2(s * 0.1f, s * 0.06f), 20f + tilt, ribbon);
        render.FillEllipse(On(new Vector2(s * 0.09f, s * 0.1f)), new Vector2(s * 0.1f, s * 0.06f), -20f + tilt, ribbon);
    }

    /// <summary>A rectangle of the given size about a centre, turned counter-clockwise by degrees (its corners rounded only while upright).</summary>
    private static void Box(Meowtain.Engine.Rendering.RenderContext render, Vector2 centre, Vector2 size, float degrees, float radius, Color c)
    {
        if (degrees == 0f)
        {
            render.FillRoundedRect(Rect.FromCenter(centre, size), radius, c);
            return;
        }

        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        var h = size * 0.5f;
        Span<Vector2> pts =
        [
            centre + new Vector2((-h.X * cos) + (h.Y * sin), (-h.X * sin) - (h.Y * cos)),
            centre + new Vector2((h.X * cos) + (h.Y * sin), (h.X * sin) - (h.Y * cos)),
            centre + new Vector2((h.X * cos) - (h.Y * sin), (h.X * sin) + (h.Y * cos)),
            centre + new Vector2((-h.X * cos) - (h.Y * sin), (-h.X * sin) + (h.Y * cos)),
        ];
        render.FillConvex(pts, c);
    }

    private static float SmoothStep(float t) => t * t * (3f - (2f * t));
}

/// <summary>
/// The prize rising out of the opened box: the coin or the key grows from the box's rim into the
/// light, overshoots a little, then bobs and rocks gently until the page closes.
/// </summary>
public class cFreeGiftPrizeReveal : Component
{
    public cFreeGiftBoxGraphic? m_Box;
    public GameObject? m_Coin;
    public GameObject? m_Key;

    /// <summary>Where the prize starts (at the box's rim) and how far it rises, in canvas units.</summary>
    public Vector2 m_Start;
    public float m_fRise = 230f;
    private float m_fTime;

    public void Hide()
    {
        m_Coin?.SetActive(false);
        m_Key?.SetActive(false);
        Pose(0f);
    }

    public void Show(bool keys)
    {
        m_Coin?.SetActive(!keys);
        m_Key?.SetActive(keys);
        m_fTime = 0f;
    }

    protected override void Update()
    {
        m_fTime += Time.DeltaTime;
        Pose(m_Box is { } box ? Math.Clamp((box.m_fOpen - 0.3f) / 0.7f, 0f, 1f) : 1f);
    }

    private void Pose(float k)
    {
        if (GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        // Ease out with a small overshoot, then a slow bob once it has risen.
        var e = k >= 1f ? 1f : 1f + (2.2f * MathF.Pow(k - 1f, 3f)) + (1.2f * MathF.Pow(k - 1f, 2f));
        var settled = k >= 1f ? 1f : 0f;
        var bob = settled * MathF.Sin(m_fTime * 2.4f) * 10f;
        rt.AnchoredPosition = m_Start + new Vector2(0f, (m_fRise * e) + bob);
        Transform.LocalScale = new Vector2(0.25f + (0.75f * e));
        Transform.LocalRotation = settled * MathF.Sin(m_fTime * 1.7f) * 6f;
    }
}
