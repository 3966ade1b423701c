using System.Text.Json;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.social;

/// <summary>
/// The game's register of the people it knows on its social networks: Me and the other players,
/// with their identities and score cells per leaderboard. Nothing of it is saved; each run starts
/// with Me alone.
/// </summary>
public sealed class cSocialPlayerManager : Component
{
    public enum eEqualResult
    {
        FIRST_FOUND = 0,
        ME_FIRST = 1,
        ME_LAST = 2,
    }

    public enum eSortResult
    {
        RETURN_X = -1,
        RETURN_EQUAL = 0,
        RETURN_Y = 1,
    }

    public enum eSetScoreResult
    {
        NO_CHANGE = 0,
        SCORE_UPDATED = 1,
        HIGHSCORE_UPDATED = 2,
    }

    public readonly record struct sPreviousResultScores(cSocialPlayer m_Player, int m_Score);

    public const string m_DatabaseKeyName = "scores";
    public const string m_NewWeeklyScoreKey = "NewWeeklyScoreAchievedKey";
    public const string m_NewWeeklyScoreTime = "NewWeeklyScoreAchieveTimeKey";

    /// <summary>Where the leaderboard modes are authored.</summary>
    public const string ModesFile = "social/leaderboards.json";

    /// <summary>The longest avatar text taken from a network record (Base64 of the largest accepted image).</summary>
    public const int MaxAvatarTextLength = (EncodedTexture.MaxEncodedBytes + 2) / 3 * 4;

    public SimplerAES? m_SimplerAESEncryption;
    public List<cSocialPlayer> m_SocialPlayers = [];
    public List<cSocialPlayer> m_GlobalSocialPlayers = [];
    public int m_MyGlobalNativeRank = 1;
    public cSocialPlayer? m_Me;
    public TextureHandle? m_DefaultPlayerTexture;
    public List<cLeaderboardModes> m_LeaderboardModes = [];
    public bool m_EncryptAssociatedIDs;
    public bool m_SyncToDatabaseOnGameSave = true;

    private bool m_Subscribed;

    protected override void Awake()
    {
        Main.SocialPlayerManager = this;
        m_EncryptAssociatedIDs = false;
        if (m_LeaderboardModes.Count == 0 && Host.Content.Exists(ModesFile))
        {
            m_LeaderboardModes = LoadModes(Host.Content.ReadAllText(ModesFile), ModesFile);
        }

        m_DefaultPlayerTexture ??= cDefaultAvatar.Create(Host.Backend);
        m_Me = new cSocialPlayer(eSocialType.SOCIAL_SELF, "Me", "Me", "Me", m_DefaultPlayerTexture);
        m_SocialPlayers.Add(m_Me);
        m_Me = m_SocialPlayers[0];
        m_SimplerAESEncryption = new SimplerAES();

        cSaveDataHooks.SubmitHighScore = score =>
        {
            if (cNativeSocial.AgentSet)
            {
                UpdateMyScore(score, "Main", 0, 0);
            }
        };
        cSaveDataHooks.SubmitAchievements = progress => cNativeSocial.Agent.SubmitAchievements(progress, true);
        cSaveDataHooks.ResetSocialPlayerData = () => m_Me?.ResetAllData();
    }

    protected override void Start()
    {
        if (Main.Registry.SaveDataManager is not null && m_SyncToDatabaseOnGameSave)
        {
            cSaveDataManager.OnGameDataSaved += RequestDatabaseUpload;
            m_Subscribed = true;
        }

        cNativeSocialManager.OnAuthenticatedSuccess += SubmitKeptBest;
    }

    protected override void OnDestroy()
    {
        cNativeSocialManager.OnAuthenticatedSuccess -= SubmitKeptBest;
        if (m_Subscribed)
        {
            cSaveDataManager.OnGameDataSaved -= RequestDatabaseUpload;
        }

        m_SimplerAESEncryption?.Dispose();
    }

    /// <summary>
    /// Reads the authored modes: a JSON array of objects. A mode without a name is skipped, and a
    /// second mode with a name already used is reported and left out, so each player's cells stay
    /// keyed by one mode per name.
    /// </summary>
    public static List<cLeaderboardModes> LoadModes(string json, string source)
    {
        var modes = new List<cLeaderboardModes>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error(source + ": the leaderboard modes must be a JSON array");
                return modes;
            }

            var index = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                index++;
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("m_LeaderboardName", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { Length: > 0 } name)
                {
                    Log.Error(source + ": leaderboard mode " + index + " has no name; skipped");
                    continue;
                }

                if (modes.Any(m => m.m_LeaderboardName == name))
                {
                    Log.Error(source + ": a second leaderboard mode is named " + name + "; the first is kept");
                    continue;
                }

                var mode = new cLeaderboardModes { m_LeaderboardName = name };
                if (e.TryGetProperty("m_IsWeeklyTournament", out var w))
                {
                    mode.m_IsWeeklyTournament = w.ValueKind == JsonValueKind.True;
                }

                if (e.TryGetProperty("m_HistoryLength", out var h) && h.TryGetInt32(out var hl))
                {
                    mode.m_HistoryLength = hl;
                }

                if (e.TryGetProperty("m_ShowWeeklyLeaderboardIndex", out var s) && s.TryGetInt32(out var si))
                {
                    mode.m_ShowWeeklyLeaderboardIndex = si;
                }

                modes.Add(mode);
            }
        }
        catch (JsonException ex)
        {
            Log.Error(source + ": the leaderboard modes are not valid JSON (" + ex.Message + ")");
        }

        return modes;
    }

    public cSocialPlayer GetMe() => m_Me!;

    public TextureHandle? GetDefaultTexture() => m_DefaultPlayerTexture;

    public bool HasDefaultTexture() => m_DefaultPlayerTexture is not null;

    public SimplerAES? GetSimplerAESEncryption() => m_SimplerAESEncryption;

    public int GetNumberOfLeaderboardModes() => m_LeaderboardModes.Count;

    public cLeaderboardModes? GetLeaderboardMode(string leaderboardName) =>
        leaderboardName is null ? null : m_LeaderboardModes.FirstOrDefault(m => string.Equals(m.Name, leaderboardName, StringComparison.OrdinalIgnoreCase));

    public void BuildLeaderboards(Dictionary<string, List<cSocialPlayerScores>> scores, Dictionary<string, cSocialPlayerScores> highscores)
    {
        foreach (var mode in m_LeaderboardModes)
        {
            scores[mode.Name] = [.. Enumerable.Range(0, mode.HistoryLength).Select(_ => new cSocialPlayerScores())];
            highscores.TryAdd(mode.Name, new cSocialPlayerScores());
        }
    }

    public bool GetIsConnectedToSocialService(eSocialType t) => m_Me?.IsConnectedToSocialService(t) ?? false;

    public bool IsConnectedToSocialService(eSocialType t) => GetIsConnectedToSocialService(t);

    public bool IsConnetedToFacebook() => GetIsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK);

    public bool FacebookIsConnected() => IsConnetedToFacebook();

    public int GetNumberOfSocialPlayers() => m_SocialPlayers.Count;

    public cSocialPlayer? GetPlayerAtIndex(int index) => index >= 0 && index < m_SocialPlayers.Count ? m_SocialPlayers[index] : null;

    public int GetNumberOfSocialPlayersForSocialService(eSocialType t) => m_SocialPlayers.Count(p => p.IsConnectedToSocialService(t));

    public int GetNumberOfSocialPlayersForSocialService(eSocialType[] types) => m_SocialPlayers.Count(p => p.IsConnectedToSocialService(types));

    public cSocialPlayer? GetPlayerAtIndexForSocialService(int index, eSocialType t) => NthWith(index, p => p.IsConnectedToSocialService(t));

    public cSocialPlayer? GetPlayerAtIndexForSocialService(int index, eSocialType[] types) => NthWith(index, p => p.IsConnectedToSocialService(types));

    private cSocialPlayer? NthWith(int index, Func<cSocialPlayer, bool> holds)
    {
        if (index < 0 || index >= m_SocialPlayers.Count)
        {
            return null;
        }

        return m_SocialPlayers.Where(holds).Skip(index).FirstOrDefault();
    }

    public cSocialPlayer? GetSocialPlayerWithID(string id, bool searchAdditionalIDs, List<cSocialPlayer>? socialPlayers)
    {
        var list = socialPlayers ?? m_SocialPlayers;
        return list.FirstOrDefault(p => p.CheckForID(id)) ?? (searchAdditionalIDs ? list.FirstOrDefault(p => p.CheckForAdditionalID(id)) : null);
    }

    public cSocialPlayer? GetSocialPlayerWithID(string id, eSocialType t) =>
        m_SocialPlayers.FirstOrDefault(p => p.IsConnectedToSocialService(t) && p.CheckForID(id));

    public List<string> GetSocialPlayerIds(eSocialType t, bool excludeMe)
    {
        var myId = m_Me?.GetId(t) ?? string.Empty;
        return [.. m_SocialPlayers.Where(p => p.IsConnectedToSocialService(t)).Select(p => p.GetId(t)).Where(id => id.Length > 0 && !(excludeMe && id == myId))];
    }

    public bool WaitingForServiceRefresh(eSocialType t) => t == eSocialType.SOCIAL_NATIVE && cNativeSocial.Agent.IsLoggedIn() && cNativeSocial.Agent.IsBusy();

    public bool IsWaitingForServiceRefresh(eSocialType t) => WaitingForServiceRefresh(t);

    /// <summary>Adds or completes a player from a network record; a record missing one of its keys changes nothing.</summary>
    public void AddSocialPlayer(eSocialType socialType, IReadOnlyDictionary<string, string> dict, bool isMe)
    {
        string id, first, last;
        TextureHandle? avatar = null;
        switch (socialType)
        {
            case eSocialType.SOCIAL_NATIVE:
                if (!dict.TryGetValue("id", out id!) || !dict.TryGetValue("username", out var user) || !dict.TryGetValue("avatar", out var avatarText))
                {
                    Log.Error("Social: a platform player record lacks one of its keys; ignored");
                    return;
                }

                first = last = user ?? string.Empty;
                avatar = DecodeAvatar(avatarText) ?? m_DefaultPlayerTexture;
                break;
            case eSocialType.SOCIAL_FACEBOOK:
                if (!dict.TryGetValue("id", out id!) || !dict.TryGetValue("first_name", out first!) || !dict.TryGetValue("last_name", out last!))
                {
                    Log.Error("Social: a Facebook player record lacks one of its keys; ignored");
                    return;
                }

                if (!isMe && !(dict.TryGetValue("installed", out var installed) && bool.TryParse(installed, out var yes) && yes))
                {
                    return;
                }

                break;
            default:
                return;
        }

        id ??= string.Empty;
        var player = GetSocialPlayerWithID(id, true, null) ?? (isMe ? m_Me : null);
        if (player is not null)
        {
            player.AddSocialAccount(socialType, id, first ?? string.Empty, last ?? string.Empty, avatar);
            return;
        }

        m_SocialPlayers.Add(new cSocialPlayer(socialType, id, first ?? string.Empty, last ?? string.Empty, avatar));
    }

    /// <summary>
    /// An avatar from Base64 image text: null (the default avatar then) when the text is empty, too
    /// long, not Base64, not an image, too large once decoded, or exactly 8 x 8 pixels.
    /// </summary>
    public TextureHandle? DecodeAvatar(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (text.Length > MaxAvatarTextLength)
        {
            Log.Error("Social: an avatar is larger than the game accepts; the default avatar is shown");
            return null;
        }

        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            Log.Error("Social: an avatar is not Base64 text; the default avatar is shown");
            return null;
        }

        if (!EncodedTexture.TryDecode(bytes.AsSpan(0, written), out var w, out var h, out var rgba) || (w == 8 && h == 8))
        {
            Log.Error("Social: an avatar is not an image the game accepts; the default avatar is shown");
            return null;
        }

        return Host.Backend.CreateTexture(w, h, rgba);
    }

    public cSocialPlayer? AddNativeGlobalPlayer(string id, string username)
    {
        if (m_Me is null || !m_Me.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE))
        {
            return null;
        }

        var found = GetSocialPlayerWithID(id, false, m_GlobalSocialPlayers);
        if (found is not null)
        {
            return found;
        }

        var player = new cSocialPlayer(eSocialType.SOCIAL_NATIVE, id, username, username, null);
        m_GlobalSocialPlayers.Add(player);
        return player;
    }

    public void RemoveSocialPlayer(cSocialPlayer? player)
    {
        if (player is not null)
        {
            m_SocialPlayers.Remove(player);
        }
    }

    public void RemoveSocialPlayer(eSocialType socialType, string id)
    {
        var player = GetSocialPlayerWithID(id, false, null);
        if (player is null)
        {
            return;
        }

        player.RemoveSocialAccount(socialType);
        if (player.GetNumberOfSocialServices() == 0)
        {
            m_SocialPlayers.Remove(player);
        }
    }

    public void RemoveAllSocialPlayersWithService(eSocialType socialType)
    {
        if (socialType == eSocialType.SOCIAL_SELF)
        {
            return;
        }

        foreach (var id in m_SocialPlayers.Where(p => p.IsConnectedToSocialService(socialType)).Select(p => p.GetId(socialType)).ToArray())
        {
            RemoveSocialPlayer(socialType, id);
        }
    }

    /// <summary>
    /// On every sign-in the platform's leaderboard is given the best kept on this device, rounded
    /// up as a new best is: a best made before signing in was never sent, so the player would be
    /// missing from the list. The service keeps the higher of what it has and what it is given.
    /// </summary>
    private void SubmitKeptBest()
    {
        if (m_Me is null || !m_Me.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE) || Main.Registry.SaveDataComponentPlayer is null)
        {
            return;
        }

        var best = Main.SaveDataPlayer.GetHighScore();
        if (best > 0f && float.IsFinite(best))
        {
            cNativeSocial.Agent.SubmitScore("Main", (int)Math.Ceiling(best), 0);
        }
    }

    public eSetScoreResult UpdateMyScore(int score, string leaderboardName, int historyIndex, int additionalData)
    {
        if (m_Me is null)
        {
            return eSetScoreResult.NO_CHANGE;
        }

        var result = m_Me.SetScore(score, leaderboardName, historyIndex, additionalData, -1, true, false);
        if (result == eSetScoreResult.NO_CHANGE)
        {
            return result;
        }

        if (m_Me.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE))
        {
            cNativeSocial.Agent.SubmitScore(leaderboardName, score, additionalData);
        }

        return result;
    }

    public void ResetAllScores()
    {
        if (m_Me is null)
        {
            return;
        }

        foreach (var mode in m_LeaderboardModes)
        {
            for (var i = 0; i < mode.HistoryLength; i++)
            {
                m_Me.ForceScoreUpdate(0, mode.Name, i, -1, -1);
            }

            m_Me.ForceHighScoreUpdate(0, mode.Name, -1, -1);
        }
    }

    public void SortListByScore(string leaderboardName, int historyIndex, eEqualResult equalResolver) =>
        m_SocialPlayers.Sort(cSocialPlayer.SortByLeaderboardScore(leaderboardName, historyIndex, equalResolver, true));

    public void SortListByAllTimeHighScore(string leaderboardName, eEqualResult equalResolver) =>
        m_SocialPlayers.Sort(cSocialPlayer.SortByAllTimeHighscore(leaderboardName, equalResolver, true));

    public void SortGlobalListByScore(string leaderboardName, int historyIndex, eEqualResult equalResolver) =>
        m_GlobalSocialPlayers.Sort(cSocialPlayer.SortByLeaderboardScore(leaderboardName, historyIndex, equalResolver, true));

    public void SortGlobalListByAllTimeHighScore(string leaderboardName, eEqualResult equalResolver) =>
        m_GlobalSocialPlayers.Sort(cSocialPlayer.SortByAllTimeHighscore(leaderboardName, equalResolver, true));

    public void SortListByScore_Highscore(string leaderboardName, eEqualResult equalResolver) => SortGlobalListByAllTimeHighScore(leaderboardName, equalResolver);

    public void ClearGlobalNativePlayers()
    {
        if (m_GlobalSocialPlayers.Count > 0)
        {
            cNativeSocial.Agent.ClearGlobalLoadedLeaderboards();
        }
    }

    public int GetNumberOfGlobalNativeSocialPlayers(out bool m_NeedToAddMeAtEnd)
    {
        m_NeedToAddMeAtEnd = false;
        if (m_Me is null || !m_Me.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE))
        {
            return 0;
        }

        var myId = m_Me.GetId(eSocialType.SOCIAL_NATIVE);
        if (m_GlobalSocialPlayers.Any(p => p.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE) && p.GetId(eSocialType.SOCIAL_NATIVE) == myId))
        {
            return m_GlobalSocialPlayers.Count;
        }

        m_NeedToAddMeAtEnd = true;
        return m_GlobalSocialPlayers.Count + 1;
    }

    public cSocialPlayer? GetPlayerAtIndexForGlobalNativeService(int index) =>
        index >= 0 && index < m_GlobalSocialPlayers.Count ? m_GlobalSocialPlayers[index] : index == m_GlobalSocialPlayers.Count ? m_Me : null;

    public void SetMyGlobalRank(int rank) => m_MyGlobalNativeRank = rank;

    public int GetMyGlobalRank() => m_MyGlobalNativeRank;

    public void RefreshAllAvatars(bool force) => m_SocialPlayers.ForEach(p => p.UpdateAvatar(force));

    public void RefreshAllAvatarsForSocialService(eSocialType t, bool force)
    {
        foreach (var p in m_SocialPlayers.Where(p => p.IsConnectedToSocialService(t)))
        {
            p.UpdateAvatar(force);
        }
    }

    public void SetHasReceivedNewWeeklyHighscore(cSocialPlayer player, int score)
    {
        if (ReferenceEquals(player, m_Me))
        {
            Host.Prefs.SetInt(m_NewWeeklyScoreKey, score);
            Host.Prefs.SetInt(m_NewWeeklyScoreTime, 0);
        }
    }

    public void ResetReceivedNewWeeklyHighscore(cSocialPlayer player)
    {
    }

    /// <summary>Asked for after saves and inventory changes; there is no player database to upload to.</summary>
    public void RequestDatabaseUpload()
    {
    }

    public void ReceiveScoresFromDBSync(Dictionary<string, object> data)
    {
    }

    public bool HasGotInvitableFriends() => false;

    public bool IsDownloadingListOfInvitableFriends() => false;

    public int GetNumberOfInvitableFriends() => 0;

    public void DownloadInvitableFriends()
    {
    }

    public bool ShareStory(string storyID, string replaceSource, string replaceWith, string imageKey) => false;

    public void AlignFriendsScores()
    {
        foreach (var mode in m_LeaderboardModes.Where(m => m.IsWeeklyTournament))
        {
            foreach (var p in m_SocialPlayers.Where(p => !ReferenceEquals(p, m_Me) && p.IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK)))
            {
                p.MoveAlongWeeklyScores(mode.Name, 0);
            }
        }
    }

    /// <summary>The most players one pass of <see cref="HasDownloadedDataFromDatabase"/> removes.</summary>
    public const int MaxMergeRemovals = 10000;

    /// <summary>
    /// After a download from the player database (which this game has not): every main-list player
    /// with a Facebook identity walks that identity's additional ids in order (deciphered first when
    /// <see cref="m_EncryptAssociatedIDs"/> is set); at the first one that none of its own identities
    /// carries it is merged into the player who holds it (<see cref="MergeSocialPlayer"/>). The players
    /// a merge leaves without any identity are removed from the main list afterwards. Nothing calls it.
    /// </summary>
    public void HasDownloadedDataFromDatabase()
    {
        var removals = new List<cSocialPlayer>();
        foreach (var player in m_SocialPlayers.ToArray())
        {
            if (!player.m_PlayerData.TryGetValue(eSocialType.SOCIAL_FACEBOOK, out var facebook) || facebook.m_AdditionalIDs.Count == 0)
            {
                continue;
            }

            foreach (var stored in facebook.m_AdditionalIDs.ToArray())
            {
                if (!TryAssociatedId(stored, out var id) || player.CheckForID(id))
                {
                    continue;
                }

                MergeSocialPlayer(player, id, out var remove);
                if (remove)
                {
                    removals.Add(player);
                }

                break;
            }
        }

        for (var i = 0; i < removals.Count && i < MaxMergeRemovals; i++)
        {
            m_SocialPlayers.Remove(removals[i]);
        }
    }

    /// <summary>An associated id as stored, deciphered when ids are kept enciphered; one that does not decipher is skipped with an error.</summary>
    private bool TryAssociatedId(string stored, out string id)
    {
        id = stored;
        if (!m_EncryptAssociatedIDs)
        {
            return true;
        }

        try
        {
            id = (m_SimplerAESEncryption ??= new SimplerAES()).Decrypt(stored);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Log.Error("Social: an associated id does not decipher; it is skipped");
            return false;
        }
    }

    /// <summary>
    /// Merges <paramref name="p1"/> into the other main-list player who holds an identity with the
    /// id <paramref name="additionalId"/>: that player takes the identities of networks it lacks and
    /// is offered every score cell of p1 (each slot with its score, additional data and rank, the
    /// high score updated) and every high-score cell; p1 keeps nothing but its own SOCIAL_SELF
    /// identity, and <paramref name="bRemove"/> says whether it is left with none, so that the caller
    /// removes it. When p1 was Me, the other player becomes Me and takes Me's place whole: the old
    /// Me gives up its SOCIAL_SELF identity too and is to be removed, so only one player is ever Me.
    /// </summary>
    public void MergeSocialPlayer(cSocialPlayer? p1, string additionalId, out bool bRemove)
    {
        bRemove = false;
        if (p1 is null)
        {
            return;
        }

        var p2 = m_SocialPlayers.FirstOrDefault(p => !ReferenceEquals(p, p1) && p.CheckForID(additionalId));
        if (p2 is null)
        {
            return;
        }

        p2.AddPlayerDataToPlayer(p1.m_PlayerData);
        foreach (var (name, cells) in p1.m_PlayerScores)
        {
            for (var i = 0; i < cells.Count; i++)
            {
                p2.SetScore(cells[i].m_Score, name, i, cells[i].m_AdditionalData, cells[i].m_NativeRank, true, false);
            }
        }

        foreach (var (name, cell) in p1.m_PlayerHighscores)
        {
            p2.SetHighscore(cell.m_Score, name, cell.m_AdditionalData, cell.m_NativeRank);
        }

        var wasMe = ReferenceEquals(p1, m_Me);
        foreach (var type in p1.m_PlayerData.Keys.ToArray())
        {
            if (type != eSocialType.SOCIAL_SELF)
            {
                p1.RemoveSocialAccount(type);
            }
            else if (wasMe)
            {
                // The one Me identity now belongs to p2 (it took it above).
                p1.m_PlayerData.Remove(type);
            }
        }

        bRemove = p1.GetNumberOfSocialServices() == 0;
        if (wasMe)
        {
            m_Me = p2;
        }
    }

    public void GetConnectedServicesIDs(cSocialPlayer player, Dictionary<string, string> dict, bool useEncryption, bool includeFacebookID)
    {
        foreach (var (type, data) in player.m_PlayerData)
        {
            if (type is eSocialType.SOCIAL_FACEBOOK or eSocialType.SOCIAL_NATIVE)
            {
                dict.Add(type.ToString(), useEncryption && m_SimplerAESEncryption is not null ? m_SimplerAESEncryption.Encrypt(data.m_ID) : data.m_ID);
            }
        }
    }
}
