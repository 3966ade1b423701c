/*
 * Connects the game's social calls to a Java class and turns that class's replies into state and
 * events. Requests leave through CallJava and bring nothing back to the caller; outcomes arrive
 * later in the "on" handlers and refreshSignInState. A handler for an outcome raises the matching
 * base class event, and the sign-in ones first update the flag that IsLoggedIn reads. Awake has to
 * run before any request, because it creates the Java class object, and requests are dropped while
 * that is null.
 */
using System.Globalization;
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.social;

/// <summary>
/// The Google Play Games adapter: the game's social agent. It calls the game-services Java module
/// by static methods and takes its answers as string messages to this component's object.
/// </summary>
public sealed class cGoogleServicesManager : cNativeSocialManager, NativeSocialAgent
{
    public const string JavaClassName = "com.brindle.android.modules.c";
    public const string m_GPGSFirstTimeKey = "GPGS_Logged_In_Before";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public bool m_IsSignedIn;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>
    /// Order matters: ShowLeaderboard falls back to the first entry when it gets no name. Awake
    /// adds its two defaults only to an empty list, so entries set beforehand replace both.
    /// </summary>
    public List<cGoogleServicesLeaderboard> m_GPGSLeaderboardDefinitions = [];
    /// <summary>
    /// Ids of the players this component has handed to the social player manager, without
    /// duplicates; ResetToDefault uses them to take those players out again.
    /// </summary>
    public List<string> m_Players = [];
    /// <summary>
    /// Anything but STATE_IDLE makes IsBusy true. Change it through SetLeaderboardStatus, which
    /// also restarts the time-out timer.
    /// </summary>
    public eLeaderboardStatus m_LeaderboardStatus = eLeaderboardStatus.STATE_IDLE;
    /// <summary>
    /// Null until Awake has run, and still null afterwards if the class could not be loaded.
    /// </summary>
    public AndroidJavaClass? m_JavaClass;

    /// <summary>Whether the player is signed in, as the Java module last reported.</summary>
    public static bool m_IsSignedIn { get => PerGame.m_IsSignedIn; set => PerGame.m_IsSignedIn = value; }

    public string SocialName => "GooglePlay";

    protected override void Awake()
    {
        LuxAppTrunkInterface.clientAwake();
        cNativeSocial.setAgent(this);
        Main.GoogleServicesManager = this;
        if (m_GPGSLeaderboardDefinitions.Count == 0)
        {
            m_GPGSLeaderboardDefinitions.Add(new cGoogleServicesLeaderboard { m_Name = "meowtain_main", m_LinkToLeaderboardName = "Main" });
            m_GPGSLeaderboardDefinitions.Add(new cGoogleServicesLeaderboard { m_Name = "meowtain_weekly", m_LinkToLeaderboardName = "Weekly", m_TimeScope = eLeaderboardTimeScope.SCOPE_THIS_WEEK });
        }

        // A missing module is logged and leaves m_JavaClass null, so the game runs on and the
        // "Awake" call below does nothing.
        try
        {
            m_JavaClass = new AndroidJavaClass(JavaClassName);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Game services: the module is missing (" + ex.Message + ")");
        }

        CallJava("Awake", true);
    }

    protected override void OnApplicationPause(bool paused) => LuxAppTrunkInterface.clientPause(paused);

    protected override void OnApplicationQuit() => LuxAppTrunkInterface.clientDestroy();

    public bool IsLoggedIn() => m_IsSignedIn;

    public bool IsBusy() => m_LeaderboardStatus != eLeaderboardStatus.STATE_IDLE;

    public void DoLogInButtonAction() => CallJava("StartSignIn");

    public void DoLogOutButtonAction() => CallJava("StartSignOut");

    public void ShowGame()
    {
    }

    /// <summary>
    /// With null the first definition's name is used. A name that resolves to an empty id opens
    /// nothing.
    /// </summary>
    public void ShowLeaderboard(string? leaderboard)
    {
        if (leaderboard is null && m_GPGSLeaderboardDefinitions.Count > 0)
        {
            leaderboard = m_GPGSLeaderboardDefinitions[0].m_Name;
        }

        ResolveLeaderboardNames(leaderboard, out var id, out _);
        if (id.Length > 0)
        {
            CallJava("StartLeaderboardActivity", id);
        }
    }

    /// <summary>
    /// When signed out this starts a sign-in instead. The request is not remembered, so a
    /// successful sign-in does not open the achievements from here.
    /// </summary>
    public void ShowAchievements()
    {
        if (m_IsSignedIn)
        {
            CallJava("StartAchievementsActivity");
        }
        else
        {
            DoLogInButtonAction();
        }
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
    /// Always null, so a leaderboard display that looks up its board here skips the score request
    /// and builds its rows from the social player manager.
    /// </summary>
    public cNativeSocialLeaderboard? GetLeaderboardWithName(string name, bool useScopeFilter, eLeaderboardPlayerScope scopeFilter) => null;

    public void GetLeaderboardScores(cNativeSocialLeaderboard? leaderboard)
    {
    }

    /// <summary>
    /// If the name resolves to an empty id, nothing is sent and neither submit event follows.
    /// </summary>
    public void SubmitScore(string name, int score, int additionalData)
    {
        ResolveLeaderboardNames(name, out var id, out _);
        if (id.Length > 0)
        {
            CallJava("SubmitScore", id, score, additionalData);
        }
    }

    public void SubmitAchievement(string achievementId, double percentageComplete, bool showNotification) =>
        CallJava("SubmitAchievement", achievementId, percentageComplete);

    public void SubmitAchievements(IReadOnlyDictionary<string, double> achievementProgress, bool showNotification)
    {
        var (ids, values) = BuildAchievementsBatch(achievementProgress);
        CallJava("SubmitAchievementsBatch", ids, values);
    }

    public void ResetAchievements()
    {
    }

    /// <summary>The two comma-separated texts of a batch: ids, and values in the invariant culture.</summary>
    public static (string Ids, string Values) BuildAchievementsBatch(IReadOnlyDictionary<string, double> progress)
    {
        var ids = new StringBuilder();
        var values = new StringBuilder();
        foreach (var (id, value) in progress)
        {
            // Both builders are checked so that the texts stay paired even after an empty first
            // id: ("", 50) then ("b", 100) gives ",b" and "50,100". Ids are written as they are,
            // so they must hold no comma.
            if (ids.Length > 0 || values.Length > 0)
            {
                ids.Append(',');
                values.Append(',');
            }

            ids.Append(id);
            // A culture with a decimal comma would write 12.5 as "12,5", which reads as two values
            // in this list.
            values.Append(value.ToString("G", CultureInfo.InvariantCulture));
        }

        return (ids.ToString(), values.ToString());
    }

    public void ResolveLeaderboardNames(string? name, out string gpgs_leaderboardName, out string social_leaderboardName) =>
        Resolve(m_GPGSLeaderboardDefinitions, name, out gpgs_leaderboardName, out social_leaderboardName);

    /// <summary>
    /// Setting the status it already has leaves the timer running; only a real change restarts it.
    /// </summary>
    public void SetLeaderboardStatus(eLeaderboardStatus status)
    {
        if (status != m_LeaderboardStatus)
        {
            m_TimeOutTimer = 0f;
            m_LeaderboardStatus = status;
        }
    }

    public void ResetToDefault()
    {
        // The players must be removed before the list is cleared, as it is the only record here of
        // which ones to remove.
        foreach (var id in m_Players)
        {
            Main.SocialPlayerManager.RemoveSocialPlayer(eSocialType.SOCIAL_NATIVE, id);
        }

        m_Players.Clear();
        SetLeaderboardStatus(eLeaderboardStatus.STATE_IDLE);
    }

    /// <summary>
    /// Splits a sign-in text: the id is the first field, the avatar the last, and the name all that
    /// lies between (so a name holding commas stays whole). With two fields there is no avatar.
    /// </summary>
    public static bool TryParseSignIn(string? data, out string id, out string name, out string avatar)
    {
        id = name = avatar = string.Empty;
        if (string.IsNullOrEmpty(data))
        {
            return false;
        }

        var first = data.IndexOf(',');
        if (first < 0)
        {
            id = data;
        }
        else
        {
            // "7,Ann, B,pic" gives id "7" and rest "Ann, B,pic"; the last comma then parts name
            // "Ann, B" from avatar "pic". "7,Ann" leaves no comma in rest, so all of it is the
            // name.
            id = data[..first];
            var rest = data[(first + 1)..];
            var last = rest.LastIndexOf(',');
            if (last < 0)
            {
                name = rest;
            }
            else
            {
                name = rest[..last];
                avatar = rest[(last + 1)..];
            }
        }

        // Text such as ",Ann" fails here although name has been filled, so callers should rely on
        // the outputs only after true.
        return id.Length > 0;
    }

    // Messages from the Java module.
    public void onAuthenticationSuccess(string data)
    {
        if (!TryParseSignIn(data, out var id, out var name, out var avatar))
        {
            Log.Error("Game services: a sign-in answer without a player id is taken as a failed sign-in");
            onAuthenticationFailed(string.Empty);
            return;
        }

        // A repeated sign-in keeps one id in the list, yet still passes a fresh record to the
        // manager below.
        if (!m_Players.Contains(id))
        {
            m_Players.Add(id);
        }

        var record = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["id"] = id,
            ["username"] = name,
            ["underage"] = "FALSE",
            ["avatar"] = avatar,
        };
        Main.SocialPlayerManager.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, record, true);
        // The stored mark limits the first-ever event to one sign-in for as long as the preference
        // is kept. That event goes out before this sign-in sets m_IsSignedIn.
        if (Host.Prefs.GetInt(m_GPGSFirstTimeKey, 0) == 0)
        {
            Host.Prefs.SetInt(m_GPGSFirstTimeKey, 1);
            RaiseFirstEverAuthenticatedSuccess();
        }

        // Set before the event, so listeners that ask IsLoggedIn get true.
        m_IsSignedIn = true;
        Log.Info("Game services: signed in");
        RaiseAuthenticatedSuccess();
    }

    public void onAuthenticationFailed(string data)
    {
        m_IsSignedIn = false;
        RaiseAuthenticatedFailed();
    }

    /// <summary>
    /// Only the exact text "1" counts as signed in; null, empty or anything else signs out. No
    /// event is raised, and m_Players stays as it is.
    /// </summary>
    public void refreshSignInState(string data) => m_IsSignedIn = data == "1";

    public void onSubmitScoreSuccess(string data) => RaiseSubmitScoreSuccess();

    public void onSubmitScoreFailed(string data) => RaiseSubmitScoreFailed();

    public void onAchievementProgressChanged(string data) => RaiseAchievementProgressChanged();

    public void onAchievementsReset(string data) => RaiseAchievementsResetSuccess();

    public void onAchievementsResetFailed(string data) => RaiseAchievementsResetFailed();

    /// <summary>
    /// A Java exception is logged and goes no further, so callers cannot tell a failed call from a
    /// successful one.
    /// </summary>
    private void CallJava(string method, params object?[] args)
    {
        if (m_JavaClass is null)
        {
            return;
        }

        try
        {
            m_JavaClass.CallStatic(method, args);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Game services: " + method + " failed (" + ex.Message + ")");
        }
    }
}
