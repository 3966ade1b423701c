using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.menus;

/// <summary>
/// The loading screen of the scene "Loading": it counts the app's sessions and shows a progress bar
/// while "Main" builds. The bar shows the time spent over a time-out that depends on the quality
/// tier (slower tiers fill it more slowly), not the load itself. The scene switch is the launch
/// loader's; this screen follows its load and takes the load time and the tuned time-out once.
/// </summary>
public class cLoadingScreen : Component
{
    public enum eState
    {
        INIT = 0,
        SHADERS = 1,
        WAIT_FOR_LOAD = 2,
        MAIN_SCENE = 4,
        DONE = 5,
    }

    public const string SessionCountKey = "LS_SESSION_COUNT";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public bool m_CrossPromoFinished;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>Set at start and when the screen goes; the app reads it before the first title advert.</summary>
    public static bool m_CrossPromoFinished { get => PerGame.m_CrossPromoFinished; set => PerGame.m_CrossPromoFinished = value; }

    public float m_fTimer;
    public float m_fTimeoutTimer;
    public float m_fTimeoutTimeEnd = 10f;
    public bool m_bSetRemoteQuality;
    public eState m_State = eState.INIT;

    /// <summary>The bar's value, 0 to 1.</summary>
    public float m_fProgress;

    public SceneLoadOperation? m_LoadingProgress;
    public float m_DelayLoadingTime = 0.2f;
    public int m_BlankingCounter = 3;
    public bool m_bShowCrossPromo;
    public bool m_LoadTimeLogged;
    public int m_nSessions;

    /// <summary>The loader whose load of "Main" this screen follows (none in tests that drive a load of their own).</summary>
    public cLoadingSceneLoader? m_Loader;

    /// <summary>Builds the screen on the loading scene's object: a backdrop and the bar, hidden for the first frames.</summary>
    public static cLoadingScreen Build(GameObject holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var screen = holder.AddComponent<cLoadingScreen>();
        screen.m_Loader = holder.GetComponent<cLoadingSceneLoader>();
        var view = holder.CreateChild("Bar").AddComponent<cLoadingScreenRenderer>();
        view.m_Screen = screen;
        return screen;
    }

    protected override void Start()
    {
        m_nSessions = Host.Prefs.GetInt(SessionCountKey, 0);
        Host.Prefs.SetInt(SessionCountKey, m_nSessions + 1);
        m_bShowCrossPromo = false;
        m_CrossPromoFinished = true;
        m_fProgress = 0f;
        SetLoadingScreenVisible(false);

        // The texts arrive with "Main"; the loading screen reads them before it.
        if (!LocalizationManager.Terms.Any())
        {
            LocalizationManager.Initialise(Host);
        }

        var quality = Main.QualityManager;
        m_fTimeoutTimeEnd = quality.GetQualityDefaultTimer(quality.GetQualityLevel());
    }

    protected override void OnDestroy() => m_CrossPromoFinished = true;

    protected override void Update() => Step(Time.UnscaledDeltaTime, Time.DeltaTime);

    /// <summary>One frame of the screen (unscaled and game time).</summary>
    public void Step(float unscaledDeltaTime, float deltaTime)
    {
        m_fTimeoutTimer += unscaledDeltaTime;
        if (m_BlankingCounter >= 0)
        {
            m_BlankingCounter--;
            if (m_BlankingCounter < 0)
            {
                SetLoadingScreenVisible(true);
            }
        }

        m_LoadingProgress ??= m_Loader?.m_MainLoad;
        switch (m_State)
        {
            case eState.INIT:
                m_fTimer = MathF.Min(m_fTimer + deltaTime, m_DelayLoadingTime);
                m_fTimeoutTimer = MathF.Min(m_fTimeoutTimer, m_DelayLoadingTime);
                if (m_fTimer >= m_DelayLoadingTime && m_LoadingProgress is not null)
                {
                    m_State = eState.SHADERS;
                }

                break;
            case eState.SHADERS:
                // The shapes are drawn from plain triangles: there are no shader variants to warm up.
                if (m_LoadingProgress is { } load && (load.Progress > 0.5f || load.IsDone))
                {
                    m_State = eState.WAIT_FOR_LOAD;
                }

                break;
            case eState.WAIT_FOR_LOAD:
                if (m_LoadingProgress is { IsDone: true })
                {
                    MainSceneLoaded();
                }

                break;
            case eState.MAIN_SCENE:
                m_State = eState.DONE;
                break;
            default:
                break;
        }

        m_fProgress = Math.Clamp(m_fTimeoutTimer / m_fTimeoutTimeEnd, 0.05f, 1f);
    }

    /// <summary>
    /// The load of "Main" is done: the load time is logged and the tuned time-out taken, once each
    /// however often this is reported.
    /// </summary>
    public void MainSceneLoaded()
    {
        if (!m_LoadTimeLogged)
        {
            m_LoadTimeLogged = true;
            Main.Registry.AnalyticsManager?.LogAppLoadTime(m_nSessions == 0);
        }

        if (!m_bSetRemoteQuality)
        {
            var remote = Main.Registry.TweakablesManager?.GetQualityRemoteTimer(Main.QualityManager.GetQualityLevel()) ?? 0f;
            if (remote > 0f)
            {
                m_fTimeoutTimeEnd = remote;
            }

            m_bSetRemoteQuality = true;
        }

        if (m_State is eState.INIT or eState.SHADERS or eState.WAIT_FOR_LOAD)
        {
            m_State = eState.MAIN_SCENE;
        }
    }

    public void SetLoadingScreenVisible(bool visible)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.SetActive(visible);
        }
    }
}

/// <summary>The loading screen's picture: the sky, the game's name, a paw and the progress bar.</summary>
public sealed class cLoadingScreenRenderer : Renderer
{
    protected override bool DrawsOnly => true;

    public cLoadingScreen? m_Screen;

    public cLoadingScreenRenderer()
    {
        Space = RenderSpace.Screen;
        SortingOrder = 100;
    }

    protected override void Draw(RenderContext ctx)
    {
        var w = (float)Host.ScreenWidth;
        var h = (float)Host.ScreenHeight;
        var u = MathF.Min(w / 1080f, h / 1920f);
        ctx.FillGradientRect(new Rect(0f, 0f, w, h), cPalette.SkyBottom, cPalette.SkyTop);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        ctx.Text(ScriptLocalization.App_Name, centre + new Vector2(0f, 260f * u), 150f * u, cPalette.Ink, TextAlign.Center);

        // A paw print over the bar.
        var paw = centre + new Vector2(0f, 40f * u);
        ctx.FillEllipse(paw + new Vector2(0f, -22f * u), new Vector2(44f * u, 36f * u), 0f, cPalette.Orange);
        foreach (var (x, y) in new[] { (-54f, 18f), (-20f, 52f), (20f, 52f), (54f, 18f) })
        {
            ctx.FillCircle(paw + new Vector2(x * u, y * u), 18f * u, cPalette.Orange);
        }

        var bar = Rect.FromCenter(centre - new Vector2(0f, 120f * u), new Vector2(640f * u, 64f * u));
        ctx.FillRoundedRect(bar, 32f * u, cPalette.Cream);
        ctx.StrokeRoundedRect(bar, 32f * u, 6f * u, cPalette.Outline);
        var value = m_Screen?.m_fProgress ?? 0f;
        var inner = Rect.FromMinMax(bar.Min + new Vector2(10f * u), bar.Max - new Vector2(10f * u));
        var fill = Rect.FromMinMax(inner.Min, new Vector2(inner.X + MathF.Max(inner.Height, inner.Width * value), inner.YMax));
        ctx.FillRoundedRect(fill, inner.Height * 0.5f, cPalette.Orange);
        ctx.Text(ScriptLocalization.UI_Loading.Loading, centre - new Vector2(0f, 230f * u), 54f * u, cPalette.Navy, TextAlign.Center);
    }
}
