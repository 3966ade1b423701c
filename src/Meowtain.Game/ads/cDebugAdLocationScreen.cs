using System.Globalization;
using System.Numerics;
using System.Text;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ads;

/// <summary>
/// The advert-location developer page: one list of interstitial locations and one of video
/// locations (made from the ad manager's lists when the page starts), one shown at a time, and the
/// last location shown or refused of that kind with its reason.
/// </summary>
public class cDebugAdLocationScreen : Component, IAwake
{
    public const float RowHeight = 84f;

    // The list's title and the toggle's label are the page's own texts, unlocalised as written
    // (the toggle names the list it switches to).
    public const string InterstitialsTitle = "---Interstitials---";
    public const string VideosTitle = "---Videos---";
    public const string VideosButton = "Videos";
    public const string InterstitialsButton = "Intersititials";

    /// <summary>Builds a location row in a holder, at its place in the list.</summary>
    public Func<GameObject, int, cDebugAdLocationItem>? m_ItemPrefab;
    public GameObject? m_InterstitialContentHolder;
    public GameObject? m_VideosContentHolder;
    public cDebugFPSScreenTitle? m_PanelTitle;
    public UILabel? m_ButtonText;
    public cDebugFPSScreenItem? m_LastLocation;
    public cDebugFPSScreenItem? m_LastReason;

    public bool m_LastInterstitialSucceeded = true;
    public bool m_LastVideoSucceeded = true;
    public string m_LastInterstitialLocation = string.Empty;
    public string m_LastInterstitialReason = string.Empty;
    public string m_LastVideoLocation = string.Empty;
    public string m_LastVideoReason = string.Empty;
    public bool m_bShowingInterstitials = true;

    public void OnAwake() => Main.AdLocationsScreen = this;

    private cPageShownRelay? m_Relay;

    protected override void Awake()
    {
        // The page follows the language each frame while it shows; one changed while it was away is
        // caught up as it comes back.
        m_Relay = cPageShownRelay.OfPage(this);
        if (m_Relay is not null)
        {
            m_Relay.m_OnShown += () =>
            {
                RunsUpdate = true;
                if (HasStarted && m_ShownLanguage != LocalizationManager.CurrentLanguageCode)
                {
                    Show();
                }
            };
            m_Relay.m_OnHidden += () => RunsUpdate = false;
        }
    }

    protected override void Start()
    {
        if (m_Relay is not null)
        {
            RunsUpdate = m_Relay.Shows;
        }

        var ads = Main.Registry.AdFrameworkManager;
        if (ads is null || m_ItemPrefab is null)
        {
            return;
        }

        AddRows(m_InterstitialContentHolder, ads.GetInterstitialLocations(), true);
        AddRows(m_VideosContentHolder, ads.GetRewardedVideoLocations(), false);
        Show();
    }

    private void AddRows(GameObject? holder, List<string?> locations, bool interstitial)
    {
        if (holder is null)
        {
            return;
        }

        var i = 0;
        foreach (var location in locations)
        {
            if (string.IsNullOrEmpty(location))
            {
                continue;
            }

            m_ItemPrefab!(holder, i++).Setup(location, interstitial);
        }
    }

    // The titles are set from code: a change of language sets them again.
    private string? m_ShownLanguage;

    protected override void Update()
    {
        if (m_ShownLanguage != LocalizationManager.CurrentLanguageCode)
        {
            Show();
        }
    }

    /// <summary>Switches between the interstitial and the video list.</summary>
    public void Toggle()
    {
        m_bShowingInterstitials = !m_bShowingInterstitials;
        Show();
    }

    private void Show()
    {
        m_ShownLanguage = LocalizationManager.CurrentLanguageCode;
        m_VideosContentHolder?.SetActive(!m_bShowingInterstitials);
        m_InterstitialContentHolder?.SetActive(m_bShowingInterstitials);
        m_PanelTitle?.SetText(m_bShowingInterstitials ? InterstitialsTitle : VideosTitle);
        if (m_ButtonText is not null)
        {
            // The button names the list it switches to.
            m_ButtonText.Text = m_bShowingInterstitials ? VideosButton : InterstitialsButton;
        }

        UpdateLastLocationAndReason();
    }

    public void UpdateLastLocationAndReason()
    {
        m_LastLocation?.SetValue(m_bShowingInterstitials ? m_LastInterstitialLocation : m_LastVideoLocation);
        m_LastReason?.SetValue(m_bShowingInterstitials ? m_LastInterstitialReason : m_LastVideoReason);
        m_LastReason?.CheckRules(m_bShowingInterstitials ? m_LastInterstitialSucceeded : m_LastVideoSucceeded);
    }

    public void OnShowInterstitial(string location)
    {
        m_LastInterstitialSucceeded = true;
        m_LastInterstitialLocation = location;
        m_LastInterstitialReason = "YES";
        UpdateLastLocationAndReason();
    }

    public void FailedInterstitlial(string reason)
    {
        m_LastInterstitialSucceeded = false;
        m_LastInterstitialReason = reason;
        UpdateLastLocationAndReason();
    }

    public void OnShowVideo(string location)
    {
        m_LastVideoSucceeded = true;
        m_LastVideoLocation = location;
        m_LastVideoReason = "YES";
        UpdateLastLocationAndReason();
    }

    public void FailedVideo(string reason)
    {
        m_LastVideoSucceeded = false;
        m_LastVideoReason = reason;
        UpdateLastLocationAndReason();
    }
}

/// <summary>One location row: its skip count, the time it must still wait and whether it could show now, each green or red.</summary>
public class cDebugAdLocationItem : Component
{
    public static readonly Color YELLOW = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color RED = new(1f, 0f, 0f, 1f);
    public static readonly Color GREEN = new(0f, 1f, 0f, 1f);

    public UILabel? m_LocationText;
    public UILabel? m_SkipCountText;
    public UILabel? m_BlockTimeText;
    public UILabel? m_ReasonText;
    public string? m_Location;
    public bool m_bIntersititial = true;

    public void Setup(string location, bool interstitial)
    {
        m_Location = location;
        m_bIntersititial = interstitial;
        if (m_LocationText is not null)
        {
            m_LocationText.Text = location;
        }
    }

    protected override void Update()
    {
        if (m_Location is null)
        {
            return;
        }

        var ads = Main.AdFrameworkManager;
        var skip = m_bIntersititial ? ads.GetInterstitialSkipCount(m_Location) : 0;
        var time = m_bIntersititial ? ads.GetInterstitialAvailableTime(m_Location) : ads.GetRewardedVideoAvailableTime(m_Location);
        string? reason = "N/A";
        var can = m_bIntersititial ? ads.TestCanShowInterstitial(m_Location, out reason) : ads.TestCanShowRewardedVideo(m_Location, out reason);
        Set(m_SkipCountText, skip.ToString(CultureInfo.InvariantCulture));
        CheckRules(m_SkipCountText, skip, 0);
        Set(m_BlockTimeText, TimeText(time));
        CheckRules(m_BlockTimeText, 0, time);
        Set(m_ReasonText, reason ?? string.Empty);
        CheckRules(m_ReasonText, can);
    }

    /// <summary>Seconds as a time span: [-][d.]hh:mm:ss.</summary>
    public static string TimeText(int seconds) => TimeSpan.FromSeconds(seconds).ToString("c", CultureInfo.InvariantCulture);

    public static void CheckRules(UILabel? label, float currentStats, float requiredStats) => Colour(label, currentStats >= requiredStats ? GREEN : RED);

    public static void CheckRules(UILabel? label, bool success) => Colour(label, success ? GREEN : RED);

    private static void Colour(UILabel? label, Color colour)
    {
        if (label is not null)
        {
            label.Color = colour;
        }
    }

    private static void Set(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>
/// The advert test page: the library's counters for the test interstitial, the "Continue" video
/// and banners, refreshed once a second of unscaled time while the page shows.
/// </summary>
public class cAdsTestScreen : Component
{
    public const float RefreshSeconds = 1f;
    public const string TestInterstitial = "TestAd";
    public const string TestVideo = "Continue";

    // The counters' texts, as the page writes them whatever the language.
    public const string SkipCountText = "Skip count; {0}";
    public const string BlockTimeText = "Block time: {0}";
    public const string AvailableTimeText = "Available time: {0}";
    public const string RemainingCachedText = "Remaining: {0} Cached: {1}";
    public const string CanShowText = "Can show: {0}";
    public const string CachedText = "Cached: {0}";

    public UILabel? m_StatInfo_Interstitial;
    public UILabel? m_StatInfo_Videos;
    public UILabel? m_StatInfo_Banners;
    public UILabel? m_StatInfo_BrMessage;
    public UILabel? m_StatInfo_Misc;
    public StringBuilder m_StringBuilder = new(512);
    public float m_UpdateTimer;
    private cPage? m_Page;
    private cPageShownRelay? m_Relay;

    protected override void Awake()
    {
        m_Page = GetComponent<cPage>();
        m_Relay = cPageShownRelay.OfPage(this);
        if (m_Relay is not null)
        {
            m_Relay.m_OnShown += () => RunsUpdate = true;
        }
    }

    protected override void Update()
    {
        // The script sits on the page, which lives while hidden: the bridge is read only while the
        // page shows (each refresh asks it a few dozen questions), and at once when it comes back.
        // Once it has found the page gone it takes no more frames until the page shows again.
        if (m_Page is not null && !m_Page.IsPageActive())
        {
            m_UpdateTimer = RefreshSeconds;
            if (m_Relay is not null)
            {
                RunsUpdate = false;
            }

            return;
        }

        m_UpdateTimer += Time.UnscaledDeltaTime;
        if (m_UpdateTimer < RefreshSeconds)
        {
            return;
        }

        m_UpdateTimer = 0f;
        if (AdFrameworkInterface.GetInstance() is not { IsDestroyed: false } bridge)
        {
            return;
        }

        var sb = m_StringBuilder;
        sb.Clear();
        Line(sb, SkipCountText, bridge.GetInterstitialSkipCount(TestInterstitial));
        Line(sb, BlockTimeText, bridge.GetInterstitialBlockTime());
        Line(sb, AvailableTimeText, bridge.GetInterstitialAvailableTime(TestInterstitial));
        Pair(sb, bridge.GetInterstitialsRemaining(TestInterstitial), bridge.HasInterstitialCache());
        Set(m_StatInfo_Interstitial, sb);

        Line(sb, CanShowText, Bool(bridge.CanShowRewardedVideo(TestVideo)));
        Line(sb, AvailableTimeText, bridge.GetRewardedVideoAvailableTime(TestVideo));
        Pair(sb, bridge.GetRewardedVideosRemaining(TestVideo), bridge.HasRewardedVideoCache());
        Set(m_StatInfo_Videos, sb);

        sb.Append(Format(BlockTimeText, bridge.GetBannerBlockTime()));
        Set(m_StatInfo_Banners, sb);

        // The in-game message has no advert of its own in the library.
        Line(sb, CanShowText, Bool(false));
        sb.Append(Format(CachedText, Bool(false)));
        Set(m_StatInfo_BrMessage, sb);

        if (m_StatInfo_Misc is not null)
        {
            m_StatInfo_Misc.Text = string.Empty;
        }
    }

    private static string Bool(bool value) => value ? "true" : "false";

    private static string Format(string term, object value) => term.Replace("{0}", Convert.ToString(value, CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static void Line(StringBuilder sb, string term, object value) => sb.Append(Format(term, value)).Append('\n');

    private static void Pair(StringBuilder sb, int remaining, bool cached) =>
        sb.Append(RemainingCachedText
            .Replace("{0}", remaining.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", Bool(cached), StringComparison.Ordinal));

    private static void Set(UILabel? label, StringBuilder sb)
    {
        if (label is not null)
        {
            label.Text = sb.ToString();
        }

        sb.Clear();
    }
}
