/*
 * Gives the game one route to the platform's sign-in, leaderboards and achievements, whichever
 * adapter is present. Callers go through cNativeSocial.Agent, which holds a do-nothing agent until
 * an adapter derived from cNativeSocialManager calls becomeAgent; work that needs the real adapter
 * is queued with DoAfterAgentIsSet and run at that registration. Adapters report results through
 * static events on cNativeSocialManager, and both the agent and the event handlers are kept per
 * game rather than in plain static fields. Leaderboard definitions carry their own refresh
 * throttle, and a label component polls the agent to show the sign-in state.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.social;

/// <summary>The platform game service (sign-in, leaderboards, achievements) as the game uses it.</summary>
public interface NativeSocialAgent
{
    string SocialName { get; }

    /// <summary>
    /// Polled by cNativeSocialLoginStatusDisplay at each of its checks, so an implementation should
    /// answer from known state rather than start a request here.
    /// </summary>
    bool IsLoggedIn();

    bool IsBusy();

    void DoLogInButtonAction();

    void DoLogOutButtonAction();

    void ShowGame();

    void ShowLeaderboard(string? leaderboard);

    void ShowAchievements();

    void ClearAllLoadedLeaderboards();

    void ClearGlobalLoadedLeaderboards();

    void ClearLoadedLeaderboard(string name, bool reload);

    /// <summary>
    /// Can return null, as NoNativeSocialAgent does on each call, so callers must test the result.
    /// GetLeaderboardScores takes a nullable leaderboard, which lets the result be passed straight
    /// on.
    /// </summary>
    cNativeSocialLeaderboard? GetLeaderboardWithName(string name, bool useScopeFilter, cNativeSocialManager.eLeaderboardPlayerScope scopeFilter);

    void GetLeaderboardScores(cNativeSocialLeaderboard? leaderboard);

    void SubmitScore(string name, int score, int additionalData);

    void SubmitAchievement(string achievementId, double percentageComplete, bool showNotification);

    void SubmitAchievements(IReadOnlyDictionary<string, double> achievementProgress, bool showNotification);

    void ResetAchievements();
}

/// <summary>The agent in place until a platform adapter registers: it answers false or null and ignores every request.</summary>
public sealed class NoNativeSocialAgent : NativeSocialAgent
{
    /// <summary>
    /// The literal text "(null)", not a null reference, so it can be shown or joined to other text.
    /// </summary>
    public string SocialName => "(null)";

    /// <summary>
    /// Keeps the sign-in label on its signed-out text for as long as no adapter has registered.
    /// </summary>
    public bool IsLoggedIn() => false;

    public bool IsBusy() => false;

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

    public cNativeSocialLeaderboard? GetLeaderboardWithName(string name, bool useScopeFilter, cNativeSocialManager.eLeaderboardPlayerScope scopeFilter) => null;

    public void GetLeaderboardScores(cNativeSocialLeaderboard? leaderboard)
    {
    }

    public void SubmitScore(string name, int score, int additionalData)
    {
    }

    public void SubmitAchievement(string achievementId, double percentageComplete, bool showNotification)
    {
    }

    public void SubmitAchievements(IReadOnlyDictionary<string, double> achievementProgress, bool showNotification)
    {
    }

    public void ResetAchievements()
    {
    }
}

/// <summary>The holder of the current platform game-service agent; never empty.</summary>
public sealed class cNativeSocial
{
    public const string SecondAgentError = "More than 1 attempt to register an agent for native social network operations";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Non-null means no adapter has registered yet. setAgent sets it to null for good, and
        /// DoAfterAgentIsSet reads that null as the sign to run actions at once.
        /// </summary>
        public List<Action>? g_WaitingList = [];
        /// <summary>
        /// AgentSet tests for this placeholder's type, so a real adapter must not be a
        /// NoNativeSocialAgent.
        /// </summary>
        public NativeSocialAgent g_Agent = new NoNativeSocialAgent();
    }

    /// <summary>
    /// Looked up on each access and not cached in a static field, which would tie every game in the
    /// process to the first one's agent.
    /// </summary>
    private static cPerGame PerGame => Meowtain.Game.core.Main.PerGame<cPerGame>();

    public static NativeSocialAgent Agent => PerGame.g_Agent;

    /// <summary>True once a platform adapter has registered.</summary>
    public static bool AgentSet => PerGame.g_Agent is not NoNativeSocialAgent;

    /// <summary>Registers an adapter; a second, different adapter is refused and the first stays.</summary>
    public static void setAgent(cNativeSocialManager manager)
    {
        var g = PerGame;
        // Must come before the AgentSet test: the same adapter registering twice would otherwise
        // be taken for a second one and throw. A repeat call leaves the agent alone and runs no
        // waiting actions.
        if (ReferenceEquals(g.g_Agent, manager))
        {
            return;
        }

        if (AgentSet)
        {
            throw new InvalidOperationException(SecondAgentError);
        }

        // The base class does not implement the interface, so this is checked at run time: an
        // adapter has to derive from cNativeSocialManager and also implement NativeSocialAgent.
        if (manager is not NativeSocialAgent agent)
        {
            throw new InvalidOperationException(manager.GetType().Name + " is no social agent");
        }

        // The agent is stored before the waiting actions run, so that they find the new adapter
        // through Agent and not the placeholder.
        g.g_Agent = agent;
        var waiting = g.g_WaitingList;
        // Detached before the loop: an action that itself calls DoAfterAgentIsSet then runs its
        // follow-up at once. Adding to the list while ForEach walks it would throw.
        g.g_WaitingList = null;
        waiting?.ForEach(a => a());
    }

    /// <summary>Runs the action once an adapter has registered (at once when one has).</summary>
    public static void DoAfterAgentIsSet(Action action)
    {
        if (PerGame.g_WaitingList is { } list)
        {
            list.Add(action);
            return;
        }

        action();
    }
}

/// <summary>One platform leaderboard definition: the service's id and the game's leaderboard it stands for.</summary>
public class cNativeSocialLeaderboard
{
    public string m_Name = string.Empty;
    public string m_LinkToLeaderboardName = string.Empty;
    public cNativeSocialManager.eLeaderboardPlayerScope m_PlayerScope = cNativeSocialManager.eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY;
    public cNativeSocialManager.eLeaderboardTimeScope m_TimeScope = cNativeSocialManager.eLeaderboardTimeScope.SCOPE_TODAY;
    /// <summary>
    /// In seconds, since CanLeaderboardBeRefreshed compares it with TotalSeconds.
    /// </summary>
    public int m_TimeBetweenRefreshes = 120;
    public int m_TimesRefreshed;
    public DateTime? m_LastRefreshedTimestamp;

    /// <summary>The clock the throttle reads (the game's UTC clock; tests may move it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Records a refresh by raising the count and stamping the time. The stamp comes from UtcNow,
    /// the same clock CanLeaderboardBeRefreshed reads, so the two stay comparable when that clock
    /// is replaced.
    /// </summary>
    public void LeaderboardHasRefreshed()
    {
        m_TimesRefreshed++;
        m_LastRefreshedTimestamp = UtcNow();
    }

    /// <summary>
    /// A board with no recorded refresh or no stamp may always refresh. Otherwise the wait must be
    /// strictly exceeded: with 120, a refresh 120 seconds ago still blocks and one 121 seconds ago
    /// does not.
    /// </summary>
    public bool CanLeaderboardBeRefreshed() =>
        m_TimesRefreshed == 0 || m_LastRefreshedTimestamp is not { } last || (UtcNow() - last).TotalSeconds > m_TimeBetweenRefreshes;

    public void ForceAllowRefresh() => m_LastRefreshedTimestamp = UtcNow().AddSeconds(-m_TimeBetweenRefreshes);
}

/// <summary>
/// Adds no members; the separate type lets an adapter keep its own typed list of definitions, which
/// the generic Resolve accepts.
/// </summary>
public sealed class cGoogleServicesLeaderboard : cNativeSocialLeaderboard;

public sealed class cGameCenterLeaderboard : cNativeSocialLeaderboard;

public sealed class cGameCircleLeaderboard : cNativeSocialLeaderboard;

/// <summary>The base of the platform adapters: their settings and the service's events.</summary>
public abstract class cNativeSocialManager : Component
{
    public enum eLeaderboardStatus
    {
        STATE_IDLE = 0,
        STATE_REQUESTING = 1,
        STATE_REQUESTING_GLOBAL = 2,
    }

    public enum eLeaderboardTimeScope
    {
        SCOPE_TODAY = 0,
        SCOPE_THIS_WEEK = 1,
        SCORE_ALL_TIME = 2,
    }

    public enum eLeaderboardPlayerScope
    {
        COLLECTION_FRIENDS_ONLY = 0,
        COLLECTION_GLOBAL = 1,
    }

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Each handler starts as an empty action, which stays in the chain when subscribers come
        /// and go.
        /// </summary>
        public Action? OnAuthenticatedSuccess = () => { };
        public Action? OnAuthenticatedFailed = () => { };
        public Action? OnFirstEverAuthenticatedSuccess = () => { };
        public Action? OnSubmitScoreSuccess = () => { };
        public Action? OnSubmitScoreFailed = () => { };
        public Action? OnAchievementProgressChanged = () => { };
        public Action? OnAchievementsResetSuccess = () => { };
        public Action? OnAchievementsResetFailed = () => { };
    }

    private static cPerGame PerGame => Meowtain.Game.core.Main.PerGame<cPerGame>();

    public bool m_AutoGetFriends = true;
    public bool m_AutoGetScores = true;
    public bool m_ShowDefaultAchievementBanners = true;
    public float m_TimeOutPeriod = 30f;
    public float m_TimeOutTimer;

    /// <summary>
    /// Custom accessors forward to the current game's handlers, so an event has no storage of its
    /// own and is raised through its Raise method. Subscribe and unsubscribe under the same game,
    /// or the removal looks in another game's chain.
    /// </summary>
    public static event Action OnAuthenticatedSuccess { add => PerGame.OnAuthenticatedSuccess += value; remove => PerGame.OnAuthenticatedSuccess -= value; }

    public static event Action OnAuthenticatedFailed { add => PerGame.OnAuthenticatedFailed += value; remove => PerGame.OnAuthenticatedFailed -= value; }

    public static event Action OnFirstEverAuthenticatedSuccess { add => PerGame.OnFirstEverAuthenticatedSuccess += value; remove => PerGame.OnFirstEverAuthenticatedSuccess -= value; }

    public static event Action OnSubmitScoreSuccess { add => PerGame.OnSubmitScoreSuccess += value; remove => PerGame.OnSubmitScoreSuccess -= value; }

    public static event Action OnSubmitScoreFailed { add => PerGame.OnSubmitScoreFailed += value; remove => PerGame.OnSubmitScoreFailed -= value; }

    public static event Action OnAchievementProgressChanged { add => PerGame.OnAchievementProgressChanged += value; remove => PerGame.OnAchievementProgressChanged -= value; }

    public static event Action OnAchievementsResetSuccess { add => PerGame.OnAchievementsResetSuccess += value; remove => PerGame.OnAchievementsResetSuccess -= value; }

    public static event Action OnAchievementsResetFailed { add => PerGame.OnAchievementsResetFailed += value; remove => PerGame.OnAchievementsResetFailed -= value; }

    protected static void RaiseAuthenticatedSuccess() => PerGame.OnAuthenticatedSuccess?.Invoke();

    protected static void RaiseAuthenticatedFailed() => PerGame.OnAuthenticatedFailed?.Invoke();

    protected static void RaiseFirstEverAuthenticatedSuccess() => PerGame.OnFirstEverAuthenticatedSuccess?.Invoke();

    protected static void RaiseSubmitScoreSuccess() => PerGame.OnSubmitScoreSuccess?.Invoke();

    protected static void RaiseSubmitScoreFailed() => PerGame.OnSubmitScoreFailed?.Invoke();

    protected static void RaiseAchievementProgressChanged() => PerGame.OnAchievementProgressChanged?.Invoke();

    protected static void RaiseAchievementsResetSuccess() => PerGame.OnAchievementsResetSuccess?.Invoke();

    protected static void RaiseAchievementsResetFailed() => PerGame.OnAchievementsResetFailed?.Invoke();

    /// <summary>
    /// Throws when another adapter is already registered, or when this component does not implement
    /// NativeSocialAgent.
    /// </summary>
    public void becomeAgent() => cNativeSocial.setAgent(this);

    /// <summary>
    /// Finds a definition by the service's id or the game's name (letter case counts), skipping
    /// empty entries; both outputs are "" when none matches.
    /// </summary>
    protected static void Resolve<T>(List<T> definitions, string? name, out string serviceName, out string gameName)
        where T : cNativeSocialLeaderboard
    {
        serviceName = string.Empty;
        gameName = string.Empty;
        if (name is null)
        {
            return;
        }

        foreach (var d in definitions)
        {
            if (d is null)
            {
                continue;
            }

            // The first match in list order wins, and both outputs come from that entry. With
            // m_Name "lb1" and m_LinkToLeaderboardName "Daily", either text gives "lb1" and
            // "Daily". An empty name is compared like any other, so it matches an entry that has a
            // blank field.
            if (d.m_Name == name || d.m_LinkToLeaderboardName == name)
            {
                serviceName = d.m_Name;
                gameName = d.m_LinkToLeaderboardName;
                return;
            }
        }
    }
}

/// <summary>Shows on a label whether the player is signed in to the platform service, checked every half second.</summary>
public sealed class cNativeSocialLoginStatusDisplay : Component
{
    public float m_CheckFrequency = 0.5f;
    public string m_NotLoggedInText = "Log In";
    public string m_LoggedInText = "Open";
    public string m_LoggingInText = "Logging In";
    public UILabel? m_PlainLoginTextComponent;
    public UILabel? m_RichLoginTextComponent;
    public float m_Timer;
    /// <summary>
    /// The state last written to the labels, which DoUpdate compares with the agent's answer;
    /// change it together with the text.
    /// </summary>
    public bool m_IsLoggedIn;

    protected override void Start()
    {
        // One label is enough, as SetText skips a missing one.
        if (m_PlainLoginTextComponent is null && m_RichLoginTextComponent is null)
        {
            Log.Error("No Text connected to GameCenter Login Component");
            return;
        }

        SetText(m_NotLoggedInText);
        m_IsLoggedIn = false;
        // Filling the timer makes the DoUpdate below check at once, so a player already signed in
        // does not see the signed-out text for half a second.
        m_Timer = m_CheckFrequency;
        DoUpdate();
    }

    protected override void Update() => DoUpdate();

    /// <summary>
    /// Leaves the timer alone. If the player is still signed in, the next check finds a difference
    /// and writes m_LoggedInText again.
    /// </summary>
    public void SetupDefault()
    {
        SetText(m_NotLoggedInText);
        m_IsLoggedIn = false;
    }

    public void ForceImmediateRefresh()
    {
        // Works even with a zero frame time, because DoUpdate turns back only when the timer is
        // below the frequency.
        m_Timer = m_CheckFrequency;
        DoUpdate();
    }

    public void SetText(string text)
    {
        if (m_RichLoginTextComponent is not null)
        {
            m_RichLoginTextComponent.Text = text;
        }

        if (m_PlainLoginTextComponent is not null)
        {
            m_PlainLoginTextComponent.Text = text;
        }
    }

    private void DoUpdate()
    {
        m_Timer += Time.DeltaTime;
        if (m_Timer < m_CheckFrequency)
        {
            return;
        }

        // Starts again from zero and drops the excess: with frames of 0.3 seconds, checks come
        // every 0.6 seconds, not 0.5.
        m_Timer = 0f;
        var signedIn = cNativeSocial.Agent.IsLoggedIn();
        // Labels are written only when the state changes, so text set from outside through SetText
        // stays until the next sign-in or sign-out.
        if (signedIn && !m_IsLoggedIn)
        {
            SetText(m_LoggedInText);
            m_IsLoggedIn = true;
        }
        else if (!signedIn && m_IsLoggedIn)
        {
            SetText(m_NotLoggedInText);
            m_IsLoggedIn = false;
        }
    }
}
