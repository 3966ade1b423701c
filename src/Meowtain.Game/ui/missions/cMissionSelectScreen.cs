using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.missions;

/// <summary>
/// The mission map: a vertical scroll of mission sets, each a few mission buttons and the chest
/// that opens once they are all completed. The sets are made once, when the page is created, from
/// the mission list and its order; each showing refreshes the chests, snaps near the selected
/// mission and shows the tutorial hint while the missions tutorial runs.
/// </summary>
public class cMissionSelectScreen : Component, IAwake
{
    /// <summary>The first set, also the template of the others.</summary>
    public GameObject? m_MissionSetTemplate;

    /// <summary>Makes another set like the template under the given parent.</summary>
    public Func<GameObject, GameObject>? m_MissionSetFactory;

    public readonly List<cMissionScreenSet> m_MissionSets = [];
    public GameObject? m_FTUEMissionHolder;
    public cMissionSelectButton? m_FTUEButton;
    public UIScrollView? m_ScrollRect;
    public int m_iScrollToIndex = -1;

    /// <summary>Where a snapped set's top lands below the view's top, in canvas units (one set lower, so the set before it shows too).</summary>
    public Vector2 m_Offset = new(0f, -SetPitch - TopMargin);

    public const float SetHeight = 300f;
    public const float SetGap = 40f;
    public const float SetPitch = SetHeight + SetGap;
    public const float TopMargin = 30f;

    private bool m_bBuilt;

    public void OnAwake()
    {
        Main.MissionSelectScreen = this;
        Build();
    }

    /// <summary>Makes the sets from the mission assets (once).</summary>
    public void Build()
    {
        if (m_bBuilt || Main.Registry.MissionManager is not { } missions || m_MissionSetTemplate is null)
        {
            return;
        }

        m_bBuilt = true;
        var order = missions.m_MissionOrder.m_Order;
        var count = Math.Min(order.Count, missions.m_MissionData.m_Missions.Count);
        var perSet = Math.Max(1, missions.m_MissionRewards.m_iMissionsPerReward);
        var parent = m_MissionSetTemplate.Transform.Parent?.GameObject;
        for (var k = 0; k * perSet < count; k++)
        {
            var go = k == 0 || parent is null || m_MissionSetFactory is null ? m_MissionSetTemplate : m_MissionSetFactory(parent);
            if (k > 0 && ReferenceEquals(go, m_MissionSetTemplate))
            {
                break;
            }

            go.Name = "Set " + (k + 1);
            var set = go.GetComponentInChildren<cMissionScreenSet>(includeInactive: true)!;
            set.Init();
            for (var j = 0; j < perSet; j++)
            {
                var n = (k * perSet) + j;
                if (n < order.Count)
                {
                    set.SetUpMission(j, order[n], n);
                }
            }

            set.SetUpReward(k);
            m_MissionSets.Add(set);
        }

        if (count == 0)
        {
            m_MissionSetTemplate.SetActive(false);
        }

        m_FTUEButton?.SetUp(0, 0);
        FollowFirstButton();
        RefreshRewards();
        m_ScrollRect ??= GameObject.GetComponentInChildren<UIScrollView>(includeInactive: true);
        LayOut();
    }

    protected override void OnEnable()
    {
        Build();
        Main.CameraManager.SetCameraOffsetMode(true, false, false);
        RefreshRewards();
        LayOut();
        var current = Main.Registry.MissionManager?.m_iCurrentIndex ?? -1;
        m_iScrollToIndex = SnapSetFor(current, m_MissionSets.Count);
        ShowTutorial(Main.Registry.GameManager?.m_bFTUEMissionsActive ?? false);
    }

    /// <summary>The set the map snaps to when shown: the one after the selected mission's group of three, never past the last.</summary>
    public static int SnapSetFor(int currentIndex, int setCount)
    {
        var index = (int)MathF.Ceiling((currentIndex + 1) / 3f);
        return Math.Max(0, Math.Min(index, setCount - 1));
    }

    protected override void Update()
    {
        if (m_iScrollToIndex != -1)
        {
            SnapTo(m_iScrollToIndex);
            m_iScrollToIndex = -1;
        }

        if (m_FTUEMissionHolder is { ActiveSelf: true })
        {
            FollowFirstButton();
        }
    }

    /// <summary>Scrolls so that set <paramref name="index"/> lands at <see cref="m_Offset"/> from the view's top.</summary>
    public void SnapTo(int index)
    {
        if (m_ScrollRect?.Content is not { } content || m_ScrollRect.ViewRect is not { } view || index < 0 || index >= m_MissionSets.Count)
        {
            return;
        }

        var set = m_MissionSets[index].GetComponent<RectTransform>()!;
        var setTop = set.CanvasRect.YMax;
        var target = view.CanvasRect.YMax + m_Offset.Y;
        var scale = content.ParentRect?.ComputeFrame().Scale.Y ?? 1f;
        content.AnchoredPosition += new Vector2(0f, (target - setTop) / (scale == 0f ? 1f : scale));
        m_ScrollRect.Clamp();
    }

    public void ShowTutorial(bool active)
    {
        m_FTUEMissionHolder?.SetActive(active);
        if (active)
        {
            FollowFirstButton();
        }
    }

    public void RefreshButtonAnimators()
    {
        foreach (var set in m_MissionSets)
        {
            set.RefreshButtonAnimators();
        }
    }

    public void RefreshRewards()
    {
        foreach (var set in m_MissionSets)
        {
            set.CheckRewardStatus();
        }
    }

    /// <summary>Stacks the sets down the scroll content and sizes it to hold them.</summary>
    public void LayOut()
    {
        var y = -TopMargin;
        foreach (var set in m_MissionSets)
        {
            var rt = set.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(0f, y);
            y -= SetPitch;
        }

        if (m_ScrollRect?.Content is { } content)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, -y + TopMargin);
            m_ScrollRect.Clamp();
        }
    }

    /// <summary>The hint's copy of the first button sits over the first set's first button.</summary>
    private void FollowFirstButton()
    {
        if (m_FTUEButton?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } holder
            || m_MissionSets.Count == 0 || m_MissionSets[0].GetButton(0)?.GetComponent<RectTransform>() is not { } first)
        {
            return;
        }

        cMissionMapPlacing.MoveTo(holder, first.CanvasRect.Center);
    }
}

/// <summary>Placing one element over another, whatever lies between them.</summary>
public static class cMissionMapPlacing
{
    /// <summary>Moves an element so that its rectangle's centre is at a point in canvas units.</summary>
    public static void MoveTo(RectTransform rt, Vector2 canvasCentre)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var scale = rt.ParentRect?.ComputeFrame().Scale ?? Vector2.One;
        var delta = canvasCentre - rt.CanvasRect.Center;
        rt.AnchoredPosition += new Vector2(delta.X / (scale.X == 0f ? 1f : scale.X), delta.Y / (scale.Y == 0f ? 1f : scale.Y));
    }
}

/// <summary>One set of the mission map: its mission buttons and its chest.</summary>
public class cMissionScreenSet : Component
{
    public cMissionSelectButton[] m_Missions = [];
    public cMissionRewardButton? m_RewardButton;

    /// <summary>Every slot hidden until it is given a mission.</summary>
    public void Init()
    {
        foreach (var button in m_Missions)
        {
            button.GameObject.SetActive(false);
        }
    }

    public void SetUpMission(int setIndex, int missionIndex, int buttonIndex)
    {
        if (setIndex < 0 || setIndex >= m_Missions.Length)
        {
            return;
        }

        m_Missions[setIndex].SetUp(missionIndex, buttonIndex);
        m_Missions[setIndex].GameObject.SetActive(true);
    }

    public void SetUpReward(int rewardIndex) => m_RewardButton?.SetUp(rewardIndex);

    public void CheckRewardStatus()
    {
        if (m_RewardButton is null)
        {
            return;
        }

        var state = Main.SaveDataPlayer.HasCollectedMissionReward(m_RewardButton.GetRewardIndex())
            ? cMissionRewardButton.eButtonState.COLLECTED
            : AreAllMissionsCompleted() ? cMissionRewardButton.eButtonState.UNLOCKED : cMissionRewardButton.eButtonState.LOCKED;
        m_RewardButton.SetButtonState(state);
    }

    /// <summary>Whether every slot's mission has been completed (slots without a mission count as done).</summary>
    public bool AreAllMissionsCompleted()
    {
        var player = Main.SaveDataPlayer;
        foreach (var button in m_Missions)
        {
            if (button.GameObject.ActiveSelf && !player.GetMissionCompleted(button.m_iButtonIndex))
            {
                return false;
            }
        }

        return true;
    }

    public cMissionSelectButton? GetButton(int index) => index >= 0 && index < m_Missions.Length ? m_Missions[index] : null;

    public int GetMissionButtonCount() => m_Missions.Length;

    public cMissionRewardButton.eButtonState GetButtonState() => m_RewardButton?.GetButtonState() ?? cMissionRewardButton.eButtonState.LOCKED;

    public void RefreshButtonAnimators()
    {
        foreach (var button in m_Missions)
        {
            button.RefeshAnimator();
        }
    }
}

/// <summary>
/// A mission button of the map: the mission's icon, its number until it is completed, then a
/// completed mark. A mission completed since the map was last shown celebrates 1.5 s after the
/// map shows again: the number gives way to the mark with a burst of confetti and the icon fades.
/// </summary>
public class cMissionSelectButton : Component, IAwake
{
    public const float CelebrationDelay = 1.5f;
    public const string JiggleParameter = "Jiggle";

    public UILabel? m_LevelText;

    /// <summary>The number's badge (the label sits on it); shown with the number.</summary>
    public GameObject? m_NumberHolder;
    public GameObject? m_CompletedHolder;
    public ParticleSystem? m_PFXParticle;
    public cMissionIcon? m_Icon;
    public UIButton? m_Button;
    public Animator? m_ButtonAnimator;

    public int m_iMissionIndex = -1;
    public int m_iButtonIndex = -1;
    public bool m_bCompleted;
    public float m_fCelebrateTimer;
    public float m_fAlphaIcon = 0.3f;

    private bool m_bListening;

    public void OnAwake() => Listen();

    private void Listen()
    {
        if (m_bListening)
        {
            return;
        }

        m_bListening = true;
        m_Button ??= GameObject.GetComponentInChildren<UIButton>(includeInactive: true);
        m_ButtonAnimator ??= GameObject.GetComponentInChildren<Animator>(includeInactive: true);
        m_Button?.OnClick.AddListener(OnClick);
    }

    public void SetUp(int missionIndex, int buttonIndex)
    {
        Listen();
        m_iMissionIndex = missionIndex;
        m_iButtonIndex = buttonIndex;
        m_bCompleted = Main.SaveDataPlayer.GetMissionCompleted(buttonIndex);
        m_Icon?.SetMissionIndex(missionIndex);
        if (m_LevelText is not null)
        {
            m_LevelText.Text = (buttonIndex + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
        }

        ShowCompleted(m_bCompleted);
    }

    protected override void OnEnable()
    {
        if (m_Button is not null)
        {
            m_Button.Interactable = true;
        }

        if (m_iButtonIndex >= 0 && !m_bCompleted && Main.SaveDataPlayer.GetMissionCompleted(m_iButtonIndex))
        {
            m_bCompleted = true;
            m_fCelebrateTimer = CelebrationDelay;
        }
        else
        {
            m_fCelebrateTimer = 0f;
        }
    }

    protected override void Update()
    {
        if (m_fCelebrateTimer <= 0f)
        {
            return;
        }

        m_fCelebrateTimer -= Time.DeltaTime;
        if (m_fCelebrateTimer <= 0f)
        {
            Complete();
        }
    }

    /// <summary>The completed look, with its burst of confetti.</summary>
    public void Complete()
    {
        ShowCompleted(true);
        if (m_PFXParticle is { } pfx)
        {
            cMissionConfetti.Burst(pfx, GetComponent<RectTransform>());
        }
    }

    private void ShowCompleted(bool completed)
    {
        (m_NumberHolder ?? m_LevelText?.GameObject)?.SetActive(!completed);
        m_CompletedHolder?.SetActive(completed);
        m_Icon?.SetAlpha(completed ? m_fAlphaIcon : 1f);
    }

    private void OnClick()
    {
        if (Main.GameManager.IsTransitioning() || Main.UIManager.IsTransitioning())
        {
            return;
        }

        var missions = Main.MissionManager;
        missions.SetMission(m_iMissionIndex, m_iButtonIndex);
        missions.m_bActive = true;
        cButton.PressFeedback();
        Main.UIManager.ShowPage(cPage.ePage.MISSION_INFO_SCREEN);
        if (Main.GameManager.m_bFTUEMissionsActive)
        {
            Main.MissionSelectScreen?.ShowTutorial(false);
        }
    }

    public void RefeshAnimator()
    {
        if (m_ButtonAnimator is { } animator && animator.DefaultState is { } idle)
        {
            animator.Play(idle);
        }

        SetJiggle(false);
    }

    public void SetJiggle(bool jiggle) => m_ButtonAnimator?.SetFloat(JiggleParameter, jiggle ? 1f : 0f);

    public int GetMissionIndex() => m_iMissionIndex;

    /// <summary>The button's animator: one resting state that wobbles the face while "Jiggle" is 1.</summary>
    public static void InstallAnimator(Animator animator, RectTransform face)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(face);
        var idle = animator.AddState("Idle", 1.2f);
        idle.Loop = true;
        idle.OnUpdate = (a, t) => face.GameObject.Transform.LocalRotation = a.GetFloat(JiggleParameter) > 0.5f ? MathF.Sin(t * MathF.Tau * 2f) * 6f : 0f;
        animator.DefaultState = idle.Name;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
    }
}

/// <summary>The confetti of a mission completed on the map, drawn over the page in screen pixels.</summary>
public static class cMissionConfetti
{
    public static ParticleSystem Create(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.CreateChild("Confetti");
        var pfx = go.AddComponent<ParticleSystem>();
        pfx.Space = RenderSpace.Screen;
        pfx.Duration = 0.1f;
        pfx.MaxParticles = 40;
        pfx.StartLifetimeMin = 0.7f;
        pfx.StartLifetimeMax = 1.1f;
        pfx.SpreadDegrees = 150f;
        pfx.DirectionDegrees = 90f;
        pfx.Drag = 1.6f;
        pfx.SpinSpeed = 240f;
        pfx.FadeFrom = 0.6f;
        pfx.StartColor = Color.White;
        pfx.EndColor = Color.White;
        pfx.Palette.AddRange([Gold, Orange, Grass, Coral, Navy]);
        pfx.ShapeRadius = 0f;
        return pfx;
    }

    /// <summary>Throws a burst from the centre of the element, sized for the screen's scale.</summary>
    public static void Burst(ParticleSystem pfx, RectTransform? from)
    {
        ArgumentNullException.ThrowIfNull(pfx);
        var scale = from?.RootCanvas?.ScaleFactor ?? 1f;
        if (from is not null)
        {
            pfx.Transform.Position = from.ScreenRect.Center;
            if (OwnCanvas(from) is { } canvas)
            {
                pfx.SortingOrder = canvas.SortingOrder;
            }
        }

        pfx.StartSpeedMin = 380f * scale;
        pfx.StartSpeedMax = 900f * scale;
        pfx.StartSizeMin = 16f * scale;
        pfx.StartSizeMax = 30f * scale;
        pfx.Gravity = new Vector2(0f, -1500f * scale);
        pfx.GravityModifier = 1f;
        pfx.Bursts.Clear();
        pfx.Bursts.Add(new ParticleBurst(0f, 28));
        pfx.Play();
    }

    private static Canvas? OwnCanvas(RectTransform rt)
    {
        for (var t = rt.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }
}

/// <summary>A set's chest: locked until the set's missions are completed, then open to collect, then collected.</summary>
public class cMissionRewardButton : Component, IAwake
{
    public enum eButtonState
    {
        COLLECTED = 0,
        LOCKED = 1,
        UNLOCKED = 2,
    }

    public GameObject? m_LockedHolder;
    public GameObject? m_UnlockedHolder;
    public GameObject? m_CollectedHolder;
    public UIButton? m_Button;
    public int m_iRewardIndex;
    public eButtonState m_buttonState = eButtonState.LOCKED;

    private bool m_bListening;

    public void OnAwake() => Listen();

    private void Listen()
    {
        if (!m_bListening && m_Button is not null)
        {
            m_bListening = true;
            m_Button.OnClick.AddListener(OnClick);
        }
    }

    /// <summary>Remembers the set's number; the last set of an order that does not fill it has no chest.</summary>
    public void SetUp(int rewardIndex)
    {
        Listen();
        m_iRewardIndex = rewardIndex;
        var missions = Main.MissionManager;
        var perSet = Math.Max(1, missions.m_MissionRewards.m_iMissionsPerReward);
        GameObject.SetActive(rewardIndex < missions.m_MissionOrder.m_Order.Count / perSet);
    }

    public void SetButtonState(eButtonState state)
    {
        m_LockedHolder?.SetActive(state == eButtonState.LOCKED);
        m_UnlockedHolder?.SetActive(state == eButtonState.UNLOCKED);
        m_CollectedHolder?.SetActive(state == eButtonState.COLLECTED);
        if (m_Button is not null)
        {
            m_Button.Interactable = state == eButtonState.UNLOCKED;
        }

        m_buttonState = state;
    }

    // The page makes every button interactable when it has come in: the chest keeps to its state.
    protected override void OnEnable() => SetButtonState(m_buttonState);

    protected override void LateUpdate()
    {
        if (m_Button is not null && m_Button.Interactable != (m_buttonState == eButtonState.UNLOCKED))
        {
            m_Button.Interactable = m_buttonState == eButtonState.UNLOCKED;
        }
    }

    private void OnClick()
    {
        if (m_buttonState != eButtonState.UNLOCKED || Main.GameManager.IsTransitioning())
        {
            return;
        }

        cButton.PressFeedback();
        SetButtonState(eButtonState.COLLECTED);
        Main.MissionManager.m_MissionRewards.GiveReward(m_iRewardIndex);
    }

    public int GetRewardIndex() => m_iRewardIndex;

    public eButtonState GetButtonState() => m_buttonState;
}
