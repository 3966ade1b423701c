using Meowtain.Engine.Backends;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.devtools;
using Meowtain.Game.platform;

namespace Meowtain.Game.remote;

/// <summary>
/// The one player behind every cross-promotion panel: builds the list of clips that may play (the
/// catalogue's games that are not this one, not installed and carry a location tag, by priority),
/// plays them in turn into the video player's texture, counts loops, and opens the store page of
/// the game on show when tapped.
/// </summary>
public class cCrossPromoVideoPlayer : Component
{
    public const string XproSetName = "xpro";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action OnCatalogUpdated = () => { };
        public Action OnAvailableItemRemoved = () => { };
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static event Action OnCatalogUpdated { add => PerGame.OnCatalogUpdated += value; remove => PerGame.OnCatalogUpdated = (PerGame.OnCatalogUpdated - value) ?? (() => { }); }

    public static event Action OnAvailableItemRemoved { add => PerGame.OnAvailableItemRemoved += value; remove => PerGame.OnAvailableItemRemoved = (PerGame.OnAvailableItemRemoved - value) ?? (() => { }); }

    public VideoPlayer? m_VideoPlayer;
    public cCrossPromoVideoLocations? m_LocationInfo;
    public readonly List<sCatalogItem> m_CatalogItems = [];
    public readonly List<sCatalogItem> m_AvailableVideos = [];
    public int m_iCurrentVideoIndex;
    public int m_iLoopsLeft;
    public int m_iLoopCount;
    public bool m_bFirstVideoPlay = true;
    public bool m_bResetOnNextVideo;
    public bool m_bShouldBePlayingVideo;
    public string m_GameName = string.Empty;

    /// <summary>
    /// The player works with the video player and the locations on its own object and with the
    /// catalogue and the "xpro" set on the scheduler's; the ones the scene did not give are added
    /// here, before any of them starts.
    /// </summary>
    protected override void Awake()
    {
        Main.CrossPromoVideoPlayer = this;
        m_VideoPlayer = GameObject.GetComponent<VideoPlayer>() ?? GameObject.AddComponent<VideoPlayer>();
        m_LocationInfo = GameObject.GetComponent<cCrossPromoVideoLocations>() ?? GameObject.AddComponent<cCrossPromoVideoLocations>();
        if (GameObject.GetComponent<cRemoteDataManager>() is not null)
        {
            if (GameObject.GetComponent<cRemoteCrossPromoData>() is null)
            {
                GameObject.AddComponent<cRemoteCrossPromoData>();
            }

            var set = GameObject.GetComponents<cRemoteData>().FirstOrDefault(s => s.m_CRCName == m_LocationInfo.m_RemoteDataName);
            if (set is null)
            {
                set = GameObject.AddComponent<cRemoteData>();
                set.m_CRCName = m_LocationInfo.m_RemoteDataName;
                set.m_FileType = cRemoteData.eFileType.JSON;
                set.m_SaveAsFileName = cCrossPromoVideoLocations.SaveFileName;
            }

            // A locations text the panels could not use is never taken: the one held stands.
            set.m_ReadContent ??= static text => cCrossPromoVideoLocations.ReadSet(text);
        }

        m_VideoPlayer.LoopPointReached += OnLoopPointReached;
        cRemoteCrossPromoData.OnFinishedDownloadingAssets += OnFinishedDownloadingAssets;
    }

    protected override void OnEnable() => UpdateCatalog();

    protected override void OnDestroy()
    {
        if (m_VideoPlayer is not null)
        {
            m_VideoPlayer.LoopPointReached -= OnLoopPointReached;
        }

        cRemoteCrossPromoData.OnFinishedDownloadingAssets -= OnFinishedDownloadingAssets;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        UpdateCatalog();
        if (m_bShouldBePlayingVideo && m_VideoPlayer is not null)
        {
            m_VideoPlayer.Pause();
            m_VideoPlayer.Play();
        }
    }

    public void OnFinishedDownloadingAssets(bool success)
    {
        if (success)
        {
            UpdateCatalog();
        }
    }

    /// <summary>The catalogue and cache component on the scheduler's object, when there is one.</summary>
    public cRemoteCrossPromoData? CrossPromoData => Main.Registry.RemoteDataManager?.GameObject.GetComponent<cRemoteCrossPromoData>();

    public void UpdateCatalog()
    {
        if (CrossPromoData is not { } data)
        {
            return;
        }

        DebugExtensions.LogCrossPromo("UpdateCatalog()");
        data.GetCatalogItems(m_CatalogItems);
        m_AvailableVideos.Clear();
        var own = LuxApp_AndroidJava.GetPackageName();
        var tags = m_LocationInfo?.m_RemoteTags ?? [];
        foreach (var item in m_CatalogItems)
        {
            if (item.m_AndroidBundleID == own)
            {
                DebugExtensions.LogCrossPromo("This video is for this game!: " + item.m_Video);
                continue;
            }

            if (LuxApp_AndroidJava.IsPackageInstalled(item.m_AndroidBundleID))
            {
                DebugExtensions.LogCrossPromo("Game already installed : " + item.m_AndroidBundleID);
                continue;
            }

            foreach (var tag in tags)
            {
                if (tag is not null && item.DoesTagExist(tag))
                {
                    m_AvailableVideos.Add(item);
                    DebugExtensions.LogCrossPromo("Available video : " + item.m_Video);
                    break;
                }
            }
        }

        m_bResetOnNextVideo = true;
        m_iCurrentVideoIndex = 0;

        // Stable, so games of equal priority keep the catalogue's order.
        var sorted = m_AvailableVideos.OrderBy(v => v.m_iPriority).ToList();
        m_AvailableVideos.Clear();
        m_AvailableVideos.AddRange(sorted);
        PerGame.OnCatalogUpdated();
    }

    public void PlayNextVideo(int loopCount)
    {
        while (m_AvailableVideos.Count > 0)
        {
            if (m_bResetOnNextVideo)
            {
                m_iCurrentVideoIndex = 0;
                m_bResetOnNextVideo = false;
                m_bFirstVideoPlay = false;
            }
            else if (m_bFirstVideoPlay)
            {
                m_bFirstVideoPlay = false;
            }
            else
            {
                m_iCurrentVideoIndex++;
            }

            if (m_iCurrentVideoIndex >= m_AvailableVideos.Count || m_iCurrentVideoIndex < 0)
            {
                m_iCurrentVideoIndex = 0;
            }

            m_iLoopsLeft = m_iLoopCount = loopCount;
            if (m_VideoPlayer is null)
            {
                return;
            }

            var item = m_AvailableVideos[m_iCurrentVideoIndex];
            var embedded = false;
            var path = CrossPromoData?.GetAssetPath(item.m_Video, out embedded);
            if (path is not null && File.Exists(path))
            {
                m_GameName = item.m_GameName;
                m_VideoPlayer.IsLooping = m_iLoopsLeft != 1;
                m_VideoPlayer.Url = path;
                m_VideoPlayer.Play();
                if (m_VideoPlayer.IsPlaying)
                {
                    m_bShouldBePlayingVideo = true;
                    DebugExtensions.LogCrossPromo("Playing Video player at location: " + m_LocationInfo?.m_LastActiveLocation);
                    LogShown(item.m_Video, m_LocationInfo?.m_LastActiveLocation ?? string.Empty);
                    return;
                }

                DebugExtensions.LogCrossPromo("File: " + path + " cannot be played");

                // A downloaded clip that does not read is kept aside and fetched again later; the
                // packaged one, when the app has it, stands in for it meanwhile.
                if (!embedded && CrossPromoData is { } data)
                {
                    Meowtain.Engine.Storage.AtomicFile.SetAsideQuietly(path);
                    data.ForgetDamaged(item.m_Video);
                }
            }
            else
            {
                DebugExtensions.LogCrossPromo(path is null ? "Asset was null!" : "File: " + path + " doesnt exist!");
            }

            m_AvailableVideos.RemoveAt(m_iCurrentVideoIndex);
            PerGame.OnAvailableItemRemoved();

            // The next pass advances, so the game that moved into the dropped one's place waits for
            // the next round; at the end of the list it wraps to the first.
            m_iCurrentVideoIndex--;
        }
    }

    public void OnLoopPointReached(VideoPlayer vp)
    {
        var n = m_iLoopsLeft;
        if (n < 1)
        {
            return;
        }

        m_iLoopsLeft = n - 1;
        if (n == 2 && m_VideoPlayer is not null)
        {
            m_VideoPlayer.IsLooping = false;
        }

        if (n == 1 && m_bShouldBePlayingVideo)
        {
            PlayNextVideo(m_iLoopCount);
        }
    }

    public TextureHandle? GetVideoTexture() => m_VideoPlayer is { IsPlaying: true } vp && vp.Texture.IsValid ? vp.Texture : null;

    public string GetActiveCatalogGameName()
    {
        if (m_AvailableVideos.Count == 0)
        {
            return string.Empty;
        }

        ClampIndex();
        return m_AvailableVideos[m_iCurrentVideoIndex].m_GameName;
    }

    public bool CanShowAds()
    {
        if (m_AvailableVideos.Count == 0)
        {
            return false;
        }

        if (m_LocationInfo is { m_bDisabledOnNoAds: true } && Main.NoAds is { Owned: true })
        {
            DebugExtensions.LogCrossPromo("No ads owned");
            return false;
        }

        return true;
    }

    public cCrossPromoVideoLocations.cXProLocationInfo? GetLocationInfo(string location) => m_LocationInfo?.GetLocationInfo(location);

    public void SetLastActiveLocation(string location)
    {
        if (m_LocationInfo is not null)
        {
            m_LocationInfo.m_LastActiveLocation = location;
        }
    }

    public string? GetLastActiveLocation() => m_LocationInfo?.m_LastActiveLocation;

    public void StopVideos(string location)
    {
        if (location == m_LocationInfo?.m_LastActiveLocation)
        {
            DebugExtensions.LogCrossPromo("Stopping Video player at location: " + location);
            StopVideos();
        }
    }

    public void StopVideos()
    {
        if (m_VideoPlayer is not null)
        {
            m_bShouldBePlayingVideo = false;
            m_VideoPlayer.Stop();
        }
    }

    public void OnButtonPressed()
    {
        if (m_AvailableVideos.Count == 0)
        {
            return;
        }

        ClampIndex();
        var item = m_AvailableVideos[m_iCurrentVideoIndex];
        LogPressed(item.m_Video, m_LocationInfo?.m_LastActiveLocation ?? string.Empty);
        IDevice.Current.OpenUrl(GetStoreURL());
    }

    public string GetStoreURL()
    {
        if (m_AvailableVideos.Count == 0)
        {
            return string.Empty;
        }

        ClampIndex();
        var url = URLBuilder.GetAppInStoreURL(m_AvailableVideos[m_iCurrentVideoIndex].m_AndroidBundleID);
        DebugExtensions.LogCrossPromo("GetStoreURL() - " + url);
        return url;
    }

    private void ClampIndex()
    {
        if (m_iCurrentVideoIndex < 0 || m_iCurrentVideoIndex >= m_AvailableVideos.Count)
        {
            m_iCurrentVideoIndex = 0;
        }
    }

    private static void LogShown(string video, string location)
    {
        if (Main.Registry.AnalyticsManager is { } analytics)
        {
            analytics.LogCrossPromoVideoShown(video, location);
        }
    }

    private static void LogPressed(string video, string location)
    {
        if (Main.Registry.AnalyticsManager is { } analytics)
        {
            analytics.LogCrossPromoVideoPressed(video, location);
        }
    }
}

/// <summary>The cross-promotion developer page: every cross-promotion log line, one under another.</summary>
public class cCrossPromoDebugScreen : Component
{
    /// <summary>Builds one line (a label) under the holder; set by the page.</summary>
    public Func<GameObject, Meowtain.Engine.UI.UILabel>? m_Template;

    /// <summary>The parent that receives the lines.</summary>
    public GameObject? m_Holder;

    protected override void Awake() => OnAwake();

    public void OnAwake() => Main.CrossPromoDebugScreen = this;

    /// <summary>The most lines the page keeps, as the console does: the oldest go first.</summary>
    public const int i_MaxLines = 300;

    private readonly Queue<GameObject> m_Shown = new();

    /// <summary>The lines added so far, the last <see cref="i_MaxLines"/> of them (what the page shows).</summary>
    public List<string> Lines { get; } = [];

    public void AddText(string? text)
    {
        Lines.Add(text ?? string.Empty);
        if (Lines.Count > i_MaxLines)
        {
            Lines.RemoveAt(0);
        }

        if (m_Template is not null && m_Holder is not null)
        {
            // A line may hold served names and addresses: shown as written, whatever the template.
            var label = m_Template(m_Holder);
            label.RichText = false;
            label.Text = text ?? string.Empty;
            m_Shown.Enqueue(label.GameObject);
            if (m_Shown.Count > i_MaxLines)
            {
                Destroy(m_Shown.Dequeue());
            }
        }
    }
}
