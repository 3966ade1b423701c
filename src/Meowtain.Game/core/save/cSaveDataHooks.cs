using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Timing;

namespace Meowtain.Game.core.save;

/// <summary>
/// What the save records need from other parts of the game, as narrow replaceable hooks. Each
/// default is a harmless stand-in until the owning part plugs in its real value at start-up.
/// </summary>
internal static class cSaveDataHooks
{
    /// <summary>XP needed to finish a level (gameplay configuration's level curve). Default: 100 × level.</summary>
    public static Func<int, int> LevelXP = DefaultLevelXP;

    /// <summary>Ids (<c>m_sID</c>) of the authored cat skins, in the skin manager's order. Default: none.</summary>
    public static Func<IReadOnlyList<string>> CatSkinIds = () => [];

    /// <summary>Whether a mission is being played (mission manager's <c>m_bActive</c>). Default: false.</summary>
    public static Func<bool> IsMissionActive = () => false;

    /// <summary>The current mission index (mission manager's <c>m_iCurrentIndex</c>). Default: -1 (none).</summary>
    public static Func<int> CurrentMissionIndex = () => -1;

    /// <summary>Minutes until challenges refresh (gameplay configuration). Default: 1440.</summary>
    public static Func<int> ChallengeRefreshMinutes = () => 1440;

    /// <summary>The finished run's score (run manager's <c>GetScore()</c>). Default: 0.</summary>
    public static Func<float> RunScore = () => 0f;

    /// <summary>Submits a rounded-up high score to the leaderboard "Main"; null while no social agent is set.</summary>
    public static Action<int>? SubmitHighScore;

    /// <summary>Reports a level-up with the new level to analytics (wired by the analytics manager). Unwired: logs once.</summary>
    public static Action<int>? ReportLevelUp = UnwiredReportLevelUp;

    /// <summary>Takes (and removes) the advert layer's last reward of a currency (wired by the advert manager). Unwired: 0, logged once.</summary>
    public static Func<string, int> TakeLastReward = UnwiredTakeLastReward;

    /// <summary>Sends achievement progress by id to the platform game service; null for none.</summary>
    public static Action<IReadOnlyDictionary<string, double>>? SubmitAchievements;

    /// <summary>Clears the social player's stored scores after the save files are deleted; null for none.</summary>
    public static Action? ResetSocialPlayerData;

    /// <summary>The local time now. Default: the running host's clock.</summary>
    public static Func<DateTime> Now = () => (EngineHost.Current?.Clock ?? SystemClock.Instance).Now;

    /// <summary>The UTC time now. Default: the running host's clock.</summary>
    public static Func<DateTime> UtcNow = () => (EngineHost.Current?.Clock ?? SystemClock.Instance).UtcNow;

    /// <summary>Raised by the inventory whenever a currency balance changes (currency, new balance, amount added).</summary>
    public static event Action<string, int, int>? CurrencyBalanceChanged;

    public static void RaiseCurrencyBalanceChanged(string currency, int balance, int amountAdded) =>
        CurrencyBalanceChanged?.Invoke(currency, balance, amountAdded);

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset()
    {
        LevelXP = DefaultLevelXP;
        CatSkinIds = () => [];
        IsMissionActive = () => false;
        CurrentMissionIndex = () => -1;
        ChallengeRefreshMinutes = () => 1440;
        RunScore = () => 0f;
        SubmitHighScore = null;
        ReportLevelUp = UnwiredReportLevelUp;
        TakeLastReward = UnwiredTakeLastReward;
        SubmitAchievements = null;
        ResetSocialPlayerData = null;
        Now = () => (EngineHost.Current?.Clock ?? SystemClock.Instance).Now;
        UtcNow = () => (EngineHost.Current?.Clock ?? SystemClock.Instance).UtcNow;
        CurrencyBalanceChanged = null;
        lock (s_UnwiredLogged)
        {
            s_UnwiredLogged.Clear();
        }
    }

    /// <summary>Logs, once per hook, that a hook was called with nothing wired to it.</summary>
    public static void LogUnwiredOnce(string hook, string consequence)
    {
        lock (s_UnwiredLogged)
        {
            if (!s_UnwiredLogged.Add(hook))
            {
                return;
            }
        }

        Log.Warning("Save hook " + hook + " is not wired: " + consequence);
    }

    private static readonly HashSet<string> s_UnwiredLogged = new(StringComparer.Ordinal);

    private static void UnwiredReportLevelUp(int level) =>
        LogUnwiredOnce(nameof(ReportLevelUp), "level-ups are not reported to analytics");

    private static int UnwiredTakeLastReward(string currency)
    {
        LogUnwiredOnce(nameof(TakeLastReward), "rewards waiting in the advert layer are collected once it is up");
        return 0;
    }

    private static int DefaultLevelXP(int level) => 100 * Math.Max(level, 1);
}
