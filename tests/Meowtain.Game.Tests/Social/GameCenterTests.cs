/*
 * Tests cGameCenterManager by calling its callbacks directly with delimited strings, as a native
 * service would. Make registers leaderboard definitions, signing in queues them, and a score
 * request keeps the manager busy until a success or failure callback ends it. Parsed players,
 * scores and ranks land in the shared social model, where the tests read them. The Play Games
 * manager stays the active agent all the while.
 */
using Meowtain.Game.social;
using static Meowtain.Game.social.cNativeSocialManager;

namespace Meowtain.Game.Tests.Social;

public class GameCenterTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a
    /// discard-named using.
    /// </summary>
    private static (SocialFixture F, cGameCenterManager Gc) Make()
    {
        var f = new SocialFixture(withPlayGames: true);
        var gc = f.Platform.Scene.Create("GameCenter").AddComponent<cGameCenterManager>();
        gc.AddLeaderboard("gc.main", "Main", eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY, eLeaderboardTimeScope.SCORE_ALL_TIME);
        gc.AddLeaderboard("gc.global", "Main", eLeaderboardPlayerScope.COLLECTION_GLOBAL, eLeaderboardTimeScope.SCORE_ALL_TIME);
        // Repeats the id "gc.main" with other settings. The duplicate is not added, so the tests
        // count 2 definitions and not 3.
        gc.AddLeaderboard("gc.main", "Other", eLeaderboardPlayerScope.COLLECTION_GLOBAL, eLeaderboardTimeScope.SCOPE_TODAY);
        f.Platform.Host.RunFrame();
        return (f, gc);
    }

    [Fact]
    public void Both_inactive_adapters_stand_beside_the_play_games_agent()
    {
        var (f, gc) = Make();
        using var _ = f;
        var circle = f.Platform.Scene.Create("GameCircle").AddComponent<cGameCircleManager>();
        Assert.False(circle.GameObject.ActiveSelf);
        Assert.Same(circle, Meowtain.Game.core.Main.GameCircleManager);
        Assert.IsType<cGoogleServicesManager>(cNativeSocial.Agent);
        Assert.False(gc.IsLoggedIn());
        Assert.False(circle.IsLoggedIn());
        Assert.Equal(2, gc.m_GCLeaderboardDefinitions.Count);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Platform.Host.Prefs.GetInt(cGameCenterManager.m_GCFirstTimeKey, -1));
    }

    [Fact]
    public void Sign_in_friends_and_scores_enter_the_model()
    {
        var (f, gc) = Make();
        using var _ = f;
        gc.onAuthenticationSuccess("me1,Jo,FALSE,");
        Assert.Equal("me1", f.Me.GetId(eSocialType.SOCIAL_NATIVE));
        Assert.Equal(2, gc.m_LeaderboardQueue.Count);
        // The repeated "fr1" is dropped, and the signed-in player stays first in the list.
        gc.onGetFriendsSuccess("fr1|fr2|fr1");
        Assert.Equal(["me1", "fr1", "fr2"], gc.m_Players);
        gc.onGetPlayerDataSuccess("fr1,Kim,FALSE,");
        Assert.Equal(2, f.Model.GetNumberOfSocialPlayers());

        gc.GetLeaderboardScores(gc.m_GCLeaderboardDefinitions[0]);
        Assert.True(gc.IsBusy());
        // After the four leading fields, each record takes five: id, name, score, rank and one
        // more. So "fr1,Kim,33,2,0" gives Kim score 33 and rank 2. The record with "lots" as its
        // score is skipped and logged, while the others still count.
        gc.onGetScoresSuccess("gc.main,x,y,4,fr1,Kim,33,2,0,me1,Jo,12,5,0,zz,Bad,lots,1,0");
        Assert.False(gc.IsBusy());
        var kim = f.Model.GetSocialPlayerWithID("fr1", eSocialType.SOCIAL_NATIVE)!;
        Assert.Equal((33, 2), (kim.GetScore("Main", 0), kim.GetRank("Main", 0)));
        Assert.Equal(12, f.Me.GetScore("Main", 0));
        Assert.True(f.Log.Contains("1 score record(s)"));
        Assert.Contains(gc.m_GCLeaderboardDefinitions[0], gc.m_LeaderboardsLoaded);

        gc.GetLeaderboardScores(gc.m_GCLeaderboardDefinitions[1]);
        Assert.Equal(eLeaderboardStatus.STATE_REQUESTING_GLOBAL, gc.m_LeaderboardStatus);
        // The fourth field, 7, becomes the player's own global rank. Lee and Max are the two
        // listed players, and since the player is not among them, the count is 2 + 1 = 3 and addMe
        // is true.
        gc.onGetScoresSuccess("gc.global,x,y,7,g1,Lee,90,1,0,g2,Max,80,2,0");
        Assert.Equal(7, f.Model.GetMyGlobalRank());
        Assert.Equal(3, f.Model.GetNumberOfGlobalNativeSocialPlayers(out var addMe));
        Assert.True(addMe);
        gc.ClearGlobalLoadedLeaderboards();
        Assert.DoesNotContain(gc.m_GCLeaderboardDefinitions[1], gc.m_LeaderboardsLoaded);
    }

    [Fact]
    public void Another_services_definition_and_failures_are_handled()
    {
        var (f, gc) = Make();
        using var _ = f;
        // The id matches a registered board, but the definition's type belongs to Play Games, so
        // no request is started.
        gc.GetLeaderboardScores(new cGoogleServicesLeaderboard { m_Name = "gc.main" });
        Assert.False(gc.IsBusy());
        Assert.True(f.Log.Contains("another service"));

        gc.GetLeaderboardScores(gc.m_GCLeaderboardDefinitions[0]);
        // A failed board is still marked as loaded, and the busy state ends.
        gc.onGetScoresFailed("gc.main");
        Assert.False(gc.IsBusy());
        Assert.Contains(gc.m_GCLeaderboardDefinitions[0], gc.m_LeaderboardsLoaded);

        gc.GetLeaderboardScores(gc.m_GCLeaderboardDefinitions[0]);
        // An answer for an unknown board must also end the request, or the manager would stay
        // busy.
        gc.onGetScoresSuccess("unknown,1,2");
        Assert.False(gc.IsBusy());
        gc.GetLeaderboardScores(gc.m_GCLeaderboardDefinitions[1]);
        // Resets in the middle of a request, so both the pending request and the loaded list have
        // to go.
        gc.ResetToDefault();
        Assert.False(gc.IsBusy());
        Assert.Empty(gc.m_LeaderboardsLoaded);
    }
}
