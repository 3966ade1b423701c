/*
 * Drives Facebook through client callbacks and a per-frame poll. Start initialises the client; a
 * login, or a session found already open, leads to the Me request, whose answer fills the social
 * model and marks the invitable list as requested. Update then moves that list, its pictures and
 * the login rewards on one step whenever a status field allows it, and the callbacks set the
 * status for the next step. Handlers made by InThisSession compare m_nLoginSession with the value
 * they captured, so login and logout raise it before anything new is sent. Outcomes reach the rest
 * of the game as static events kept per host.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.platform;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.social;

/// <summary>
/// The game's one way to Facebook: it initialises the client, logs the player in and out, keeps a
/// coarse login state and an account-conflict state, brings Me and the friends who play into the
/// social model, downloads the invitable friends with their pictures (one at a time), and offers
/// likes, app requests and stories. The login rewards and the stories are its sibling components.
/// Nothing of the token or of the players' ids is ever logged.
/// </summary>
public sealed class cFacebookManager : Component
{
    /// <summary>
    /// The numeric order matters: IsLoggedIn compares with &lt; and &gt;=, so a new value must be
    /// placed by size. Anything from 200 up counts as logged in, anything from 100 up is reset when
    /// the client has no login.
    /// </summary>
    public enum eFacebookState
    {
        STATE_NOT_LOGGED_IN = 0,
        STATE_LOGGING_IN = 100,
        STATE_LOGGED_IN = 200,
        STATE_BUSY = 300,
    }

    /// <summary>
    /// FBLoginCallback_Success chooses the state at each successful login, and
    /// PlayerConflict_Continue or PlayerConflict_Cancel settles a waiting one. The query methods
    /// answer false for every state while m_TrackUserIdsAndProcessConflicts is off.
    /// </summary>
    public enum eFacebookConflictState
    {
        STATE_NO_CONFLICT = 0,
        STATE_WAITING_FOR_USER_CHOICE = 1,
        STATE_ACCEPT_REMOTE_CONFLICT = 2,
        STATE_ACCEPT_REMOTE_CONFLICT_FIRST_DEVICE_LOGIN = 3,
        STATE_CANCELED_CONFLICT = 4,
    }

    public enum eAppRequestFilter
    {
        NONE = 0,
        APP_USERS_ONLY = 1,
        NON_APP_USERS_ONLY = 2,
    }

    /// <summary>
    /// The Me answer sets REQUESTED, Update turns that into DOWNLOADING through
    /// GetInvitableFriendsList, and the answer ends in DOWNLOADED, or in IDLE when the service
    /// reports an error. Login and logout put it back to IDLE.
    /// </summary>
    public enum eInvitableFriendsStatus
    {
        IDLE = 0,
        REQUESTED = 1,
        DOWNLOADING = 2,
        DOWNLOADED = 3,
    }

    /// <summary>
    /// REQUESTED means that Update should look for the next friend without a picture; DOWNLOADING
    /// keeps it from starting a second one. There is no finished value: when the search finds
    /// nobody, the status returns to IDLE.
    /// </summary>
    public enum eInvitableFriendAvatarStatus
    {
        IDLE = 0,
        REQUESTED = 1,
        DOWNLOADING = 2,
    }

    /// <summary>A friend who can be invited: the invite token, the name and the picture.</summary>
    public sealed class cFBInvitableFriends(string id, string name, string imageUrl)
    {
        public string m_Id = id;
        public string m_Name = name;
        public string m_ImageUrl = imageUrl;
        public TextureHandle? m_Avatar;
        /// <summary>
        /// Set together with m_Avatar, also when the picture is the default one, so a reader can
        /// notice the change.
        /// </summary>
        public bool m_AvatarDirty;

        /// <summary>Set when the service refused this friend's picture: no more attempts for this friend.</summary>
        public bool m_AvatarFailed;

        /// <summary>
        /// Falls back to the model's default picture while this friend's own has not come. The
        /// result is false without a model, without a connection to the service, or when neither
        /// picture exists; avatar is null in each of these cases.
        /// </summary>
        public bool GetAvatar(eSocialType socialType, out TextureHandle? avatar)
        {
            avatar = null;
            var model = Main.Registry.SocialPlayerManager;
            if (model is null || !model.IsConnectedToSocialService(socialType))
            {
                return false;
            }

            avatar = m_Avatar ?? model.m_DefaultPlayerTexture;
            return avatar is not null;
        }
    }

    public delegate void LoadPictureCallback(TextureHandle? texture, cSocialPlayerData playerData);

    public delegate void LoadInvitableFriendPictureCallback(TextureHandle? texture, cFBInvitableFriends inviteId);

    /// <summary>
    /// Holds 0 until the first successful login on this device and 1 afterwards; it decides whether
    /// OnFBFirstEverLoginSuccess is raised.
    /// </summary>
    public const string m_FBFirstTimeKey = "FB_Logged_In_Before";
    /// <summary>
    /// Holds the last account accepted on this device. It is written at the first login and when
    /// the player continues through a conflict, and a different id at login is what makes a
    /// conflict.
    /// </summary>
    public const string m_FBLastKnownUserIDKey = "FB_Last_Known_User_ID";
    /// <summary>
    /// Parks the object of a like while the player is asked for the publish permission;
    /// CallLikeRequest removes it when the like is taken up again.
    /// </summary>
    public const string m_ObjectToLikeKey = "tmp_objectIDToLike";

    /// <summary>
    /// When set, Start does not initialise the client and CallFBLogout leaves the logout to the
    /// inventory's module.
    /// </summary>
    public bool m_UseInventoryProfileComponent;
    public string m_ForceGraphVersion = string.Empty;
    public List<string> m_BasicPermissions = ["public_profile", "user_friends"];
    public int m_MaxNumFriends = 50;
    public int m_AvatarWidth = 128;
    public int m_AvatarHeight = 128;
    public bool m_TrackUserIdsAndProcessConflicts = true;
    public bool m_DownloadInvitableFriends = true;
    public int m_NumInvitableFriendsToGet = 50;
    /// <summary>
    /// Seconds after initialisation during which Update watches for a login that did not come
    /// through LoginCallback.
    /// </summary>
    public float m_LoginFromInventoryMaxTime = 10f;
    public cFBLoginRewards? m_FBLoginRewards;
    public cFBSharing? m_SharingStories;

    public bool m_IsInitialised;
    public bool m_HasLoggedActivation;
    public eFacebookState m_State;
    public string m_LastResponse = string.Empty;
    public List<string> m_GivenPermissions = [];
    public bool m_CheckLoginFromInventoryInit;
    public float m_LoginFromInventoryTimer;
    /// <summary>
    /// Stays set over as many frames as the rewards need; Update clears it when they are processed
    /// or the login is gone.
    /// </summary>
    public bool m_QueueGiveLoginRewards;
    public bool m_FirstTimeLogin;
    public eFacebookConflictState m_FBConflictState;
    public List<cFBInvitableFriends> m_InvitableFriends = [];
    public eInvitableFriendsStatus m_InvitableFriendStatus;
    public eInvitableFriendAvatarStatus m_InvitableFriendsAvatarStatus;

    /// <summary>
    /// The login session: it changes at every login and every logout. Each request remembers the
    /// session it was sent in, and an answer that comes back in another one (after a logout, or
    /// after another login) is dropped, so an old answer never brings players back.
    /// </summary>
    public int m_nLoginSession;

    /// <summary>
    /// The values are indices into cPerGame.m_Events: 19 names, 0 to 18, for an array of 19. A new
    /// name needs a longer array, or the access to its slot throws.
    /// </summary>
    private enum eEvent
    {
        ManualFBLoginCall, FBInitComplete, FBLoginSuccess, FBLoginCancelled, FBFirstEverLoginSuccess, FBLoginFailed, FBLogout,
        ShareStorySuccess, ShareStoryFailed, AppRequestSent, AppRequestCancelled, FBConflictOccured, FBConflictContinue,
        FBConflictCancel, FBInviteListDownloaded, FBInviteListDownloadFailed, FBGraphLikeSuccessful, FBGraphLikeCancelled, FBGraphLikeFailed,
    }

    // What this class keeps for the game, one per host: its static events.
    private sealed class cPerGame
    {
        public readonly Action?[] m_Events = new Action?[19];
    }

    /// <summary>
    /// Looked up at each use, so a subscriber and a raiser meet only when both run for the same
    /// host.
    /// </summary>
    private static Action?[] Events => Main.PerGame<cPerGame>().m_Events;

    private static void Add(eEvent e, Action value) => Events[(int)e] += value;

    private static void Remove(eEvent e, Action value) => Events[(int)e] -= value;

    /// <summary>
    /// Subscribers run synchronously, before the raising method goes on, so the order of state
    /// changes around each Raise decides what they see. A slot without subscribers is null and is
    /// passed over.
    /// </summary>
    private static void Raise(eEvent e) => Events[(int)e]?.Invoke();

    /// <summary>
    /// These accessors keep no field of their own: they store into the host's array, which holds a
    /// subscriber until the same delegate is removed.
    /// </summary>
    public static event Action OnManualFBLoginCall { add => Add(eEvent.ManualFBLoginCall, value); remove => Remove(eEvent.ManualFBLoginCall, value); }
    public static event Action OnFBInitComplete { add => Add(eEvent.FBInitComplete, value); remove => Remove(eEvent.FBInitComplete, value); }
    public static event Action OnFBLoginSuccess { add => Add(eEvent.FBLoginSuccess, value); remove => Remove(eEvent.FBLoginSuccess, value); }
    public static event Action OnFBLoginCancelled { add => Add(eEvent.FBLoginCancelled, value); remove => Remove(eEvent.FBLoginCancelled, value); }
    public static event Action OnFBFirstEverLoginSuccess { add => Add(eEvent.FBFirstEverLoginSuccess, value); remove => Remove(eEvent.FBFirstEverLoginSuccess, value); }
    public static event Action OnFBLoginFailed { add => Add(eEvent.FBLoginFailed, value); remove => Remove(eEvent.FBLoginFailed, value); }
    public static event Action OnFBLogout { add => Add(eEvent.FBLogout, value); remove => Remove(eEvent.FBLogout, value); }
    public static event Action OnShareStorySuccess { add => Add(eEvent.ShareStorySuccess, value); remove => Remove(eEvent.ShareStorySuccess, value); }
    public static event Action OnShareStoryFailed { add => Add(eEvent.ShareStoryFailed, value); remove => Remove(eEvent.ShareStoryFailed, value); }
    public static event Action OnAppRequestSent { add => Add(eEvent.AppRequestSent, value); remove => Remove(eEvent.AppRequestSent, value); }
    public static event Action OnAppRequestCancelled { add => Add(eEvent.AppRequestCancelled, value); remove => Remove(eEvent.AppRequestCancelled, value); }
    public static event Action OnFBConflictOccured { add => Add(eEvent.FBConflictOccured, value); remove => Remove(eEvent.FBConflictOccured, value); }
    public static event Action OnFBConflictContinue { add => Add(eEvent.FBConflictContinue, value); remove => Remove(eEvent.FBConflictContinue, value); }
    public static event Action OnFBConflictCancel { add => Add(eEvent.FBConflictCancel, value); remove => Remove(eEvent.FBConflictCancel, value); }
    public static event Action OnFBInviteListDownloaded { add => Add(eEvent.FBInviteListDownloaded, value); remove => Remove(eEvent.FBInviteListDownloaded, value); }
    public static event Action OnFBInviteListDownloadFailed { add => Add(eEvent.FBInviteListDownloadFailed, value); remove => Remove(eEvent.FBInviteListDownloadFailed, value); }
    public static event Action OnFBGraphLikeSuccessful { add => Add(eEvent.FBGraphLikeSuccessful, value); remove => Remove(eEvent.FBGraphLikeSuccessful, value); }
    public static event Action OnFBGraphLikeCancelled { add => Add(eEvent.FBGraphLikeCancelled, value); remove => Remove(eEvent.FBGraphLikeCancelled, value); }
    public static event Action OnFBGraphLikeFailed { add => Add(eEvent.FBGraphLikeFailed, value); remove => Remove(eEvent.FBGraphLikeFailed, value); }

    /// <summary>The client library of this game.</summary>
    public DesktopFacebook Client => DesktopFacebook.For(Host);

    // ---- Life cycle ----

    protected override void Awake() => Main.FacebookManager = this;

    protected override void Start()
    {
        // Creates the flag only when it is missing, so a 1 from an earlier run survives.
        if (!Host.Prefs.HasKey(m_FBFirstTimeKey))
        {
            Host.Prefs.SetInt(m_FBFirstTimeKey, 0);
        }

        // The siblings are found before CallFBInit because OnInitComplete may queue the rewards,
        // and ProcessLoginRewards does nothing while m_FBLoginRewards is null. A component
        // assigned beforehand is kept.
        m_FBLoginRewards ??= GetComponent<cFBLoginRewards>();
        m_SharingStories ??= GetComponent<cFBSharing>();
        if (!m_UseInventoryProfileComponent)
        {
            CallFBInit();
        }

        // With the Facebook app installed UseNewInviteSystem is true and the invite count no
        // longer comes from the list, so neither the list nor its pictures are downloaded.
        if (Main.Registry.LuxApp is { } lux && lux.IsFacebookAppInstalled(false))
        {
            m_DownloadInvitableFriends = false;
        }
    }

    protected override void Update()
    {
        // OnInitComplete opens this wait when there is no login yet. The time is tested before the
        // login: with a limit of 10 s and frames of 0.5 s, the first 19 frames look for a login
        // and the twentieth only ends the wait.
        if (m_CheckLoginFromInventoryInit)
        {
            m_LoginFromInventoryTimer += Time.DeltaTime;
            if (m_LoginFromInventoryTimer >= m_LoginFromInventoryMaxTime)
            {
                m_CheckLoginFromInventoryInit = false;
            }
            else if (Client.IsLoggedIn)
            {
                m_CheckLoginFromInventoryInit = false;
                CallGetMeAndFriends();
            }
        }

        // A logout drops the queued rewards. Otherwise they wait until the social model has
        // finished its refresh (a missing model counts as finished), and the queue lasts until the
        // component reports them processed, not merely requested.
        if (m_QueueGiveLoginRewards)
        {
            if (!IsLoggedIn())
            {
                m_QueueGiveLoginRewards = false;
            }
            else if (!(Main.Registry.SocialPlayerManager?.IsWaitingForServiceRefresh(eSocialType.SOCIAL_FACEBOOK) ?? false) && m_FBLoginRewards is { } rewards)
            {
                if (rewards.ShouldRequestRewards())
                {
                    rewards.GiveReward(m_FirstTimeLogin);
                }
                else if (rewards.HaveRewardsBeenProcessed())
                {
                    m_QueueGiveLoginRewards = false;
                }
            }
        }

        if (m_DownloadInvitableFriends)
        {
            // GetInvitableFriendsList moves the status to DOWNLOADING, so the request is sent once
            // and not in every frame.
            if (m_InvitableFriendStatus == eInvitableFriendsStatus.REQUESTED)
            {
                GetInvitableFriendsList(false, m_NumInvitableFriendsToGet);
            }

            if (m_InvitableFriendsAvatarStatus == eInvitableFriendAvatarStatus.REQUESTED)
            {
                // Friends whose picture the service refused are passed over.
                var next = m_InvitableFriends.FirstOrDefault(f => f is not null && f.m_Avatar is null && !f.m_AvatarFailed);
                if (next is not null)
                {
                    // Set before GetAvatar: a handler that ran inside the call would set REQUESTED
                    // for the next friend, and setting DOWNLOADING afterwards would overwrite it
                    // and stall the queue.
                    m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.DOWNLOADING;
                    GetAvatar(next);
                }
                else
                {
                    // Each friend now has a picture or was refused one; a new list or another
                    // REQUESTED starts the search again.
                    m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.IDLE;
                }
            }
        }
    }

    // ---- Login and state ----

    public void CallFBInit()
    {
        if (!m_IsInitialised)
        {
            Client.Init(OnInitComplete, OnHideGame);
        }
    }

    private void OnHideGame(bool isGameShown)
    {
    }

    /// <summary>
    /// A session already open at start goes straight to the Me request and the rewards. It skips
    /// the conflict check and the login events of FBLoginCallback_Success, and m_State reaches
    /// STATE_LOGGED_IN only when IsLoggedIn is next called.
    /// </summary>
    private void OnInitComplete()
    {
        m_IsInitialised = true;
        // Keeps the activation to one report per component, even if the initialisation completes
        // again.
        if (!m_HasLoggedActivation)
        {
            Client.ActivateApp();
            m_HasLoggedActivation = true;
        }

        if (Client.IsLoggedIn)
        {
            CallGetMeAndFriends();
            ProcessLoginRewards();
        }
        else
        {
            m_CheckLoginFromInventoryInit = true;
            m_LoginFromInventoryTimer = 0f;
        }

        // Raised last, so listeners find the Me request sent or the login wait already open.
        Raise(eEvent.FBInitComplete);
    }

    /// <summary>Asks for the app link that launched the app; the URL may be empty.</summary>
    public void GetAppLink(Action<string> callback)
    {
        // The callback gets only the URL; the first value of the client's answer is left out.
        ArgumentNullException.ThrowIfNull(callback);
        Client.GetAppLink((_, url) => callback(url));
    }

    /// <summary>
    /// The state changes before the client is called, so that whatever LoginCallback sets is the
    /// final word. Listeners of OnManualFBLoginCall still see the earlier state.
    /// </summary>
    public void CallFBLogin()
    {
        Raise(eEvent.ManualFBLoginCall);
        m_State = eFacebookState.STATE_LOGGING_IN;
        Client.LogInWithReadPermissions(m_BasicPermissions, LoginCallback);
    }

    /// <summary>
    /// An error is tested first and wins over a cancellation. An answer without an error that still
    /// leaves the client logged out is treated as cancelled, so success always means a usable
    /// login.
    /// </summary>
    private void LoginCallback(FacebookResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            FBLoginCallback_Failed(result.Error);
        }
        else if (!Client.IsLoggedIn || result.Cancelled)
        {
            FBLoginCallback_Cancelled();
        }
        else
        {
            // A new session: what the earlier one still waits for no longer counts.
            m_nLoginSession++;
            // The handler has to be made after the session number was raised, as InThisSession
            // captures the number at that moment; made earlier, it would drop its own answer.
            Client.API(Versioned("/me/permissions"), FacebookHttpMethod.GET, InThisSession<FacebookResult>("the permissions", r => BuildGivenPermissionList(r.RawResult, true)));
            FBLoginCallback_Success();
        }
    }

    /// <summary>
    /// A handler that acts only while the login session it was made in lasts; an answer that
    /// arrives after a logout or another login is logged and dropped.
    /// </summary>
    private Action<T> InThisSession<T>(string what, Action<T> handler)
    {
        // Captured when the handler is made, not when the answer comes. A request made in session
        // 3 and answered after a logout (4) or the login that follows (5) finds a different number
        // and is dropped. The number only grows, so returning to the same account does not revive
        // old answers.
        var session = m_nLoginSession;
        return answer =>
        {
            if (session != m_nLoginSession)
            {
                Log.Info("Facebook: the answer to " + what + " came after a logout or another login; dropped");
                return;
            }

            handler(answer);
        };
    }

    /// <summary>
    /// Packs the two arguments into one tuple because the general wrapper takes a handler of one
    /// value; the check itself stays in one place.
    /// </summary>
    private LoadPictureCallback InThisSession(LoadPictureCallback callback)
    {
        var handler = InThisSession<(TextureHandle? Texture, cSocialPlayerData Player)>("a player's picture", a => callback(a.Texture, a.Player));
        return (texture, player) => handler((texture, player));
    }

    private LoadInvitableFriendPictureCallback InThisSession(LoadInvitableFriendPictureCallback callback)
    {
        var handler = InThisSession<(TextureHandle? Texture, cFBInvitableFriends Friend)>("an invitable friend's picture", a => callback(a.Texture, a.Friend));
        return (texture, friend) => handler((texture, friend));
    }

    /// <summary>
    /// Keeps the error text for GetLastResponse and sets the state before the event, so a listener
    /// may start another login at once.
    /// </summary>
    private void FBLoginCallback_Failed(string error)
    {
        m_LastResponse = "Error Response:\n" + error;
        m_State = eFacebookState.STATE_NOT_LOGGED_IN;
        Raise(eEvent.FBLoginFailed);
    }

    private void FBLoginCallback_Cancelled()
    {
        m_LastResponse = "Login cancelled by Player";
        m_State = eFacebookState.STATE_NOT_LOGGED_IN;
        Raise(eEvent.FBLoginCancelled);
    }

    /// <summary>The permissions an answer names (declined ones too); an answer that is not a list of them leaves the list empty or as it was.</summary>
    public void BuildGivenPermissionList(string response, bool clearFirst)
    {
        if (clearFirst)
        {
            m_GivenPermissions.Clear();
        }

        try
        {
            // The type tests pass over whatever has another shape:
            // {"data":[{"permission":"user_friends"},{"x":1}]} adds user_friends alone, and an
            // answer that is an array at the top adds nothing. Only text that is not JSON at all
            // reaches the catch.
            if (JsonNode.Parse(response) is JsonObject o && o["data"] is JsonArray data)
            {
                foreach (var e in data)
                {
                    if (e is JsonObject p && p["permission"] is JsonValue v && v.TryGetValue<string>(out var name))
                    {
                        m_GivenPermissions.Add(name);
                    }
                }
            }
        }
        catch (System.Text.Json.JsonException)
        {
            Log.Error("Facebook: the permissions answer is not JSON");
        }
    }

    /// <summary>
    /// The conflict state is settled before the Me request and before OnFBLoginSuccess, so a
    /// listener can ask IsWaitingForConflictResolution straight away.
    /// </summary>
    private void FBLoginCallback_Success()
    {
        m_LastResponse = "Login was successful!";
        m_State = eFacebookState.STATE_LOGGED_IN;
        if (!m_TrackUserIdsAndProcessConflicts)
        {
            m_FBConflictState = eFacebookConflictState.STATE_NO_CONFLICT;
        }
        else if (Host.Prefs.HasKey(m_FBLastKnownUserIDKey))
        {
            var stored = Host.Prefs.GetString(m_FBLastKnownUserIDKey);
            // With "111" stored and "222" logged in, the player must choose, and "111" stays
            // stored until PlayerConflict_Continue replaces it. The same id again, or an empty
            // stored one, is no conflict.
            if (stored.Length > 0 && stored != Client.UserId)
            {
                m_FBConflictState = eFacebookConflictState.STATE_WAITING_FOR_USER_CHOICE;
                Raise(eEvent.FBConflictOccured);
            }
            else
            {
                m_FBConflictState = eFacebookConflictState.STATE_NO_CONFLICT;
            }
        }
        else
        {
            // No id is stored, so this is the first tracked login on the device: there is nothing
            // to conflict with, and the new id becomes the one later logins are compared with.
            m_FBConflictState = eFacebookConflictState.STATE_ACCEPT_REMOTE_CONFLICT_FIRST_DEVICE_LOGIN;
            SetLastKnownFBUserID();
        }

        // Puts the invite list and its pictures back to the beginning for the new session; the Me
        // answer then sets REQUESTED again.
        m_InvitableFriendStatus = eInvitableFriendsStatus.IDLE;
        m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.IDLE;
        CallGetMeAndFriends();
        // The flag is written before the event, so it is raised once for these preferences. On
        // that one login both events come, the first-ever one before OnFBLoginSuccess.
        if (Host.Prefs.GetInt(m_FBFirstTimeKey) == 0)
        {
            Host.Prefs.SetInt(m_FBFirstTimeKey, 1);
            Raise(eEvent.FBFirstEverLoginSuccess);
        }

        Host.Prefs.Save();
        Raise(eEvent.FBLoginSuccess);
    }

    public void CallFBLogout()
    {
        if (m_UseInventoryProfileComponent)
        {
            Log.Info("Facebook: the inventory's profile module logs out of Facebook");
            return;
        }

        Client.LogOut();
        // The clean-up runs only when the client confirms that the login is gone; until then the
        // state and the players stay as they are.
        if (!Client.IsLoggedIn)
        {
            FBLogoutCallback();
        }
    }

    private void FBLogoutCallback()
    {
        // Raised before the players are removed, so that a Me answer or a picture still on its way
        // is dropped instead of filling the model again.
        m_nLoginSession++;
        m_State = eFacebookState.STATE_NOT_LOGGED_IN;
        Main.Registry.SocialPlayerManager?.RemoveAllSocialPlayersWithService(eSocialType.SOCIAL_FACEBOOK);
        m_InvitableFriendStatus = eInvitableFriendsStatus.IDLE;
        m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.IDLE;
        Raise(eEvent.FBLogout);
    }

    /// <summary>The library's answer, with the state brought in line with it (a login under way ends when there is none).</summary>
    public bool IsLoggedIn()
    {
        // This query also writes m_State. With a login, 0 and 100 become 200 and 300 stays;
        // without one, 100, 200 and 300 all become 0. Asking during a login that the client has
        // not completed therefore ends STATE_LOGGING_IN.
        var loggedIn = Client.IsLoggedIn;
        if (loggedIn && m_State < eFacebookState.STATE_LOGGED_IN)
        {
            m_State = eFacebookState.STATE_LOGGED_IN;
        }
        else if (!loggedIn && m_State >= eFacebookState.STATE_LOGGING_IN)
        {
            m_State = eFacebookState.STATE_NOT_LOGGED_IN;
        }

        return loggedIn;
    }

    /// <summary>
    /// Reads the stored state alone and, unlike IsLoggedIn, does not bring it in line with the
    /// client.
    /// </summary>
    public bool IsLoggingIn() => m_State == eFacebookState.STATE_LOGGING_IN;

    public string GetLastResponse() => m_LastResponse;

    public void SetFirstTimeLogin(bool status) => m_FirstTimeLogin = status;

    public void SetRewardCount(int rewardCount) => m_FBLoginRewards?.SetRewardCount(rewardCount);

    public void DoDatabaseLogin()
    {
    }

    public string BuildPermissionRequestString() => string.Join(",", m_BasicPermissions);

    /// <summary>
    /// Clears m_FirstTimeLogin, so SetFirstTimeLogin(true) has an effect only after this call and
    /// before Update hands the flag to GiveReward. Without a rewards component nothing is queued.
    /// </summary>
    public void ProcessLoginRewards()
    {
        if (m_FBLoginRewards is not null)
        {
            m_QueueGiveLoginRewards = true;
            m_FirstTimeLogin = false;
        }
    }

    // ---- Account conflicts ----

    public bool IsWaitingForConflictResolution() => m_TrackUserIdsAndProcessConflicts && m_FBConflictState == eFacebookConflictState.STATE_WAITING_FOR_USER_CHOICE;

    public bool ShouldConflictAcceptRemoteData() => m_TrackUserIdsAndProcessConflicts && m_FBConflictState == eFacebookConflictState.STATE_ACCEPT_REMOTE_CONFLICT;

    public bool ShouldConflictAcceptRemoteFirstDeviceLogin() => m_TrackUserIdsAndProcessConflicts && m_FBConflictState == eFacebookConflictState.STATE_ACCEPT_REMOTE_CONFLICT_FIRST_DEVICE_LOGIN;

    public bool ConflictWasCancelled() => m_TrackUserIdsAndProcessConflicts && m_FBConflictState == eFacebookConflictState.STATE_CANCELED_CONFLICT;

    /// <summary>
    /// Storing the id first makes the next login of this account free of conflict. Listeners of
    /// OnFBConflictContinue run while the state is still waiting; ShouldConflictAcceptRemoteData
    /// becomes true only after they have returned.
    /// </summary>
    public void PlayerConflict_Continue()
    {
        SetLastKnownFBUserID();
        Raise(eEvent.FBConflictContinue);
        m_FBConflictState = eFacebookConflictState.STATE_ACCEPT_REMOTE_CONFLICT;
    }

    /// <summary>
    /// The stored id is left alone, so the earlier account can log in again without a conflict.
    /// OnFBLogout, if the logout goes through, comes before the state changes, and
    /// OnFBConflictCancel after it.
    /// </summary>
    public void PlayerConflict_Cancel()
    {
        CallFBLogout();
        m_FBConflictState = eFacebookConflictState.STATE_CANCELED_CONFLICT;
        Raise(eEvent.FBConflictCancel);
    }

    /// <summary>
    /// A logout does not touch the conflict state, so the player's choice can be read until this
    /// call or the next successful login.
    /// </summary>
    public void ResetConflictState() => m_FBConflictState = eFacebookConflictState.STATE_NO_CONFLICT;

    /// <summary>
    /// Must be called while the client is logged in to the account to be kept, because the id is
    /// taken from the client at that moment. It is saved at once.
    /// </summary>
    public void SetLastKnownFBUserID()
    {
        Host.Prefs.SetString(m_FBLastKnownUserIDKey, Client.UserId);
        Host.Prefs.Save();
    }

    // ---- Graph requests ----

    public void BuildAPICall(ref string apiCall)
    {
        // With "vX" forced, "/me/permissions" becomes "/vX/me/permissions". The path must begin
        // with a slash, as none is added between the two; an empty version leaves it unchanged.
        if (!string.IsNullOrEmpty(m_ForceGraphVersion))
        {
            apiCall = "/" + m_ForceGraphVersion + apiCall;
        }
    }

    private string Versioned(string apiCall)
    {
        BuildAPICall(ref apiCall);
        return apiCall;
    }

    /// <summary>
    /// The handler is not bound to the login session: it can be called after a logout, and the
    /// caller has to allow for that.
    /// </summary>
    public void CallCustomAPIRequest(string apiCall, Action<FacebookResult>? handler) => Client.API(Versioned(apiCall), FacebookHttpMethod.GET, handler);

    /// <summary>The path of the Me request with the friends limit.</summary>
    public string MeAndFriendsPath() =>
        "/me?fields=id,first_name,last_name,picture,friends.limit(" + m_MaxNumFriends + ").fields(id,first_name,last_name,picture,installed)";

    public void CallGetMeAndFriends()
    {
        // Without a login nothing is sent and nobody is told, so callers need no check of their
        // own.
        if (!Client.IsLoggedIn)
        {
            return;
        }

        Client.API(Versioned(MeAndFriendsPath()), FacebookHttpMethod.GET, InThisSession<FacebookResult>("the Me request", GetMeAndFriendsCallback));
    }

    private void GetMeAndFriendsCallback(FacebookResult result)
    {
        Log.Info("APICallback");
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Error("Facebook: the Me request failed: " + result.Error);
            return;
        }

        var model = Main.Registry.SocialPlayerManager;
        try
        {
            // Me and the friends are both read before anything is added, so an answer that fails
            // in either leaves the model as it was.
            var me = cFacebookUtil.DeserializeJSONProfile(result.RawResult);
            var friends = cFacebookUtil.DeserializeJSONFriends(result.RawResult);
            model?.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, me, true);
            for (var i = 0; i < friends.Count; i++)
            {
                // One friend the service describes badly is left out; the others still come.
                try
                {
                    if (cFacebookUtil.GetFriendAtIndex(friends, i) is { } friend)
                    {
                        model?.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, friend, false);
                    }
                }
                catch (FormatException ex)
                {
                    Log.Error("Facebook: friend " + i + " of the Me answer is left out: " + ex.Message);
                }
            }
        }
        catch (FormatException ex)
        {
            Log.Error("Facebook: the Me answer cannot be read further: " + ex.Message);
            return;
        }

        // Runs once all players are in the model, so the refresh covers the friends as well as Me.
        model?.RefreshAllAvatarsForSocialService(eSocialType.SOCIAL_FACEBOOK, false);
        // Only marks the list as wanted; Update sends the request. A limit of 0 or less turns the
        // invitable friends off.
        if (m_DownloadInvitableFriends && m_NumInvitableFriendsToGet > 0)
        {
            m_InvitableFriendStatus = eInvitableFriendsStatus.REQUESTED;
        }
    }

    public void DeleteAppRequest(string requestId)
    {
        ArgumentNullException.ThrowIfNull(requestId);
        // The id is escaped as a single path segment, so a slash within it cannot change which
        // object is addressed. The answer is not observed.
        Client.API(Versioned("/" + cFacebookUtil.EscapeSegment(requestId)), FacebookHttpMethod.DELETE, null);
    }

    // ---- Invitable friends ----

    public bool UseNewInviteSystem() => Main.Registry.LuxApp?.IsFacebookAppInstalled(false) ?? false;

    public bool CanInviteFriendsWithoutBeingLoggedIn() => UseNewInviteSystem();

    public bool HasGotListOfInvitableFriends() => m_InvitableFriendStatus == eInvitableFriendsStatus.DOWNLOADED;

    public bool IsDownloadingInvitableFriends() => m_InvitableFriendStatus is eInvitableFriendsStatus.REQUESTED or eInvitableFriendsStatus.DOWNLOADING;

    /// <summary>
    /// Gives 1 with the new invite system, whatever the list holds. Otherwise entries count only in
    /// DOWNLOADED: the answer is 0 during a download and after a logout, even if the list still has
    /// entries.
    /// </summary>
    public int GetNumberOfInvitableFriends() => UseNewInviteSystem() ? 1 : m_InvitableFriendStatus == eInvitableFriendsStatus.DOWNLOADED ? m_InvitableFriends.Count : 0;

    public cFBInvitableFriends? GetInvitableFriendByIndex(int index) => index >= 0 && index < m_InvitableFriends.Count ? m_InvitableFriends[index] : null;

    public cFBInvitableFriends? GetInvitableFriendByInviteID(string inviteID)
    {
        var at = GetInvitableFriendIndex(inviteID);
        return at < 0 ? null : m_InvitableFriends[at];
    }

    /// <summary>
    /// Ids are compared exactly, with case; the result is -1 when none matches, and the first match
    /// wins if an id occurs twice.
    /// </summary>
    public int GetInvitableFriendIndex(string inviteID) => m_InvitableFriends.FindIndex(f => f is not null && string.Equals(f.m_Id, inviteID, StringComparison.Ordinal));

    /// <summary>
    /// Friends behind the removed one move down by one, so an index taken earlier may then point at
    /// another friend. An unknown id changes nothing.
    /// </summary>
    public void DeleteInvitableFriendWithID(string inviteID)
    {
        var at = GetInvitableFriendIndex(inviteID);
        if (at >= 0)
        {
            m_InvitableFriends.RemoveAt(at);
        }
    }

    /// <summary>
    /// Without force this acts only on a REQUESTED status, which keeps a list that is on its way or
    /// complete from being fetched again; force skips that test.
    /// </summary>
    public void GetInvitableFriendsList(bool force, int limit)
    {
        if (m_InvitableFriendStatus != eInvitableFriendsStatus.REQUESTED && !force)
        {
            return;
        }

        // Emptied before the request because the answer appends to the list. The picture status
        // goes to IDLE so that Update does not search until the new friends are in.
        m_InvitableFriends.Clear();
        m_InvitableFriendStatus = eInvitableFriendsStatus.DOWNLOADING;
        m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.IDLE;
        Client.API(Versioned("/me?fields=invitable_friends.limit(" + limit + ")"), FacebookHttpMethod.GET, InThisSession<FacebookResult>("the invitable friends", InvitableFriendsCallBack));
    }

    private void InvitableFriendsCallBack(FacebookResult result)
    {
        // After an error the status is IDLE, so Update does not repeat the request; the next Me
        // answer or a forced call does.
        if (!string.IsNullOrEmpty(result.Error))
        {
            m_InvitableFriendStatus = eInvitableFriendsStatus.IDLE;
            Raise(eEvent.FBInviteListDownloadFailed);
            return;
        }

        List<JsonNode?> list;
        try
        {
            list = cFacebookUtil.DeserializeJSONFriends(result.RawResult);
        }
        catch (FormatException ex)
        {
            Log.Error("Facebook: the invitable friends cannot be read: " + ex.Message);
            // An unreadable answer continues as an empty list: it ends in DOWNLOADED with
            // OnFBInviteListDownloaded, not with the failure event.
            list = [];
        }

        // Math.Max lets the capacity only grow, since setting it below the current count throws.
        // With room for 64 and 50 friends it stays 64; with 80 friends it becomes 80.
        m_InvitableFriends.Capacity = Math.Max(m_InvitableFriends.Capacity, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            // The catch is inside the loop so that one bad entry costs only itself. Positions in
            // m_InvitableFriends can therefore differ from positions in the answer.
            try
            {
                if (cFacebookUtil.GetInvitableFriendAtIndex(list, i) is { } record)
                {
                    m_InvitableFriends.Add(new cFBInvitableFriends(record["id"], record["name"], record["image_url"]));
                }
            }
            catch (FormatException)
            {
                Log.Error("Error parsing element number " + i);
            }
        }

        // The status is set before the event so that listeners find the list complete, and the
        // pictures are released only after they have run.
        m_InvitableFriendStatus = eInvitableFriendsStatus.DOWNLOADED;
        Raise(eEvent.FBInviteListDownloaded);
        m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.REQUESTED;
    }

    // ---- Pictures ----

    public void GetAvatar(cSocialPlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        // A player's picture takes two steps: this request answers with JSON that holds the
        // picture's address, and LoadPictureAPI then downloads that address.
        LoadPictureAPI(cFacebookUtil.GetPictureURL(playerData.m_ID, m_AvatarWidth, m_AvatarHeight), playerData, GetAvatarCallback);
    }

    public void GetAvatar(cFBInvitableFriends invitableFriend)
    {
        ArgumentNullException.ThrowIfNull(invitableFriend);
        // An invitable friend's address came with the list, so there is no address to be looked up
        // from an id.
        LoadPictureAPI(invitableFriend.m_ImageUrl, invitableFriend, GetInvitableFriendAvatarCallback);
    }

    public void LoadPictureAPI(string url, cSocialPlayerData playerData, LoadPictureCallback callback)
    {
        // Both steps are bound to the session: this wrapper covers the end of the download, the
        // one in the request below covers the address answer. A logout between them is caught
        // either way.
        callback = InThisSession(callback);
        Client.API(url, FacebookHttpMethod.GET, InThisSession<FacebookResult>("a player's picture address", result =>
        {
            if (!string.IsNullOrEmpty(result.Error))
            {
                Log.Error("Facebook: a picture request failed: " + result.Error);
                return;
            }

            string? address;
            try
            {
                address = cFacebookUtil.DeserializePictureURLString(result.RawResult);
            }
            catch (FormatException ex)
            {
                Log.Error("Facebook: a picture answer cannot be read: " + ex.Message);
                return;
            }

            // An answer without an address ends here: the callback is not run and the player keeps
            // the present picture.
            if (address is not null)
            {
                StartRoutine(LoadPictureEnumerator(address, playerData, callback));
            }
        }));
    }

    /// <summary>
    /// The Graph request of a friend's picture address. A refusal ends the attempts for this
    /// friend only: the friend is passed over and the next friend's picture follows.
    /// </summary>
    public void LoadPictureAPI(string url, cFBInvitableFriends invitableFriend, LoadInvitableFriendPictureCallback callback)
    {
        ArgumentNullException.ThrowIfNull(invitableFriend);
        // Wrapped once for the whole chain, so a download that ends in another session changes
        // neither the friend nor the queue.
        callback = InThisSession(callback);
        Client.API(url, FacebookHttpMethod.GET, InThisSession<FacebookResult>("an invitable friend's picture address", result =>
        {
            if (!string.IsNullOrEmpty(result.Error))
            {
                Log.Error("Facebook: an invitable friend's picture request failed: " + result.Error);
                invitableFriend.m_AvatarFailed = true;
                // Releases the queue. Left in DOWNLOADING, Update would never start on the next
                // friend; m_AvatarFailed keeps it from choosing this one again.
                m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.REQUESTED;
                return;
            }

            // The answer's content is not read: the request only shows whether the service
            // refuses, and the same url is then downloaded.
            StartRoutine(LoadPictureEnumerator(url, invitableFriend, callback));
        }));
    }

    /// <summary>Starts the download routine of an address directly.</summary>
    public void LoadPictureURL(string url, cSocialPlayerData playerData, LoadPictureCallback callback) => StartRoutine(LoadPictureEnumerator(url, playerData, InThisSession(callback)));

    /// <summary>
    /// Runs as a routine that looks at the download once a frame. A refused address ends it without
    /// the callback; a failed download does reach the callback, with a null texture.
    /// </summary>
    public IEnumerator LoadPictureEnumerator(string url, cSocialPlayerData playerData, LoadPictureCallback callback)
    {
        TextureHandle? texture = null;
        var download = Client.Download(url);
        if (download is null)
        {
            Log.Error("Facebook: a picture address is not https; it is not fetched");
            yield break;
        }

        while (!download.IsDone)
        {
            yield return null;
        }

        texture = ToTexture(download);
        callback(texture, playerData);
    }

    public IEnumerator LoadPictureEnumerator(string url, cFBInvitableFriends invitableFriend, LoadInvitableFriendPictureCallback callback)
    {
        var download = Client.Download(url);
        if (download is null)
        {
            Log.Error("Facebook: a picture address is not https; it is not fetched");
            // This way out never reaches the callback, so it must do the callback's work on the
            // queue. Without the mark Update would pick the same friend again in the next frame.
            invitableFriend.m_AvatarFailed = true;
            m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.REQUESTED;
            yield break;
        }

        while (!download.IsDone)
        {
            yield return null;
        }

        callback(ToTexture(download), invitableFriend);
    }

    /// <summary>A downloaded picture: null when nothing came; the engine's 8 x 8 placeholder when the bytes are not an image the game accepts.</summary>
    private TextureHandle? ToTexture(Meowtain.Engine.Net.WebRequest download)
    {
        // The two kinds of failure are kept apart for the callbacks: null makes them ask again,
        // while the placeholder makes them settle for the default picture.
        if (!download.Succeeded)
        {
            return null;
        }

        if (EncodedTexture.TryDecode(download.Bytes, out var w, out var h, out var rgba))
        {
            return Host.Backend.CreateTexture(w, h, rgba);
        }

        // 8 x 8 pixels of 4 bytes each, 256 bytes. The size is the signal IsPlaceholder looks for,
        // so the two must be changed together.
        return Host.Backend.CreateTexture(8, 8, new byte[8 * 8 * 4]);
    }

    /// <summary>
    /// Goes by size alone, so any 8 x 8 picture is shown as the default one.
    /// </summary>
    private static bool IsPlaceholder(TextureHandle texture) => texture.Width == 8 && texture.Height == 8;

    private void GetAvatarCallback(TextureHandle? texture, cSocialPlayerData playerData)
    {
        Log.Info("GetAvatarCallback");
        if (texture is not { } t)
        {
            // Starts again from the address request, not from the download.
            GetAvatar(playerData);
            return;
        }

        // The placeholder never reaches the player: the model's default picture takes its place.
        playerData.m_Avatar = IsPlaceholder(t) ? Main.Registry.SocialPlayerManager?.m_DefaultPlayerTexture : t;
    }

    private void GetInvitableFriendAvatarCallback(TextureHandle? texture, cFBInvitableFriends invitableFriend)
    {
        Log.Info("GetInvitableFriendAvatarCallback");
        if (invitableFriend is not null)
        {
            if (texture is not { } t)
            {
                // The status stays DOWNLOADING during the retry, so Update does not begin another
                // friend. If the service refuses the new request, LoadPictureAPI marks the friend
                // and moves on.
                GetAvatar(invitableFriend);
                return;
            }

            invitableFriend.m_AvatarDirty = true;
            invitableFriend.m_Avatar = IsPlaceholder(t) ? Main.Registry.SocialPlayerManager?.m_DefaultPlayerTexture : t;
        }

        // Hands the queue back to Update, which looks for the next friend without a picture or
        // goes to IDLE.
        m_InvitableFriendsAvatarStatus = eInvitableFriendAvatarStatus.REQUESTED;
    }

    // ---- Likes ----

    public void CallLikeRequest(string objectToLike) => CallLikeRequest(objectToLike, CallLikeRequestCallback);

    /// <summary>
    /// Works in one or two passes. With the publish permission the like is posted at once; without
    /// it the object is parked in the preferences, the permission is asked for, and
    /// LoginWithWritePermissionsForObjectLikeCallback calls again.
    /// </summary>
    public void CallLikeRequest(string objectToLike, Action<FacebookResult> handler)
    {
        // Removes what an earlier attempt parked, so at most the present object is waiting.
        if (Host.Prefs.HasKey(m_ObjectToLikeKey))
        {
            Host.Prefs.DeleteKey(m_ObjectToLikeKey);
        }

        if (m_GivenPermissions.Contains("publish_actions"))
        {
            if (string.IsNullOrEmpty(objectToLike))
            {
                return;
            }

            Client.API(Versioned("/me/og.likes"), FacebookHttpMethod.POST, handler, new Dictionary<string, string>(StringComparer.Ordinal) { ["object"] = objectToLike });
            return;
        }

        // The permission answer does not carry the object, so it is kept here until the callback
        // reads it back.
        Host.Prefs.SetString(m_ObjectToLikeKey, objectToLike ?? string.Empty);
        Client.LogInWithPublishPermissions(["publish_actions"], LoginWithWritePermissionsForObjectLikeCallback);
    }

    /// <summary>
    /// An error or a refusal here is only logged; no like event is raised. The login session is not
    /// raised either, so requests already under way still count.
    /// </summary>
    private void LoginWithWritePermissionsForObjectLikeCallback(FacebookResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Error("Write Permissions Request Error: " + result.Error);
            return;
        }

        if (!Client.IsLoggedIn || result.Cancelled)
        {
            Log.Error("Write Permissions Error: Not logged in");
            return;
        }

        // The list has to be fetched anew before the second pass, because CallLikeRequest decides
        // by m_GivenPermissions.
        Client.API(Versioned("/me/permissions"), FacebookHttpMethod.GET, InThisSession<FacebookResult>("the permissions", r =>
        {
            BuildGivenPermissionList(r.RawResult, true);
            // The object is read as the argument, before CallLikeRequest deletes the key. The
            // second pass reports through CallLikeRequestCallback and so through the like events.
            CallLikeRequest(Host.Prefs.HasKey(m_ObjectToLikeKey) ? Host.Prefs.GetString(m_ObjectToLikeKey) : string.Empty);
        }));
    }

    private void CallLikeRequestCallback(FacebookResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            Raise(eEvent.FBGraphLikeFailed);
        }
        else if (result.Cancelled)
        {
            Raise(eEvent.FBGraphLikeCancelled);
        }
        else
        {
            Raise(eEvent.FBGraphLikeSuccessful);
        }
    }

    public void CallCheckIfObjectLiked(string objectIDToLike, Action<FacebookResult>? handler)
    {
        ArgumentNullException.ThrowIfNull(objectIDToLike);
        // The object's id is escaped as one path segment. Without a handler the answer goes to an
        // empty callback.
        Client.API(Versioned("/me/likes/" + cFacebookUtil.EscapeSegment(objectIDToLike)), FacebookHttpMethod.GET, handler ?? CheckIfObjectLikedCallback);
    }

    private void CheckIfObjectLikedCallback(FacebookResult result)
    {
    }

    // ---- App requests ----

    public void SendAppRequest(string title, string message, string data, eAppRequestFilter filter, Action<FacebookResult>? handler)
    {
        // Without a login the request is not kept: the login starts, and the caller has to send
        // the request again once it succeeds.
        if (!IsLoggedIn())
        {
            CallFBLogin();
            return;
        }

        // Null means no filter, so NONE goes through. The empty list marks a value outside the
        // enum; the test below matches a count of 0 but not null, and so stops only that case.
        List<string>? filters = filter switch
        {
            eAppRequestFilter.NONE => null,
            eAppRequestFilter.APP_USERS_ONLY => ["app_users"],
            eAppRequestFilter.NON_APP_USERS_ONLY => ["app_non_users"],
            _ => [],
        };
        if (filters is { Count: 0 })
        {
            Log.Error("Facebook: an app request with an unknown filter is not sent");
            return;
        }

        Client.AppRequest(message, null, filters, null, null, data, title, handler ?? SendAppRequestCallBack);
    }

    public void SendAppRequest(string title, string message, string[] toPlayers, string data) => SendAppRequest(title, message, toPlayers, data, SendAppRequestCallBack);

    public void SendAppRequest(string title, string message, string[] toPlayers, string data, Action<FacebookResult> handler)
    {
        if (!IsLoggedIn())
        {
            CallFBLogin();
            return;
        }

        // The players are named, so no filter is passed.
        Client.AppRequest(message, toPlayers, null, null, 1000, data, title, handler);
    }

    public void SendAppInviteRequest(string title, string message, string[] toPlayerInvoteTokens, string data)
    {
        ArgumentNullException.ThrowIfNull(toPlayerInvoteTokens);
        if (!IsLoggedIn())
        {
            CallFBLogin();
            return;
        }

        Client.AppRequest(message, toPlayerInvoteTokens, null, null, 1000, data, title, SendAppInviteRequestCallBack);
        // The invited friends leave the list as soon as the request is handed to the client,
        // whatever the answer turns out to be.
        foreach (var token in toPlayerInvoteTokens)
        {
            DeleteInvitableFriendWithID(token);
        }
    }

    /// <summary>A request the player cancelled was not sent, and is reported so, as is one that failed.</summary>
    private void SendAppRequestCallBack(FacebookResult result) => Raise(string.IsNullOrEmpty(result.Error) && !result.Cancelled ? eEvent.AppRequestSent : eEvent.AppRequestCancelled);

    private void SendAppInviteRequestCallBack(FacebookResult result) => SendAppRequestCallBack(result);

    // ---- Stories ----

    public bool ShareStory(string storyID, string replaceSource, string replaceWith, string imageKey, string toPlayerID)
    {
        // The result tells only whether there is a component to take the story; how the sharing
        // ended is told by the story events.
        if (m_SharingStories is null)
        {
            return false;
        }

        m_SharingStories.ShareStory(storyID, replaceSource, replaceWith, imageKey, toPlayerID);
        return true;
    }

    public bool ShareStory(string storyID, IReadOnlyDictionary<string, string>? replaceDict, string imageKey, string toPlayerID)
    {
        if (m_SharingStories is null)
        {
            return false;
        }

        m_SharingStories.ShareStory(storyID, replaceDict, imageKey, toPlayerID);
        return true;
    }

    public void ShareStoryCallback(FacebookResult result) => Raise(string.IsNullOrEmpty(result?.Error) ? eEvent.ShareStorySuccess : eEvent.ShareStoryFailed);

    // ---- Developer menu ----

    /// <summary>The names of the friends who play, as the social model holds them.</summary>
    public List<string> FriendsWhoPlay()
    {
        var model = Main.Registry.SocialPlayerManager;
        if (model is null)
        {
            return [];
        }

        // Me is in the model as a Facebook player too and has to be left out. The connection is
        // tested before the lookup because the names are read by the service's key.
        var me = model.m_Me;
        return [.. model.m_SocialPlayers
            .Where(p => p != me && p.IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK))
            .Select(p => p.m_PlayerData[eSocialType.SOCIAL_FACEBOOK].FullName)];
    }

    /// <summary>
    /// Builds the whole list of names at each read, so the number follows the social model without
    /// being stored.
    /// </summary>
    [DebugMenuProperty("Facebook", "Friends who play")]
    public int FriendsWhoPlayCount => FriendsWhoPlay().Count;

    /// <summary>Shows the friends who play, one a line, in a dialog over the game.</summary>
    [DebugMenuMethod("Facebook", "List the friends who play", eDebugMenuType.ACTION)]
    public void DebugListFriends()
    {
        // Read once, so the test for an empty list and the text shown come from the same names.
        var names = FriendsWhoPlay();
        Client.ShowInformation(ui.text.ScriptLocalization.Facebook_Debug.FriendsTitle, names.Count == 0 ? ui.text.ScriptLocalization.Facebook_Debug.NoFriends : string.Join("\n", names));
    }

    /// <summary>Shares the best-height story, as the game would after a run.</summary>
    [DebugMenuMethod("Facebook", "Share a story", eDebugMenuType.ACTION)]
    public void DebugShareStory()
    {
        // Rounds up, so a height of 12.1 is shared as 13, and gives 0 when there is no save data.
        // The invariant culture keeps the digits the same in every language; the text then takes
        // the place of "{0}" in the story.
        var best = Main.Registry.SaveDataComponentPlayer is null ? 0 : (int)Math.Ceiling(Main.SaveDataPlayer.GetHighScore());
        ShareStory(cFBSharing.BestHeightStory, "{0}", best.ToString(System.Globalization.CultureInfo.InvariantCulture), "tower", string.Empty);
    }
}
