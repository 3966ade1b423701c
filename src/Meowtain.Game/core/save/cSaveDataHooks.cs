using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Timing;

namespace Meowtain.Game.core.save;

/// <summary>
/// What the save records need from other parts of the game, as narrow replaceable hooks, one set
/// per game host. Each default is a harmless stand-in until the owning part plugs in its real value
/// at start-up; setting a hook needs a current host.
/// </summary>
internal static class cSaveDataHooks
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Func<int, int> LevelXP = level => Unwired(nameof(LevelXP), DefaultLevelXP(level));
        // The player record is first built before the run knows its skins; the save component completes it at start.
        public Func<IReadOnlyList<string>> CatSkinIds = () => [];
        public Func<bool> IsMissionActive = () => Unwired(nameof(IsMissionActive), false);
        public Func<int> CurrentMissionIndex = () => Unwired(nameof(CurrentMissionIndex), -1);
        public Func<int> ChallengeRefreshMinutes = () => Unwired(nameof(ChallengeRefreshMinutes), 1440);
        public Func<float> RunScore = () => Unwired(nameof(RunScore), 0f);
        public Action<int>? SubmitHighScore;
        public Action<int>? ReportLevelUp = UnwiredReportLevelUp;
        public Func<string, int> TakeLastReward = UnwiredTakeLastReward;
        public readonly HashSet<string> UnwiredLogged = new(StringComparer.Ordinal);
        public Action<IReadOnlyDictionary<string, double>>? SubmitAchievements;
        public Action? ResetSocialPlayerData;
        public Func<DateTime> Now = () => (EngineHost.Current?.Clock ?? SystemClock.Instance).Now;
        public Func<DateTime> UtcNow = () => (EngineHost.Current?.Clock ?? SystemClock.Instance).UtcNow;
        public Action<string, int, int>? CurrencyBalanceChanged;
    }

    // A record can be made or read outside a running game (tools, file checks): there every hook
    // reads as its default. Setting one there would be lost with nobody to read it, so it is refused.
    private static readonly cPerGame s_Outside = new();

    private static cPerGame PerGame => EngineHost.Current is { } host ? host.State<cPerGame>() : s_Outside;

    private static cPerGame ToSet(string hook) => EngineHost.Current is { } host
        ? host.State<cPerGame>()
        : throw new InvalidOperationException("Save hook " + hook + " was set with no game host current; it belongs to a game, so set it while that game's host is current.");

    /// <summary>XP needed to finish a level (gameplay configuration's level curve). Default: 100 × level.</summary>
    public static Func<int, int> LevelXP { get => PerGame.LevelXP; set => ToSet(nameof(LevelXP)).LevelXP = value; }

    /// <summary>Ids (<c>m_sID</c>) of the authored cat skins, in the skin manager's order. Default: none.</summary>
    public static Func<IReadOnlyList<string>> CatSkinIds { get => PerGame.CatSkinIds; set => ToSet(nameof(CatSkinIds)).CatSkinIds = value; }

    /// <summary>Whether a mission is being played (mission manager's <c>m_bActive</c>). Default: false.</summary>
    public static Func<bool> IsMissionActive { get => PerGame.IsMissionActive; set => ToSet(nameof(IsMissionActive)).IsMissionActive = value; }

    /// <summary>The current mission index (mission manager's <c>m_iCurrentIndex</c>). Default: -1 (none).</summary>
    public static Func<int> CurrentMissionIndex { get => PerGame.CurrentMissionIndex; set => ToSet(nameof(CurrentMissionIndex)).CurrentMissionIndex = value; }

    /// <summary>Minutes until challenges refresh (gameplay configuration). Default: 1440.</summary>
    public static Func<int> ChallengeRefreshMinutes { get => PerGame.ChallengeRefreshMinutes; set => ToSet(nameof(ChallengeRefreshMinutes)).ChallengeRefreshMinutes = value; }

    /// <summary>The finished run's score (run manager's <c>GetScore()</c>). Default: 0.</summary>
    public static Func<float> RunScore { get => PerGame.RunScore; set => ToSet(nameof(RunScore)).RunScore = value; }

    /// <summary>Submits a rounded-up high score to the leaderboard "Main"; null while no social agent is set.</summary>
    public static Action<int>? SubmitHighScore { get => PerGame.SubmitHighScore; set => ToSet(nameof(SubmitHighScore)).SubmitHighScore = value; }

    /// <summary>Reports a level-up with the new level to analytics; null for none.</summary>
    public static Action<int>? ReportLevelUp { get => PerGame.ReportLevelUp; set => ToSet(nameof(ReportLevelUp)).ReportLevelUp = value; }

    /// <summary>Takes (and removes) the advert layer's last reward of a currency. Default: 0.</summary>
    public static Func<string, int> TakeLastReward { get => PerGame.TakeLastReward; set => ToSet(nameof(TakeLastReward)).TakeLastReward = value; }

    /// <summary>Sends achievement progress by id to the platform game service; null for none.</summary>
    public static Action<IReadOnlyDictionary<string, double>>? SubmitAchievements { get => PerGame.SubmitAchievements; set => ToSet(nameof(SubmitAchievements)).SubmitAchievements = value; }

    /// <summary>Clears the social player's stored scores after the save files are deleted; null for none.</summary>
    public static Action? ResetSocialPlayerData { get => PerGame.ResetSocialPlayerData; set => ToSet(nameof(ResetSocialPlayerData)).ResetSocialPlayerData = value; }

    /// <summary>The local time now. Default: the running host's clock.</summary>
    public static Func<DateTime> Now { get => PerGame.Now; set => ToSet(nameof(Now)).Now = value; }

    /// <summary>The UTC time now. Default: the running host's clock.</summary>
    public static Func<DateTime> UtcNow { get => PerGame.UtcNow; set => ToSet(nameof(UtcNow)).UtcNow = value; }

    /// <summary>Raised by the inventory whenever a currency balance changes (currency, new balance, amount added); adding a handler needs a current host.</summary>
    public static event Action<string, int, int> CurrencyBalanceChanged { add => ToSet(nameof(CurrencyBalanceChanged)).CurrencyBalanceChanged += value; remove => PerGame.CurrencyBalanceChanged -= value; }

    public static void RaiseCurrencyBalanceChanged(string currency, int balance, int amountAdded) =>
        PerGame.CurrencyBalanceChanged?.Invoke(currency, balance, amountAdded);

    /// <summary>Logs, once per hook and game, that a hook was called with nothing wired to it.</summary>
    public static void LogUnwiredOnce(string hook, string consequence)
    {
        var logged = PerGame.UnwiredLogged;
        lock (logged)
        {
            if (!logged.Add(hook))
            {
                return;
            }
        }

        Log.Warning("Save hook " + hook + " is not wired: " + consequence);
    }

    private static void UnwiredReportLevelUp(int level) =>
        LogUnwiredOnce(nameof(ReportLevelUp), "level-ups are not reported to analytics");

    private static int UnwiredTakeLastReward(string currency)
    {
        LogUnwiredOnce(nameof(TakeLastReward), "rewards waiting in the advert layer are collected once it is up");
        return 0;
    }

    /// <summary>A default stands in for a hook no part has plugged in yet: said once in the log, then quietly used.</summary>
    private static T Unwired<T>(string hook, T fallback)
    {
        LogUnwiredOnce(hook, "its default stands in");
        return fallback;
    }

    private static int DefaultLevelXP(int level) => 100 * Math.Max(level, 1);
}
