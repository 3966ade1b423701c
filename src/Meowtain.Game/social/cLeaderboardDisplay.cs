using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;

namespace Meowtain.Game.social;

/// <summary>
/// A scrolling leaderboard: the social model's players for one leaderboard, sorted, one pooled
/// row each, with the log-in invitations of Facebook and the platform's game service slotted in
/// among the rows. Enabling the list refreshes it once the networks have their answers; a
/// refresh ends with a short scroll that brings Me into view.
/// </summary>
public class cLeaderboardDisplay : Component
{
    public enum eLeaderboardScrollType
    {
        SCROLL_VERTICAL = 0,
        SCROLL_HORIZONTAL = 1,
    }

    public enum eLeaderboardDisplayType
    {
        ALL_TIME_HIGHSCORES = 0,
        WEEKLY_SCORES = 1,
    }

    public const string ItemNamePrefix = "leaderboard_item_";

    public eLeaderboardScrollType m_ScrollType = eLeaderboardScrollType.SCROLL_VERTICAL;
    public bool m_RefreshOnEnable = true;
    public bool m_UpdateFromDatabaseOnRefresh = true;
    public GameObject? m_AddItemsToObject;

    /// <summary>Builds one row under the object it is given and returns it; the row carries a <see cref="cAvatarDisplay"/>.</summary>
    public Func<GameObject, GameObject>? m_ItemTemplate;
    public bool m_UseAutoLayout;
    public float m_ItemHeight = 100f;
    public float m_ItemWidth = 100f;
    public float m_FirstItemPos;
    public int m_InitialPoolSize = 20;
    public eLeaderboardDisplayType m_DisplayType = eLeaderboardDisplayType.ALL_TIME_HIGHSCORES;
    public string m_LeaderboardName = "Main";
    public int m_HistoryIndex;
    public List<eSocialType> m_SocialTypes = [];
    public bool m_ScrollToMyPosition = true;
    public float m_ScrollTime = 1f;
    public UIScrollView? m_ScrollRect;
    public GameObject? m_RefreshingDisplay;
    public float m_TimeBetweenInitialRefreshRequests = 1.5f;
    public GameObject? m_FacebookLoginIncentiveDisplay;
    public int m_FacebookLoginIncentivePosition = 1;
    public GameObject? m_GameCenterLoginIncentiveDisplay;
    public int m_GameCenterLoginIncentivePosition = 1;
    public Action? m_BeforeEnable;
    public Action? m_AfterRefresh;

    // Rows in the order they were made.
    public readonly List<(GameObject Item, cAvatarDisplay Display)> m_LeaderboardItems = [];
    public Transform? m_AddItemsToObjectTransform;
    public RectTransform? m_RectTransform;
    public int m_NumActiveItems;
    public int m_MyPosition;
    public bool m_RefreshQueued;
    public float m_InitalRefreshRequestTimer;
    public int m_RefreshCount;
    public bool m_IsScrolling;
    public float m_ScrollTimer;

    /// <summary>The scroll's target as the list works it out from Me's row and the row count.</summary>
    public float m_NormalisedScrollPos;

    /// <summary>Where the scroll really goes: the target, moved just enough that Me's whole row is in view.</summary>
    public float m_ScrollGoal;

    protected override void Awake()
    {
        if (m_SocialTypes.Count == 0)
        {
            Log.Warning("Leaderboard " + GameObject.Name + " must have a list of social types to use");
        }

        GetItemParent();
        for (var i = 0; i < m_InitialPoolSize; i++)
        {
            AddNewAvatarItem();
        }
    }

    protected override void OnEnable()
    {
        m_RefreshCount = 0;
        m_ScrollRect ??= GameObject.GetComponentInChildren<UIScrollView>(includeInactive: true);
        ResetLeaderboardItems();
        ShowRefreshDisplay(true);
        ShowFacebookLoginIncentive(false);
        ShowGameCenterLoginIncentive(false);
        m_BeforeEnable?.Invoke();
        if (m_RefreshOnEnable)
        {
            RequestRefresh(true);
        }
    }

    protected override void OnDisable()
    {
        m_RefreshQueued = false;
        m_RefreshCount = 0;
    }

    protected override void Update()
    {
        // Unscaled: the results show while the game's time may stand still.
        var dt = Time.UnscaledDeltaTime;
        if (m_RefreshQueued)
        {
            m_InitalRefreshRequestTimer += dt;
            if (m_InitalRefreshRequestTimer >= m_TimeBetweenInitialRefreshRequests)
            {
                m_InitalRefreshRequestTimer = 0f;
                if (!AnyNetworkWaiting())
                {
                    ShowRefreshDisplay(false);
                    m_RefreshQueued = false;
                    RefreshLeaderboard();
                }
            }
        }

        if (m_IsScrolling && m_ScrollToMyPosition)
        {
            m_ScrollTimer = MathF.Min(m_ScrollTimer + dt, m_ScrollTime);
            var t = m_ScrollTime > 0f ? m_ScrollTimer / m_ScrollTime : 1f;
            ApplyScroll(m_ScrollGoal * t);
            if (m_ScrollTimer >= m_ScrollTime)
            {
                m_IsScrolling = false;
            }
        }
    }

    private bool AnyNetworkWaiting()
    {
        if (Main.Registry.SocialPlayerManager is not { } model)
        {
            return false;
        }

        foreach (var t in m_SocialTypes)
        {
            if (model.WaitingForServiceRefresh(t))
            {
                return true;
            }
        }

        return false;
    }

    public virtual void RequestRefresh(bool force)
    {
        ResetLeaderboardItems();
        ShowFacebookLoginIncentive(false);
        ShowGameCenterLoginIncentive(false);
        ShowRefreshDisplay(true);
        if (force)
        {
            m_InitalRefreshRequestTimer = m_TimeBetweenInitialRefreshRequests;
        }

        m_RefreshQueued = true;
        if (m_UpdateFromDatabaseOnRefresh)
        {
            var agent = cNativeSocial.Agent;
            if (agent.GetLeaderboardWithName(m_LeaderboardName, false, cNativeSocialManager.eLeaderboardPlayerScope.COLLECTION_GLOBAL) is { } board)
            {
                agent.GetLeaderboardScores(board);
            }
        }
    }

    public virtual void RefreshLeaderboard()
    {
        if (Main.Registry.SocialPlayerManager is not { } model)
        {
            ResetLeaderboardItems();
            return;
        }

        if (m_DisplayType == eLeaderboardDisplayType.WEEKLY_SCORES)
        {
            model.SortListByScore(m_LeaderboardName, m_HistoryIndex, cSocialPlayerManager.eEqualResult.ME_FIRST);
        }
        else
        {
            model.SortListByAllTimeHighScore(m_LeaderboardName, cSocialPlayerManager.eEqualResult.ME_FIRST);
        }

        var n = model.GetNumberOfSocialPlayersForSocialService([.. m_SocialTypes]);
        FillPool(n);
        ResetLeaderboardItems();
        PopulateLeaderboard(n);
        PositionLeaderboardItems();
        ShowFacebookLoginIncentive(true);
        ShowGameCenterLoginIncentive(true);
        // The invitations have found their places among the rows: the rows move up for them.
        PositionLeaderboardItems();
        AfterRefresh();
        if (m_ScrollToMyPosition)
        {
            ScrollToPosition(n, m_MyPosition);
        }
    }

    public virtual void PopulateLeaderboard(int numDisplayItemsNeeded)
    {
        m_NumActiveItems = 0;
        var model = Main.Registry.SocialPlayerManager;
        var types = m_SocialTypes.ToArray();
        for (var k = 0; k < m_LeaderboardItems.Count && k < numDisplayItemsNeeded; k++)
        {
            var player = model?.GetPlayerAtIndexForSocialService(k, types);
            var network = NetworkShown(player);
            var (item, display) = m_LeaderboardItems[k];
            item.SetActive(true);
            display.ChangeSocialPlayer(player, network, k + 1, m_DisplayType, m_LeaderboardName, m_HistoryIndex);
            m_NumActiveItems++;
            if (player is not null && model is not null && ReferenceEquals(player, model.m_Me))
            {
                m_MyPosition = k;
            }
        }
    }

    /// <summary>The network whose identity a row shows: the first listed one, other than Me's own, that the player holds.</summary>
    public eSocialType NetworkShown(cSocialPlayer? player)
    {
        foreach (var t in m_SocialTypes)
        {
            if (t != eSocialType.SOCIAL_SELF && player is not null && player.IsConnectedToSocialService(t))
            {
                return t;
            }
        }

        return m_SocialTypes.Count > 0 ? m_SocialTypes[0] : eSocialType.SOCIAL_INVALID;
    }

    /// <summary>
    /// Lays the parent's shown children one after another, rows and invitations alike, and sizes
    /// the parent to hold them all. Hidden children take no place.
    /// </summary>
    public virtual void PositionLeaderboardItems()
    {
        if (m_UseAutoLayout)
        {
            return;
        }

        GetItemParent();
        SetRectTransform();
        if (m_AddItemsToObjectTransform is not { } parent)
        {
            return;
        }

        var vertical = m_ScrollType == eLeaderboardScrollType.SCROLL_VERTICAL;
        var shown = 0;
        foreach (var child in parent.Children)
        {
            if (child.GameObject.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            var at = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
            rt.AnchorMin = at;
            rt.AnchorMax = at;
            rt.Pivot = at;
            rt.AnchoredPosition = vertical ? new Vector2(0f, -(m_FirstItemPos + (shown * m_ItemHeight))) : new Vector2(m_FirstItemPos + (shown * m_ItemWidth), 0f);
            rt.GameObject.Transform.LocalScale = Vector2.One;
            if (child.GameObject.ActiveSelf)
            {
                shown++;
            }
        }

        if (m_RectTransform is { } rect)
        {
            if (vertical)
            {
                rect.SetSizeWithCurrentAnchors(1, (m_ItemHeight * shown) + (2f * m_FirstItemPos));
            }
            else
            {
                rect.SetSizeWithCurrentAnchors(0, (m_ItemWidth * shown) + m_FirstItemPos);
            }
        }
    }

    /// <summary>The target of the scroll to row <paramref name="leaderboardItemPosition"/> of <paramref name="numDisplayItemsNeeded"/>: 1 for the last row, p / n from the second row on, 0 for the first.</summary>
    public static float ScrollTarget(int numDisplayItemsNeeded, int leaderboardItemPosition)
    {
        int n = numDisplayItemsNeeded, p = leaderboardItemPosition;
        if (p == n - 1)
        {
            return 1f;
        }

        return n >= 1 && p >= 1 ? (float)p / n : 0f;
    }

    public virtual void ScrollToPosition(int numDisplayItemsNeeded, int leaderboardItemPosition)
    {
        m_IsScrolling = true;
        m_ScrollTimer = 0f;
        m_NormalisedScrollPos = ScrollTarget(numDisplayItemsNeeded, leaderboardItemPosition);
        m_ScrollGoal = KeepRowInView(m_NormalisedScrollPos, leaderboardItemPosition);
    }

    public void ScrollToMyPosition(int n) => ScrollToPosition(n, m_MyPosition);

    /// <summary>
    /// The position nearest to <paramref name="target"/> at which the whole of row
    /// <paramref name="row"/> shows in the view (rows ahead of it, invitations included, counted
    /// where they stand). Without a view or with everything in view, the target itself.
    /// </summary>
    public float KeepRowInView(float target, int row)
    {
        if (m_ScrollRect?.ViewRect is not { } view || m_AddItemsToObjectTransform is not { } parent || row < 0 || row >= m_LeaderboardItems.Count)
        {
            return target;
        }

        var vertical = m_ScrollType == eLeaderboardScrollType.SCROLL_VERTICAL;
        var pitch = vertical ? m_ItemHeight : m_ItemWidth;
        var item = m_LeaderboardItems[row].Item.Transform;
        var before = 0;
        foreach (var child in parent.Children)
        {
            if (ReferenceEquals(child, item))
            {
                break;
            }

            if (child.GameObject.ActiveSelf)
            {
                before++;
            }
        }

        var shown = parent.Children.Count(c => c.GameObject.ActiveSelf);
        var length = (pitch * shown) + (vertical ? 2f * m_FirstItemPos : m_FirstItemPos);
        var viewLength = vertical ? view.Rect.Height : view.Rect.Width;
        var hidden = length - viewLength;
        if (hidden <= 0.0001f)
        {
            return target;
        }

        var start = m_FirstItemPos + (before * pitch);
        var end = start + pitch;
        var offset = target * hidden;
        if (start < offset)
        {
            offset = start;
        }
        else if (end > offset + viewLength)
        {
            offset = end - viewLength;
        }

        return Math.Clamp(offset / hidden, 0f, 1f);
    }

    /// <summary>Sets the view so that <paramref name="fromStart"/> (0 the list's start, 1 its end) shows.</summary>
    private void ApplyScroll(float fromStart)
    {
        if (m_ScrollRect is not { } view)
        {
            return;
        }

        if (m_ScrollType == eLeaderboardScrollType.SCROLL_HORIZONTAL)
        {
            view.HorizontalNormalizedPosition = fromStart;
        }
        else
        {
            // A vertical view's 1 is its top, where the list starts.
            view.VerticalNormalizedPosition = 1f - fromStart;
        }
    }

    /// <summary>How far along the list the view stands (0 at its start, 1 at its end).</summary>
    public float ScrolledFromStart() =>
        m_ScrollRect is not { } view ? 0f : m_ScrollType == eLeaderboardScrollType.SCROLL_HORIZONTAL ? view.HorizontalNormalizedPosition : 1f - view.VerticalNormalizedPosition;

    protected void FillPool(int n)
    {
        while (m_LeaderboardItems.Count < n)
        {
            var before = m_LeaderboardItems.Count;
            AddNewAvatarItem();
            if (m_LeaderboardItems.Count == before)
            {
                // No template, or one without a row: nothing more can be made.
                break;
            }
        }
    }

    public void AddNewAvatarItem()
    {
        if (m_ItemTemplate is null)
        {
            Log.Error("Item Template is null. You must have an avatar item template");
            return;
        }

        GetItemParent();
        var parent = m_AddItemsToObjectTransform!.GameObject;
        var item = m_ItemTemplate(parent);
        item.Name = ItemNamePrefix + m_LeaderboardItems.Count;
        if (!ReferenceEquals(item.Transform.Parent, parent.Transform))
        {
            item.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        item.Transform.LocalScale = Vector2.One;
        if (item.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
        }

        if (item.GetComponent<cAvatarDisplay>() is { } display)
        {
            m_LeaderboardItems.Add((item, display));
            item.SetActive(false);
        }
    }

    public void GetItemParent() => m_AddItemsToObjectTransform ??= (m_AddItemsToObject ?? GameObject).Transform;

    public void SetRectTransform()
    {
        if (m_RectTransform is not null || m_AddItemsToObjectTransform is not { } parent)
        {
            return;
        }

        m_RectTransform = parent.GameObject.GetComponent<RectTransform>();
        if (m_RectTransform is null)
        {
            Log.Error("Can not find Rect Transform on " + parent.GameObject.Name);
        }
    }

    public void ResetLeaderboardItems()
    {
        foreach (var (item, display) in m_LeaderboardItems)
        {
            display.ResetToDefault();
            item.SetActive(false);
        }
    }

    public void ShowRefreshDisplay(bool show) => m_RefreshingDisplay?.SetActive(show);

    public void ShowFacebookLoginIncentive(bool show)
    {
        var model = Main.Registry.SocialPlayerManager;
        // Without the Facebook client its button could do nothing, so it is not offered.
        var offered = Main.Registry.FacebookManager is not null && !(model?.IsConnetedToFacebook() ?? false);
        ShowIncentive(m_FacebookLoginIncentiveDisplay, m_FacebookLoginIncentivePosition, show, offered);
    }

    public void ShowGameCenterLoginIncentive(bool show)
    {
        var model = Main.Registry.SocialPlayerManager;
        var offered = cNativeSocial.AgentSet && !(model?.GetIsConnectedToSocialService(eSocialType.SOCIAL_NATIVE) ?? false);
        ShowIncentive(m_GameCenterLoginIncentiveDisplay, m_GameCenterLoginIncentivePosition, show, offered);
    }

    private void ShowIncentive(GameObject? incentive, int position, bool show, bool offered)
    {
        if (incentive is null || (show && !offered))
        {
            if (incentive is not null && !offered)
            {
                incentive.SetActive(false);
            }

            return;
        }

        PlaceIncentive(incentive, position, show);
    }

    /// <summary>
    /// Shows or hides an invitation; a shown one goes right after the <paramref name="position"/>-th
    /// other shown child of the rows' parent (first with 0, last when there are not so many).
    /// </summary>
    public void PlaceIncentive(GameObject incentive, int position, bool show)
    {
        incentive.SetActive(show);
        if (!show)
        {
            return;
        }

        GetItemParent();
        var parent = m_AddItemsToObjectTransform!;
        var placed = false;
        if (position == 0)
        {
            incentive.Transform.SetAsFirstSibling();
            placed = true;
        }

        var count = 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.Children[i];
            // Only the rows and other entries count: an invitation that stands before them would
            // otherwise count itself and never move behind the first row.
            if (!child.GameObject.ActiveSelf || ReferenceEquals(child, incentive.Transform))
            {
                continue;
            }

            count++;
            if (count == position)
            {
                // Right after that child, wherever the invitation stood before.
                incentive.Transform.SetSiblingIndex(incentive.Transform.GetSiblingIndex() < i ? i : i + 1);
                return;
            }
        }

        if (!placed)
        {
            incentive.Transform.SetAsLastSibling();
        }
    }

    public void AfterRefresh()
    {
        m_RefreshCount++;
        if (m_RefreshCount == 1)
        {
            m_AfterRefresh?.Invoke();
        }
    }

    public int GetNumberOfActiveChildren() => m_AddItemsToObjectTransform?.Children.Count(c => c.GameObject.ActiveSelf) ?? 0;

    public List<eSocialType> GetSocialTypes() => m_SocialTypes;

    public void SetHistoryIndex(int index) => m_HistoryIndex = index;

    public bool IsScrollBox() => true;
}

/// <summary>
/// The list fed from the platform's global leaderboard. On a platform whose game service hands
/// back no global list it holds one row: Me with the best of <see cref="m_GetMyHighscoreFromLeaderboardName"/>.
/// </summary>
public sealed class cLeaderboardDisplay_GlobalNative : cLeaderboardDisplay
{
    public bool m_bNeedToAddMeAtEnd;
    public string m_GetMyHighscoreFromLeaderboardName = "Main";

    public override void RequestRefresh(bool force)
    {
        ResetLeaderboardItems();
        ShowRefreshDisplay(true);
        if (force)
        {
            m_InitalRefreshRequestTimer = m_TimeBetweenInitialRefreshRequests;
        }

        m_RefreshQueued = true;
        var agent = cNativeSocial.Agent;
        if (agent.GetLeaderboardWithName(m_LeaderboardName, false, cNativeSocialManager.eLeaderboardPlayerScope.COLLECTION_GLOBAL) is { } board)
        {
            Main.Registry.SocialPlayerManager?.ClearGlobalNativePlayers();
            board.ForceAllowRefresh();
            agent.GetLeaderboardScores(board);
        }
    }

    public override void RefreshLeaderboard()
    {
        if (Main.Registry.SocialPlayerManager is not { } model)
        {
            ResetLeaderboardItems();
            return;
        }

        var n = Math.Max(1, model.GetNumberOfGlobalNativeSocialPlayers(out m_bNeedToAddMeAtEnd));
        FillPool(n);
        ResetLeaderboardItems();
        PopulateLeaderboard(n);
        PositionLeaderboardItems();
        ShowGameCenterLoginIncentive(true);
        PositionLeaderboardItems();
        AfterRefresh();
    }

    public override void PopulateLeaderboard(int numDisplayItemsNeeded)
    {
        m_NumActiveItems = 0;
        if (Main.Registry.SocialPlayerManager is not { } model)
        {
            return;
        }

        for (var k = 0; k < m_LeaderboardItems.Count && k < numDisplayItemsNeeded; k++)
        {
            var (item, display) = m_LeaderboardItems[k];
            if (numDisplayItemsNeeded == 1)
            {
                item.SetActive(true);
                display.ChangeSocialPlayer(model.GetMe(), eSocialType.SOCIAL_SELF, 1, m_DisplayType, m_GetMyHighscoreFromLeaderboardName, 0);
                continue;
            }

            var player = model.GetPlayerAtIndexForGlobalNativeService(k);
            if (player is null)
            {
                continue;
            }

            var rank = player.GetRank(m_LeaderboardName, 0);
            if (ReferenceEquals(player, model.m_Me))
            {
                if (m_GetMyHighscoreFromLeaderboardName.Length > 0)
                {
                    player.SetScoreFromExternalSource(player.GetHighscore(m_GetMyHighscoreFromLeaderboardName), m_LeaderboardName, 0, -1, -1, true, false);
                }

                rank = model.m_MyGlobalNativeRank;
            }

            item.SetActive(true);
            display.ChangeSocialPlayer(player, eSocialType.SOCIAL_NATIVE, rank, m_DisplayType, m_LeaderboardName, 0);
            m_NumActiveItems++;
        }
    }
}
