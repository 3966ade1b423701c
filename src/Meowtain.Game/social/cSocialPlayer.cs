/*
 * Holds one person's identities on several networks together with their scores per leaderboard,
 * and orders such people for a ranking. A cSocialPlayer keeps one cSocialPlayerData per
 * eSocialType and cross-links their IDs, so the person can be found through any of them. Its score
 * dictionaries are passed to the manager's BuildLeaderboards at construction; later calls look
 * cells up by leaderboard name and do nothing, or answer 0, when a cell is missing. Ordinary score
 * updates only improve a cell, while the Force methods overwrite it. Weekly histories are shifted
 * by MoveAlongWeeklyScores, which relies on the last processed week being stored separately. The
 * two comparers read the same cells and share one Compare method.
 */
using System.Text.Json;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.social;

/// <summary>
/// Serves as the key of a player's identity dictionary, so a player has at most one identity per
/// value. SOCIAL_SELF is the one that RemoveSocialAccount refuses to drop.
/// </summary>
public enum eSocialType
{
    SOCIAL_INVALID = 0,
    SOCIAL_SELF = 1,
    SOCIAL_FACEBOOK = 2,
    SOCIAL_NATIVE = 3,
}

/// <summary>One score cell: a score, the number that travels with it, and the platform's rank.</summary>
public sealed class cSocialPlayerScores
{
    public int m_Score;
    /// <summary>
    /// -1 marks "nothing recorded" here and in m_NativeRank; the update code tests for it, so 0
    /// counts as a real value.
    /// </summary>
    public int m_AdditionalData = -1;
    public int m_NativeRank = -1;

    public int Score { get => m_Score; set => m_Score = value; }

    public int AdditionalData { get => m_AdditionalData; set => m_AdditionalData = value; }

    public int NativeRank { get => m_NativeRank; set => m_NativeRank = value; }

    /// <summary>
    /// Returns to the same values as the field initialisers; the two must stay in step, or a
    /// cleared cell would behave differently from a new one.
    /// </summary>
    internal void Clear()
    {
        m_Score = 0;
        m_AdditionalData = -1;
        m_NativeRank = -1;
    }

    /// <summary>
    /// Copies the values rather than the reference, so neighbouring history cells stay separate
    /// objects after a weekly shift.
    /// </summary>
    internal void CopyFrom(cSocialPlayerScores other)
    {
        m_Score = other.m_Score;
        m_AdditionalData = other.m_AdditionalData;
        m_NativeRank = other.m_NativeRank;
    }
}

/// <summary>A player's identity on one network.</summary>
public sealed class cSocialPlayerData
{
    public string m_ID = string.Empty;
    /// <summary>
    /// The same person's IDs on their other networks, without duplicates and without m_ID itself,
    /// as AddAdditionalId ensures.
    /// </summary>
    public List<string> m_AdditionalIDs = [];
    public string m_InventoryUID = string.Empty;
    public string m_FirstName = string.Empty;
    public string m_LastName = string.Empty;
    /// <summary>
    /// Null means the identity has no picture of its own; cSocialPlayer.GetAvatar then turns to the
    /// manager's default texture.
    /// </summary>
    public TextureHandle? m_Avatar;
    public bool m_Underage;

    public cSocialPlayerData(string id, string firstname, string lastname, TextureHandle? avatar, bool underage)
    {
        // Null texts become empty ones, so ID comparisons and FullName need no null checks.
        m_ID = id ?? string.Empty;
        m_FirstName = firstname ?? string.Empty;
        m_LastName = lastname ?? string.Empty;
        m_Avatar = avatar;
        m_Underage = underage;
    }

    public string ID => m_ID;

    public List<string> AdditionalIDs => m_AdditionalIDs;

    public string InventoryUID => m_InventoryUID;

    public string FirstName => m_FirstName;

    public string LastName => m_LastName;

    public TextureHandle? Avatar { get => m_Avatar; set => m_Avatar = value; }

    public bool Underage { get => m_Underage; set => m_Underage = value; }

    /// <summary>
    /// Equal first and last names are written once: "Mia" and "Mia" give "Mia", "Mia" and "Jones"
    /// give "Mia Jones", and two empty names give an empty text instead of a lone space.
    /// </summary>
    public string FullName => m_FirstName == m_LastName ? m_FirstName : m_FirstName + " " + m_LastName;

    /// <summary>
    /// Replaces the stored value despite its name: an identity holds a single inventory user id,
    /// and null clears it to empty.
    /// </summary>
    public void AddInventoryUID(string uid) => m_InventoryUID = uid ?? string.Empty;

    public void AddAdditionalId(string id)
    {
        if (id != m_ID && !m_AdditionalIDs.Contains(id))
        {
            m_AdditionalIDs.Add(id);
        }
    }

    public bool ContainsAdditionalId(string id) => m_AdditionalIDs.Contains(id);

    /// <summary>
    /// An index outside the list gives an empty text instead of throwing, so callers can probe
    /// without checking the count first.
    /// </summary>
    public string GetAdditionalId(int index) => index >= 0 && index < m_AdditionalIDs.Count ? m_AdditionalIDs[index] : string.Empty;

    public int GetNumberOfAdditioalIds() => m_AdditionalIDs.Count;
}

/// <summary>Game data kept per player.</summary>
public sealed class cSocialPlayerGameData
{
    public enum eUpdateDataRules
    {
        ALWAYS = 0,
        ONLY_IF_LARGER = 1,
        ONLY_IF_SMALLER = 2,
    }

    /// <summary>
    /// GetDataForSync writes under this key and UpdateDataFromSync reads it back; after a change,
    /// data stored under the old key would be ignored.
    /// </summary>
    public const string m_HighestLevelKey = "HighestLevel";

    public int m_HighestLevel;

    public int GetHighestLevel() => m_HighestLevel;

    public void ClearData() => m_HighestLevel = 0;

    public void CopyData(cSocialPlayerGameData? copy)
    {
        if (copy is not null)
        {
            m_HighestLevel = copy.m_HighestLevel;
        }
    }

    /// <summary>
    /// Stores the value only if the rule's guard holds, else leaves the level alone. With 10 stored
    /// and 7 given, ALWAYS and ONLY_IF_SMALLER store 7, while ONLY_IF_LARGER keeps 10. An equal
    /// value changes nothing under any rule.
    /// </summary>
    public void UpdateHighestLevel(int value, eUpdateDataRules updateRule)
    {
        switch (updateRule)
        {
            case eUpdateDataRules.ALWAYS:
                m_HighestLevel = value;
                break;
            case eUpdateDataRules.ONLY_IF_LARGER when value > m_HighestLevel:
            case eUpdateDataRules.ONLY_IF_SMALLER when value < m_HighestLevel:
                m_HighestLevel = value;
                break;
        }
    }

    public Dictionary<string, object> GetDataForSync() => new(StringComparer.Ordinal) { [m_HighestLevelKey] = m_HighestLevel };

    /// <summary>
    /// Merges by taking the larger level, so an older synced copy can't lower local progress: 12
    /// stored and 9 received stays 12. A missing key leaves the level untouched.
    /// </summary>
    public void UpdateDataFromSync(IReadOnlyDictionary<string, object> dict)
    {
        if (dict.TryGetValue(m_HighestLevelKey, out var v))
        {
            try
            {
                // The value arrives as a plain object, so it may be another number type or a text;
                // the invariant culture keeps text parsing independent of the device's language.
                // Unreadable or too large values are logged below and the stored level is kept.
                var value = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
                if (value > m_HighestLevel)
                {
                    m_HighestLevel = value;
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
            {
                Log.Error("Social game data: the highest level is not a number");
            }
        }
    }
}

/// <summary>One leaderboard of the game, authored in content/social/leaderboards.json.</summary>
public sealed class cLeaderboardModes
{
    public string m_LeaderboardName = string.Empty;
    public bool m_IsWeeklyTournament;
    public int m_HistoryLength = 1;
    public int m_ShowWeeklyLeaderboardIndex = -1;

    public string Name => m_LeaderboardName;

    public bool IsWeeklyTournament => m_IsWeeklyTournament;

    /// <summary>
    /// Raises an authored length of 0 or less to 1, so there is room for at least the current
    /// period.
    /// </summary>
    public int HistoryLength => Math.Max(1, m_HistoryLength);

    public int ShowWeeklyLeaderboardIndex { get => m_ShowWeeklyLeaderboardIndex; set => m_ShowWeeklyLeaderboardIndex = value; }
}

/// <summary>One person across networks, with score cells per leaderboard.</summary>
public sealed class cSocialPlayer : IComparable<cSocialPlayer>
{
    public Dictionary<eSocialType, cSocialPlayerData> m_PlayerData = [];
    /// <summary>
    /// Per leaderboard, a history of cells: index 0 is the current week, and higher indexes lie
    /// further back, as MoveAlongWeeklyScores shifts them.
    /// </summary>
    public Dictionary<string, List<cSocialPlayerScores>> m_PlayerScores = new(StringComparer.Ordinal);
    /// <summary>
    /// One best cell per leaderboard, kept apart from the history so that weekly shifts don't touch
    /// it.
    /// </summary>
    public Dictionary<string, cSocialPlayerScores> m_PlayerHighscores = new(StringComparer.Ordinal);
    /// <summary>
    /// The week up to which the histories have been shifted. MoveAlongWeeklyScores reads it but
    /// doesn't advance it; SetLastProcessedWeek does.
    /// </summary>
    public int m_LastProcessedWeek;
    public cSocialPlayerGameData m_PlayerGameData = new();

    public cSocialPlayer(eSocialType socialType, string id, string firstName, string lastName, TextureHandle? avatar)
    {
        AddSocialAccount(socialType, id, firstName, lastName, avatar);
        // Needs Main.SocialPlayerManager to be set before any player is created. No method of this
        // class adds a leaderboard name later, so a name missing from these dictionaries is
        // treated as unknown.
        Main.SocialPlayerManager.BuildLeaderboards(m_PlayerScores, m_PlayerHighscores);
    }

    /// <summary>Ordering goes through the two comparers; a player on its own answers "less" for everything.</summary>
    public int CompareTo(cSocialPlayer? other) => -1;

    /// <summary>
    /// The first identity for a network wins: a second call for the same type is ignored, even with
    /// a new name or avatar. A new one is linked with the existing identities at once.
    /// </summary>
    public void AddSocialAccount(eSocialType socialType, string id, string firstName, string lastName, TextureHandle? avatar)
    {
        if (m_PlayerData.ContainsKey(socialType))
        {
            return;
        }

        m_PlayerData[socialType] = new cSocialPlayerData(id, firstName, lastName, avatar, false);
        ResolveAdditionalIDs();
    }

    /// <summary>
    /// The player's own identity can't be removed. The removed network's ID stays in the other
    /// identities' additional IDs, so CheckForAdditionalID can still find the player by it.
    /// </summary>
    public void RemoveSocialAccount(eSocialType socialType)
    {
        if (socialType != eSocialType.SOCIAL_SELF)
        {
            m_PlayerData.Remove(socialType);
        }
    }

    public bool IsConnectedToSocialService(eSocialType socialType) => m_PlayerData.ContainsKey(socialType);

    /// <summary>
    /// True when at least one of the listed networks is connected; an empty list gives false.
    /// </summary>
    public bool IsConnectedToSocialService(eSocialType[] socialTypes) => socialTypes.Any(m_PlayerData.ContainsKey);

    public int GetNumberOfSocialServices() => m_PlayerData.Count;

    /// <summary>
    /// Matches main IDs only, not additional ones; null when no identity carries the ID.
    /// </summary>
    public cSocialPlayerData? GetPlayerDataForID(string id) => m_PlayerData.Values.FirstOrDefault(d => d.m_ID == id);

    /// <summary>
    /// Hands out the live dictionaries, not copies: whatever the caller changes in them changes
    /// this player.
    /// </summary>
    public void GetAllPlayerData(out Dictionary<eSocialType, cSocialPlayerData> identities, out Dictionary<string, List<cSocialPlayerScores>> scores, out Dictionary<string, cSocialPlayerScores> highscores)
    {
        identities = m_PlayerData;
        scores = m_PlayerScores;
        highscores = m_PlayerHighscores;
    }

    /// <summary>
    /// Fills in only the networks this player lacks and shares the identity objects with the
    /// source, so later edits show on both sides. The IDs are not cross-linked here; that is
    /// ResolveAdditionalIDs' work.
    /// </summary>
    public void AddPlayerDataToPlayer(Dictionary<eSocialType, cSocialPlayerData> data)
    {
        foreach (var (type, identity) in data)
        {
            m_PlayerData.TryAdd(type, identity);
        }
    }

    /// <summary>
    /// Returns the live list, or null when the network isn't connected.
    /// </summary>
    public List<string>? GetAdditionalIDsForService(eSocialType socialType) => m_PlayerData.TryGetValue(socialType, out var d) ? d.m_AdditionalIDs : null;

    /// <summary>
    /// Gives each identity the main IDs of the others. With "a" for SOCIAL_SELF and "b" for
    /// SOCIAL_FACEBOOK, the first gets "b" and the second "a". Repeating it is harmless, since
    /// AddAdditionalId skips IDs already known.
    /// </summary>
    public void ResolveAdditionalIDs()
    {
        foreach (var id in m_PlayerData.Values.Select(d => d.m_ID).ToArray())
        {
            AddAdditionalSocialID(id);
        }
    }

    public void AddAdditionalSocialID(string socialId)
    {
        foreach (var d in m_PlayerData.Values)
        {
            if (d.m_ID != socialId)
            {
                d.AddAdditionalId(socialId);
            }
        }
    }

    /// <summary>Sets the inventory user id on every identity other than the one named.</summary>
    public void AddInventoryUID(string socialId, string uid)
    {
        foreach (var d in m_PlayerData.Values)
        {
            if (d.m_ID != socialId)
            {
                d.AddInventoryUID(uid);
            }
        }
    }

    public bool CheckForID(string id) => m_PlayerData.Values.Any(d => d.m_ID == id);

    public bool CheckForAdditionalID(string id) => m_PlayerData.Values.Any(d => d.ContainsAdditionalId(id));

    public string GetId(eSocialType t) => m_PlayerData.TryGetValue(t, out var d) ? d.m_ID : string.Empty;

    public string GetFirstName(eSocialType t) => m_PlayerData.TryGetValue(t, out var d) ? d.m_FirstName : string.Empty;

    public string GetLastName(eSocialType t) => m_PlayerData.TryGetValue(t, out var d) ? d.m_LastName : string.Empty;

    public string GetFullName(eSocialType t) => m_PlayerData.TryGetValue(t, out var d) ? d.FullName : string.Empty;

    /// <summary>
    /// Returns true when there is something to draw: the identity's own picture or, failing that,
    /// the manager's default. It returns false, with a null avatar, when the network isn't
    /// connected or no default exists. HasAvatar, by contrast, counts only an own picture.
    /// </summary>
    public bool GetAvatar(eSocialType socialType, out TextureHandle? avatar)
    {
        avatar = null;
        if (!m_PlayerData.TryGetValue(socialType, out var d))
        {
            return false;
        }

        if (d.m_Avatar is null)
        {
            var manager = Main.SocialPlayerManager;
            if (!manager.HasDefaultTexture())
            {
                return false;
            }

            avatar = manager.GetDefaultTexture();
            return true;
        }

        avatar = d.m_Avatar;
        return true;
    }

    public bool HasAvatar(eSocialType socialType) => m_PlayerData.TryGetValue(socialType, out var d) && d.m_Avatar is not null;

    public void UpdateAvatar(bool force)
    {
        // Avatars arrive with their network records; there is nothing to fetch again.
    }

    /// <summary>
    /// The single way to a history cell: a null or unknown leaderboard or an index outside the
    /// history gives null, which getters turn into 0 and setters into no change. The null test
    /// comes first because a dictionary lookup throws on a null key.
    /// </summary>
    private cSocialPlayerScores? Cell(string leaderboardName, int historyIndex) =>
        leaderboardName is not null && m_PlayerScores.TryGetValue(leaderboardName, out var cells) && historyIndex >= 0 && historyIndex < cells.Count ? cells[historyIndex] : null;

    private cSocialPlayerScores? HighCell(string leaderboardName) =>
        leaderboardName is not null && m_PlayerHighscores.TryGetValue(leaderboardName, out var c) ? c : null;

    public int GetScore(string leaderboardName, int historyIndex) => Cell(leaderboardName, historyIndex)?.m_Score ?? 0;

    /// <summary>
    /// 0 means there is no such cell, while -1 means the cell exists but has no rank yet.
    /// </summary>
    public int GetRank(string leaderboardName, int historyIndex) => Cell(leaderboardName, historyIndex)?.m_NativeRank ?? 0;

    public int GetHighscore(string leaderboardName) => HighCell(leaderboardName)?.m_Score ?? 0;

    public int GetScore_Highscore(string leaderboardName) => GetHighscore(leaderboardName);

    /// <summary>
    /// With ignoreIfWeeklyLeaderboard set, a weekly tournament's history cell is not written,
    /// though the result and the highscore are handled as if it were.
    /// </summary>
    public cSocialPlayerManager.eSetScoreResult SetScore(int score, string leaderboardName, int historyIndex, int additionalData, int nativeRank, bool updateHighscore, bool ignoreIfWeeklyLeaderboard)
    {
        var suppress = ignoreIfWeeklyLeaderboard && Main.SocialPlayerManager.GetLeaderboardMode(leaderboardName) is { IsWeeklyTournament: true };
        return Apply(score, leaderboardName, historyIndex, additionalData, nativeRank, updateHighscore, suppress);
    }

    /// <summary>
    /// Only the local player's weekly cells can be held back by the flag; for anyone else the flag
    /// is dropped and the score is always written.
    /// </summary>
    public cSocialPlayerManager.eSetScoreResult SetScoreFromExternalSource(int score, string leaderboardName, int historyIndex, int additionalData, int nativeRank, bool updateHighscore, bool ignoreIfWeeklyLeaderboard)
    {
        return ReferenceEquals(this, Main.SocialPlayerManager.GetMe())
            ? SetScore(score, leaderboardName, historyIndex, additionalData, nativeRank, updateHighscore, ignoreIfWeeklyLeaderboard)
            : Apply(score, leaderboardName, historyIndex, additionalData, nativeRank, updateHighscore, false);
    }

    /// <summary>
    /// Improves each value on its own: a higher score, higher additional data, a lower rank. From
    /// 100, -1, -1, a call with 150, 3, 12 stores all three; a following call with 120, 5, 20
    /// changes only the additional data, to 5. When suppress is set, improvements are detected and
    /// reported but the cell keeps its values.
    /// </summary>
    private cSocialPlayerManager.eSetScoreResult Apply(int score, string leaderboardName, int historyIndex, int additionalData, int nativeRank, bool updateHighscore, bool suppress)
    {
        if (Cell(leaderboardName, historyIndex) is not { } cell)
        {
            return cSocialPlayerManager.eSetScoreResult.NO_CHANGE;
        }

        int oldScore = cell.m_Score, oldData = cell.m_AdditionalData, oldRank = cell.m_NativeRank;
        var changed = false;
        if (score > oldScore)
        {
            changed = true;
            if (!suppress)
            {
                cell.m_Score = score;
            }
        }

        // The second condition lets a value in when nothing is recorded yet; otherwise only a
        // larger one replaces the old.
        if (additionalData > oldData || (additionalData != -1 && oldData == -1))
        {
            changed = true;
            if (!suppress)
            {
                cell.m_AdditionalData = additionalData;
            }
        }

        // A smaller rank is the better one. The test for -1 on both sides keeps "no rank" from
        // beating a real rank, or from blocking the first one.
        if (nativeRank != -1 && (nativeRank < oldRank || oldRank == -1))
        {
            changed = true;
            if (!suppress)
            {
                cell.m_NativeRank = nativeRank;
            }
        }

        // Returns before the highscore is looked at, so a call that improves nothing in the
        // history cell can't raise the highscore either.
        if (!changed)
        {
            return cSocialPlayerManager.eSetScoreResult.NO_CHANGE;
        }

        // The highscore is offered the call's values, not the cell's, so it can rise even when
        // suppress left the cell alone. SCORE_UPDATED is the answer when the highscore wasn't
        // asked for or didn't improve.
        return updateHighscore && SetHighscore(score, leaderboardName, additionalData, nativeRank) == cSocialPlayerManager.eSetScoreResult.HIGHSCORE_UPDATED
            ? cSocialPlayerManager.eSetScoreResult.HIGHSCORE_UPDATED
            : cSocialPlayerManager.eSetScoreResult.SCORE_UPDATED;
    }

    /// <summary>
    /// Raises the best cell value by value, so its score and additional data may come from
    /// different calls. A gain in any one of them reports HIGHSCORE_UPDATED, even if the score
    /// itself stayed the same.
    /// </summary>
    public cSocialPlayerManager.eSetScoreResult SetHighscore(int score, string leaderboardName, int additionalData, int nativeRank)
    {
        if (HighCell(leaderboardName) is not { } cell)
        {
            return cSocialPlayerManager.eSetScoreResult.NO_CHANGE;
        }

        var changed = false;
        if (score > cell.m_Score)
        {
            cell.m_Score = score;
            changed = true;
        }

        // Additional data below 1 is ignored here, unlike in Apply, where 0 may replace -1.
        if (additionalData >= 1 && additionalData > cell.m_AdditionalData)
        {
            cell.m_AdditionalData = additionalData;
            changed = true;
        }

        if (nativeRank != -1 && nativeRank < cell.m_NativeRank)
        {
            cell.m_NativeRank = nativeRank;
            changed = true;
        }

        return changed ? cSocialPlayerManager.eSetScoreResult.HIGHSCORE_UPDATED : cSocialPlayerManager.eSetScoreResult.NO_CHANGE;
    }

    public cSocialPlayerManager.eSetScoreResult SetScore_Highscore(int score, string leaderboardName, int additionalData, int nativeRank) =>
        SetHighscore(score, leaderboardName, additionalData, nativeRank);

    /// <summary>
    /// Overwrites the cell without comparing, so a score can go down and -1 can erase data or rank.
    /// The highscore isn't touched; ForceHighScoreUpdate does that.
    /// </summary>
    public void ForceScoreUpdate(int score, string leaderboardName, int historyIndex, int additionalData, int nativeRank)
    {
        if (Cell(leaderboardName, historyIndex) is { } cell)
        {
            cell.m_Score = score;
            cell.m_AdditionalData = additionalData;
            cell.m_NativeRank = nativeRank;
        }
    }

    public void ForceHighScoreUpdate(int score, string leaderboardName, int additionalData, int nativeRank)
    {
        if (HighCell(leaderboardName) is { } cell)
        {
            cell.m_Score = score;
            cell.m_AdditionalData = additionalData;
            cell.m_NativeRank = nativeRank;
        }
    }

    /// <summary>
    /// Clears the cells in place, so the leaderboards and their history lengths survive. Identities
    /// and m_LastProcessedWeek are kept too.
    /// </summary>
    public void ResetAllData()
    {
        m_PlayerGameData.ClearData();
        foreach (var cells in m_PlayerScores.Values)
        {
            cells.ForEach(c => c.Clear());
        }

        foreach (var c in m_PlayerHighscores.Values)
        {
            c.Clear();
        }
    }

    public cSocialPlayerGameData GetPlayerGameData() => m_PlayerGameData;

    public int GetLastProcessedWeek() => m_LastProcessedWeek;

    public void SetLastProcessedWeek(int week) => m_LastProcessedWeek = week;

    /// <summary>
    /// Shifts a leaderboard's history by one cell for each week passed and empties the current one.
    /// From week 3 to 5, scores 50, 30, 20 become 0, 50, 30 and then 0, 0, 50. The last processed
    /// week is left alone, so the same gap can be applied to several leaderboards; store the new
    /// week with SetLastProcessedWeek after the last of them, or a repeated call shifts again.
    /// </summary>
    public void MoveAlongWeeklyScores(string leaderboardName, int currentWeek)
    {
        if (leaderboardName is null || !m_PlayerScores.TryGetValue(leaderboardName, out var cells) || m_LastProcessedWeek >= currentWeek)
        {
            return;
        }

        for (var week = m_LastProcessedWeek; week < currentWeek; week++)
        {
            // Runs from the oldest cell to the newest; the other way round, the current score
            // would be copied into the whole history.
            for (var i = cells.Count - 1; i >= 1; i--)
            {
                cells[i].CopyFrom(cells[i - 1]);
            }

            // Needs a history of at least one cell. The cell was copied to index 1 just before, if
            // there is one, so only its old place is emptied.
            cells[0].Clear();
        }
    }

    public static SortByLeaderboardScoreHelper SortByLeaderboardScore(string leaderboardName, int historyIndex, cSocialPlayerManager.eEqualResult equalResolver, bool descending) =>
        new(leaderboardName, historyIndex, equalResolver, descending);

    public static SortByAllTimeHighscoreHelper SortByAllTimeHighscore(string leaderboardName, cSocialPlayerManager.eEqualResult equalResolver, bool descending) =>
        new(leaderboardName, equalResolver, descending);

    /// <summary>Orders two players by their keys, ties by the resolver. Consistent, so the sort never sees contradictions.</summary>
    internal static int Compare(cSocialPlayer? x, cSocialPlayer? y, int keyX, int keyY, cSocialPlayerManager.eEqualResult resolver, bool descending)
    {
        // A sort may compare an element with itself; without this, the local player would come out
        // before or after itself in the tie rule.
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (keyX != keyY)
        {
            // Descending swaps the operands: keys 50 and 80 give a positive result, putting y with
            // 80 first. CompareTo avoids the overflow that subtracting two extreme scores could
            // cause.
            return descending ? keyY.CompareTo(keyX) : keyX.CompareTo(keyY);
        }

        var me = Main.SocialPlayerManager.GetMe();
        var xMe = ReferenceEquals(x, me);
        var yMe = ReferenceEquals(y, me);
        // The tie rule ignores the sort direction: ME_FIRST puts the local player ahead of equals
        // in either order. Two other players with equal keys compare as 0, which leaves their
        // order to the sort.
        return resolver switch
        {
            cSocialPlayerManager.eEqualResult.ME_FIRST => xMe ? -1 : yMe ? 1 : 0,
            cSocialPlayerManager.eEqualResult.ME_LAST => xMe ? 1 : yMe ? -1 : 0,
            _ => 0,
        };
    }

    /// <summary>
    /// Sorts by one history cell, index 0 being the current week. A null player or a missing cell
    /// counts as score 0. The constructor replaces all the field defaults, and the fields must not
    /// change while a sort is running.
    /// </summary>
    public sealed class SortByLeaderboardScoreHelper : IComparer<cSocialPlayer>
    {
        public string m_SortLeaderboardName = "Main";
        public int m_SortHistoryIndex;
        public cSocialPlayerManager.eEqualResult m_SortEqualResolver = cSocialPlayerManager.eEqualResult.ME_FIRST;
        public bool m_SortDescending = true;

        public SortByLeaderboardScoreHelper(string leaderboardName, int historyIndex, cSocialPlayerManager.eEqualResult equalResolver, bool descending)
        {
            m_SortLeaderboardName = leaderboardName;
            m_SortHistoryIndex = historyIndex;
            m_SortEqualResolver = equalResolver;
            m_SortDescending = descending;
        }

        public int Compare(cSocialPlayer? x, cSocialPlayer? y) =>
            cSocialPlayer.Compare(x, y, x?.GetScore(m_SortLeaderboardName, m_SortHistoryIndex) ?? 0, y?.GetScore(m_SortLeaderboardName, m_SortHistoryIndex) ?? 0, m_SortEqualResolver, m_SortDescending);
    }

    /// <summary>
    /// Does the same with the highscore cells, which have no history index; an unknown leaderboard
    /// gives everyone 0, so only the tie rule decides.
    /// </summary>
    public sealed class SortByAllTimeHighscoreHelper : IComparer<cSocialPlayer>
    {
        public string m_SortLeaderboardName = "Main";
        public cSocialPlayerManager.eEqualResult m_SortEqualResolver = cSocialPlayerManager.eEqualResult.ME_FIRST;
        public bool m_SortDescending = true;

        public SortByAllTimeHighscoreHelper(string leaderboardName, cSocialPlayerManager.eEqualResult equalResolver, bool descending)
        {
            m_SortLeaderboardName = leaderboardName;
            m_SortEqualResolver = equalResolver;
            m_SortDescending = descending;
        }

        public int Compare(cSocialPlayer? x, cSocialPlayer? y) =>
            cSocialPlayer.Compare(x, y, x?.GetHighscore(m_SortLeaderboardName) ?? 0, y?.GetHighscore(m_SortLeaderboardName) ?? 0, m_SortEqualResolver, m_SortDescending);
    }
}
