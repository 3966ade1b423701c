/*
 * Checks the agent holder cNativeSocial and what leads to it: the answers given when no agent is
 * registered, the refusal of a second one, score submission from the player model, and the Play
 * Games adapter's trunk calls. Each test starts and disposes its own host or platform fixture. The
 * agent is reached through static members, so these tests depend on a new host starting without
 * one.
 */
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Game.Tests.Platform;
using Meowtain.Game.social;

namespace Meowtain.Game.Tests.Social;

public class SocialTests
{
    /// <summary>
    /// Reports itself as signed in at all times, so a missing entry in Scores cannot be put down to
    /// the login state.
    /// </summary>
    private sealed class RecordingAgent : NativeSocialAgent
    {
        public List<(string Board, long Score)> Scores { get; } = [];

        public bool IsLoggedIn() => true;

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

        public void SubmitScore(string leaderboard, long score) => Scores.Add((leaderboard, score));

        public void SubmitAchievements(IReadOnlyDictionary<string, double> progress, bool showNotification)
        {
        }
    }

    [Fact]
    public void Without_an_adapter_the_agent_does_nothing_and_answers_false()
    {
        using var host = new EngineHost(new HeadlessBackend());
        Assert.False(cNativeSocial.AgentSet);
        Assert.False(cNativeSocial.Agent.IsLoggedIn());
        // Nothing is asserted for these two calls; the test fails if either throws.
        cNativeSocial.Agent.ShowLeaderboard("Main");
        cNativeSocial.Agent.SubmitAchievements(new Dictionary<string, double> { ["a"] = 100 }, true);
    }

    [Fact]
    public void A_second_agent_registration_is_refused()
    {
        using var host = new EngineHost(new HeadlessBackend());
        // Stands outside the Assert.Throws, so a refusal of the first registration fails the test.
        cNativeSocial.SetAgent(new RecordingAgent());
        Assert.Throws<InvalidOperationException>(() => cNativeSocial.SetAgent(new RecordingAgent()));
    }

    [Fact]
    public void Scores_update_the_local_player_and_reach_a_signed_in_service()
    {
        using var f = new PlatformFixture();
        var social = f.Scene.Create("Social").AddComponent<cSocialPlayerManager>();
        var agent = new RecordingAgent();
        // Runs before an agent is registered, so the 12 is stored locally only. Repeating it later
        // is no change, which leaves 15 as the single submission.
        Assert.Equal(eSetScoreResult.SCORE_IMPROVED, social.UpdateMyScore(12, "Main", 0, 0));
        cNativeSocial.SetAgent(agent);
        Assert.Equal(eSetScoreResult.SCORE_UNCHANGED, social.UpdateMyScore(12, "Main", 0, 0));
        Assert.Equal(eSetScoreResult.SCORE_SUBMITTED, social.UpdateMyScore(15, "Main", 0, 0));
        Assert.Equal([("Main", 15L)], agent.Scores);

        // Given a value first, so that the reset has something visible to clear.
        social.m_Me.m_HighestLevel = 4;
        social.m_Me.ResetAllData();
        Assert.Equal(0, social.m_Me.m_HighestLevel);
        Assert.Equal(0, social.m_Me.HighScore("Main").m_Score);
        Assert.All(social.m_Me.History("Main"), c => Assert.Equal((0, -1, -1), (c.m_Score, c.m_AdditionalData, c.m_NativeRank)));
    }

    [Fact]
    public void The_play_games_adapter_is_a_trunk_client_but_never_the_agent_on_the_desktop()
    {
        using var f = new PlatformFixture();
        f.Scene.Create("GPGS").AddComponent<cGoogleServicesManager>();
        f.Host.RunFrame();
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        f.Host.Quit();
        Assert.False(cNativeSocial.AgentSet);
        // Compared in full and in order, so a missing, extra or swapped call fails, the repeated
        // q(False) included.
        Assert.Equal(["p", "q(True)", "q(False)", "q(False)", "r"], f.Device.TrunkCalls);
    }
}
