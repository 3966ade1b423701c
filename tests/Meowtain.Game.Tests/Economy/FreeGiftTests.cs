/*
 * Checks the free gift from its rules to its pages: the wait and its text, the prize draw and its
 * tuning, broken content, reminders, the wheels, the box, and the thresholds of the free coins
 * offer. Tests that need a game boot one and reach its managers through the static Main, so the
 * boot comes first. They then write the save data or the remaining time directly, open the page,
 * step frames for it to settle, act, and step again before checking, because pages and wheels move
 * only as frames run. Manager swaps in a known wait table and a single coin prize; tests that skip
 * it use the tables the game booted with. Swipe and Leave are the shared steps for driving the
 * wheel page.
 */
using System.Numerics;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;
using Meowtain.Game.ui.layouts;

namespace Meowtain.Game.Tests.Economy;

public class FreeGiftTests
{
    /// <summary>
    /// Waits in seconds by gift index, handed to the manager by Manager. The pausing test also
    /// reads it to work out when the last gift must have been given.
    /// </summary>
    private static readonly int[] Waits = [300, 900, 1800];

    private static DesktopAndroid Device => DesktopAndroid.Device;

    /// <summary>The reminders set as alarms once the player allowed notifications, soonest first.</summary>
    private static IReadOnlyList<DeviceAlarm> ScheduleWithPermission(cFreeGiftManager m)
    {
        // Permission comes before scheduling, and older alarms are cleared in between, so the
        // returned list holds just what this one call set.
        Main.UserNotificationManager.SetPermissionGranted();
        LocalNotificationAgent.CancelAll();
        m.GetComponent<cLocalNotificationFreeGift>()!.ScheduleReminders();
        return Device.Alarms;
    }

    private static cFreeGiftManager Manager(GameHost game)
    {
        // The manager is taken from the static Main, so the game passed in must have booted
        // already.
        var m = Main.FreeGiftManager;
        // One coin prize of 15 to 40 with weight 1 replaces the prize table, which keeps the
        // expected waits and prizes independent of the game's content.
        m.SetTables(Waits, [new(LuxStore.COINS_CURRENCY_ITEM_ID, 1f, 15, 40)]);
        _ = game;
        return m;
    }

    /// <summary>
    /// Whole Unix seconds, with the fraction cut off, in the form the tests write to
    /// m_LastFreeGiftGiven. Without a player save component it gives 0.
    /// </summary>
    private static int Now() => (int)(Main.Registry.SaveDataComponentPlayer is null ? 0 : (cSaveDataHooksNow() - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>
    /// Reads the save code's own clock instead of the system's, so moments written by a test are on
    /// the clock the saves use.
    /// </summary>
    private static DateTime cSaveDataHooksNow() => Meowtain.Game.core.save.cSaveDataHooks.UtcNow();

    /// <summary>
    /// The wait is the table entry for the index less the seconds gone, and no less than 0: index 0
    /// after 100 seconds leaves 300 - 100 = 200, and after 400 seconds leaves 0.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 0)] // a fresh player: the first gift is ready at once
    [InlineData(0, 100, 200)]
    [InlineData(1, 0, 900)]
    [InlineData(7, 0, 1800)] // an index past the table takes the last wait
    [InlineData(0, 400, 0)]
    [InlineData(0, -5000, 300)] // a saved moment ahead of the clock counts as now
    public void TheWait_IsRecomputedFromTheSavedGift(int index, int secondsAgo, int expected)
    {
        using var game = new GameHost().BootToTitle();
        var m = Manager(game);
        var player = Main.SaveDataPlayer;
        player.m_LastFreeGiftIndex = index;
        // An index of -1 goes with a moment of -1, the pair that marks a player who has had no
        // gift.
        player.m_LastFreeGiftGiven = index == -1 ? -1 : Now() - secondsAgo;
        // True has the wait worked out from the save, while the tests that pass false follow the
        // running countdown. Readiness has to agree with the result: ready exactly when the wait
        // is 0.
        Assert.Equal(expected, m.GetTimeTillNextFreeGift(true));
        Assert.Equal(expected <= 0, m.IsFreeGiftReady());
    }

    /// <summary>
    /// 3700 seconds is 1 hour, 1 minute and 40 seconds. Fractions are dropped, so 270.5 reads as 4
    /// minutes 30, and at 0 a word replaces the time.
    /// </summary>
    [Theory]
    [InlineData(3700f, "01:01:40")]
    [InlineData(90061f, "25:01:01")] // a wait of a day or more counts its whole hours
    [InlineData(86400f, "24:00:00")]
    [InlineData(59f, "00:59")]
    [InlineData(270.5f, "04:30")]
    [InlineData(0f, "READY")]
    public void TheCountdownText_HasHoursOnlyWhenThereAreAny(float remaining, string expected)
    {
        using var game = new GameHost().BootToTitle();
        var m = Manager(game);
        // Set and read with no frame in between, so the countdown cannot run on before the text is
        // made.
        m.m_TimeRemaining = remaining;
        Assert.Equal(expected, m.GetTimeRemainingString());
    }

    [Fact]
    public void Collecting_GrowsTheWaitUpToTheLastEntry_AndTellsTheReminderRules()
    {
        using var game = new GameHost().BootToTitle();
        var m = Manager(game);
        var player = Main.SaveDataPlayer;
        player.m_LastFreeGiftIndex = -1;
        player.m_LastFreeGiftGiven = -1;
        m.CollectedFreeGift();
        Assert.Equal(0, player.m_LastFreeGiftIndex);
        Assert.Equal(300, m.GetTimeTillNextFreeGift(false));
        // Four more collections would take the index from 0 to 4, but it stops at 2, the last
        // entry of the table, while the count of gifts goes on to 5.
        for (var i = 0; i < 4; i++)
        {
            m.CollectedFreeGift();
        }

        Assert.Equal(2, player.m_LastFreeGiftIndex);
        Assert.Equal(5, player.GetFreeGiftRecievedCount());
        Assert.Equal(1800, m.GetTimeTillNextFreeGift(false));
        // Each collection counts towards the notification request: the second queued it, three more since.
        Assert.Equal(1, game.Host.Prefs.GetInt(cLocalNotificationRules.IndexKey));
        Assert.Equal(3, game.Host.Prefs.GetInt(cLocalNotificationRules.CounterKey));

        // The countdown runs on frame time.
        game.StepSeconds(10);
        // 1800 less the 10 stepped seconds is 1790; the range allows up to two seconds more to
        // have passed.
        Assert.InRange(m.GetTimeTillNextFreeGift(false), 1788, 1790);
    }

    /// <summary>
    /// The text reads weight, minimum and maximum, split by bars. If a part is missing or is not a
    /// number, the whole text is dropped and the item keeps 1, 1 and 2; no part is applied alone.
    /// </summary>
    [Theory]
    [InlineData("5|10|20", 5f, 10, 20)]
    [InlineData("5|10", 1f, 1, 2)]
    [InlineData("", 1f, 1, 2)]
    [InlineData("x|10|20", 1f, 1, 2)]
    [InlineData("5|ten|20", 1f, 1, 2)]
    public void APrizeTuningText_ChangesThePrizeOnlyWhenItIsThreeNumbers(string text, float weight, int min, int max)
    {
        using var game = new GameHost().BootToTitle();
        var item = new cFreeGiftManager.cFreeGiftItems(LuxStore.COINS_CURRENCY_ITEM_ID, 1f, 1, 2);
        cFreeGiftManager.ApplyItemTuning(item, "freeGiftItem_0", text);
        Assert.Equal((weight, min, max), (item.m_Weighting, item.m_AmountMin, item.m_AmountMax));
        // Malformed texts are logged under their key, but an empty one counts as no tuning and
        // leaves no line.
        Assert.Equal(text is "x|10|20" or "5|ten|20" or "5|10", game.Log.Contains("freeGiftItem_0"));
    }

    [Fact]
    public void TheTweakablesSet_OverridesWaitsAndPrizes_AndLeavesMissingKeysAlone()
    {
        using var game = new GameHost().BootToTitle();
        var m = Manager(game);
        // The number at the end of a key is the index in the table, so freeGiftInterval_1 changes
        // the second wait, and the first and third keep their values.
        var set = remote.cRemoteData.FromXml("tweakables", "<tweakables><freeGiftInterval_1>42</freeGiftInterval_1><freeGiftItem_0>3|7|9</freeGiftItem_0></tweakables>");
        m.onRemoteDataProcessed(set, "tweakables");
        Assert.Equal([300, 42, 1800], m.m_FreeGiftTimeIntervals);
        Assert.Equal((3f, 7, 9), (m.m_FreeGiftItems[0].m_Weighting, m.m_FreeGiftItems[0].m_AmountMin, m.m_FreeGiftItems[0].m_AmountMax));
        // This set holds a key the manager knows, but under another set name, so the first wait
        // must stay at 300.
        m.onRemoteDataProcessed(remote.cRemoteData.FromXml("other", "<other><freeGiftInterval_0>1</freeGiftInterval_0></other>"), "other");
        Assert.Equal(300, m.m_FreeGiftTimeIntervals[0]);
    }

    /// <summary>
    /// The weights 1, 1 and 0 add up to 2. Each entry's range leaves out its upper end, so 0.999
    /// still takes the first entry and 1 already takes the second.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.999f, 0)]
    [InlineData(1f, 1)]
    [InlineData(1.999f, 1)]
    [InlineData(2f, 2)] // the weightless last entry is reached only by a draw of the whole sum
    public void TheWeightedDraw_TakesTheLastEntryOnlyWhenReached(float x, int expected)
    {
        cFreeGiftManager.cFreeGiftItems[] items = [new("a", 1f), new("b", 1f), new("c", 0f)];
        Assert.Equal(expected, cFreeGiftManager.DrawIndex(items, x));
    }

    [Fact]
    public void TheSecondGift_IsKeysClampedToTheRoomLeft()
    {
        using var game = EconomyFixture.Boot();
        var m = Manager(game);
        // One gift received makes the next one the second. Manager's table holds coins alone, so
        // the keys must come from this count and not from the weighted draw.
        Main.SaveDataPlayer.m_FreeGiftsRecieved = 1;
        var keys = Main.LockerKeys!;
        m.GetAndAwardFreeGift(out var id, out var amount, false);
        Assert.Equal(LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID, id);
        Assert.Equal(keys.ToLimit, amount);
    }

    [Theory]
    [InlineData(1, false, "You won 1 Coin!")]
    [InlineData(2, false, "You won 2 Coins!")]
    [InlineData(1, true, "You won 1 Key!")]
    [InlineData(0, true, "You won 0 Key!")]
    [InlineData(3, true, "You won 3 Keys!")]
    public void TheBoxText_NamesThePrizeInTheRightNumber(int amount, bool keys, string expected)
    {
        using var game = new GameHost().BootToTitle();
        Assert.Equal(expected, cFreeGiftScreen.RewardText(amount, keys));
    }

    /// <summary>
    /// The rows fit one revolution for every 10 units begun, held between 1 and 10: 10.5 gives 2,
    /// 95 gives 10, 5000 is capped at 10 and -40 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(10.5f, 2)]
    [InlineData(95f, 10)]
    [InlineData(5000f, 10)]
    [InlineData(-40f, 1)]
    public void ASwipe_GivesRevolutionsByItsLengthPastTheThreshold(float delta, int revolutions) =>
        Assert.Equal(revolutions, cFreeGiftWheel.RevolutionsFor(delta));

    /// <summary>
    /// Eight segments take 360 / 8 = 45 degrees each, so segment 3 starts at 3 * 45 = 135, has its
    /// middle at 157.5 and ends at 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 22.5f, 45f)]
    [InlineData(3, 135f, 157.5f, 180f)]
    [InlineData(7, 315f, 337.5f, 0f)] // the last segment ends at 0
    public void TheSegmentGeometry_SplitsTheWheelEqually(int k, float start, float middle, float end)
    {
        var data = new cFreeGiftData();
        for (var i = 0; i < 8; i++)
        {
            // The amounts 0, 10 up to 70 are all different, so looking one up by value leads back
            // to a single index.
            data.m_ItemList.Add(new cFreeGiftData.cFreeGiftWheelItem { m_ItemAmount = i * 10 });
        }

        // Runs after the list is filled, because the segment size and the texture length depend on
        // the number of items.
        data.Initialize();
        Assert.Equal((start, middle, end), (data.GetSectionStartAngle(k), data.GetSectionMiddelAngle(k), data.GetSectionEndAngle(k)));
        // Two full turns are added to the angle, so this passes only if the lookup wraps angles
        // past 360.
        Assert.Same(data.m_ItemList[k], data.GetItem(middle + 720f));
        Assert.Equal(k, data.GetItemIndexFromValue(k * 10));
        // 8 segments with 16 entries each make 128.
        Assert.Equal(128, data.m_WheelSectionShaderTex.Length);
        // Samples the middle of the segment's 16 entries, where even segments hold 1 and odd ones
        // 0: segment 3 is read at 3 * 16 + 8 = 56 and gives 0.
        Assert.Equal(k % 2 == 0 ? 1 : 0, data.m_WheelSectionShaderTex[(k * 16) + 8]);
    }

    /// <summary>
    /// Four ways to break the content: no waits, prizes that weigh nothing, a wheel without
    /// segments, and text that is not JSON. Each has to end in usable tables, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"intervals\": [] }")]
    [InlineData("{ \"items\": [ { \"id\": \"currency_coins\", \"weight\": 0 } ] }")]
    [InlineData("{ \"inner\": { \"segments\": [] } }")]
    [InlineData("not json")]
    public void BrokenGiftContent_IsLoggedAndTheBuiltInTablesStand(string json)
    {
        using var game = new GameHost().BootToTitle();
        var c = cFreeGiftContent.Parse(json, "test.json");
        Assert.NotEmpty(c.m_Intervals);
        Assert.NotEmpty(c.m_Items);
        Assert.True(c.m_Inner.m_iSectionCount > 0);
        // The name given to Parse has to turn up in the log, so that a maintainer can tell which
        // content was refused.
        Assert.True(game.Log.Contains("test.json"));
    }

    /// <summary>
    /// The first reminder comes after the time left, but no sooner than 180 seconds; the second
    /// follows 10800 seconds, or three hours, later: 180 + 10800 = 10980 and 600 + 10800 = 11400.
    /// </summary>
    [Theory]
    [InlineData(0, 20f, 180, 10980)] // a few seconds left are pushed to three minutes
    [InlineData(1, 600f, 600, 11400)]
    public void Pausing_SchedulesTwoRemindersByTheTimeLeft(int index, float remaining, int first, int second)
    {
        using var game = new GameHost().BootToTitle();
        var m = Manager(game);
        var player = Main.SaveDataPlayer;
        player.m_LastFreeGiftIndex = index;
        // Places the last gift so that the save agrees with the countdown: for index 1 with 600
        // seconds left, it was given 900 - 600 = 300 seconds ago.
        player.m_LastFreeGiftGiven = Now() - (Waits[index] - (int)remaining);
        m.m_TimeRemaining = remaining;
        var alarms = ScheduleWithPermission(m);
        // Alarms hold absolute milliseconds on the device's clock, so they are turned into whole
        // seconds from now.
        Assert.Equal([first, second], alarms.Select(a => (int)((a.TriggerAtMs - Device.NowMs) / 1000)));
        Assert.All(alarms, a => Assert.Equal("FreeGift", a.Extras[DesktopAndroid.ReceiverChannelExtra]));
        Assert.NotEqual(alarms[0].Extras[DesktopAndroid.ReceiverTextExtra], alarms[1].Extras[DesktopAndroid.ReceiverTextExtra]);
    }

    [Fact]
    public void PausingWithTheGiftReady_SchedulesOnlyTheLaterReminder()
    {
        using var game = new GameHost().BootToTitle();
        var m = Manager(game);
        Main.SaveDataPlayer.m_LastFreeGiftIndex = -1;
        Main.SaveDataPlayer.m_LastFreeGiftGiven = -1;
        // Nothing is left to wait for, so the reminder at the end of the countdown drops out and
        // the one at three hours remains.
        m.m_TimeRemaining = 0f;
        var alarms = ScheduleWithPermission(m);
        Assert.Equal([10800], alarms.Select(a => (int)((a.TriggerAtMs - Device.NowMs) / 1000)));
    }

    [Fact]
    public void TheWheels_SpinToTheScriptedPrizes_PayTheShownRewardAndCloseWithTheWaitRestarted()
    {
        using var game = EconomyFixture.Boot();
        var m = Main.FreeGiftManager;
        Main.SaveDataPlayer.m_iFreeGiftInnerRewardIndex = 99; // out of the wheel: drawn anew
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        // Gives the page time to come in and take over the input before anything is checked.
        game.StepSeconds(1.5);
        var screen = Main.FreeGiftWheelScreen!;
        Assert.Same(screen, Main.InputManager.m_InputReceiver);
        // The landing segment is already drawn and kept in the save before the player swipes; the
        // spin only has to reach it.
        Assert.InRange(Main.SaveDataPlayer.m_iFreeGiftInnerRewardIndex, 0, screen.m_InnerWheel!.m_GiftsData.m_iLastSectionIndex);
        Assert.Equal(cFreeGiftWheelScreen.eState.Fresh, screen.m_eState);
        var before = Main.Coins!.BalanceToReport;

        var w = screen.GetMinimumSwipeLength();

        // A real drag across the page (the popup keeps the game's touches from the input manager).
        game.Backend.QueueFrameInput(r => r.Pointer.Add(new(Meowtain.Engine.Input.PointerEventKind.Down, new Vector2(20f, 500f))));
        // The drag ends 30 units past the shortest length that counts as a swipe, which by the
        // swipe rule gives 3 revolutions.
        game.Backend.QueueFrameInput(r => r.Pointer.Add(new(Meowtain.Engine.Input.PointerEventKind.Up, new Vector2(20f + w + 30f, 500f))));
        game.Step(3);
        Assert.Equal(cFreeGiftWheelScreen.eState.SpinningInnerCircle, screen.m_eState);
        Assert.Equal(3, screen.m_InnerWheel.m_iMinSpinRevolutions);
        // Long enough for the wheel to come to rest; the state changes when it does.
        game.StepSeconds(3.5);
        Assert.Equal(cFreeGiftWheelScreen.eState.PostInnerCircleSpin, screen.m_eState);
        Assert.Equal(50, screen.m_iRewardAmount); // the first scripted inner value
        Assert.True(Main.RateMeManager.GetRateMeRules().m_PassedAdditionalConditions);
        // After the first spin the player may collect or go for the bonus spin, and the plain way
        // out is hidden while a prize waits.
        Assert.True(screen.m_CollectButton!.ActiveSelf && screen.m_BonusSpinButton!.ActiveSelf && !screen.m_LeaveButton!.ActiveSelf);

        screen.ProcessSwipe(Vector2.Zero, new Vector2(w + 30f, 0f)); // not a swipe state: nothing
        Assert.Equal(cFreeGiftWheelScreen.eState.PostInnerCircleSpin, screen.m_eState);
        // Stands in for a watched video and makes the page accept a swipe again, this time for the
        // outer wheel.
        screen.OnWatchedBonusSpinAd();
        // The clear wedge is exactly one inner segment wide, 360 degrees divided by the number of
        // segments.
        Assert.Equal(360f / screen.m_InnerWheel.m_GiftsData.m_iSectionCount, screen.m_InnerRing!.m_fClearWedge);
        screen.ProcessSwipe(Vector2.Zero, new Vector2(w + 500f, 0f));
        game.StepSeconds(3.5);
        Assert.Equal(cFreeGiftWheelScreen.eState.PostOuterCircleSpin, screen.m_eState);
        // 50 from the inner wheel times 2 from the outer one.
        Assert.Equal(100, screen.m_iRewardAmount); // times the scripted multiplier 2
        // The two spins are logged apart, the first with its amount and the bonus with its
        // multiplier, so the total of 100 is not an event here.
        Assert.Contains("Resource:Source:Coins:FreeSpin:50", Main.AnalyticsManager.m_LoggedEvents);
        Assert.Contains("Resource:Source:Coins:BonusSpin:x2", Main.AnalyticsManager.m_LoggedEvents);

        screen.CollectReward();
        Assert.Equal(cFreeGiftWheelScreen.eState.End, screen.m_eState);
        // The state ends at once, but the payment, the closing page and the release of the input
        // are checked after a second of frames.
        game.StepSeconds(1);
        Assert.Equal(before + 100, Main.Coins.BalanceToReport);
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN));
        Assert.NotSame(screen, Main.InputManager.m_InputReceiver);
        Assert.Equal(1, Main.SaveDataPlayer.m_iNumberOfFreeGiftWheelSpins);
        Assert.Equal(1, Main.SaveDataPlayer.m_iNumberOfFreeGiftMultiplierSpins);
        // Collecting starts the wait again from the first entry of the game's own table; up to two
        // seconds of it may have run since.
        Assert.InRange(m.GetTimeTillNextFreeGift(false), m.m_FreeGiftTimeIntervals[0] - 2, m.m_FreeGiftTimeIntervals[0]);
    }

    [Fact]
    public void AfterASpin_TheWonSegmentsLabelSitsUprightUnderThePointer_AsTheDiscTurned()
    {
        using var game = EconomyFixture.Boot();
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        game.StepSeconds(1.5);
        var screen = Main.FreeGiftWheelScreen!;
        var wheel = screen.m_InnerWheel!;
        // Goes straight to the swipe handler, as the drag itself plays no part in where the labels
        // end up.
        screen.ProcessSwipe(Vector2.Zero, new Vector2(screen.GetMinimumSwipeLength() + 45f, 0f));
        game.StepSeconds(3.5);
        Assert.Equal(cFreeGiftWheelScreen.eState.PostInnerCircleSpin, screen.m_eState);

        // The wheel's target index has to name the same segment as the reward shown, or the
        // geometry below would be checked against the wrong label.
        var won = wheel.m_iSpinToIndex;
        Assert.Equal(wheel.m_GiftsData.GetItem(won)!.m_ItemAmount, screen.m_iRewardAmount);
        // The wheel's own angle may include whole turns, so it is normalised before being compared
        // with the drawn rotation, to two decimals.
        Assert.Equal(cFreeGiftWheel.Normalise(wheel.m_fRotation), wheel.m_WheelRectTransform!.Transform.LocalRotation, 2);

        // Label positions are compared in canvas space, so the wheel's centre is taken there too.
        var centre = wheel.GetComponent<Meowtain.Engine.UI.RectTransform>()!.CanvasPosition;

        // The wheels may stand smaller than their own units on the page: the radius is the wheel's own.
        var wheelScale = wheel.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ComputeFrame().Scale.X;
        // One buffer outside the loop serves all labels, since each pass overwrites its four
        // corners.
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var k = 0; k < screen.m_InnerLabels.Count; k++)
        {
            var rt = screen.m_InnerLabels[k].RectTransform!;
            rt.GetCanvasCorners(corners);
            Assert.Equal(corners[0].Y, corners[1].Y, 1f); // upright: its bottom edge is level
            var p = rt.CanvasPosition - centre;
            // Each label keeps the same distance from the centre, whichever way the wheel has
            // turned.
            Assert.Equal(wheel.m_fTextLabelOffset * wheelScale, p.Length(), 1f);
            if (k == won)
            {
                Assert.Equal(0f, p.X, 1f); // straight up, under the pointer
                Assert.True(p.Y > 0f);
            }
            else
            {
                // A label opposite the winner can also have X near 0, but it lies below the
                // centre; hence either being off the axis or being below is enough.
                Assert.True(MathF.Abs(p.X) > 1f || p.Y < 0f);
            }
        }
    }

    /// <summary>A drag across the page as the player makes it, long enough for a swipe.</summary>
    private static void Swipe(GameHost game, cFreeGiftWheelScreen screen, float extra = 30f)
    {
        // The shortest swipe comes from the page, so the drag counts as one by construction and
        // extra decides how far it goes beyond.
        var w = screen.GetMinimumSwipeLength();
        game.Backend.QueueFrameInput(r => r.Pointer.Add(new(Meowtain.Engine.Input.PointerEventKind.Down, new Vector2(20f, 500f))));
        game.Backend.QueueFrameInput(r => r.Pointer.Add(new(Meowtain.Engine.Input.PointerEventKind.Up, new Vector2(20f + w + extra, 500f))));
        // The press and the release are queued as separate frame inputs; these frames let the page
        // handle both before the caller checks its state.
        game.Step(3);
    }

    private static void Leave(GameHost game)
    {
        Main.FreeGiftWheelScreen!.m_LeaveButtonButton!.ButtonPressed();
        // Waits for the page to be gone, the title to be back and its transition to be over.
        // Opening the page again before all three hold would start from an unsettled title.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN) && game.AppState == cGameManager.eState.TITLE_SCREEN && !Main.UIManager.IsTransitioning(), 300));
        game.StepSeconds(0.5);
    }

    [Fact]
    public void AGiftThatIsNotReady_OpensCountingDown_AndIsNeverPaid_ByTheTitlesButtonOrTheDeepLink()
    {
        using var game = EconomyFixture.Boot();
        var m = Main.FreeGiftManager;
        var coins = Main.Coins!;

        // The ready gift, from the title's gift button: one spin pays it and the wait restarts.
        Assert.True(cButton.RunCommand(cButton.eButton.FREE_GIFT_ENTER, "FreeGiftButton"));
        game.StepSeconds(1.5);
        var screen = Main.FreeGiftWheelScreen!;
        Assert.False(screen.m_WaitText!.GameObject.ActiveSelf);
        Swipe(game, screen);
        game.StepSeconds(3.5);
        Assert.Equal(cFreeGiftWheelScreen.eState.PostInnerCircleSpin, screen.m_eState);
        screen.CollectReward();
        Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN), 120));
        game.StepSeconds(1);
        // The balance once the ready gift is paid; every later round has to leave it at this
        // amount.
        var paid = coins.BalanceToReport;
        Assert.False(m.IsFreeGiftReady());

        // While its countdown runs, both ways in open the page on the time left, and nothing spins
        // the wheels or opens the box (the next gift is the locker keys' box; the one after, wheels).
        var player = Main.SaveDataPlayer;
        // Four rounds, each way in with each presentation: one gift received makes the next the
        // box, two make it the wheels.
        foreach (var (way, received) in new[] { ("button", 1), ("deep link", 1), ("button", 2), ("deep link", 2) })
        {
            // Written by hand, so the presentation changes without a gift being collected and the
            // countdown being restarted.
            player.m_FreeGiftsRecieved = received;
            if (way == "button")
            {
                Assert.True(cButton.RunCommand(cButton.eButton.FREE_GIFT_ENTER, "FreeGiftButton"), way);
            }
            else
            {
                Main.DeepLinkManager.SetDeepLinkTag(cGameManager.FreeGiftDeepLink, false);
            }

            game.StepSeconds(1.5);
            // Passed to the assertions so that a failure names its round, such as "deep link, gift
            // 2".
            var what = way + ", gift " + (received + 1);
            Assert.True(Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN), what);
            var box = m.m_FreeGiftScreen!;
            var wait = received == 1 ? box.m_WaitText! : screen.m_WaitText;
            // Asks for the whole hierarchy, because a text that is switched on inside a hidden
            // presentation would not be seen by the player.
            Assert.True(wait.GameObject.ActiveInHierarchy, what);
            Assert.Equal(cFreeGiftWheelScreen.WaitingText(m.GetTimeRemainingString()), wait.Text);
            // The pattern takes minutes and seconds under ten minutes, so it also shows that a
            // real time is left and not the word for a ready gift.
            Assert.Matches(@"^Your next gift is ready in 0\d:\d\d$", wait.Text);
            if (received == 1)
            {
                Assert.False(box.m_TapToOpen!.ActiveSelf, what);
                game.Backend.QueueTap(new Vector2(270f, 300f));
                game.Step(3);
                box.OpenBox();
                game.StepSeconds(1.5);
                Assert.Equal(cFreeGiftScreen.eState.WAIT_TO_OPEN_GIFT, box.m_State);
            }
            else
            {
                Assert.False(screen.m_BottomTipText!.ActiveSelf || screen.m_SwipeHand!.ActiveSelf, what);
                // Both a real drag and a direct call to the handler have to be refused while the
                // countdown runs, even at full swipe length.
                Swipe(game, screen, 200f);
                screen.ProcessSwipe(Vector2.Zero, new Vector2(screen.GetMinimumSwipeLength() + 30f, 0f));
                game.StepSeconds(3.5);
                Assert.Equal(cFreeGiftWheelScreen.eState.Fresh, screen.m_eState);
                // Collecting without a spin is tried as well; the balance and the count below show
                // that it pays nothing.
                screen.CollectReward();
            }

            game.StepSeconds(1);
            Assert.Equal(paid, coins.BalanceToReport);
            Assert.Equal(received, player.GetFreeGiftRecievedCount());
            if (received == 1)
            {
                Assert.True(box.m_LeaveButton!.ActiveSelf, what);
                box.m_LeaveButton.GetComponentInChildren<cButton>()!.ButtonPressed();
                // The same three conditions as in Leave, reached here through the box's own leave
                // button.
                Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN) && game.AppState == cGameManager.eState.TITLE_SCREEN && !Main.UIManager.IsTransitioning(), 300));
                game.StepSeconds(0.5);
            }
            else
            {
                Leave(game);
            }
        }

        // The countdown ends while the page shows: the tip comes back and the wheel spins.
        Assert.True(cButton.RunCommand(cButton.eButton.FREE_GIFT_ENTER, "FreeGiftButton"));
        game.StepSeconds(1.5);
        m.m_TimeRemaining = 0.5f;
        // One second outlasts the half second left, so the change from waiting to ready happens on
        // the open page.
        game.StepSeconds(1);
        Assert.False(screen.m_WaitText.GameObject.ActiveSelf);
        Assert.True(screen.m_BottomTipText!.ActiveSelf);
        Swipe(game, screen);
        Assert.Equal(cFreeGiftWheelScreen.eState.SpinningInnerCircle, screen.m_eState);
    }

    [Fact]
    public void ThePrizeTablesTuning_DecidesWhereTheWheelLands()
    {
        using var game = EconomyFixture.Boot();
        var m = Main.FreeGiftManager;
        var player = Main.SaveDataPlayer;
        player.m_iNumberOfFreeGiftWheelSpins = 5; // past the scripted first spins
        // With three gifts received the next one is shown on the wheels, which this test needs;
        // after one it would be the box.
        player.m_FreeGiftsRecieved = 3;
        // -1 is no segment of the wheel, so the landing has to be drawn anew when the page opens.
        player.m_iFreeGiftInnerRewardIndex = -1;

        // Only the first coin prize weighs anything, and it is always 150 coins.
        var tuning = remote.cRemoteData.FromXml("tweakables", "<tweakables><freeGiftItem_0>1|150|150</freeGiftItem_0><freeGiftItem_1>0|40|80</freeGiftItem_1></tweakables>");
        // The tuning is applied before the page opens, because the landing is drawn by the time
        // the page shows and a later change would miss it.
        m.onRemoteDataProcessed(tuning, "tweakables");
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        game.StepSeconds(1.5);
        var screen = Main.FreeGiftWheelScreen!;
        var inner = screen.m_InnerWheel!.m_GiftsData;
        // Checked before the swipe: the weights leave one possible prize, and its amount has
        // already been turned into a segment.
        Assert.Equal(150, inner.GetItem(player.m_iFreeGiftInnerRewardIndex)!.m_ItemAmount);

        var before = Main.Coins!.BalanceToReport;
        Swipe(game, screen);
        game.StepSeconds(3.5);
        Assert.Equal(150, screen.m_iRewardAmount);
        screen.CollectReward();
        game.StepSeconds(1);
        Assert.Equal(before + 150, Main.Coins.BalanceToReport);

        // The next gift's landing is drawn from the same table; a nearer segment stands in for an amount the wheel lacks.
        Assert.Equal(150, inner.GetItem(player.m_iFreeGiftInnerRewardIndex)!.m_ItemAmount);
        // 42 is on no segment, and the closest amount is 40, so both lookups must give the same
        // index.
        Assert.Equal(inner.GetItemIndexFromValue(40), inner.GetNearestItemIndex(42));
        // An amount below the wheel's values is no error: -7 goes to the segment with 20, as no
        // other amount lies closer.
        Assert.Equal(inner.GetItemIndexFromValue(20), inner.GetNearestItemIndex(-7));
    }

    [Fact]
    public void TheGiftPage_PresentsTheLockerKeyGiftAsTheBox_AndEveryOtherOnTheWheels()
    {
        using var game = EconomyFixture.Boot();
        var player = Main.SaveDataPlayer;
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        game.StepSeconds(1.5);
        // The search includes inactive objects because one presentation is switched off at a time,
        // and Single fails the test if the page holds more than one such component, or none.
        var presentation = game.Host.Scenes.Scenes.SelectMany(sc => sc.RootObjects).SelectMany(o => o.GetComponentsInChildren<cFreeGiftPresentation>(includeInactive: true)).Single();
        Assert.True(presentation.m_Wheels!.ActiveSelf);
        Assert.False(presentation.m_Box!.ActiveSelf);
        Assert.Same(Main.FreeGiftWheelScreen, Main.InputManager.m_InputReceiver);
        // Hidden without a spin or a collection, so the gift stays ready and the page can be
        // opened again at once.
        Main.UIManager.HidePage(cPage.ePage.FREE_GIFT_SCREEN);
        game.StepSeconds(1);

        // The second gift is locker keys: the box shows it, opens on its animator, and brings Continue alone.
        player.m_FreeGiftsRecieved = 1;
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        game.StepSeconds(1.5);
        Assert.True(presentation.m_Box.ActiveSelf);
        Assert.False(presentation.m_Wheels.ActiveSelf);
        Assert.NotSame(Main.FreeGiftWheelScreen, Main.InputManager.m_InputReceiver);
        var box = Main.FreeGiftManager.m_FreeGiftScreen!;
        Assert.Equal(cFreeGiftScreen.BoxClosedState, box.m_Animator!.CurrentStateName);
        // Read before the box opens, since paying the keys uses up the room that the prize is
        // measured by.
        var toLimit = Main.LockerKeys!.ToLimit;
        game.Backend.QueueTap(new Vector2(270f, 300f));
        // Two frames are few enough to catch the animator while the box is still opening; the 1.5
        // seconds after that bring it to rest.
        game.Step(2);
        Assert.Equal(cFreeGiftScreen.BoxOpeningState, box.m_Animator.CurrentStateName);
        game.StepSeconds(1.5);
        Assert.Equal(cFreeGiftScreen.BoxOpenState, box.m_Animator.CurrentStateName);
        Assert.Equal(cFreeGiftScreen.eState.WAIT_FOR_PLAYER_TO_EXIT_SCREEN, box.m_State);
        Assert.True(box.m_bRewardIsLockerKeys);
        Assert.Equal(toLimit, box.m_NumItemsToGive);
        Assert.Equal(cFreeGiftScreen.LockerKeyButtonsState, box.m_ButtonsAnimator!.CurrentStateName);
        Assert.True(box.m_LeaveButton!.ActiveSelf);
        Assert.False(box.m_DoubleButton!.ActiveSelf);
        // The count was set to 1 above, so the paid box brings it to 2.
        Assert.Equal(2, player.GetFreeGiftRecievedCount());
    }

    [Fact]
    public void FreeCoins_SetsTheFirstThresholdAtStart_AndTheLaterOnesAfterVideos()
    {
        // Before the tuning values reach it, the offer has its own thresholds.
        var fresh = new cFreeCoinsManager();
        Assert.Equal((8, 3, 8), (fresh.m_FirstThreshold, fresh.m_WatchedOneVideoThreshold, fresh.m_ContinuingThreshold));

        using var game = new GameHost().BootToTitle();
        var coins = Main.FreeCoinsManager;
        var player = Main.SaveDataPlayer;
        Assert.Equal(coins.m_FirstThreshold, player.m_nFreeCoinsThreshold);
        var t = Main.TweakablesManager;
        // Once the game has booted, the manager's own defaults have given way to the values of the
        // tweakables.
        Assert.Equal((t.m_FreeCoinsFirstThreshold, t.m_FreeCoinsWatchedOneVideoThreshold, t.m_FreeCoinsContinuingThreshold), (coins.m_FirstThreshold, coins.m_WatchedOneVideoThreshold, coins.m_ContinuingThreshold));
        // The first video moves the threshold to the value for one watched video, and the second
        // to the continuing one.
        coins.WatchedVideo();
        Assert.Equal(coins.m_WatchedOneVideoThreshold, player.m_nFreeCoinsThreshold);
        coins.WatchedVideo();
        Assert.Equal(coins.m_ContinuingThreshold, player.m_nFreeCoinsThreshold);

        // Leaving the offer's popup starts the thresholds over and goes to the title.
        Main.GameManager.StartState(cGameManager.eState.SETTINGS);
        coins.LeavePopup();
        Assert.Equal(coins.m_FirstThreshold, player.m_nFreeCoinsThreshold);
        // The game was put in SETTINGS just before, so reaching the title must be the work of
        // LeavePopup.
        Assert.Equal(cGameManager.eState.TITLE_SCREEN, game.AppState);
    }
}
