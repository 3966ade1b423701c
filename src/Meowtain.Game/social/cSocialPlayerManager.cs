using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.social;

public enum eSocialType
{
    SOCIAL_INVALID = 0,
    SOCIAL_SELF = 1,
    SOCIAL_FACEBOOK = 2,
    SOCIAL_NATIVE = 3,
}

public enum eSetScoreResult
{
    SCORE_UNCHANGED = 0,
    SCORE_IMPROVED = 1,
    SCORE_SUBMITTED = 2,
}

/// <summary>One score cell of a leaderboard: a score with its extra data and the platform rank.</summary>
public sealed class cScoreCell
{
    public int m_Score;
    public int m_AdditionalData = -1;
    public int m_NativeRank = -1;

    public void Reset()
    {
        m_Score = 0;
        m_AdditionalData = -1;
        m_NativeRank = -1;
    }
}

/// <summary>A player of the social model with per-leaderboard history slots and high scores.</summary>
public sealed class cSocialPlayer
{
    public const int HistorySlots = 4;

    public eSocialType m_Type = eSocialType.SOCIAL_SELF;
    public int m_HighestLevel;
    public bool m_HasNativeAccount;
    public readonly Dictionary<string, cScoreCell[]> m_History = new(StringComparer.Ordinal);
    public readonly Dictionary<string, cScoreCell> m_HighScores = new(StringComparer.Ordinal);

    public cScoreCell[] History(string leaderboard)
    {
        if (!m_History.TryGetValue(leaderboard, out var cells))
        {
            cells = [.. Enumerable.Range(0, HistorySlots).Select(_ => new cScoreCell())];
            m_History[leaderboard] = cells;
        }

        return cells;
    }

    public cScoreCell HighScore(string leaderboard)
    {
        if (!m_HighScores.TryGetValue(leaderboard, out var cell))
        {
            cell = new cScoreCell();
            m_HighScores[leaderboard] = cell;
        }

        return cell;
    }

    public void ResetAllData()
    {
        m_HighestLevel = 0;
        foreach (var cells in m_History.Values)
        {
            foreach (var c in cells)
            {
                c.Reset();
            }
        }

        foreach (var c in m_HighScores.Values)
        {
            c.Reset();
        }
    }
}

/// <summary>
/// The local social player model: keeps the player's scores per leaderboard and hands new ones
/// to the platform game service when the player holds an account there.
/// </summary>
public sealed class cSocialPlayerManager : Component
{
    public cSocialPlayer m_Me = new();
    public bool m_SyncOnSave;
    public SimplerAES? m_Cipher;

    /// <summary>Asked for after inventory changes; there is no player database to upload to.</summary>
    public void RequestDatabaseUpload()
    {
    }

    public eSetScoreResult UpdateMyScore(int score, string leaderboardName, int historyIndex, int additionalData)
    {
        var slots = m_Me.History(leaderboardName);
        var changed = false;
        if (historyIndex >= 0 && historyIndex < slots.Length && slots[historyIndex].m_Score != score)
        {
            slots[historyIndex].m_Score = score;
            slots[historyIndex].m_AdditionalData = additionalData;
            changed = true;
        }

        var best = m_Me.HighScore(leaderboardName);
        if (score > best.m_Score)
        {
            best.m_Score = score;
            best.m_AdditionalData = additionalData;
            changed = true;
        }

        if (!changed)
        {
            return eSetScoreResult.SCORE_UNCHANGED;
        }

        if (m_Me.m_HasNativeAccount || cNativeSocial.Agent.IsLoggedIn())
        {
            cNativeSocial.Agent.SubmitScore(leaderboardName, score);
            return eSetScoreResult.SCORE_SUBMITTED;
        }

        return eSetScoreResult.SCORE_IMPROVED;
    }

    protected override void Awake()
    {
        Main.SocialPlayerManager = this;
        m_Cipher = new SimplerAES();
        cSaveDataHooks.SubmitHighScore = score =>
        {
            if (cNativeSocial.AgentSet)
            {
                UpdateMyScore(score, "Main", 0, 0);
            }
        };
        cSaveDataHooks.SubmitAchievements = progress => cNativeSocial.Agent.SubmitAchievements(progress, true);
        cSaveDataHooks.ResetSocialPlayerData = () => m_Me.ResetAllData();
    }

    protected override void Start()
    {
        if (m_SyncOnSave)
        {
            cSaveDataManager.OnGameDataSaved += UploadDatabase;
        }
    }

    protected override void OnDestroy()
    {
        cSaveDataManager.OnGameDataSaved -= UploadDatabase;
    }

    private void UploadDatabase()
    {
        // The social database has no server on the desktop: nothing to upload.
    }
}
