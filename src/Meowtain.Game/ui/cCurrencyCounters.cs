using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui;

/// <summary>
/// The coin counter: the coin balance as the coin dealer reports it, observed only while the
/// counter is enabled. A change pulses the number; a reward that an animation will deliver can be
/// held back so the old number stays until the animation arrives.
/// </summary>
public class cCoinsDisplay : Component, IAwake
{
    public UILabel? m_Text;
    public int m_ReportedBalance = -1;
    public int m_DelayedAmount;
    public int m_LastDelayedChange;
    public bool m_bScaleWhenChanged = true;
    public float m_fScaleTime = 0.75f;
    public float m_fScaleFactor = 3f;
    public AnimationCurve? m_ScaleCurve = new();
    public float m_fScaleTimeCounter;

    // A change seen this frame is drawn (with its pulse) on the next one.
    private long m_PulseAfterFrame = -1;
    private bool m_bAwake;

    public void OnAwake()
    {
        if (m_bAwake)
        {
            return;
        }

        m_bAwake = true;
        if (m_bScaleWhenChanged && (m_ScaleCurve is null || m_ScaleCurve.Length == 0))
        {
            m_bScaleWhenChanged = false;
        }
    }

    /// <summary>Holds an amount back from the shown balance (a reward on its way to the counter).</summary>
    public void DelayChange(int amount)
    {
        m_DelayedAmount += amount;
        m_LastDelayedChange = amount;
    }

    /// <summary>The held-back amount has arrived: the counter shows the whole balance.</summary>
    public void ReleaseDelayedChange()
    {
        if (m_DelayedAmount == 0)
        {
            return;
        }

        m_DelayedAmount = 0;
        Refresh();
    }

    /// <summary>The number on screen (empty until the dealer first reports).</summary>
    public string ShownText => m_Text?.Text ?? string.Empty;

    protected override void OnEnable()
    {
        // Checked on the first enable, once whoever built the counter has given it its curve.
        OnAwake();
        Main.Coins?.Subscribe(onBalanceChanged);
    }

    protected override void OnDisable()
    {
        Main.Coins?.Unsubscribe(onBalanceChanged);
        m_DelayedAmount = 0;
        m_LastDelayedChange = 0;
        m_PulseAfterFrame = -1;
        if (m_bScaleWhenChanged)
        {
            m_fScaleTimeCounter = 0f;
            if (m_Text is not null && m_Text.Transform.LocalScale != Vector2.One)
            {
                m_Text.Transform.LocalScale = Vector2.One;
            }
        }
    }

    protected override void Update()
    {
        if (m_PulseAfterFrame >= 0 && Time.FrameCount > m_PulseAfterFrame)
        {
            m_PulseAfterFrame = -1;
            if (m_bScaleWhenChanged)
            {
                m_fScaleTimeCounter = m_fScaleTime;
            }

            Refresh();
        }

        if (m_fScaleTimeCounter > 0f)
        {
            m_fScaleTimeCounter = MathF.Max(0f, m_fScaleTimeCounter - Time.UnscaledDeltaTime);
            var k = m_ScaleCurve is { Length: > 0 } curve && m_fScaleTime > 0f ? Math.Clamp(curve.Evaluate(1f - (m_fScaleTimeCounter / m_fScaleTime)), 0f, 1f) : 0f;
            if (m_Text is not null)
            {
                m_Text.Transform.LocalScale = Vector2.One * (1f + ((m_fScaleFactor - 1f) * k));
            }
        }
    }

    protected void Refresh()
    {
        if (m_Text is not null)
        {
            m_Text.Text = (m_ReportedBalance - m_DelayedAmount).ToString(CultureInfo.CurrentCulture);
        }
    }

    private void onBalanceChanged(cCurrencyDealer.EventType eventType, int value)
    {
        if (value == m_ReportedBalance)
        {
            return;
        }

        var old = m_ReportedBalance;
        m_ReportedBalance = value;
        if (eventType == cCurrencyDealer.EventType.OPENING_BALANCE)
        {
            m_PulseAfterFrame = -1;
            Refresh();
        }
        else if (value - old != m_LastDelayedChange)
        {
            m_PulseAfterFrame = Time.FrameCount;
        }

        m_LastDelayedChange = 0;
    }
}

/// <summary>
/// The locker-key counter: one icon per key held (the keys are at most three), observed from the
/// locker-key dealer while enabled; each key gained or lost sparkles in its slot.
/// </summary>
public class cLockerKeysDisplay : Component
{
    public GameObject[] m_Icons = [];
    public cSparkleBurst[] m_Effects = [];
    public int m_ReportedBalance = -1;
    public int m_EffectRemainingValue;

    private long m_RefreshAfterFrame = -1;

    protected override void OnEnable() => Main.LockerKeys?.Subscribe(onBalanceChanged);

    protected override void OnDisable()
    {
        Main.LockerKeys?.Unsubscribe(onBalanceChanged);
        m_EffectRemainingValue = 0;
        m_RefreshAfterFrame = -1;
    }

    protected override void Update()
    {
        if (m_RefreshAfterFrame >= 0 && Time.FrameCount > m_RefreshAfterFrame)
        {
            m_RefreshAfterFrame = -1;
            Refresh();
        }
    }

    /// <summary>How many key icons show.</summary>
    public int ShownKeys => m_Icons.Count(i => i.ActiveSelf);

    protected void Refresh()
    {
        var balance = m_ReportedBalance;
        for (var i = 0; i < m_Icons.Length; i++)
        {
            m_Icons[i].SetActive(i < balance);
        }

        var change = m_EffectRemainingValue;
        if (change != 0)
        {
            var (first, last) = change > 0 ? (balance - change, balance - 1) : (balance, balance - change - 1);
            for (var slot = Math.Max(0, first); slot <= Math.Min(last, m_Effects.Length - 1); slot++)
            {
                m_Effects[slot].Play();
            }
        }

        m_EffectRemainingValue = 0;
    }

    private void onBalanceChanged(cCurrencyDealer.EventType eventType, int value)
    {
        if (value == m_ReportedBalance)
        {
            return;
        }

        var old = Math.Max(0, m_ReportedBalance);
        m_ReportedBalance = value;
        if (eventType == cCurrencyDealer.EventType.OPENING_BALANCE)
        {
            m_EffectRemainingValue = 0;
            m_RefreshAfterFrame = -1;
            Refresh();
        }
        else
        {
            m_EffectRemainingValue = value - old;
            m_RefreshAfterFrame = Time.FrameCount;
        }
    }
}

/// <summary>
/// A label that shows the player record's own currency (the run's amount when marked so). The
/// game keeps that currency at 0; the coins live in the inventory and show on the coin counter.
/// </summary>
public class cCurrencyDisplay : Component
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly List<cCurrencyDisplay> m_AllCurrencyDipslays = [];
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public bool m_bUseCurrentRunAmount;
    public UILabel? m_Text;

    /// <summary>Every currency label created in this game.</summary>
    public static IReadOnlyList<cCurrencyDisplay> m_AllCurrencyDipslays => PerGame.m_AllCurrencyDipslays;

    public static int GetCurrentCurrencyAmount() => Main.SaveDataComponentPlayer is null ? 0 : Main.SaveDataPlayer.GetCurrency();

    public static int GetThisRunCurrencyAmount() => 0;

    /// <summary>Redraws every currency label (a destroyed one is passed over).</summary>
    public static void RefreshAll()
    {
        foreach (var display in PerGame.m_AllCurrencyDipslays)
        {
            if (!display.IsDestroyed)
            {
                display.SetValue(display.m_bUseCurrentRunAmount ? 0 : GetCurrentCurrencyAmount());
            }
        }
    }

    public void SetValue(int newValue)
    {
        if (m_Text is not null)
        {
            m_Text.Text = newValue.ToString(CultureInfo.CurrentCulture);
        }
    }

    protected override void Awake()
    {
        m_Text = GetComponent<UILabel>();
        PerGame.m_AllCurrencyDipslays.Add(this);
    }

    protected override void OnEnable()
    {
        if (Main.Registry.CatStackManager is not null)
        {
            SetValue(m_bUseCurrentRunAmount ? 0 : GetCurrentCurrencyAmount());
        }
    }
}

/// <summary>A small burst of gold sparkles that spreads out and fades, on unscaled time.</summary>
public class cSparkleBurst : UIGraphic
{
    public const float Duration = 0.6f;
    private const int Sparks = 8;

    private float m_fAge = Duration;

    /// <summary>How many times the burst was started (read by tests).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => m_fAge < Duration;

    public cSparkleBurst() => RaycastTarget = false;

    public void Play()
    {
        m_fAge = 0f;
        PlayCount++;
    }

    protected override void Update()
    {
        if (m_fAge < Duration)
        {
            m_fAge = MathF.Min(Duration, m_fAge + Time.UnscaledDeltaTime);
        }
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        if (m_fAge >= Duration)
        {
            return;
        }

        var t = m_fAge / Duration;
        var rect = dc.PixelRect;
        var centre = rect.Center;
        var reach = MathF.Min(rect.Width, rect.Height) * (0.25f + (0.6f * (1f - ((1f - t) * (1f - t)))));
        var radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) * 0.09f * (1f - t));
        var colour = Multiply(Gold.WithAlpha(1f - t), dc.GroupAlpha);
        for (var i = 0; i < Sparks; i++)
        {
            var (s, c) = MathF.SinCos((i * MathF.Tau / Sparks) + 0.3f);
            dc.Render.FillCircle(centre + (new Vector2(c, s) * reach), radius, colour);
        }
    }
}

/// <summary>Shows a currency's drawn icon of one size, taken from the store manager once it has painted them.</summary>
public class cCurrencyIconImage : Component
{
    public string m_CurrencyName = string.Empty;
    public cLuxStoreManager.eCurrencyIconSizes m_Size = cLuxStoreManager.eCurrencyIconSizes.CURRENCY_ICON_MEDIUM;

    protected override void OnEnable() => TryFetch();

    protected override void Update()
    {
        if (!TryFetch())
        {
            return;
        }

        Enabled = false;
    }

    private bool TryFetch()
    {
        if (GetComponent<UIImage>() is not { } image)
        {
            return true;
        }

        if (image.Texture.IsValid)
        {
            return true;
        }

        if (Main.Registry.LuxStoreManager?.GetCurrencyIcon(m_CurrencyName, m_Size) is { IsValid: true } texture)
        {
            image.Texture = texture;
            image.Color = Color.White;
            return true;
        }

        return false;
    }
}

/// <summary>
/// The currency counters as ready-made pieces: a page adds one with a single call. Both are cream
/// pills with a soft outline, the drawn icon on the left.
/// </summary>
public static class cCurrencyCounters
{
    public static readonly Vector2 CoinCounterSize = new(330f, 104f);
    public static readonly Vector2 LockerKeysCounterSize = new(330f, 104f);

    /// <summary>The pulse of the coin number: up quickly, then back.</summary>
    public static AnimationCurve PulseCurve() => new(new Keyframe(0f, 0f, 0f, 6f), new Keyframe(0.18f, 1f), new Keyframe(1f, 0f));

    /// <summary>A coin counter at a position of the parent (anchored at its centre unless given).</summary>
    public static cCoinsDisplay AddCoinCounter(GameObject parent, Vector2 position, Vector2? anchor = null)
    {
        var pill = Pill(parent, "Coin Counter", CoinCounterSize, position, anchor);
        Icon(pill, "Coins", new Vector2(-CoinCounterSize.X * 0.5f + 58f, 0f), 84f);

        var text = UIFactory.CreateElement(pill, "Amount", new Vector2(0.5f, 0.5f), new Vector2(CoinCounterSize.X - 130f, 80f), new Vector2(44f, 0f));
        var label = text.AddLabel(string.Empty, 60f, Ink);
        label.RaycastTarget = false;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MaxFontSize = 60f;
        label.MinFontSize = 30f;

        // Set up while hidden: the counter starts observing when it is first shown.
        pill.SetActive(false);
        var display = pill.AddComponent<cCoinsDisplay>();
        display.m_Text = label;
        display.m_ScaleCurve = PulseCurve();
        display.m_fScaleFactor = 1.35f;
        display.m_fScaleTime = 0.5f;
        pill.SetActive(true);
        return display;
    }

    /// <summary>A locker-key counter with one slot per key the game counts.</summary>
    public static cLockerKeysDisplay AddLockerKeysCounter(GameObject parent, Vector2 position, Vector2? anchor = null, int slots = 3)
    {
        var pill = Pill(parent, "Locker Key Counter", LockerKeysCounterSize, position, anchor);
        var icons = new GameObject[slots];
        var effects = new cSparkleBurst[slots];
        var step = (LockerKeysCounterSize.X - 40f) / slots;
        for (var i = 0; i < slots; i++)
        {
            var x = (-LockerKeysCounterSize.X * 0.5f) + 20f + (step * (i + 0.5f));
            var slot = UIFactory.CreateElement(pill, "Slot " + i, new Vector2(0.5f, 0.5f), new Vector2(76f, 76f), new Vector2(x, 0f));
            var socket = slot.AddImage(Strip, 38f);
            socket.RaycastTarget = false;
            socket.OutlineWidth = 4f;
            socket.OutlineColor = Outline;
            // Hidden until the dealer reports how many keys there are.
            icons[i] = Icon(slot.GameObject, "Locker Keys", Vector2.Zero, 72f);
            icons[i].SetActive(false);
        }

        // The sparkles draw over every slot, so a burst is not hidden under its neighbour.
        for (var i = 0; i < slots; i++)
        {
            var x = (-LockerKeysCounterSize.X * 0.5f) + 20f + (step * (i + 0.5f));
            var burst = UIFactory.CreateElement(pill, "Sparkle " + i, new Vector2(0.5f, 0.5f), new Vector2(150f, 150f), new Vector2(x, 0f));
            effects[i] = burst.GameObject.AddComponent<cSparkleBurst>();
        }

        pill.SetActive(false);
        var display = pill.AddComponent<cLockerKeysDisplay>();
        display.m_Icons = icons;
        display.m_Effects = effects;
        pill.SetActive(true);
        return display;
    }

    private static GameObject Pill(GameObject parent, string name, Vector2 size, Vector2 position, Vector2? anchor)
    {
        var rt = UIFactory.CreateElement(parent, name, anchor ?? new Vector2(0.5f, 0.5f), size, position);
        var shadow = UIFactory.CreateStretched(rt.GameObject, "Shadow", 0f, -8f, 0f, 8f).AddImage(PanelShadow, size.Y * 0.5f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(rt.GameObject, "Face").AddImage(Cream, size.Y * 0.5f);
        face.RaycastTarget = false;
        face.OutlineWidth = 5f;
        face.OutlineColor = Outline;
        return rt.GameObject;
    }

    private static GameObject Icon(GameObject parent, string currency, Vector2 position, float size)
    {
        var rt = UIFactory.CreateElement(parent, "Icon", new Vector2(0.5f, 0.5f), new Vector2(size, size), position);
        // Clear until the store manager's painted icon is there.
        var image = rt.AddImage(Color.White.WithAlpha(0f));
        image.RaycastTarget = false;
        var icon = rt.GameObject.AddComponent<cCurrencyIconImage>();
        icon.m_CurrencyName = currency;
        icon.m_Size = size > 60f ? cLuxStoreManager.eCurrencyIconSizes.CURRENCY_ICON_MEDIUM : cLuxStoreManager.eCurrencyIconSizes.CURRENCY_ICON_SMALL;
        return rt.GameObject;
    }
}
