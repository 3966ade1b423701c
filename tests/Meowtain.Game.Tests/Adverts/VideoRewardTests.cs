/*
 * Checks what a rewarded video pays, by setting the reward and error code the fake ad library will
 * report, requesting a video with a callback and stepping until the attempt settles. The
 * callback's values are collected in a list, so both the amount and the number of payments can be
 * checked.
 */
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.Tests.Core;
using static Meowtain.Game.ads.cVideoAdsManager;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>A rewarded video pays what the library granted for it, once the advert has ended.</summary>
public sealed class VideoRewardTests
{
    /// <summary>
    /// An error outranks the grant: a reward of 1 with error 3 tells 0. An error without a reward
    /// calls nothing back and opens the popup, unlike a plain stop, which tells 0.
    /// </summary>
    [Theory]
    // case, reward the library grants, its error code, what the continue is told (empty: nothing;
    // 0 dismisses the offer)
    [InlineData("watched to the end", 1, 0, "1")]
    [InlineData("a larger grant", 3, 0, "3")]
    [InlineData("stopped before the end", 0, 0, "0")]
    [InlineData("ended with an error", 1, 3, "0")]
    [InlineData("failed with an error and no reward: the no-advert popup instead", 0, 3, "")]
    public void A_video_pays_only_a_reward_granted_without_an_error(string rule, int granted, int error, string told)
    {
        using var game = new GameHost().BootToTitle();
        game.Adverts.VideoReward = granted;
        game.Adverts.VideoError = error;
        var payments = new List<int>();
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.CONTINUE_GAME, payments.Add);
        var show = game.Adverts.Calls.Single(c => c.Entry == "_AdFramework_showRewardedVideo");
        Assert.Equal(("Continue", "Continue"), (FakeAdLibrary.Decode(show.Args[0]), FakeAdLibrary.Decode(show.Args[1])));
        Assert.True(Main.VideoAdsManager.IsBusy(), rule);

        Assert.True(game.StepUntil(() => !Main.VideoAdsManager.IsBusy(), 300), rule);
        Assert.Equal(told, string.Join(",", payments));
        // The popup and the callback exclude each other: it is shown exactly when nothing was
        // told.
        Assert.Equal(told.Length == 0, Main.PopupManager.IsPopupShown(cPopupManager.ePopup.NO_AD_POPUP));
        Assert.False(Main.InputManager.IsInputBlockerActive(cInputManager.InputBlocker.AdFramework), rule);
    }

    [Fact]
    public void A_library_that_never_announces_the_end_of_the_video_still_settles_it_with_its_reward()
    {
        using var game = new GameHost().BootToTitle();
        // Without the end message the manager has to find out for itself that the advert is over.
        game.Adverts.SendsEndMessage = false;
        var payments = new List<int>();
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.DOUBLE_REWARD, payments.Add);
        Assert.True(game.StepUntil(() => !Main.AdFrameworkManager.IsActive(true), 120));
        // Two steps after the layer goes idle nothing is paid yet, so the flow leaves time for a
        // late message before it settles by itself.
        game.Step(2);
        Assert.Empty(payments);
        Assert.True(game.StepUntil(() => !Main.VideoAdsManager.IsBusy(), 120));
        Assert.Equal([1], payments);
    }
}
