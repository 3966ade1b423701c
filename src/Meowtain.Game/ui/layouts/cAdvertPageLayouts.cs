/*
 * Builds the element trees of four advert pages and animates the dots on one of them. Each page
 * method asks NewPage for a root and a content object, hangs a panel on the content, fills it and
 * returns the root. Where a page has a script, the created elements are stored in the script's
 * fields, so later updates go through those references. Buttons carry an eButton command instead
 * of a handler. Advert location rows are made later, through a delegate given to that page's
 * script.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.devtools;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.layouts;

/// <summary>The advert pages: the video-loading page, the no-advert popup and the two advert developer pages.</summary>
public static partial class cPageLayouts
{
    // The location rows' status colours are pure green and red: on this near-black strip both read above 4.5:1.
    private static readonly Color RowStrip = new(0.03f, 0.03f, 0.04f, 1f);

    /// <summary>A small panel that says the video is on its way; the advert takes its place as it starts.</summary>
    public static GameObject VideoLoadingPage(Scene scene)
    {
        // No script type is passed and no button is added, so nothing built here lets the player
        // close the page.
        var (root, content) = NewPage(scene, ePage.VIDEO_LOADING_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(820f, 520f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/VideoLoading", 76f, Ink, new Vector2(0f, 140f), new Vector2(740f, 120f));
        var dots = UIFactory.CreateElement(panel, "Dots", Centre, new Vector2(300f, 60f), new Vector2(0f, 0f)).GameObject.AddComponent<cLoadingDots>();
        // The component has no dots until Build makes them; without this call Update would loop
        // over an empty list.
        dots.Build();
        Label(panel, "Hint", "UI/Video/LoadingHint", 46f, Navy, new Vector2(0f, -140f), new Vector2(740f, 120f));
        return root;
    }

    /// <summary>The no-advert popup: its title, the no-video text and an OK that closes it.</summary>
    public static GameObject NoAdvertsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.NO_ADVERTS_SCREEN, eKind.POPUP, typeof(cNoAdScreen));
        // Relies on NewPage having put the script type it was given on the root; without it the
        // first field assignment below would throw.
        var script = root.GetComponent<cNoAdScreen>()!;
        var panel = Panel(content, new Vector2(860f, 700f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/NoAdverts", 76f, Ink, new Vector2(0f, 230f), new Vector2(760f, 120f));
        // The description hangs under this element, the title and OK button on the panel itself,
        // so the script can switch this element off and keep both.
        var noTimer = UIFactory.CreateElement(panel, "NoTimerPanel", Centre, new Vector2(760f, 260f), new Vector2(0f, 30f)).GameObject;
        script.m_NoTimerPanel = noTimer;
        script.m_AltDescriptionText = Label(noTimer, "Description", "UI/Video/UnavailableDescription", 52f, Navy, Vector2.Zero, new Vector2(740f, 240f));
        Button(panel, "OkButton", "UI/General/OK", eButton.NO_ADS_OK, new Vector2(460f, 140f), new Vector2(0f, -230f), bBackKey: true);
        return root;
    }

    /// <summary>The advert test page: the five counter texts and a button per test command.</summary>
    public static GameObject AdvertsTestPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.ADVERTS_TEST_SCREEN, eKind.FULL, typeof(cAdsTestScreen));
        var script = root.GetComponent<cAdsTestScreen>()!;
        var panel = Panel(content, new Vector2(1000f, 1640f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/AdvertsTest", 68f, Ink, new Vector2(0f, 740f), new Vector2(900f, 100f));
        // Adds a header centred on y and an empty text whose top edge is at y - 30 whatever its
        // height, as the centre moves down by half of it. For "Interstitial", y 650 and height 170
        // give a centre of 535: the text spans 620 to 450, just above the next header at 430. A
        // taller text needs the stats below it moved.
        UILabel Stat(string name, string header, float y, float height)
        {
            Label(panel, name + "Header", header, 36f, Navy, new Vector2(0f, y), new Vector2(900f, 48f)).HorizontalAlignment = HorizontalAlignment.Left;
            var text = Label(panel, name, string.Empty, 34f, Ink, new Vector2(0f, y - 30f - (height / 2f)), new Vector2(900f, height));
            text.HorizontalAlignment = HorizontalAlignment.Left;
            text.VerticalAlignment = VerticalAlignment.Top;
            return text;
        }

        script.m_StatInfo_Interstitial = Stat("Interstitial", "UI/AdsTest/InterstitialHeader", 650f, 170f);
        script.m_StatInfo_Videos = Stat("Videos", "UI/AdsTest/VideoHeader", 430f, 130f);
        script.m_StatInfo_Banners = Stat("Banners", "UI/AdsTest/BannerHeader", 250f, 44f);
        script.m_StatInfo_BrMessage = Stat("BrMessage", "UI/AdsTest/MessageHeader", 150f, 90f);
        script.m_StatInfo_Misc = Label(panel, "Misc", string.Empty, 34f, Ink, new Vector2(0f, 0f), new Vector2(900f, 44f));
        var tests = new (string Name, string Term, eButton Command)[]
        {
            ("ShowInterstitial", "UI/AdsTest/ShowInterstitial", eButton.TEST_ADS_SHOW_INTERSTITIAL),
            ("ResetInterstitial", "UI/AdsTest/ResetInterstitial", eButton.TEST_ADS_RESET_INTERSTITIAL),
            ("ShowVideo", "UI/AdsTest/ShowVideo", eButton.TEST_ADS_SHOW_VIDEO),
            ("VideoUnavailable", "UI/AdsTest/VideoUnavailable", eButton.TEST_ADS_SHOW_VIDEO_UNAVAILABLE),
            ("VideoFallback", "UI/AdsTest/VideoFallback", eButton.TEST_ADS_SHOW_VIDEO_UNAVAILABLE_FALLBACK),
            ("OfferWall", "UI/AdsTest/OfferWall", eButton.TEST_ADS_SHOW_OFFERWALL),
            ("BannerTop", "UI/AdsTest/BannerTop", eButton.TEST_ADS_TOGGLE_BANNER_TOP),
            ("BannerBottom", "UI/AdsTest/BannerBottom", eButton.TEST_ADS_TOGGLE_BANNER_BOTTOM),
            ("ResetBanners", "UI/AdsTest/ResetBanners", eButton.TEST_ADS_RESET_BANNERS),
            ("Networks", "UI/AdsTest/Networks", eButton.TEST_ADS_SHOW_NETWORKS),
            ("Message", "UI/AdsTest/Message", eButton.TEST_ADS_SHOW_BRMESSAGE),
            ("ShowMessage", "UI/AdsTest/ShowMessage", eButton.BR_MESSAGE_SHOW),
        };
        for (var i = 0; i < tests.Length; i++)
        {
            // Even indexes go left, odd ones right, and integer division puts both of a pair on
            // one row. Index 0 lands at (-225, -60) and index 11 at (225, -600). A thirteenth
            // entry would land at y -708 and run into the Close button at -710.
            var position = new Vector2(i % 2 == 0 ? -225f : 225f, -60f - ((i / 2) * 108f));
            var button = Button(panel, tests[i].Name, tests[i].Term, tests[i].Command, new Vector2(420f, 96f), position, eButtonLook.SECONDARY);
            if (tests[i].Command == eButton.BR_MESSAGE_SHOW)
            {
                // Darkened while the message manager says the message cannot show.
                button.GameObject.AddComponent<cBrMessageButton>();
            }
        }

        Button(panel, "Close", "UI/General/Back", eButton.TEST_ADS_SCREEN_LEAVE, new Vector2(420f, 120f), new Vector2(0f, -710f), bBackKey: true);
        return root;
    }

    /// <summary>The advert location page: a header, the rows of the shown kind, the last location and result, the toggle and back.</summary>
    public static GameObject AdLocationsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.AD_LOCATION_SCREEN, eKind.FULL, typeof(cDebugAdLocationScreen));
        var script = root.GetComponent<cDebugAdLocationScreen>()!;
        var panel = Panel(content, new Vector2(1000f, 1640f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/AdLocations", 64f, Ink, new Vector2(0f, 740f), new Vector2(900f, 96f));
        var kind = UIFactory.CreateElement(panel, "ListTitle", Centre, new Vector2(900f, 60f), new Vector2(0f, 650f));
        var kindLabel = kind.AddLabel(string.Empty, 46f, Navy);
        kindLabel.RaycastTarget = false;
        script.m_PanelTitle = kind.GameObject.AddComponent<cDebugFPSScreenTitle>();
        (string Term, float X, float Width)[] columns = [("UI/AdLocations/Location", -330f, 260f), ("UI/AdLocations/Skip", -150f, 100f), ("UI/AdLocations/Wait", -10f, 170f), ("UI/AdLocations/Reason", 270f, 390f)];
        // LocationRow places its cells with the same X and Width. They line up with these headers
        // because the panel, holders and rows share one centre line, so a holder must not be
        // shifted sideways.
        foreach (var (term, x, width) in columns)
        {
            Label(panel, "Header " + term, term, 32f, Ink, new Vector2(x, 585f), new Vector2(width, 48f));
        }

        // Both lists take the same rectangle, from y 550 down to -350, so showing them together
        // would draw their rows over each other.
        GameObject Holder(string name) => UIFactory.CreateElement(panel, name, Centre, new Vector2(960f, 900f), new Vector2(0f, 100f)).GameObject;
        script.m_InterstitialContentHolder = Holder("Interstitials");
        script.m_VideosContentHolder = Holder("Videos");
        // The page starts on the interstitials; this has to agree with the toggle's starting text,
        // set further down.
        script.m_VideosContentHolder.SetActive(false);
        // No row is made here: the script calls this with a holder and an index. The lambda
        // captures the columns, so rows made later still match the headers.
        script.m_ItemPrefab = (holder, index) => LocationRow(holder, index, columns);
        script.m_LastLocation = cDebugFPSScreenItem.Create(panel, "LastLocation", "UI/AdLocations/LastLocation", new Vector2(0f, -440f));
        script.m_LastReason = cDebugFPSScreenItem.Create(panel, "LastReason", "UI/AdLocations/LastReason", new Vector2(0f, -505f));
        foreach (var chip in new[] { script.m_LastLocation, script.m_LastReason })
        {
            // Pure red reads on near-black, not on the chip's brown.
            if (chip.m_Value?.Transform.Parent?.GameObject.GetComponent<UIImage>() is { } face)
            {
                face.Color = RowStrip;
            }
        }
        var toggle = Button(panel, "Toggle", string.Empty, eButton.DEBUG_AD_LOCATIONS_TOGGLE, new Vector2(440f, 110f), new Vector2(-235f, -660f), eButtonLook.SECONDARY);
        script.m_ButtonText = toggle.GameObject.GetComponentInChildren<UILabel>();
        script.m_ButtonText!.Text = cDebugAdLocationScreen.VideosButton;

        Button(panel, "Close", "UI/General/Back", eButton.DEBUG_AD_LOCATIONS_LEAVE, new Vector2(440f, 110f), new Vector2(235f, -660f), bBackKey: true);
        return root;
    }

    /// <summary>
    /// Stacks rows down from the holder's top edge. With row height H, row 0 is centred H/2 below
    /// the edge and row 2 at 2.5H; the strip is 6 shorter than H, which leaves a gap between
    /// neighbours. Indexes start at 0 and must not repeat within a holder, or rows overlap.
    /// </summary>
    private static cDebugAdLocationItem LocationRow(GameObject holder, int index, (string Term, float X, float Width)[] columns)
    {
        var row = UIFactory.CreateElement(holder, "Row " + index, new Vector2(0.5f, 1f), new Vector2(940f, cDebugAdLocationScreen.RowHeight - 6f), new Vector2(0f, -(cDebugAdLocationScreen.RowHeight / 2f) - (index * cDebugAdLocationScreen.RowHeight)));
        row.AddImage(RowStrip, 12f).RaycastTarget = false;
        var item = row.GameObject.AddComponent<cDebugAdLocationItem>();
        // Makes a cell 10 narrower than its column, so neighbouring texts keep apart. Long text
        // shrinks from size 30, but not below 20.
        UILabel Cell(int column, Color colour)
        {
            var cell = UIFactory.CreateElement(row.GameObject, "Cell " + column, Centre, new Vector2(columns[column].Width - 10f, cDebugAdLocationScreen.RowHeight - 14f), new Vector2(columns[column].X, 0f));
            var label = cell.AddLabel(string.Empty, 30f, colour);
            label.AutoSize = true;
            label.MaxFontSize = 30f;
            label.MinFontSize = 20f;

            // The library's reasons can be a sentence: they wrap onto a second line.
            label.WordWrap = column == 3;
            label.RichText = false;
            label.RaycastTarget = false;
            return label;
        }

        // The numbers are positions in the columns array; reordering that array alone would put
        // values under the wrong headers.
        item.m_LocationText = Cell(0, Color.White);
        item.m_SkipCountText = Cell(1, Color.White);
        item.m_BlockTimeText = Cell(2, Color.White);
        item.m_ReasonText = Cell(3, Color.White);
        return item;
    }
}

/// <summary>Three dots that swell in turn while something loads (unscaled time: the game may be paused).</summary>
public class cLoadingDots : Component
{
    /// <summary>
    /// Filled by Build from left to right; Update turns a dot's position in the list into its
    /// delay.
    /// </summary>
    private readonly List<RectTransform> m_Dots = [];
    private float m_fTime;

    /// <summary>
    /// Call once: a second call would add three more dots on top of the first. The offsets come out
    /// at -80, 0 and 80.
    /// </summary>
    public void Build()
    {
        for (var i = 0; i < 3; i++)
        {
            var dot = UIFactory.CreateElement(GameObject, "Dot " + i, new Vector2(0.5f, 0.5f), new Vector2(44f, 44f), new Vector2((i - 1) * 80f, 0f));
            dot.AddImage(cPalette.Orange, 22f).RaycastTarget = false;
            m_Dots.Add(dot);
        }
    }

    protected override void Update()
    {
        m_fTime += Time.UnscaledDeltaTime;
        for (var i = 0; i < m_Dots.Count; i++)
        {
            // The scale runs from 0.7 to 1. Cutting off the sine's negative half makes a dot rest
            // at 0.7 for half of its cycle of about 1.57 seconds (2π / 4). Each step of i delays
            // the swell by 0.9 / 4 = 0.225 seconds, so the dots first peak at about 0.39, 0.62 and
            // 0.84 seconds.
            var s = 0.7f + (0.3f * MathF.Max(0f, MathF.Sin((m_fTime * 4f) - (i * 0.9f))));
            m_Dots[i].Transform.LocalScale = new Vector2(s, s);
        }
    }
}
