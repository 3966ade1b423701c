using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.run;

/// <summary>
/// The player's level bar: the level number and how far the current level is filled. At rest it
/// shows the player record; a fill animates earned XP into it level by level, the bar emptying and
/// the number going up at each level gained. One sits on the results page, one in the title's top bar.
/// </summary>
public class cXpBar : Component, IAwake
{
    public enum eBarLocation
    {
        TOPBAR = 0,
        RESULTS = 1,
    }

    public enum eBarMode
    {
        Rect = 0,
        Slider = 1,
    }

    public eBarLocation m_BarLocation = eBarLocation.TOPBAR;
    public eBarMode m_BarMode = eBarMode.Rect;
    public UIImage? m_XpBar;
    public UISlider? m_Slider;
    public bool m_bRefreshOnEnable = true;
    public UILabel? m_LevelText;

    /// <summary>Shown for a moment at each level gained.</summary>
    public GameObject? m_Arrow;

    /// <summary>The gift icon at the bar's end, shown while a skin is still locked.</summary>
    public GameObject? m_PresentObject;

    /// <summary>The speed of the fill over its normalised time; above 0 at 0, or the fill never starts.</summary>
    public AnimationCurve m_LerpFillCurve = AnimationCurve.EaseInOut(0f, 1.6f, 1f, 0.6f);

    public float m_fTotalLerpFillTime = 2f;

    public bool m_bUpdate;
    public bool m_bFinishedFilling;
    public int m_nCurrentLevel;
    public int m_nCurrentPlayerXp;
    public int m_nCurrentLevelXp;
    public int m_nEarnedPlayerXp;
    public int m_nRemainingPlayerXp;
    public float m_fTotalLerpFillTimer;
    public float m_fStartLevelInvLerp;
    public float m_fCurrentLevelInvLerp;
    public float m_fTargetLevelInvLerp;
    public float m_fLevelLerpFillTime;
    public float m_fLevelLerpFillTimer;
    public float m_fScoringTickTimer;

    /// <summary>Levels gained by the fill under way (the arrow's and tests' count).</summary>
    public int m_nLevelsGainedThisFill;

    private bool m_bAwoken;

    /// <summary>Sparkles around the level badge at each level gained.</summary>
    public cUIBurst? m_LevelUpBurst;

    public void OnAwake()
    {
        m_bAwoken = true;
        if (m_BarLocation == eBarLocation.TOPBAR)
        {
            Main.m_TopBarXpBar = this;
            if (m_XpBar is null && m_Slider is null)
            {
                BuildTopBar();
            }
        }
    }

    private cPickupDestination? m_Destination;

    protected override void Start()
    {
        // The top bar's fill starts when the challenge prize's icon lands on it.
        if (m_BarLocation == eBarLocation.TOPBAR && m_Destination is not null)
        {
            m_Destination.m_OnPickupKilledEvent += n => Main.Registry.ChallengeManager?.IncreaseChallengePrizeRewardBar(n);
        }
    }

    /// <summary>
    /// The title's level bar, under the coin and key counters: the level on a round badge that
    /// catches the challenge prize's icon (it spins, sways while idle and sparkles), and the bar.
    /// </summary>
    private void BuildTopBar()
    {
        var content = GameObject.Transform.Find("Content")?.GameObject ?? GameObject;
        var holder = UIFactory.CreateElement(content, "XpBar", new Vector2(0.5f, 1f), new Vector2(560f, 70f), new Vector2(20f, -258f));
        // Under the counters, it moves down with them below a cutout at the top.
        holder.GameObject.AddComponent<core.cSafeRegionHelper>().m_HelperType = core.cSafeRegionHelper.eHelperType.TOP;
        var pill = holder.AddImage(Cream.WithAlpha(0.92f), 35f);
        pill.RaycastTarget = false;
        pill.OutlineWidth = 4f;
        pill.OutlineColor = Outline;
        var track = UIFactory.CreateElement(holder.GameObject, "Track", Centre, new Vector2(440f, 38f), new Vector2(30f, 0f));
        var trackFace = track.AddImage(Strip, 19f);
        trackFace.RaycastTarget = false;
        trackFace.OutlineWidth = 3f;
        trackFace.OutlineColor = Outline;
        var fill = UIFactory.CreateStretched(track.GameObject, "Fill", 5f, 5f, 5f, 5f).AddImage(Grass, 14f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        m_XpBar = fill;

        var badgeHolder = UIFactory.CreateElement(holder.GameObject, "Level", Centre, new Vector2(104f), new Vector2(-270f, 0f));
        var burst = UIFactory.CreateElement(badgeHolder.GameObject, "Sparkles", Centre, new Vector2(440f), Vector2.Zero).GameObject.AddComponent<cUIBurst>();
        burst.m_nCount = 16;
        burst.m_fSparkSize = 0.15f;
        burst.m_fDuration = 0.7f;
        m_LevelUpBurst = UIFactory.CreateElement(badgeHolder.GameObject, "LevelUpSparkles", Centre, new Vector2(520f), Vector2.Zero).GameObject.AddComponent<cUIBurst>();
        m_LevelUpBurst.m_nCount = 24;
        m_LevelUpBurst.m_fDuration = 1.1f;
        var badge = UIFactory.CreateStretched(badgeHolder.GameObject, "Badge");
        var disc = badge.AddImage(Orange);
        disc.Shape = ImageShape.Ellipse;
        disc.RaycastTarget = false;
        disc.OutlineWidth = 6f;
        disc.OutlineColor = OrangeDark;
        m_LevelText = Label(badge.GameObject, "Number", string.Empty, 50f, Ink, new Vector2(0f, 2f), new Vector2(86f, 70f));
        m_LevelText.GameObject.AddComponent<cTicker>().m_Text = m_LevelText;

        var destination = cPickupDestination.Add(badgeHolder.GameObject, cPickupManager.ePickupDestination.XP_BAR_TITLE);
        destination.m_Target = badge.Transform;
        destination.m_Particles = burst;
        destination.m_Rotate = true;
        destination.m_RotationsPerPickup = 2;
        destination.m_DurationPerPickup = 0.7f;
        destination.m_Sway = true;
        destination.m_SwayAmount = 28f;
        m_Destination = destination;

        // "Level up!" pops out under the badge at each level gained.
        var tag = UIFactory.CreateElement(holder.GameObject, "LevelUp", Centre, new Vector2(300f, 70f), new Vector2(-170f, -80f));
        var tagFace = tag.AddImage(Gold, 35f);
        tagFace.RaycastTarget = false;
        tagFace.OutlineWidth = 4f;
        tagFace.OutlineColor = OrangeDark;
        Label(tag.GameObject, "Label", "UI/XpBar/LevelUp", 40f, Ink, Vector2.Zero, new Vector2(270f, 56f)).GetComponent<cLocalize>()?.OnLocalize();
        tag.GameObject.AddComponent<cPopTag>();
        m_Arrow = tag.GameObject;
        m_Arrow.SetActive(false);
        content.AddComponent<cXpBarShownNotice>().m_Bar = this;
    }

    protected override void Awake()
    {
        // A bar outside a page has no page to call its creation hook.
        var onPage = false;
        for (var t = Transform; t is not null && !onPage; t = t.Parent)
        {
            onPage = t.GameObject.GetComponent<cPage>() is not null;
        }

        if (!onPage)
        {
            OnAwake();
        }

        RunsUpdate = m_bUpdate;
    }

    protected override void OnEnable() => OnShown();

    /// <summary>The bar came on screen (its object, or its page's content): it shows the record at rest.</summary>
    public void OnShown()
    {
        if (!m_bAwoken)
        {
            return;
        }

        m_PresentObject?.SetActive(Main.ThemeManager.GetLockedCatCount() > 0);
        m_Arrow?.SetActive(false);
        if (m_bRefreshOnEnable)
        {
            Refresh(-1, -1);
            SetFilling(false);
        }
    }

    /// <summary>Draws the bar at rest; -1 takes the player record's value.</summary>
    public void Refresh(int nCurrentLevel, int nCurrentPlayerXP)
    {
        var player = Main.SaveDataPlayer;
        m_nCurrentLevel = nCurrentLevel < 0 ? player.m_nPlayerLevel : nCurrentLevel;
        m_nCurrentPlayerXp = nCurrentPlayerXP < 0 ? player.m_nPlayerXP : nCurrentPlayerXP;
        m_nCurrentLevelXp = LevelXP(m_nCurrentLevel);
        m_fCurrentLevelInvLerp = Fraction(m_nCurrentPlayerXp, m_nCurrentLevelXp);
        ShowLevel();
        Draw(m_fCurrentLevelInvLerp);
    }

    /// <summary>Starts filling <paramref name="nXpEarned"/> into the bar from the given level and XP.</summary>
    public void StartFill(int nStartLevel, int nStartXp, int nXpEarned)
    {
        Refresh(nStartLevel, nStartXp);
        m_nEarnedPlayerXp = nXpEarned;
        m_nRemainingPlayerXp = nXpEarned;
        m_fTotalLerpFillTimer = 0f;
        m_fLevelLerpFillTimer = 0f;
        m_fScoringTickTimer = 0f;
        m_nLevelsGainedThisFill = 0;
        SetFilling(true);
        m_bFinishedFilling = false;
        Recalc();
        m_Arrow?.SetActive(false);
    }

    public void HidePresentObject() => m_PresentObject?.SetActive(false);

    public bool GetHasFinishedFilling() => m_bFinishedFilling;

    /// <summary>The next level's step of the fill, or its end when no XP remains.</summary>
    private void Recalc()
    {
        m_fStartLevelInvLerp = m_fCurrentLevelInvLerp;
        m_fTargetLevelInvLerp = MathF.Min(1f, Fraction(m_nCurrentPlayerXp + m_nRemainingPlayerXp, m_nCurrentLevelXp));
        if (m_nRemainingPlayerXp > 0)
        {
            var used = Math.Min(m_nCurrentLevelXp - m_nCurrentPlayerXp, m_nRemainingPlayerXp);
            used = Math.Max(used, 0);
            m_nRemainingPlayerXp -= used;
            m_nCurrentPlayerXp += used;
            var share = m_nEarnedPlayerXp > 0 ? Math.Clamp(used / (float)m_nEarnedPlayerXp, 0f, 1f) : 1f;
            m_fLevelLerpFillTime = m_fTotalLerpFillTime * share;
            m_fLevelLerpFillTimer = 0f;
            if (used == 0)
            {
                // A level that needs no XP (a broken level curve) would never fill: finish here.
                Log.Error("m_nRemainingPlayerXp cannot fill level " + m_nCurrentLevel);
                m_nRemainingPlayerXp = 0;
                Finish();
            }

            return;
        }

        if (m_nRemainingPlayerXp < 0)
        {
            Log.Error("m_nRemainingPlayerXp < 0");
            m_nRemainingPlayerXp = 0;
        }

        Finish();
    }

    private void Finish()
    {
        SetFilling(false);
        m_bFinishedFilling = true;
        if (m_BarLocation == eBarLocation.RESULTS)
        {
            Results.XPBarComplete();
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    // The bar takes frames only while a fill runs (at rest it costs nothing, shown or not).
    private void SetFilling(bool filling)
    {
        m_bUpdate = filling;
        RunsUpdate = filling;
    }

    /// <summary>One frame of the fill (scaled time).</summary>
    public void Step(float deltaTime)
    {
        if (!m_bUpdate)
        {
            return;
        }

        var total = MathF.Max(m_fTotalLerpFillTime, 0.0001f);
        m_fTotalLerpFillTimer += m_LerpFillCurve.Evaluate(m_fTotalLerpFillTimer / total) * deltaTime;
        m_fLevelLerpFillTimer += m_LerpFillCurve.Evaluate(m_fTotalLerpFillTimer / total) * deltaTime;
        var p = m_fLevelLerpFillTime <= 0f ? 1f : MathF.Min(1f, m_fLevelLerpFillTimer / m_fLevelLerpFillTime);
        m_fCurrentLevelInvLerp = m_fStartLevelInvLerp + ((m_fTargetLevelInvLerp - m_fStartLevelInvLerp) * p);
        m_fScoringTickTimer += deltaTime;
        if (m_fScoringTickTimer >= 0.1f)
        {
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.SCORE_TICK);
            m_fScoringTickTimer = 0f;
        }

        if (p >= 1f)
        {
            if (m_fTargetLevelInvLerp >= 1f)
            {
                LevelUp();
            }

            Recalc();
        }

        Draw(m_fCurrentLevelInvLerp);
    }

    private void LevelUp()
    {
        m_nCurrentLevel++;
        m_nLevelsGainedThisFill++;
        ShowLevel(bGained: true);
        m_nCurrentPlayerXp = 0;
        m_nCurrentLevelXp = LevelXP(m_nCurrentLevel);
        m_fCurrentLevelInvLerp = 0f;
        if (m_BarLocation == eBarLocation.RESULTS)
        {
            Results.TryShowGiftButton();
        }
        else if (Main.SaveDataPlayer.IsXPGiftAvailable())
        {
            var themes = Main.ThemeManager;
            themes.RefreshLockedCatThemes();
            if (themes.GetLockedCatCount() > 0)
            {
                Main.UIManager.ShowPage(cPage.ePage.GIFT_BOX_SCREEN);
                Main.UIManager.HidePage(cPage.ePage.TITLE_SCREEN);
                Main.UIManager.HidePage(cPage.ePage.CHALLENGE_SCREEN);
            }
        }

        if (m_Arrow is not null)
        {
            m_Arrow.SetActive(false);
            m_Arrow.SetActive(true);
        }

        m_LevelUpBurst?.Play();

        Main.AudioManager.TryPlaySound(cAudioManager.eSound.LEVEL_UP);
    }

    // A level gained counts up on the badge (its ticker); otherwise the level shows at once.
    private void ShowLevel(bool bGained = false)
    {
        if (m_LevelText?.GetComponent<cTicker>() is { } ticker)
        {
            ticker.m_Text ??= m_LevelText;
            if (bGained)
            {
                ticker.SetTarget(m_nCurrentLevel);
            }
            else
            {
                ticker.m_fTimer = 0f;
                ticker.SetValue(m_nCurrentLevel);
            }
        }
        else if (m_LevelText is not null)
        {
            m_LevelText.Text = m_nCurrentLevel.ToString(CultureInfo.CurrentCulture);
        }
    }

    private void Draw(float fraction)
    {
        if (m_BarMode == eBarMode.Slider)
        {
            m_Slider?.SetValueWithoutNotify(fraction);
        }
        else if (m_XpBar is not null)
        {
            m_XpBar.FillAmount = fraction;
        }
    }

    /// <summary>The page of a results bar; a results bar without it is a wiring fault.</summary>
    private static cResultsScreen Results => Main.ResultsScreen ?? throw new InvalidOperationException("A results XP bar without the results page");

    private static int LevelXP(int level) => Main.CatStackManager.m_Configuration.GetLevelXP(level);

    private static float Fraction(int xp, int levelXp) => levelXp > 0 ? Math.Clamp(xp / (float)levelXp, 0f, float.MaxValue) : 1f;
}

/// <summary>A tag that pops in with a bounce each time it is switched on, stays a moment, then fades and switches off.</summary>
public sealed class cPopTag : Component
{
    public float m_fShowTime = 1.6f;
    public float m_fTimer;
    private CanvasGroup? m_Group;

    protected override void OnEnable()
    {
        m_fTimer = 0f;
        m_Group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Apply();
    }

    protected override void Update()
    {
        m_fTimer += Time.DeltaTime;
        Apply();
        if (m_fTimer >= m_fShowTime)
        {
            GameObject.SetActive(false);
        }
    }

    private void Apply()
    {
        var k = Math.Clamp(m_fTimer / 0.3f, 0f, 1f);
        var scale = 1f + (2.2f * MathF.Pow(k - 1f, 3f)) + (1.2f * MathF.Pow(k - 1f, 2f));
        Transform.LocalScale = new Vector2(scale);
        if (m_Group is not null)
        {
            m_Group.Alpha = Math.Clamp((m_fShowTime - m_fTimer) / 0.4f, 0f, 1f);
        }
    }
}

/// <summary>Tells the top bar's level bar each time its page's content comes on screen.</summary>
public sealed class cXpBarShownNotice : Component
{
    public cXpBar? m_Bar;

    protected override void OnEnable() => m_Bar?.OnShown();
}
