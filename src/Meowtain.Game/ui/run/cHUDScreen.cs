using System.Globalization;
using System.Numerics;
using System.Text;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.ui.run;

/// <summary>
/// The run's heads-up page: the height line that follows the tower's summit, the next cat, the wind,
/// the best-height badge, the rotate hint and the pause button. The stacker and the camera drive it.
/// </summary>
public class cHUDScreen : Component, IAwake
{
    public RectTransform? m_ScorelineHolder;
    public UILabel? m_ScoreText;
    public float m_fCanvasHeight;
    public Vector2 m_CurrentScorePosition;
    public Vector2 m_TargetScorePosition;
    public float m_fScoreMovementSpeed = 2f;
    public Vector2 m_CurrentScoreUIPosition;
    public readonly StringBuilder m_ScoreString = new(8);
    public GameObject? m_HighscoreSurpassedParticles;
    public RectTransform? m_NextStackablePreviewHolder;
    public cStackablePreview? m_CurrentStackablePreview;
    public GameObject? m_WindHolder;
    public GameObject? m_WindArrow_Left;
    public GameObject? m_WindArrow_Right;
    public UILabel? m_WindText;
    public bool m_bShowDebugOptions;
    public GameObject? m_DebugObjectHolder;
    public GameObject? m_SwapPendingHolder;

    /// <summary>The rotate hint's words, shown while the stacker's rotate hint is up.</summary>
    public GameObject? m_RotateHintLabel;

    /// <summary>The best height of the run's start, or the run's own once it is passed.</summary>
    public UILabel? m_BestText;

    /// <summary>The pause button: it answers only while the run is being played.</summary>
    public cButton? m_PauseButton;

    /// <summary>The bar along the top (pause, the best height, the next cat, the wind).</summary>
    public GameObject? m_TopBar;

    /// <summary>The preview's height on screen as a share of its holder's height.</summary>
    public float m_fPreviewFill = 0.8f;

    private GameObject? m_Content;
    private bool m_bStarted;

    public void OnAwake()
    {
        Main.HUDScreen = this;
        m_DebugObjectHolder?.SetActive(m_bShowDebugOptions);
    }

    protected override void Awake()
    {
        m_fCanvasHeight = Main.UIManager.GetCanvasHeight();
        m_Content = Transform.ChildCount > 0 ? Transform.Children[0].GameObject : null;
        m_Relay = cPageShownRelay.OfPage(this);
        if (m_Relay is not null)
        {
            // The page's per-frame calls run while it shows (the late one once more after it has
            // gone, to put the next cat away).
            m_Relay.m_OnShown = () =>
            {
                RunsUpdate = true;
                RunsLateUpdate = true;
                OnShown();
            };
            m_Relay.m_OnHidden = () => RunsUpdate = false;
        }
    }

    private cPageShownRelay? m_Relay;

    protected override void Start()
    {
        m_bStarted = true;
        if (m_Relay is not null)
        {
            RunsUpdate = Shown;
            RunsLateUpdate = Shown;
        }

        // A page shown before this start (the run began in the frame the pages were made) still gets its setup.
        if (Shown && GetComponent<cPage>() is { m_bIsTransitioningOUT: false })
        {
            OnShown();
        }
    }

    private bool Shown => m_Content is { ActiveInHierarchy: true };

    /// <summary>Each time the page is shown: the line jumps to the summit, and the hints and controls suit the run.</summary>
    private void OnShown()
    {
        if (!m_bStarted)
        {
            return;
        }

        var stacker = Main.CatStacker;
        m_CurrentScorePosition.Y = stacker.m_StackSummit.Y;
        m_TargetScorePosition.Y = stacker.m_StackSummit.Y;
        PlaceScoreline();
        m_HighscoreSurpassedParticles?.SetActive(false);

        var missions = Main.MissionManager;
        var noRotating = missions.m_bActive && missions.m_MissionType == cMissionManager.eMissionType.REACH_X_WITHOUT_ROTATING;
        stacker.m_RotateHint?.SetActive(Main.SaveDataPlayer.m_nRunsWithoutRotating > 2 && !noRotating);

        // Swapping is always allowed outside missions; the missions of this game allow it nowhere.
        m_SwapPendingHolder?.SetActive(!missions.m_bActive);

        // A run without wind shows no wind left over from the last one.
        if (!stacker.m_bWindEnabled)
        {
            m_WindHolder?.SetActive(false);
        }
    }

    private float m_fShownBest = float.NaN;
    private System.Globalization.CultureInfo? m_ShownBestCulture;

    protected override void Update()
    {
        if (!Shown)
        {
            return;
        }

        if (m_CurrentScorePosition.Y != m_TargetScorePosition.Y)
        {
            var step = m_fScoreMovementSpeed * Time.DeltaTime;
            var delta = m_TargetScorePosition.Y - m_CurrentScorePosition.Y;
            m_CurrentScorePosition.Y = MathF.Abs(delta) <= step ? m_TargetScorePosition.Y : m_CurrentScorePosition.Y + (MathF.Sign(delta) * step);
            PlaceScoreline();
        }

        var run = Main.CatStackManager;
        var playing = run.GetState() == cCatStackManager.eState.PLAYING;
        (m_PauseButton?.Transform.Parent?.GameObject)?.SetActive(playing);
        if (m_BestText is not null)
        {
            // Written again only when the best or the way numbers are written changes.
            var best = run.GetShownHighScore();
            var culture = System.Globalization.CultureInfo.CurrentCulture;
            if (best != m_fShownBest || !ReferenceEquals(culture, m_ShownBestCulture) || m_BestText.Text.Length == 0)
            {
                m_fShownBest = best;
                m_ShownBestCulture = culture;
                m_BestText.Text = cHeightReadout.Best(best);
            }
        }

        m_RotateHintLabel?.SetActive(playing && Main.CatStacker.m_RotateHint is { ActiveSelf: true });
    }

    protected override void LateUpdate()
    {
        PlacePreview();
        if (!Shown && m_Relay is not null)
        {
            RunsLateUpdate = false;
        }
    }

    // The next cat and its disc: kept on the holder's spot while the run is played, hidden otherwise.
    private void PlacePreview()
    {
        var preview = m_CurrentStackablePreview;
        if (preview is null)
        {
            m_PreviewDisc?.GameObject.SetActive(false);
            return;
        }

        var show = Shown && Main.CatStackManager.GetState() == cCatStackManager.eState.PLAYING;
        if (show && m_NextStackablePreviewHolder is { } holder && Main.CameraManager.m_MainCamera is { } camera && camera.PixelsPerUnit is var ppu and > 0f)
        {
            // The preview is a world shape: it is kept on the holder's spot of the screen, at the holder's size.
            var rect = holder.ScreenRect;
            var at = camera.ScreenToWorldPoint(rect.Center);
            Place(preview.Transform, at, ref m_PreviewPlace);
            preview.Transform.LocalScale = new Vector2(m_fPreviewFill * rect.Height / ppu / MathF.Max(0.5f, preview.m_fExtent));
            var disc = PreviewDisc(camera);
            Place(disc.Transform, at, ref m_DiscPlace);
            disc.Radius = rect.Height * 0.62f / ppu;
        }

        if (preview.GameObject.ActiveSelf != show)
        {
            preview.GameObject.SetActive(show);
        }

        if (m_PreviewDisc is { } d && d.GameObject.ActiveSelf != show)
        {
            d.GameObject.SetActive(show);
        }
    }

    private CircleRenderer? m_PreviewDisc;

    // Where the preview and its disc were last put, and their transforms' versions just after: a
    // transform nothing has moved since is already there (putting it there again works the same
    // local pose out of the same parent), and the frame is spared working it out.
    private (Vector2 At, long Version) m_PreviewPlace = (new Vector2(float.NaN), -1);
    private (Vector2 At, long Version) m_DiscPlace = (new Vector2(float.NaN), -1);

    private static void Place(Transform t, Vector2 at, ref (Vector2 At, long Version) last)
    {
        if (at == last.At && t.Version == last.Version)
        {
            return;
        }

        t.Position = at;
        last = (at, t.Version);
    }

    /// <summary>The light disc the next cat sits on, drawn in the world just beneath it.</summary>
    private CircleRenderer PreviewDisc(Camera camera)
    {
        if (m_PreviewDisc is { IsDestroyed: false } disc)
        {
            return disc;
        }

        m_PreviewDisc = camera.GameObject.CreateChild("Next Cat Disc").AddComponent<CircleRenderer>();
        m_PreviewDisc.Color = cPalette.Cream.WithAlpha(0.7f);
        m_PreviewDisc.SortingOrder = 40;
        return m_PreviewDisc;
    }

    /// <summary>Puts the line at the summit's height on screen and writes its height.</summary>
    private void PlaceScoreline()
    {
        if (m_ScorelineHolder is null || Main.CameraManager.m_MainCamera is not { } camera)
        {
            return;
        }

        // The canvas height follows the window, which may be resized during a run.
        m_fCanvasHeight = Main.UIManager.GetCanvasHeight();
        var viewport = camera.WorldToViewportPoint(m_CurrentScorePosition);
        var anchored = m_ScorelineHolder.AnchoredPosition;
        // The pages sit in a letterbox inside the window, above a bottom banner when one shows: the
        // line is placed from the page's foot.
        var letterbox = Main.UIManager.m_CanvasScaler?.LetterboxOffset.Y ?? 0f;
        anchored.Y = (viewport.Y * m_fCanvasHeight) - letterbox - Main.UIManager.m_UIBorderBottom_Banner;
        m_CurrentScoreUIPosition = anchored;
        m_ScorelineHolder.AnchoredPosition = anchored;
        if (m_ScoreText is not null)
        {
            m_ScoreString.Clear();
            m_ScoreString.Append(cHeightReadout.Text(Main.CatStackManager.GetMetres(m_CurrentScorePosition.Y)));
            m_ScoreText.Text = m_ScoreString.ToString();
        }
    }

    /// <summary>
    /// The foot of the top bar while the page shows: the lowest edge of what it shows, in screen
    /// pixels from the bottom (the screen's height when nothing shows), so world labels keep below it.
    /// </summary>
    public float TopBarFoot()
    {
        var foot = (float)Host.ScreenHeight;
        if (!Shown || m_TopBar is null)
        {
            return foot;
        }

        foreach (var child in m_TopBar.Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                foot = MathF.Min(foot, rect.ScreenRect.Y);
            }
        }

        return foot;
    }

    public void ReachedNewSummit(float fNewSummit) => m_TargetScorePosition.Y = fNewSummit;

    public void CameraPositionUpdated() => PlaceScoreline();

    public void RotatedStackable()
    {
        if (Main.CatStacker.m_RotateHint is { ActiveSelf: true } hint)
        {
            hint.SetActive(false);
        }
    }

    public void SetHasPassedHighScore() => m_HighscoreSurpassedParticles?.SetActive(true);

    public void RefreshNextStackablePreview(eStackableType nextStackable, cCatTheme? theme)
    {
        var pooling = Main.Pooling;
        if (pooling is null)
        {
            return;
        }

        if (m_CurrentStackablePreview is not null)
        {
            pooling.PushPreview(m_CurrentStackablePreview);
            m_CurrentStackablePreview = null;
        }

        var type = nextStackable != eStackableType.NONE ? nextStackable : theme?.m_StackableType ?? eStackableType.NONE;
        if (type == eStackableType.NONE)
        {
            return;
        }

        m_CurrentStackablePreview = pooling.PopPreview(type);
        if (m_CurrentStackablePreview is not { } preview)
        {
            return;
        }

        // The preview follows the camera, so it keeps its spot under the holder while the view climbs.
        if (Main.CameraManager.m_MainCamera is { } camera)
        {
            preview.Transform.SetParent(camera.Transform);
        }

        preview.Transform.LocalPosition = Vector2.Zero;
        preview.Transform.LocalScale = Vector2.One;
        preview.Transform.LocalRotation = Main.GameConfig?.GetStackableStartingRotation(type) ?? 0f;
        if (theme is not null)
        {
            preview.m_ShapeTheme?.Spawn(theme);
        }

        preview.GameObject.SetActive(false);
        LateUpdate();
    }

    public void SetWindIndicator(float fWind)
    {
        m_WindHolder?.SetActive(true);
        if (m_WindText is not null)
        {
            m_WindText.Text = MathF.Abs(fWind).ToString("0.0", CultureInfo.CurrentCulture);
        }

        m_WindArrow_Left?.SetActive(fWind < 0f);
        m_WindArrow_Right?.SetActive(fWind >= 0f);
    }

    [devtools.DebugMenuMethod("Cheats", "Toggle Debug game options", devtools.eDebugMenuType.ACTION)]
    public void ToggleDebugOptons()
    {
        m_bShowDebugOptions = !m_bShowDebugOptions;
        m_DebugObjectHolder?.SetActive(m_bShowDebugOptions);
    }
}
