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
    public static Func<int, int> LevelXP = level => Unwired(nameof(LevelXP), DefaultLevelXP(level));

    /// <summary>Ids (<c>m_sID</c>) of the authored cat skins, in the skin manager's order. Default: none.</summary>
    public static Func<IReadOnlyList<string>> CatSkinIds = () => Unwired<IReadOnlyList<string>>(nameof(CatSkinIds), []);

    /// <summary>Whether a mission is being played (mission manager's <c>m_bActive</c>). Default: false.</summary>
    public static Func<bool> IsMissionActive = () => Unwired(nameof(IsMissionActive), false);

    /// <summary>The current mission index (mission manager's <c>m_iCurrentIndex</c>). Default: -1 (none).</summary>
    public static Func<int> CurrentMissionIndex = () => Unwired(nameof(CurrentMissionIndex), -1);

    /// <summary>Minutes until challenges refresh (gameplay configuration). Default: 1440.</summary>
    public static Func<int> ChallengeRefreshMinutes = () => Unwired(nameof(ChallengeRefreshMinutes), 1440);

    /// <summary>The finished run's score (run manager's <c>GetScore()</c>). Default: 0.</summary>
    public static Func<float> RunScore = () => Unwired(nameof(RunScore), 0f);

    /// <summary>Submits a rounded-up high score to the leaderboard "Main"; null while no social agent is set.</summary>
    public static Action<int>? SubmitHighScore;

    /// <summary>Reports a level-up with the new level to analytics; null for none. Default: nothing is reported.</summary>
    public static Action<int>? ReportLevelUp = _ => Unwired(nameof(ReportLevelUp), 0);

    /// <summary>Takes (and removes) the advert layer's last reward of a currency. Default: 0.</summary>
    public static Func<string, int> TakeLastReward = _ => Unwired(nameof(TakeLastReward), 0);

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
        LevelXP = level => Unwired(nameof(LevelXP), DefaultLevelXP(level));
        CatSkinIds = () => Unwired<IReadOnlyList<string>>(nameof(CatSkinIds), []);
        IsMissionActive = () => Unwired(nameof(IsMissionActive), false);
        CurrentMissionIndex = () => Unwired(nameof(CurrentMissionIndex), -1);
        ChallengeRefreshMinutes = () => Unwired(nameof(ChallengeRefreshMinutes), 1440);
        RunScore = () => Unwired(nameof(RunScore), 0f);
        SubmitHighScore = null;
        ReportLevelUp = _ => Unwired(nameof(ReportLevelUp), 0);
        TakeLastReward = _ => Unwired(nameof(TakeLastReward), 0);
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

    private static readonly HashSet<string> s_UnwiredLogged = [];

    /// <summary>A default stands in for a hook no part has plugged in yet: said once in the log, then quietly used.</summary>
    private static T Unwired<T>(string hook, T fallback)
    {
        bool first;
        lock (s_UnwiredLogged)
        {
            first = s_UnwiredLogged.Add(hook);
        }

        if (first)
        {
            Log.Warning("Save hook " + hook + " is not wired yet; its default stands in");
        }

        return fallback;
    }

    private static int DefaultLevelXP(int level) => 100 * Math.Max(level, 1);
}
