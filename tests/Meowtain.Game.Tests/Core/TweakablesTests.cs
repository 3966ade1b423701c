/*
 * Checks how tuning values get from their defaults and from remote data sets to the code that uses
 * them. A set named "tweakables" is parsed into the fields of cTweakablesManager, which then
 * notifies its registered listeners; a remote config refresh notifies them too, under conditions.
 * The tests register a recording listener and compare the values it saw with the manager's fields.
 */
using Meowtain.Game.core;
using Meowtain.Game.remote;

namespace Meowtain.Game.Tests.Core;

public sealed class TweakablesTests
{
    /// <summary>
    /// Writes down the interstitial threshold at each notification. The length of Seen thus counts
    /// the notifications, and its values show whether the fields were already updated when the call
    /// came.
    /// </summary>
    private sealed class Listener(cTweakablesManager t) : ITweakable
    {
        public List<int> Seen { get; } = [];

        public void RegisterForTweakablesUpdate() => t.RegisterForTweakablesUpdate(this);

        public void UpdateTweakables() => Seen.Add(t.m_nNumberOfRunsBeforeFirstInterstitial);
    }

    /// <summary>
    /// Wraps the elements in the root element of a data set. The name matters: the manager applies
    /// a set only if it is called "tweakables".
    /// </summary>
    private static cRemoteData Set(string body, string name = "tweakables") =>
        cRemoteData.FromXml(name, "<tweakables>" + body + "</tweakables>");

    [Fact]
    public void Defaults_AreTheTableValues()
    {
        using var game = new GameHost().BootToTitle();
        var t = Main.TweakablesManager;
        // The two tuples are matched by position, so a value added or moved in one must be added
        // or moved at the same place in the other.
        Assert.Equal(
            (5, 10, 10, 0, 1, 1, 5, 10, 3, 5, 5, 300, 8, 0, 0, 1),
            (t.m_NumberOfRunsForRateMe, t.m_RateMeRewardAmount, t.m_ScoreToBeReachedBeforeRateMe, t.m_NumberOfRunsBeforeBrMessage,
                t.m_NumberOfSessionsBeforeBrMessage, t.m_NumberOfPostUpdateSessionsBeforeBrMessage, t.m_NumberOfLockerLossesToCheat,
                t.m_FreeCoinsFirstThreshold, t.m_FreeCoinsWatchedOneVideoThreshold, t.m_FreeCoinsContinuingThreshold, t.m_nInitialCoins,
                t.m_DisableAdsPopupTime, t.m_nNumberOfRunsBeforeFirstInterstitial, t.m_nNumberOfRunsBeforeFirstBanner,
                t.m_nNumberOfSessionsBeforeFirstBanner, t.m_nWatchToContinueAllowedCount));
        Assert.Equal((17.0f, 19.5f), (t.m_fAndroidLowDeviceScore, t.m_fAndroidHighDeviceScore));
        Assert.Equal(0f, t.GetQualityRemoteTimer(cQualityManager.eQuality.MEDIUM));
        // The default has also reached the manager that uses it, not just the tuning fields.
        Assert.Equal(10, Main.FreeCoinsManager.m_FirstThreshold);
        Assert.Equal(false, Main.RemoteConfigManager.m_Defaults["show_challenge_mode"]);
    }

    [Fact]
    public void DataSet_SetsNamedValues_UnparsableBecomesZero_AbsentKeepsItsValue()
    {
        using var game = new GameHost().BootToTitle();
        var t = Main.TweakablesManager;
        var listener = new Listener(t);
        listener.RegisterForTweakablesUpdate();
        // Registering notifies at once with the current value, so a late listener does not have to
        // wait for the next data set.
        Assert.Equal([8], listener.Seen);

        // Four cases in one set: "abc" does not parse and turns the default 300 into 0, " 12 " is
        // read despite its spaces, 9.5 goes to a quality timer, and the rate-me count is absent
        // and stays 5.
        t.onRemoteDataProcessed(Set("<numberOfRunsBeforeFirstInterstitial>4</numberOfRunsBeforeFirstInterstitial><disableAdsPopupTime>abc</disableAdsPopupTime><FreeCoinsFirstThreshold> 12 </FreeCoinsFirstThreshold><loadingHighTimer>9.5</loadingHighTimer>"), "tweakables");
        Assert.Equal(4, t.m_nNumberOfRunsBeforeFirstInterstitial);
        Assert.Equal(0, t.m_DisableAdsPopupTime);
        Assert.Equal(12, t.m_FreeCoinsFirstThreshold);
        Assert.Equal(5, t.m_NumberOfRunsForRateMe);
        Assert.Equal(9.5f, t.GetQualityRemoteTimer(cQualityManager.eQuality.HIGH));
        Assert.Equal(0f, t.GetQualityRemoteTimer(cQualityManager.eQuality.MEDIUM));
        Assert.True(t.HasRemoteDataBeenProcessed);
        Assert.Equal([8, 4], listener.Seen);
        Assert.Equal(12, Main.FreeCoinsManager.m_FirstThreshold);

        // A second set without the element keeps the earlier value; applying is repeatable.
        t.onRemoteDataProcessed(Set("<initialCoins>7</initialCoins>"), "tweakables");
        Assert.Equal(4, t.m_nNumberOfRunsBeforeFirstInterstitial);
        Assert.Equal(7, t.m_nInitialCoins);
        // Listeners are called for each applied set, even if the value they read is the same,
        // hence the second 4. A listener must cope with being called again without a change.
        Assert.Equal([8, 4, 4], listener.Seen);
        Assert.Contains("-----Tweakable Values-----", cRemoteData.s_TweakableReport.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void DataSet_OfAnotherName_OrThroughTheManager_OnlyTheTweakablesSetCounts()
    {
        using var game = new GameHost().BootToTitle();
        var t = Main.TweakablesManager;
        var listener = new Listener(t);
        listener.RegisterForTweakablesUpdate();
        t.onRemoteDataProcessed(Set("<numberOfRunsBeforeFirstInterstitial>2</numberOfRunsBeforeFirstInterstitial>", "config"), "config");
        Assert.Equal(8, t.m_nNumberOfRunsBeforeFirstInterstitial);
        Assert.Equal([8], listener.Seen);

        // Sent through the remote data manager this time, which has to pass the set on to the
        // tweakables manager.
        Main.RemoteDataManager.ProcessDataSet(Set("<numberOfRunsBeforeFirstInterstitial>3</numberOfRunsBeforeFirstInterstitial>"));
        Assert.Equal(3, t.m_nNumberOfRunsBeforeFirstInterstitial);
    }

    [Fact]
    public async Task RemoteConfigRefresh_NotifiesOnlyWithAClientAndWithoutOverride_AlsoFromAWorkerThread()
    {
        using var game = new GameHost().BootToTitle();
        var t = Main.TweakablesManager;
        var listener = new Listener(t);
        listener.RegisterForTweakablesUpdate();

        // The refresh may arrive on a worker thread. Awaiting it makes sure the call is over
        // before the count is read: one for registering and one for the refresh.
        await Task.Run(() => t.RefreshFirebaseTweakables(true));
        Assert.Equal(2, listener.Seen.Count);

        t.RefreshFirebaseTweakables(false);
        t.m_OverrideCohorts = true;
        t.RefreshFirebaseTweakables(true);
        Assert.Equal(2, listener.Seen.Count);

        // The override is switched off again so that the missing remote config manager is the one
        // reason left for silence.
        t.m_OverrideCohorts = false;
        Main.Registry.RemoteConfigManager = null;
        t.RefreshFirebaseTweakables(true);
        Assert.Equal(2, listener.Seen.Count);
    }
}
