namespace Meowtain.Game.social;

/// <summary>The platform game service (sign-in, leaderboards, achievements) as the game uses it.</summary>
public interface NativeSocialAgent
{
    bool IsLoggedIn();

    void DoLogInButtonAction();

    void DoLogOutButtonAction();

    void ShowLeaderboard(string leaderboard);

    void ShowAchievements();

    void SubmitScore(string leaderboard, long score);

    /// <summary>Reports several achievements' progress (0..100) at once.</summary>
    void SubmitAchievements(IReadOnlyDictionary<string, double> progress, bool showNotification);
}

/// <summary>The agent in place until a platform adapter registers: it answers false and ignores every request.</summary>
public sealed class cDoNothingSocialAgent : NativeSocialAgent
{
    public bool IsLoggedIn() => false;

    public void DoLogInButtonAction()
    {
    }

    public void DoLogOutButtonAction()
    {
    }

    public void ShowLeaderboard(string leaderboard)
    {
    }

    public void ShowAchievements()
    {
    }

    public void SubmitScore(string leaderboard, long score)
    {
    }

    public void SubmitAchievements(IReadOnlyDictionary<string, double> progress, bool showNotification)
    {
    }
}

/// <summary>The holder of the current platform game-service agent; never empty.</summary>
public static class cNativeSocial
{
    private static readonly cDoNothingSocialAgent s_Nothing = new();

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public NativeSocialAgent? g_Agent;
    }

    private static cPerGame PerGame => Meowtain.Game.core.Main.PerGame<cPerGame>();

    public static NativeSocialAgent? g_Agent { get => PerGame.g_Agent; set => PerGame.g_Agent = value; }

    public static NativeSocialAgent Agent => g_Agent ?? s_Nothing;

    /// <summary>True once a platform adapter has registered.</summary>
    public static bool AgentSet => g_Agent is not null;

    /// <summary>Registers the platform adapter; a second registration is a programming error.</summary>
    public static void SetAgent(NativeSocialAgent agent)
    {
        if (g_Agent is not null && !ReferenceEquals(g_Agent, agent))
        {
            throw new InvalidOperationException("A social agent is already registered");
        }

        g_Agent = agent;
    }
}
