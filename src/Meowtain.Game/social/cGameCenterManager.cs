/*
 * Adapts two native social services, Game Center and Game Circle, to one agent interface, with no
 * request leaving either class. Data comes in through the public on... handlers, which take text
 * messages, split them into fields, pass players and scores to Main.SocialPlayerManager and then
 * raise events. In the Game Center class a score request just sets m_LeaderboardStatus, which
 * makes IsBusy true and later tells the score handler which scope the answer has. Leaderboards
 * move from the definitions to a queue and then to a loaded list, all three holding the same
 * objects. Awake must run before the wrapper exists; until then calls through it do nothing.
 */
using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;

namespace Meowtain.Game.social;

/// <summary>
/// The Game Center adapter. Game Center is not on this platform: every call to it goes through a
/// wrapper that sends nothing, and it never becomes the agent; its message handlers still say how
/// that service's answers enter the social player model.
/// </summary>
public sealed class cGameCenterManager : cNativeSocialManager, NativeSocialAgent
{
    /// <summary>
    /// Holds 0 until the first successful sign-in and 1 afterwards. cGameCircleManager uses the
    /// same key text, so a first sign-in through either class uses up the first-ever event for
    /// both.
    /// </summary>
    public const string m_GCFirstTimeKey = "GC_Logged_In_Before";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Null until Awake has run, which is why callers reach it with "?.".
        /// </summary>
        public cGameCenterWrapper? m_Wrapper;
        /// <summary>
        /// The empty handlers give each event a non-null delegate from the start; the handlers
        /// below still raise with "?.", because a delegate field may become null once handlers are
        /// removed.
        /// </summary>
        public Action? OnGCViewDismissed = () => { };
        public Action? OnGetFriendsSuccess = () => { };
        public Action? OnGetFriendsError = () => { };
        public Action? OnGetPlayerDataSuccess = () => { };
        public Action? OnGetPlayerDataFailed = () => { };
        public Action? OnGetScoreSuccess = () => { };
        public Action? OnGetScoreFailed = () => { };
    }

    /// <summary>
    /// Looked up on each use instead of being kept in a static field, so static members and events
    /// work on the state of the game that is asking, not on state shared by several hosts.
    /// </summary>
    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public bool m_AuthenticateOnReturningFromBackground = true;
    public float m_TimeTillAuthenticate;
    /// <summary>
    /// The known leaderboards, in the order AddLeaderboard received them. Order matters, because
    /// name lookups return the first match.
    /// </summary>
    public List<cGameCenterLeaderboard> m_GCLeaderboardDefinitions = [];
    /// <summary>
    /// Boards waiting for a score refresh. A board leaves the queue when MarkLeaderboardAsLoaded
    /// finds it, or when ResetToDefault empties the list.
    /// </summary>
    public List<cGameCenterLeaderboard> m_LeaderboardQueue = [];
    /// <summary>
    /// Boards whose scores have been marked as loaded; MarkLeaderboardAsLoaded keeps a board from
    /// being listed twice.
    /// </summary>
    public List<cGameCenterLeaderboard> m_LeaderboardsLoaded = [];
    /// <summary>
    /// Ids received from the service, without duplicates. ResetToDefault uses them to know which
    /// native players to take out of the social player model.
    /// </summary>
    public List<string> m_Players = [];
    /// <summary>
    /// Change it through SetLeaderboardStatus, which also restarts the time-out timer.
    /// onGetScoresSuccess reads it to tell a global download from a friends download.
    /// </summary>
    public eLeaderboardStatus m_LeaderboardStatus = eLeaderboardStatus.STATE_IDLE;

    public static cGameCenterWrapper? m_Wrapper { get => PerGame.m_Wrapper; set => PerGame.m_Wrapper = value; }

    /// <summary>
    /// Subscribing goes to the state of the current game, so a handler added under one host is not
    /// called for another.
    /// </summary>
    public static event Action OnGCViewDismissed { add => PerGame.OnGCViewDismissed += value; remove => PerGame.OnGCViewDismissed -= value; }

    public static event Action OnGetFriendsSuccess { add => PerGame.OnGetFriendsSuccess += value; remove => PerGame.OnGetFriendsSuccess -= value; }

    public static event Action OnGetFriendsError { add => PerGame.OnGetFriendsError += value; remove => PerGame.OnGetFriendsError -= value; }

    public static event Action OnGetPlayerDataSuccess { add => PerGame.OnGetPlayerDataSuccess += value; remove => PerGame.OnGetPlayerDataSuccess -= value; }

    public static event Action OnGetPlayerDataFailed { add => PerGame.OnGetPlayerDataFailed += value; remove => PerGame.OnGetPlayerDataFailed -= value; }

    public static event Action OnGetScoreSuccess { add => PerGame.OnGetScoreSuccess += value; remove => PerGame.OnGetScoreSuccess -= value; }

    public static event Action OnGetScoreFailed { add => PerGame.OnGetScoreFailed += value; remove => PerGame.OnGetScoreFailed -= value; }

    public string SocialName => "GameCenter";

    protected override void Awake()
    {
        // Publishes this instance and replaces the per-game wrapper, so the static m_Wrapper calls
        // back into the newest manager.
        Main.GameCenterManager = this;
        m_Wrapper = new cGameCenterWrapper(this);
    }

    protected override void Start()
    {
        // Writes the 0 only when the key is missing; overwriting an existing 1 would make the next
        // sign-in count as the first ever again.
        if (!Host.Prefs.HasKey(m_GCFirstTimeKey))
        {
            Host.Prefs.SetInt(m_GCFirstTimeKey, 0);
        }
    }

    /// <summary>
    /// Constant, so it stays false even after onAuthenticationSuccess has added the player.
    /// </summary>
    public bool IsLoggedIn() => false;

    public bool IsBusy() => m_LeaderboardStatus != eLeaderboardStatus.STATE_IDLE;

    public void DoLogInButtonAction()
    {
    }

    public void DoLogOutButtonAction()
    {
    }

    public void ShowGame()
    {
    }

    public void ShowLeaderboard(string? leaderboard) => m_Wrapper?.ShowLeaderboard(leaderboard);

    public void ShowAchievements()
    {
    }

    /// <summary>
    /// Empties only the loaded list; definitions and queue keep their boards.
    /// </summary>
    public void ClearAllLoadedLeaderboards() => m_LeaderboardsLoaded.Clear();

    public void ClearGlobalLoadedLeaderboards() => m_LeaderboardsLoaded.RemoveAll(l => l.m_PlayerScope == eLeaderboardPlayerScope.COLLECTION_GLOBAL);

    public void ClearLoadedLeaderboard(string name, bool reload)
    {
        // With the scope filter off the scope argument has no effect, so the first definition
        // matching the name in either form is taken, whatever its scope.
        var board = GetGCLeaderboardWithName(name, false, eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY);
        if (board is null)
        {
            return;
        }

        m_LeaderboardsLoaded.Remove(board);
        if (reload)
        {
            // A reload puts the board straight into the queue without asking
            // CanLeaderboardBeRefreshed, unlike AddLeaderboardToQueue.
            m_LeaderboardQueue.Add(board);
        }
    }

    public cNativeSocialLeaderboard? GetLeaderboardWithName(string name, bool useScopeFilter, eLeaderboardPlayerScope scopeFilter) =>
        GetGCLeaderboardWithName(name, useScopeFilter, scopeFilter);

    /// <summary>
    /// Matches the service's name or the linked game name, and the first definition wins. With
    /// definitions "a" (friends) and "b" (global) both linked to "x", asking for "x" unfiltered
    /// gives "a", while filtering on the global scope gives "b". Null when nothing matches.
    /// </summary>
    public cGameCenterLeaderboard? GetGCLeaderboardWithName(string name, bool useScopeFilter, eLeaderboardPlayerScope scopeFilter) =>
        m_GCLeaderboardDefinitions.FirstOrDefault(d => d is not null && (d.m_Name == name || d.m_LinkToLeaderboardName == name) && (!useScopeFilter || d.m_PlayerScope == scopeFilter));

    /// <summary>Marks a request in flight. A definition of another service is logged and ignored.</summary>
    public void GetLeaderboardScores(cNativeSocialLeaderboard? leaderboard)
    {
        if (leaderboard is null)
        {
            return;
        }

        // The parameter has the base type, so a board of another service can arrive here; only
        // this service's own type carries on to the status change.
        if (leaderboard is not cGameCenterLeaderboard gc)
        {
            Log.Error("Game Center: asked for the scores of a leaderboard of another service (" + leaderboard.GetType().Name + "); ignored");
            return;
        }

        GetGCLeaderboardScores(gc);
    }

    /// <summary>
    /// Sends nothing and only records which kind of request is open. IsBusy then stays true until a
    /// score handler, ResetToDefault or another status change returns it to idle. The scope must be
    /// recorded here, because the answer itself does not state it.
    /// </summary>
    public void GetGCLeaderboardScores(cGameCenterLeaderboard leaderboard) =>
        SetLeaderboardStatus(leaderboard.m_PlayerScope == eLeaderboardPlayerScope.COLLECTION_GLOBAL ? eLeaderboardStatus.STATE_REQUESTING_GLOBAL : eLeaderboardStatus.STATE_REQUESTING);

    public void SubmitScore(string name, int score, int additionalData) => m_Wrapper?.SubmitGameCenterScore(name, score, additionalData);

    public void SubmitAchievement(string achievementId, double percentageComplete, bool showNotification)
    {
    }

    public void SubmitAchievements(IReadOnlyDictionary<string, double> achievementProgress, bool showNotification)
    {
    }

    public void ResetAchievements()
    {
    }

    public void AddLeaderboard(string gc_leaderboardName, string social_leaderboardName, eLeaderboardPlayerScope playerScope, eLeaderboardTimeScope timeScope)
    {
        // The service's name alone decides whether a board is new: a second call with the same
        // name is ignored, even with another link, player scope or time scope.
        if (!m_GCLeaderboardDefinitions.Any(d => d.m_Name == gc_leaderboardName))
        {
            m_GCLeaderboardDefinitions.Add(new cGameCenterLeaderboard { m_Name = gc_leaderboardName, m_LinkToLeaderboardName = social_leaderboardName, m_PlayerScope = playerScope, m_TimeScope = timeScope });
        }
    }

    public void ResolveLeaderboardNames(string? name, out string gc_leaderboardName, out string social_leaderboardName) =>
        Resolve(m_GCLeaderboardDefinitions, name, out gc_leaderboardName, out social_leaderboardName);

    public void AddLeaderboardToQueue(cGameCenterLeaderboard leaderboard)
    {
        // The queue is checked first, so a board already waiting is not asked again whether it may
        // be refreshed.
        if (!m_LeaderboardQueue.Contains(leaderboard) && leaderboard.CanLeaderboardBeRefreshed())
        {
            m_LeaderboardQueue.Add(leaderboard);
        }
    }

    /// <summary>
    /// Only queues the boards that may be refreshed; no status changes and no scores are fetched
    /// here.
    /// </summary>
    public void GetAllLeaderboardScores() => m_GCLeaderboardDefinitions.ForEach(AddLeaderboardToQueue);

    public void GetLeaderboardScoreWithName(string name)
    {
        if (GetGCLeaderboardWithName(name, false, eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY) is { } board)
        {
            AddLeaderboardToQueue(board);
        }
    }

    public void MarkLeaderboardAsLoaded(string name, eLeaderboardPlayerScope playerScope)
    {
        // Stricter than GetGCLeaderboardWithName: the service's name and the scope must both
        // match, and the linked game name is not accepted. Without a match nothing changes.
        var board = m_GCLeaderboardDefinitions.FirstOrDefault(d => d.m_Name == name && d.m_PlayerScope == playerScope);
        if (board is null)
        {
            return;
        }

        // Tells the board it was refreshed, even when it is already in the loaded list, so that a
        // repeated download counts as a new refresh.
        board.LeaderboardHasRefreshed();
        if (!m_LeaderboardsLoaded.Contains(board))
        {
            m_LeaderboardsLoaded.Add(board);
        }

        m_LeaderboardQueue.Remove(board);
    }

    public void SetLeaderboardStatus(eLeaderboardStatus status)
    {
        // The timer restarts only on a real change, so setting the same status again does not
        // prolong a running request.
        if (status != m_LeaderboardStatus)
        {
            m_TimeOutTimer = 0f;
            m_LeaderboardStatus = status;
        }
    }

    public void ResetToDefault()
    {
        // The model's entries must go before m_Players is cleared, since the loop takes the ids
        // from that list. The leaderboard definitions survive the reset.
        foreach (var id in m_Players)
        {
            Main.SocialPlayerManager.RemoveSocialPlayer(eSocialType.SOCIAL_NATIVE, id);
        }

        m_Players.Clear();
        SetLeaderboardStatus(eLeaderboardStatus.STATE_IDLE);
        m_LeaderboardsLoaded.Clear();
        m_LeaderboardQueue.Clear();
    }

    public void LaunchGameCenter_Account()
    {
    }

    public void Authenticate()
    {
    }

    /// <summary>Challenges a player to beat a score; nothing is sent on this platform.</summary>
    public void CreateLeaderboardChallenge(string leaderboardName, int score, string message, string playerId) =>
        m_Wrapper?.CreateLeaderboardChallenge(leaderboardName, score, message, playerId);

    /// <summary>Challenges several players to beat a score; nothing is sent on this platform.</summary>
    public void CreateLeaderboardChallenge(string leaderboardName, int score, string message, IReadOnlyList<string> playerIds) =>
        m_Wrapper?.CreateLeaderboardChallenge(leaderboardName, score, message, playerIds);

    /// <summary>A score challenge whose players the service's own view lets the player pick; nothing is sent on this platform.</summary>
    public void CreateLeaderboardChallenge(string leaderboardName, int score, string message) =>
        m_Wrapper?.CreateLeaderboardChallenge(leaderboardName, score, message);

    /// <summary>Challenges a player to earn an achievement; nothing is sent on this platform.</summary>
    public void CreateAchievementChallenge(string achievementId, string message, string playerId) =>
        m_Wrapper?.CreateAchievementChallenge(achievementId, message, playerId);

    /// <summary>Challenges several players to earn an achievement; nothing is sent on this platform.</summary>
    public void CreateAchievementChallenge(string achievementId, string message, IReadOnlyList<string> playerIds) =>
        m_Wrapper?.CreateAchievementChallenge(achievementId, message, playerIds);

    /// <summary>An achievement challenge whose players the service's own view lets the player pick; nothing is sent on this platform.</summary>
    public void CreateAchievementChallenge(string achievementId, string message) =>
        m_Wrapper?.CreateAchievementChallenge(achievementId, message);

    // Messages of the service.
    public void onAuthenticationSuccess(string data)
    {
        // The player enters the model before any event is raised, so handlers can already find it
        // there. A text without an id turns the message into a failed sign-in.
        if (!AddPlayerFromText(data, true))
        {
            RaiseAuthenticatedFailed();
            return;
        }

        // A missing key and a stored 0 both read as "never signed in".
        if (Host.Prefs.GetInt(m_GCFirstTimeKey, 0) == 0)
        {
            // Stored before the event is raised, so a sign-in handled from within that event no
            // longer counts as the first. The first-ever event comes before the ordinary success
            // event, and both are raised on that occasion.
            Host.Prefs.SetInt(m_GCFirstTimeKey, 1);
            RaiseFirstEverAuthenticatedSuccess();
        }

        RaiseAuthenticatedSuccess();
        if (m_AutoGetScores)
        {
            GetAllLeaderboardScores();
        }
    }

    public void onAuthenticationFailed(string data) => RaiseAuthenticatedFailed();

    public void onGCViewDismissed(string data) => PerGame.OnGCViewDismissed?.Invoke();

    public void onGetFriendsSuccess(string data)
    {
        // An empty list ends here without raising the success event.
        if (string.IsNullOrEmpty(data))
        {
            return;
        }

        // Ids are separated by "|", and empty pieces are passed over: "a||b" adds "a" and "b".
        // Only the ids are noted here; the player model receives nothing until a player text
        // arrives.
        foreach (var id in data.Split('|'))
        {
            if (id.Length > 0 && !m_Players.Contains(id))
            {
                m_Players.Add(id);
            }
        }

        PerGame.OnGetFriendsSuccess?.Invoke();
    }

    public void onGetFriendsError(string data) => PerGame.OnGetFriendsError?.Invoke();

    public void onGetPlayerDataSuccess(string data)
    {
        // Added as another player, not as Me. Without an id the text is logged by
        // AddPlayerFromText and no event is raised.
        if (AddPlayerFromText(data, false))
        {
            PerGame.OnGetPlayerDataSuccess?.Invoke();
        }
    }

    public void onGetPlayerDataFailed(string data) => PerGame.OnGetPlayerDataFailed?.Invoke();

    /// <summary>
    /// A leaderboard download: the service's id, two unread fields, Me's rank, then records of
    /// player id, name, score, rank and additional data. A record whose numbers do not parse is
    /// skipped and logged; the others are taken.
    /// </summary>
    public void onGetScoresSuccess(string data)
    {
        // Null is read as an empty text, which splits into one empty field and so ends in the "too
        // short" branch instead of an exception.
        var fields = (data ?? string.Empty).Split(',');
        // Must be read before the status goes back to idle below. Any status other than the global
        // request makes the download a friends download.
        var global = m_LeaderboardStatus == eLeaderboardStatus.STATE_REQUESTING_GLOBAL;
        var scope = global ? eLeaderboardPlayerScope.COLLECTION_GLOBAL : eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY;
        // The scope filter is on, so a linked name shared by a friends board and a global board
        // resolves to the one that was requested.
        var board = fields.Length > 0 ? GetGCLeaderboardWithName(fields[0], true, scope) : null;
        if (fields.Length < 4 || board is null)
        {
            Log.Error("Game Center: a score download names no known leaderboard or is too short; ignored");
            SetLeaderboardStatus(eLeaderboardStatus.STATE_IDLE);
            PerGame.OnGetScoreFailed?.Invoke();
            return;
        }

        var model = Main.SocialPlayerManager;
        var skipped = 0;
        // The four header fields are skipped, then each record takes five. The bound demands a
        // complete record: with 12 fields the record at 4 to 8 is read, while the one starting at
        // 9 would need field 13 and is left out without being counted as skipped.
        for (var i = 4; i + 4 < fields.Length; i += 5)
        {
            if (!Int(fields[i + 2], out var score) || !Int(fields[i + 3], out var rank) || !Int(fields[i + 4], out var extra))
            {
                skipped++;
                continue;
            }

            // A global download may bring in unknown players, so they are added to the model. A
            // friends download only looks players up; an id the model does not know gives null and
            // its score is dropped without a log entry.
            var player = global ? model.AddNativeGlobalPlayer(fields[i], fields[i + 1]) : model.GetSocialPlayerWithID(fields[i], eSocialType.SOCIAL_NATIVE);
            // The score is filed under the linked game name, not under the service's own
            // leaderboard name.
            player?.SetScoreFromExternalSource(score, board.m_LinkToLeaderboardName, 0, extra, rank, true, !global);
        }

        if (skipped > 0)
        {
            Log.Error("Game Center: " + skipped + " score record(s) with numbers that do not parse were skipped");
        }

        // The player's own rank is used only for global downloads. If it does not parse, that is
        // logged, but the download still counts as a success.
        if (global)
        {
            if (Int(fields[3], out var myRank))
            {
                model.SetMyGlobalRank(myRank);
            }
            else
            {
                Log.Error("Game Center: the player's rank in a score download is not a number");
            }
        }

        MarkLeaderboardAsLoaded(fields[0], scope);
        // The status returns to idle before the event, so a handler sees IsBusy as false and may
        // start the next request. Resetting it afterwards would wipe out that request's status.
        SetLeaderboardStatus(eLeaderboardStatus.STATE_IDLE);
        PerGame.OnGetScoreSuccess?.Invoke();
    }

    public void onGetScoresFailed(string data)
    {
        SetLeaderboardStatus(eLeaderboardStatus.STATE_IDLE);
        // A non-empty text is taken as the service's name of a friends board. That board is marked
        // as refreshed and leaves the queue although its request failed; an empty text changes no
        // board.
        if (!string.IsNullOrEmpty(data))
        {
            MarkLeaderboardAsLoaded(data, eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY);
        }

        PerGame.OnGetScoreFailed?.Invoke();
    }

    public void onSubmitScoreSuccess(string data) => RaiseSubmitScoreSuccess();

    public void onSubmitScoreFailed(string data) => RaiseSubmitScoreFailed();

    public void onAchievementProgressChanged(string data) => RaiseAchievementProgressChanged();

    public void onAchievementsReset(string data) => RaiseAchievementsResetSuccess();

    public void onAchievementsResetFailed(string data) => RaiseAchievementsResetFailed();

    public void onCreateChallengeSuccess(string data)
    {
    }

    public void onCreateChallengeFailed(string data) => ShowGame();

    /// <summary>
    /// Uses the invariant culture, so the result does not depend on the machine's settings. A sign
    /// and surrounding spaces are accepted; an empty text, a decimal point or a number beyond the
    /// int range gives false, as "2147483648" does.
    /// </summary>
    private static bool Int(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Four fields: id, user name, underage, avatar (names holding commas stay whole). False for a text without an id.</summary>
    private bool AddPlayerFromText(string? data, bool isMe)
    {
        var fields = (data ?? string.Empty).Split(',');
        // Split yields at least one field, so a null or empty text is caught by the empty first
        // field.
        if (fields.Length < 1 || fields[0].Length == 0)
        {
            Log.Error("Game Center: a player text without an id; ignored");
            return false;
        }

        var id = fields[0];
        // These defaults remain for whatever a short text does not supply; a text of one field
        // gives a player with an id and an empty name.
        string name = string.Empty, underage = "FALSE", avatar = string.Empty;
        if (fields.Length >= 4)
        {
            // Avatar and underage are taken from the end, and everything between them and the id
            // is the name. "7,Ann,Lee,FALSE,pic" gives avatar "pic", underage "FALSE" and the name
            // "Ann,Lee", put back together with its comma.
            avatar = fields[^1];
            underage = fields[^2];
            name = string.Join(',', fields[1..^2]);
        }
        else if (fields.Length >= 2)
        {
            // With two or three fields only the second is used; a third is ignored, and underage
            // and avatar keep their defaults.
            name = fields[1];
        }

        // Noted so that ResetToDefault can remove the player later. The model is updated below
        // even for a known id, so fresh details still reach it.
        if (!m_Players.Contains(id))
        {
            m_Players.Add(id);
        }

        var record = new Dictionary<string, string>(StringComparer.Ordinal) { ["id"] = id, ["username"] = name, ["underage"] = underage, ["avatar"] = avatar };
        Main.SocialPlayerManager.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, record, isMe);
        return true;
    }

    /// <summary>The calls into Game Center; on this platform they send nothing.</summary>
    public sealed class cGameCenterWrapper(cGameCenterManager manager)
    {
        /// <summary>
        /// Leads back to the manager that owns the leaderboard definitions, which the wrapper needs
        /// to resolve names.
        /// </summary>
        public cGameCenterManager m_GameCenterManager = manager;

        public void LaunchGameCenter_Account()
        {
        }

        public void Authenticate()
        {
        }

        public void GetGameCenterScores(string leaderboard, int rangeMin, int rangeMax)
        {
        }

        public void GetGameCenterFriends()
        {
        }

        public void LaunchGameCenter_Game()
        {
        }

        public void ShowAchievements()
        {
        }

        public void ResetAchievements()
        {
        }

        public void CreateLeaderboardChallenge(string leaderboardName, int score, string message, string playerId)
        {
        }

        public void CreateLeaderboardChallenge(string leaderboardName, int score, string message, IReadOnlyList<string> playerIds)
        {
        }

        public void CreateLeaderboardChallenge(string leaderboardName, int score, string message)
        {
        }

        public void CreateAchievementChallenge(string achievementId, string message, string playerId)
        {
        }

        public void CreateAchievementChallenge(string achievementId, string message, IReadOnlyList<string> playerIds)
        {
        }

        public void CreateAchievementChallenge(string achievementId, string message)
        {
        }

        /// <summary>
        /// Resolves the name as a real call would need, then discards both results because nothing
        /// is sent.
        /// </summary>
        public void ShowLeaderboard(string? leaderboard) => m_GameCenterManager.ResolveLeaderboardNames(leaderboard, out _, out _);

        public void SubmitGameCenterScore(string leaderboardName, int playerScore, int additionalData) =>
            m_GameCenterManager.ResolveLeaderboardNames(leaderboardName, out _, out _);

        public bool IsAuthenticated(bool force) => false;
    }
}

/// <summary>The Game Circle adapter: it switches its own object off when created, and never becomes the agent.</summary>
public sealed class cGameCircleManager : cNativeSocialManager, NativeSocialAgent
{
    /// <summary>
    /// Same text as the key in cGameCenterManager, and kept in the same preferences.
    /// </summary>
    public const string m_GCFirstTimeKey = "GC_Logged_In_Before";

    public List<cGameCircleLeaderboard> m_GCLeaderboardDefinitions = [];
    public List<string> m_Players = [];
    public eLeaderboardStatus m_LeaderboardStatus = eLeaderboardStatus.STATE_IDLE;

    public string SocialName => "GameCircle";

    protected override void Awake()
    {
        Main.GameCircleManager = this;
        // Publishes itself first, so Main.GameCircleManager is set even though the object is then
        // switched off.
        GameObject.SetActive(false);
    }

    public bool IsLoggedIn() => false;

    /// <summary>
    /// No method of this class changes the status, so this is false unless other code sets the
    /// public field.
    /// </summary>
    public bool IsBusy() => m_LeaderboardStatus != eLeaderboardStatus.STATE_IDLE;

    public void DoLogInButtonAction()
    {
    }

    public void DoLogOutButtonAction()
    {
    }

    public void ShowGame()
    {
    }

    public void ShowLeaderboard(string? leaderboard)
    {
        // Null stands for the first defined board. With no definitions the null is passed on to
        // the name lookup as it is.
        if (leaderboard is null && m_GCLeaderboardDefinitions.Count > 0)
        {
            leaderboard = m_GCLeaderboardDefinitions[0].m_Name;
        }

        ResolveLeaderboardNames(leaderboard, out _, out _);
    }

    public void ShowAchievements()
    {
    }

    public void ClearAllLoadedLeaderboards()
    {
    }

    public void ClearGlobalLoadedLeaderboards()
    {
    }

    public void ClearLoadedLeaderboard(string name, bool reload)
    {
    }

    /// <summary>
    /// Null even for a name in the definitions, so callers must handle a missing board.
    /// </summary>
    public cNativeSocialLeaderboard? GetLeaderboardWithName(string name, bool useScopeFilter, eLeaderboardPlayerScope scopeFilter) => null;

    public void GetLeaderboardScores(cNativeSocialLeaderboard? leaderboard)
    {
    }

    public void SubmitScore(string name, int score, int additionalData) => ResolveLeaderboardNames(name, out _, out _);

    public void SubmitAchievement(string achievementId, double percentageComplete, bool showNotification)
    {
    }

    public void SubmitAchievements(IReadOnlyDictionary<string, double> achievementProgress, bool showNotification)
    {
    }

    public void ResetAchievements()
    {
    }

    public void ResolveLeaderboardNames(string? name, out string gc_leaderboardName, out string social_leaderboardName) =>
        Resolve(m_GCLeaderboardDefinitions, name, out gc_leaderboardName, out social_leaderboardName);

    /// <summary>Three fields: id, user name, avatar; handled as Play Games' sign-in, without a signed-in flag.</summary>
    public void onAuthenticationSuccess(string data)
    {
        // Parsing is shared with the Google services manager. Failure here means there is no
        // player id, and the sign-in is reported as failed before the model or the preferences are
        // touched.
        if (!cGoogleServicesManager.TryParseSignIn(data, out var id, out var name, out var avatar))
        {
            Log.Error("Game Circle: a sign-in answer without a player id is taken as a failed sign-in");
            RaiseAuthenticatedFailed();
            return;
        }

        if (!m_Players.Contains(id))
        {
            m_Players.Add(id);
        }

        // This service's text has no underage field, so "FALSE" is filled in to give the record
        // the same four keys as a Game Center player.
        var record = new Dictionary<string, string>(StringComparer.Ordinal) { ["id"] = id, ["username"] = name, ["underage"] = "FALSE", ["avatar"] = avatar };
        Main.SocialPlayerManager.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, record, true);
        if (Host.Prefs.GetInt(m_GCFirstTimeKey, 0) == 0)
        {
            // Stored before the event, as in cGameCenterManager, so the first-ever event is not
            // raised again by a sign-in handled inside it. Unlike there, no leaderboards are
            // queued after the sign-in.
            Host.Prefs.SetInt(m_GCFirstTimeKey, 1);
            RaiseFirstEverAuthenticatedSuccess();
        }

        RaiseAuthenticatedSuccess();
    }

    public void onAuthenticationFailed(string data) => RaiseAuthenticatedFailed();

    public void refreshSignInState(string data)
    {
    }

    public void onSubmitScoreSuccess(string data) => RaiseSubmitScoreSuccess();

    public void onSubmitScoreFailed(string data) => RaiseSubmitScoreFailed();

    public void onAchievementProgressChanged(string data) => RaiseAchievementProgressChanged();

    public void onAchievementsReset(string data) => RaiseAchievementsResetSuccess();

    public void onAchievementsResetFailed(string data) => RaiseAchievementsResetFailed();
}
