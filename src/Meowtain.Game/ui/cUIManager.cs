using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.ui.layouts;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui;

/// <summary>
/// Creates every page once, in the draw order, hidden (the collection, and in a player's game the
/// developer pages, which nothing there can show, are created only when first shown or asked for,
/// in their place in the draw order), keeps them by id and shows or hides them
/// through their transitions, reporting each start and end to the app state machine. It also holds
/// the updatable texts and the UI borders that keep content clear of the safe area and a banner.
/// </summary>
public class cUIManager : Component
{
    /// <summary>One entry of the draw-order list: a page id and the template that builds the page.</summary>
    public readonly record struct sPageResource(cPage.ePage m_Type, Func<Scene, GameObject>? m_Prefab);

    public const string UIHolderName = "UI";

    /// <summary>Hears every report to the app state machine, after it is made (tests follow the order with it).</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action<string, cPage.ePage>? s_ReportListener;
        public float m_SafeBorderTop;
        public float m_SafeBorderBottom;
        public float m_SafeBorderLeft;
        public float m_SafeBorderRight;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    internal static Action<string, cPage.ePage>? s_ReportListener { get => PerGame.s_ReportListener; set => PerGame.s_ReportListener = value; }

    public static float m_SafeBorderTop { get => PerGame.m_SafeBorderTop; set => PerGame.m_SafeBorderTop = value; }
    public static float m_SafeBorderBottom { get => PerGame.m_SafeBorderBottom; set => PerGame.m_SafeBorderBottom = value; }
    public static float m_SafeBorderLeft { get => PerGame.m_SafeBorderLeft; set => PerGame.m_SafeBorderLeft = value; }
    public static float m_SafeBorderRight { get => PerGame.m_SafeBorderRight; set => PerGame.m_SafeBorderRight = value; }

    private readonly Dictionary<cPage.ePage, cPage> m_Pages = new(32);
    private readonly List<cPage> m_PageList = new(32);
    private readonly Dictionary<cTextUpdater.eText, List<cTextUpdater>> m_TextToUpdate = new(64);

    /// <summary>The authored draw order (later entries draw on top); the default is the game's page list.</summary>
    public List<sPageResource> m_PageDrawOrder = new(32);

    /// <summary>Pages created the first time they are shown or asked for rather than at start; with the default draw order, a player's game leaves its developer pages to this.</summary>
    public HashSet<cPage.ePage> m_BuiltWhenFirstShown = [];

    // Each page's index in the draw order, and the pages not created yet with their entries.
    private readonly Dictionary<cPage.ePage, int> m_DrawIndex = new(32);
    private readonly Dictionary<cPage.ePage, (sPageResource Entry, int Index)> m_Unbuilt = [];

    public bool m_AdBannerOpen;
    public bool m_AdBannerTop;
    public float m_AdBannerHeight;

    public float m_UIBorderTop_SafeRegion;
    public float m_UIBorderTop_Banner;
    public float m_UIBorderTop;
    public float m_UIBorderBottom_SafeRegion;
    public float m_UIBorderBottom_Banner;
    public float m_UIBorderBottom;
    public float m_UIBorderLeft;
    public float m_UIBorderRight;

    public Transform? m_UIHolder;

    /// <summary>The camera that draws the pages (the scene's one camera draws the world under them); it carries the share capture.</summary>
    public Meowtain.Engine.Rendering.Camera? m_UICamera;
    public Canvas? m_CanvasScaler;
    public Vector2 m_OriginalReferenceRes;
    public Vector4 m_SafeBorderScaling = Vector4.One;

    protected override void Awake()
    {
        Main.UIManager = this;
        if (m_PageDrawOrder.Count == 0)
        {
            m_PageDrawOrder.AddRange(cPageLayouts.DrawOrder());
            m_BuiltWhenFirstShown.UnionWith(cPageLayouts.BuiltWhenFirstShownInEveryGame);
            if (!devtools.cDeveloperMode.Enabled)
            {
                m_BuiltWhenFirstShown.UnionWith(cPageLayouts.BuiltWhenFirstShown);
            }
        }

        LuxApp_AndroidJava.GetCurrentActivity()?.Call("checkForViewCutout");
    }

    protected override void Start()
    {
        SetUpUICamera();
        m_UIHolder = FindUIHolder();
        if (m_UIHolder is null)
        {
            return;
        }

        m_CanvasScaler = m_UIHolder.GameObject.GetComponent<Canvas>();

        // The world fills the window at any shape; the pages keep the reference shape inside it.
        m_CanvasScaler?.Letterbox = true;
        m_OriginalReferenceRes = m_CanvasScaler?.ReferenceResolution ?? new Vector2(1080f, 1920f);

        var indexOf = new Dictionary<cPage.ePage, int>();
        var created = new List<GameObject>();
        for (var i = 0; i < m_PageDrawOrder.Count; i++)
        {
            var entry = m_PageDrawOrder[i];
            if (entry.m_Prefab is null)
            {
                Log.Error("UI page prefab not found: " + entry.m_Type);
                continue;
            }

            if (entry.m_Type == cPage.ePage.NOT_SET)
            {
                Log.Error("Page enum on the " + entry.m_Type + " was not set");
                continue;
            }

            m_DrawIndex[entry.m_Type] = i;
            if (m_BuiltWhenFirstShown.Contains(entry.m_Type))
            {
                m_Unbuilt[entry.m_Type] = (entry, i);
                continue;
            }

            var instance = Scene.Instantiate(entry.m_Prefab);
            if (instance.Transform.ChildCount > 0)
            {
                instance.Transform.Children[0].GameObject.SetActive(false);
            }

            indexOf[entry.m_Type] = i;
            created.Add(instance);
            instance.Transform.SetParent(m_UIHolder, keepWorldPose: false);
        }

        foreach (var instance in created)
        {
            if (instance.GetComponent<cPage>() is { } page && indexOf.TryGetValue(page.m_Page, out var index))
            {
                instance.Transform.SetSiblingIndex(index);
            }
        }

        AdFrameworkManager.BannerAdvertOpened += OnBannerAdvertOpened;
        RecalculateUIBorders();
        Log.Info("Pages created");
    }

    protected override void OnDestroy() => AdFrameworkManager.BannerAdvertOpened -= OnBannerAdvertOpened;

    public void ShowPage(cPage.ePage page)
    {
        if (!devtools.cDeveloperMode.MayShow(page))
        {
            return;
        }

        if (!m_Pages.TryGetValue(page, out var p) && (p = Build(page)) is null)
        {
            Log.Error("[ShowPage] Page " + page + " doesn't exist in the scene!");
            return;
        }

        p.Show();
        devtools.cDeveloperMode.OnPageShown(page);
        Main.GameManager.PageTransitionInStarted(page);
        PerGame.s_ReportListener?.Invoke("InStarted", page);
    }

    public void HidePage(cPage.ePage page)
    {
        if (m_Pages.TryGetValue(page, out var p))
        {
            p.Hide();
        }
        else if (!m_Unbuilt.ContainsKey(page))
        {
            return;
        }

        // A page not created yet is hidden: hiding it changes nothing, and is reported as for any page.
        Main.GameManager.PageTransitionOutStarted(page);
        PerGame.s_ReportListener?.Invoke("OutStarted", page);
    }

    public bool IsPageActive(cPage.ePage page)
    {
        if (!m_Pages.TryGetValue(page, out var p))
        {
            if (!m_Unbuilt.ContainsKey(page))
            {
                Log.Error("[IsPageActive] Page " + page + " doesn't exist in the scene!");
            }

            return false;
        }

        return p.IsPageActive();
    }

    /// <summary>
    /// The page that owns the input: the topmost shown page that covers what lies beneath it (a
    /// page on its way out no longer counts); null when only overlays are up.
    /// </summary>
    public cPage? GetTopCoveringPage()
    {
        cPage? top = null;
        var topIndex = int.MinValue;
        foreach (var p in m_PageList)
        {
            if (!p.m_bCoversBeneath || !p.IsPageActive() || p.m_bIsTransitioningOUT)
            {
                continue;
            }

            var index = p.Transform.GetSiblingIndex();
            if (index > topIndex)
            {
                top = p;
                topIndex = index;
            }
        }

        return top;
    }

    public int GetActivePageCount() => m_PageList.Count(p => p.IsPageActive());

    public int GetPageShownCount(cPage.ePage page) => m_Pages.TryGetValue(page, out var p) ? p.GetShownCount() : 0;

    public bool IsTransitioning()
    {
        foreach (var p in m_PageList)
        {
            if (p.IsInTransition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The page of that id (created now if it was waiting to be), or null.</summary>
    public cPage? TryGetPage(cPage.ePage page) => m_Pages.GetValueOrDefault(page) ?? Build(page);

    /// <summary>The page's index in the draw order (its canvas's sorting order), or null for a page not in it.</summary>
    public int? DrawIndexOf(cPage.ePage page) => m_DrawIndex.TryGetValue(page, out var i) ? i : null;

    /// <summary>
    /// Creates a page that waited to be, as the start creates the others: hidden, under the UI root,
    /// between the pages before and after it in the draw order, drawing at its draw-order place,
    /// clear of an open banner as the others are.
    /// </summary>
    private cPage? Build(cPage.ePage id)
    {
        // Nothing is made for a scene on its way out (a late ask while the game quits).
        if (m_UIHolder is not { } holder || IsDestroyed || Scene.IsUnloaded || !m_Unbuilt.Remove(id, out var waiting))
        {
            return null;
        }

        var instance = Scene.Instantiate(waiting.Entry.m_Prefab!);
        if (instance.Transform.ChildCount > 0)
        {
            instance.Transform.Children[0].GameObject.SetActive(false);
        }

        instance.Transform.SetParent(holder, keepWorldPose: false);
        var at = 0;
        for (var k = 0; k < holder.ChildCount; k++)
        {
            if (holder.Children[k].GameObject.GetComponent<cPage>() is { } before && before.Transform != instance.Transform
                && m_DrawIndex.TryGetValue(before.m_Page, out var index) && index < waiting.Index)
            {
                at = k + 1;
            }
        }

        instance.Transform.SetSiblingIndex(at);
        FitAboveBanner(instance);
        var page = instance.GetComponent<cPage>();
        if (page?.m_PageObject?.GetComponent<Canvas>() is { } canvas)
        {
            // It may draw before its start runs: its place in the draw order holds from now.
            canvas.SortingOrder = waiting.Index;
        }

        return page;
    }

    public Animator? TryGetPageAnimator(cPage.ePage page) => TryGetPage(page)?.GetAnimator();

    public IReadOnlyList<cPage> Pages => m_PageList;

    public void RegisterPage(cPage.ePage page, cPage pageObject)
    {
        ArgumentNullException.ThrowIfNull(pageObject);
        m_Pages[page] = pageObject;
        m_PageList.Add(pageObject);
    }

    public void RegisterText(cTextUpdater.eText text, cTextUpdater textUpdater)
    {
        if (!m_TextToUpdate.TryGetValue(text, out var list))
        {
            list = new List<cTextUpdater>(4);
            m_TextToUpdate[text] = list;
        }

        list.Add(textUpdater);
    }

    public void UpdateText(cTextUpdater.eText text, int amount, bool bUpdateInactive)
    {
        if (!m_TextToUpdate.TryGetValue(text, out var list))
        {
            return;
        }

        foreach (var updater in list)
        {
            if (bUpdateInactive || updater.GameObject.ActiveSelf)
            {
                updater.SetFormattedNumber(amount);
            }
        }
    }

    /// <summary>Finds the scene's camera and gives it the share capture, once.</summary>
    private void SetUpUICamera()
    {
        m_UICamera ??= Scene.FindAll<Meowtain.Engine.Rendering.Camera>(includeInactive: true).FirstOrDefault();
        if (m_UICamera is null)
        {
            Log.Error("UI: the scene has no camera; screenshots cannot be taken");
            return;
        }

        if (m_UICamera.GetComponent<social.cScreenShotHelper>() is null)
        {
            m_UICamera.AddComponent<social.cScreenShotHelper>();
        }
    }

    public Transform? FindUIHolder()
    {
        foreach (var canvas in Scene.FindAll<Canvas>())
        {
            if (canvas.GameObject.Name == UIHolderName && canvas.IsRootCanvas)
            {
                return canvas.Transform;
            }
        }

        Log.Error("Couldn't find UI holder object, make sure that it is present in the scene and has Canvas Scaler component assigned");
        return null;
    }

    public List<sPageResource> GetPageDrawOrder() => m_PageDrawOrder;

    public float GetCanvasHeight() => m_CanvasScaler?.CanvasSize.Y ?? 0f;

    /// <summary>
    /// The width of the interface as it is drawn, in screen pixels: the 1080-wide portrait layout
    /// scaled to fit the screen (a landscape window draws it narrower than the window, a lowered
    /// graphics tier draws it at fewer pixels). Finger travel is measured against it, so a pull or
    /// a swipe is the same share of what the player sees at every window shape and tier.
    /// </summary>
    public static float InterfaceScreenWidth(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var w = (float)host.ScreenWidth;
        var h = (float)host.ScreenHeight;
        if (!(w > 0f) || !(h > 0f))
        {
            return MeowtainGame.ReferenceWidth;
        }

        return MeowtainGame.ReferenceWidth * MathF.Min(w / MeowtainGame.ReferenceWidth, h / MeowtainGame.ReferenceHeight);
    }

    /// <summary>A length in screen pixels as pixels of the 1080-wide layout (the same share of the interface at any size).</summary>
    public static float ToLayoutPixels(EngineHost host, float screenPixels) => screenPixels * MeowtainGame.ReferenceWidth / InterfaceScreenWidth(host);

    public static void SetSafeAreas(float fTop, float fBottom, float fLeft, float fRight)
    {
        m_SafeBorderTop = fTop;
        m_SafeBorderBottom = fBottom;
        m_SafeBorderLeft = fLeft;
        m_SafeBorderRight = fRight;

        // Before the UI manager exists the insets are only kept: its start lays the borders out.
        Main.Registry.UIManager?.RecalculateUIBorders();
    }

    public void RecalculateUIBorders()
    {
        var h = (float)Host.ScreenHeight;
        if (!(h > 0f))
        {
            return;
        }

        // The insets come in the device's own pixels (its window's decor view), whatever render
        // resolution the quality tier has set.
        var native = Main.Registry.QualityManager is { m_NativeResolution.height: > 0 } quality ? quality.m_NativeResolution.height : h;
        var canvasScale = GetCanvasHeight() / native;
        var referenceScale = m_OriginalReferenceRes.Y / h;
        var topScale = m_SafeBorderScaling.X;
        var bottomScale = m_SafeBorderScaling.Y;
        if (m_AdBannerOpen)
        {
            if (m_AdBannerTop)
            {
                topScale = 1f;
            }
            else
            {
                bottomScale = 1f;
            }
        }

        m_UIBorderTop_SafeRegion = canvasScale * (topScale * m_SafeBorderTop);
        m_UIBorderBottom_SafeRegion = canvasScale * (bottomScale * m_SafeBorderBottom);
        m_UIBorderTop_Banner = referenceScale * (m_AdBannerOpen && m_AdBannerTop ? m_AdBannerHeight : 0f);
        m_UIBorderBottom_Banner = referenceScale * (m_AdBannerOpen && !m_AdBannerTop ? m_AdBannerHeight : 0f);
        m_UIBorderTop = m_UIBorderTop_SafeRegion + m_UIBorderTop_Banner;
        m_UIBorderBottom = m_UIBorderBottom_SafeRegion + m_UIBorderBottom_Banner;
        m_UIBorderLeft = canvasScale * (m_SafeBorderLeft * m_SafeBorderScaling.Z);
        m_UIBorderRight = canvasScale * (m_SafeBorderRight * m_SafeBorderScaling.W);
        FitPagesAboveBanner();
    }

    /// <summary>The pages keep clear of an open banner: their area ends at the banner's border.</summary>
    private void FitPagesAboveBanner()
    {
        if (m_UIHolder is null)
        {
            return;
        }

        foreach (var child in m_UIHolder.Children)
        {
            FitAboveBanner(child.GameObject);
        }
    }

    private void FitAboveBanner(GameObject pageRoot)
    {
        if (pageRoot.GetComponent<cPage>() is not null && pageRoot.GetComponent<RectTransform>() is { } area)
        {
            area.OffsetMin = new Vector2(area.OffsetMin.X, m_UIBorderBottom_Banner);
            area.OffsetMax = new Vector2(area.OffsetMax.X, -m_UIBorderTop_Banner);
        }
    }

    public void OnBannerAdvertOpened(bool bOpened, bool bTop, int nHeight)
    {
        Log.Info("Banner ad was " + (bOpened ? "opened" : "closed"));
        m_AdBannerTop = bTop;
        m_AdBannerOpen = bOpened;
        m_AdBannerHeight = nHeight;
        RecalculateUIBorders();
    }
}
