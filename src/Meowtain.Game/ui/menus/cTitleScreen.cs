using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.ui.layouts;

namespace Meowtain.Game.ui.menus;

/// <summary>
/// The title page's script: frames the camera on the title each time the page is shown, keeps the
/// progress-dependent entries right, and sends a random title cat across every few seconds.
/// </summary>
public class cTitleScreen : Component
{
    /// <summary>The title cats' fur and belly colours.</summary>
    private static readonly (Color Fur, Color Belly)[] TitleCatColours =
    [
        (Color.FromHex("#8E9AAF"), Color.FromHex("#F2F4F8")),
        (Color.FromHex("#4A4A58"), Color.FromHex("#E9E4F0")),
        (Color.FromHex("#E8C39E"), Color.FromHex("#FFF6EA")),
    ];

    public GameObject? m_NoAdsHolder;
    public GameObject? m_MissionButton;
    public GameObject? m_MissionButtonDisabled;
    public GameObject? m_StoreCTA;
    public GameObject? m_MissionLockedHolder;
    public readonly List<GameObject> m_FTUEEnableObjects = [];
    public readonly List<GameObject> m_FTUEDisableObjects = [];
    public GameObject[] m_TitleCats = [];
    public int m_nTitleCatLength;
    public float m_fTitleCatTimer;
    public Vector2 m_TitleCatTimeWindow = new(4f, 8f);

    /// <summary>Title cats are built with the camera they walk in front of; false for pages shown without a run stage.</summary>
    public bool m_bBuildTitleCats = true;

    private GameObject? m_Content;
    private bool m_bStarted;

    protected override void Awake()
    {
        Main.TitleScreen = this;
        m_nTitleCatLength = m_TitleCats.Length;
        m_Content = Transform.ChildCount > 0 ? Transform.Children[0].GameObject : null;
        if (m_Content?.GetComponent<cPageShownRelay>() is { } relay)
        {
            relay.m_OnShown = OnShown;

            // The missions tutorial's word points at the title's entry: it goes with the title.
            relay.m_OnHidden = () => Main.Registry.FTUEScreen?.m_MissionTitleHolder?.SetActive(false);
        }
    }

    protected override void Start()
    {
        m_MissionLockedHolder?.SetActive(false);
        m_bStarted = true;

        // The first showing came before this start; it still counts unless the page is already leaving.
        if (m_Content is { ActiveInHierarchy: true } && GetComponent<cPage>() is { m_bIsTransitioningOUT: false })
        {
            OnShown();
        }
    }

    /// <summary>Each time the page is shown: the title framing, the entries, and the cats from the start.</summary>
    private void OnShown()
    {
        if (!m_bStarted)
        {
            return;
        }

        Main.CameraManager.SetCameraOffsetMode(true, false, false);
        EnsureTitleCats();
        Refresh();
        foreach (var cat in m_TitleCats)
        {
            if (cat.ActiveSelf)
            {
                cat.SetActive(false);
            }
        }

        m_fTitleCatTimer = 2.5f;

        // Back at the title after the free gifts the rules count, the game asks to send reminders (not over another popup).
        if (Main.Registry.PopupManager is not { } popups || !popups.IsAnyPopupShown())
        {
            Main.Registry.UserNotificationManager?.ShowLocalNotificationRequestPopup();
        }
    }

    protected override void Update()
    {
        if (m_Content is not { ActiveInHierarchy: true })
        {
            return;
        }

        // While the challenge panel stands over the stage, the visitors keep away with the big cat
        // (their turns still come round, so the game's random draws stay the same).
        var away = cTitleBackdrop.ChallengeShows();
        if (away)
        {
            foreach (var visitor in m_TitleCats)
            {
                if (visitor.ActiveSelf)
                {
                    visitor.SetActive(false);
                }
            }
        }

        m_fTitleCatTimer -= Time.DeltaTime;
        if (m_fTitleCatTimer > 0f)
        {
            return;
        }

        if (m_nTitleCatLength > 0)
        {
            var cat = m_TitleCats[Host.Random.Next(0, m_nTitleCatLength)];
            if (cat.ActiveSelf)
            {
                cat.SetActive(false);
            }

            cat.SetActive(!away);
        }

        var (least, most) = (m_TitleCatTimeWindow.X, m_TitleCatTimeWindow.Y);
        m_fTitleCatTimer = least + ((most - least) * (float)Host.Random.NextDouble());
    }

    /// <summary>Shows and hides the entries that depend on the player's progress and on what they own.</summary>
    public void Refresh()
    {
        var player = Main.SaveDataPlayer;
        m_StoreCTA?.SetActive(player.AnyUnlockedCatsNotSeenInStore());
        m_NoAdsHolder?.SetActive(Main.LuxStoreManager.GetItemBalance("remove_adverts_01") == 0);

        var complete = player.m_bFTUEComplete;
        foreach (var go in m_FTUEDisableObjects)
        {
            if (go.ActiveSelf != complete)
            {
                go.SetActive(complete);
            }
        }

        foreach (var go in m_FTUEEnableObjects)
        {
            if (go.ActiveSelf == complete)
            {
                go.SetActive(!complete);
            }
        }

        m_MissionButton?.SetActive(player.m_bFTUEMissionsComplete);
        m_MissionButtonDisabled?.SetActive(!player.m_bFTUEMissionsComplete);
    }

    public void StartMissionTutorial()
    {
        if (Main.GameManager is { } game)
        {
            game.m_bFTUEMissionsActive = true;
        }

        Main.UIManager.ShowPage(cPage.ePage.F_T_U_E_SCREEN);
        Main.FTUEScreen.ShowMissionFTUE(true, true);
        m_MissionButton?.SetActive(true);
        m_MissionButtonDisabled?.SetActive(false);
    }

    /// <summary>
    /// The title's part of the missions tutorial is over (the map is opening); the tutorial itself
    /// goes on to the map's hint and the first mission's page, whose leaving completes it.
    /// </summary>
    public void EndMissionTutorial() => Main.FTUEScreen.ShowMissionFTUE(false, true);

    public void ShowMissionsLocked()
    {
        if (m_MissionLockedHolder is null)
        {
            Log.Info("Title: missions are locked");
            return;
        }

        m_MissionLockedHolder.SetActive(true);
    }

    /// <summary>The title cats walk in front of the run's camera; they are made the first time the title is shown.</summary>
    private void EnsureTitleCats()
    {
        if (!m_bBuildTitleCats || m_TitleCats.Length > 0 || Main.CameraManager.m_MainCamera is not { } camera)
        {
            return;
        }

        var cats = new GameObject[TitleCatColours.Length];
        for (var i = 0; i < cats.Length; i++)
        {
            var cat = camera.GameObject.CreateChild("Title Cat " + (i + 1));
            var look = cat.CreateChild("Look");
            FirstScreen.SittingCat(look, TitleCatColours[i].Fur, TitleCatColours[i].Belly);
            var walk = cat.AddComponent<cTitleCat>();
            walk.m_fSide = i % 2 == 0 ? -1f : 1f;
            walk.m_fScale = i == 1 ? 0.42f : 0.5f;
            cat.SetActive(false);
            cats[i] = cat;
        }

        m_TitleCats = cats;
        m_nTitleCatLength = cats.Length;
    }
}

/// <summary>
/// A title cat's little show, played from the start each time it is activated: it trots in from its
/// side of the view, hops twice beside the big cat and trots back out, then switches itself off.
/// </summary>
public class cTitleCat : Component
{
    public const float Duration = 3.2f;

    /// <summary>-1: comes from the left; 1: from the right.</summary>
    public float m_fSide = -1f;

    public float m_fScale = 0.5f;

    /// <summary>Where the feet stand, in the camera's frame.</summary>
    public float m_fGroundY = -4.19f;

    public float m_fTime;

    private Transform? m_Look;

    protected override void OnEnable()
    {
        m_fTime = 0f;
        m_Look ??= Transform.ChildCount > 0 ? Transform.Children[0] : null;
        Pose();
    }

    protected override void Update()
    {
        m_fTime += Time.DeltaTime;
        if (m_fTime >= Duration)
        {
            GameObject.SetActive(false);
            return;
        }

        Pose();
    }

    private void Pose()
    {
        var camera = GameObject.GetComponentInParent<Engine.Rendering.Camera>();
        var halfWidth = camera?.HalfWidth ?? 5f;
        var outside = halfWidth + 1.5f;
        var stop = 3.1f;
        var t = m_fTime;
        float x;
        if (t < 0.8f)
        {
            x = Lerp(outside, stop, Smooth(t / 0.8f));
        }
        else if (t < Duration - 0.8f)
        {
            x = stop;
        }
        else
        {
            x = Lerp(stop, outside, Smooth((t - (Duration - 0.8f)) / 0.8f));
        }

        // Two hops while it stands still, with a squash on landing; a bob of the trot while it moves.
        var hopTime = t - 0.9f;
        var hop = hopTime is > 0f and < 1.4f ? MathF.Abs(MathF.Sin(hopTime / 0.7f * MathF.PI)) * 0.9f : 0f;
        var trot = (t < 0.8f || t > Duration - 0.8f) ? MathF.Abs(MathF.Sin(t * 14f)) * 0.12f : 0f;
        var squash = hop < 0.08f && hopTime is > 0f and < 1.5f ? 0.9f : 1f;
        Transform.LocalPosition = new Vector2(m_fSide * x, m_fGroundY + ((hop + trot) * m_fScale * 2f));
        Transform.LocalScale = new Vector2(m_fScale * (2f - squash), m_fScale * squash);
        if (m_Look is not null)
        {
            // The feet are at -1.62 in the drawing: lift it so the cat stands on its feet, and face inwards.
            m_Look.LocalPosition = new Vector2(0f, 1.62f);
            m_Look.LocalScale = new Vector2(-m_fSide, 1f);
        }
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
