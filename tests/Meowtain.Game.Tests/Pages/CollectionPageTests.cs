/*
 * Exercises the cat collection page by running the real game against a test backend.
 * CollectionFixture boots through PageFixture, enters the store from the title and hands out the
 * page, its cards and a tap helper. A test then alters the saved record or the config, calls
 * Refresh or taps a control, steps frames and reads the page back. Main is static, so the page,
 * managers and save it returns belong to the game booted last. Where saving matters, a second
 * GameHost boots on the same data folder and the record is read again.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.ui;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.store;
using eButton = Meowtain.Game.ui.cButton.eButton;
using eSound = Meowtain.Game.gameplay.audio.cAudioManager.eSound;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The game at its title with the cat collection open.</summary>
public sealed class CollectionFixture : IDisposable
{
    /// <summary>
    /// Gets to the store the way a player does, through the title's button, and lets the page
    /// change finish. The closing assertion makes a failed entry show up here instead of as a
    /// puzzling failure inside a test.
    /// </summary>
    public CollectionFixture()
    {
        Pages = new PageFixture();
        Pages.Tap(ePage.TITLE_SCREEN, eButton.STORE_ENTER);
        Pages.Settle();
        Assert.True(Main.UIManager.IsPageActive(ePage.STORE_SCREEN));
    }

    public PageFixture Pages { get; }

    public Tests.Core.GameHost Game => Pages.Game;

    /// <summary>
    /// Read from Main on each use, not kept in a field, so after another game has booted this gives
    /// that game's store page.
    /// </summary>
    public static cStoreScreen Store => Main.StoreScreen!;

    /// <summary>
    /// Single throws when no card or more than one card carries the id, so a wrong id stops the
    /// test at once.
    /// </summary>
    public static cStoreItemCard Card(string id) => Store.m_StoreItemCards.Single(c => c.m_CatThemeData!.m_sID == id);

    /// <summary>
    /// Takes the first card in page order with this unlock method and throws if there is none. Its
    /// saved state is whatever the record holds, so tests that depend on it call SetSaved and
    /// Refresh first.
    /// </summary>
    public static cStoreItemCard FirstCard(eUnlockMethod method) => Store.m_StoreItemCards.First(c => c.m_CatThemeData!.m_eUnlockMethod == method);

    /// <summary>Sets a skin's saved flags as a save from an earlier session would have them.</summary>
    public static void SetSaved(cCatTheme theme, bool unlocked, bool seen)
    {
        // The record is matched to the skin by hash. Writing the flags here goes round
        // ThemeManager, so a card already built keeps its old look until its Refresh is called.
        var entry = Main.SaveDataPlayer.m_CatThemeSaves.Single(e => e.m_iHash == theme.m_iHash);
        entry.m_bUnlocked = unlocked;
        entry.m_bSeenInStore = seen;
    }

    /// <summary>Taps a control of the page as the player would, after scrolling its card into view.</summary>
    public void Tap(UIButton button)
    {
        var rect = button.GetComponent<RectTransform>()!;
        var view = Store.m_ScrollRect!;
        // The centre is tested before scrolling, so a button already in view leaves the list where
        // it is. Otherwise the list goes from top to foot in steps of 1/400: i = 0 gives 1, i =
        // 100 gives 0.75, i = 399 gives 0.0025. A frame runs after each step so the rectangles
        // read next are current.
        for (var i = 0; i < 400 && !view.ViewRect!.ScreenRect.Contains(rect.ScreenRect.Center); i++)
        {
            view.VerticalNormalizedPosition = 1f - (i / 400f);
            Game.Step();
        }

        // Read again after the scrolling, since the button has moved. Screen rectangles measure Y
        // from the bottom and queued taps from the top, hence the flip: on a screen 1000 high, a
        // centre at Y 300 is tapped at 700.
        var centre = rect.ScreenRect.Center;
        Game.Backend.QueueTap(new Vector2(centre.X, Game.Host.ScreenHeight - centre.Y));
        Game.Step(2);
    }

    /// <summary>
    /// The fixture owns the page fixture, and the game reached through it, so tests need to dispose
    /// only the fixture.
    /// </summary>
    public void Dispose() => Pages.Dispose();
}

/// <summary>The cat collection: its cards and count, the videos towards the gift, and each way a card unlocks.</summary>
public sealed class CollectionPageTests
{
    [Fact]
    public void EveryStoreSkinGetsOneCard_AndTheCountCountsOnlyThem()
    {
        using var f = new CollectionFixture();
        var themes = Main.ThemeManager;
        var store = themes.m_CatThemes.Where(t => t.m_bShowInStore).ToList();
        // Makes sure at least one hidden skin exists; without one, the comparison below could not
        // tell a filtered list from an unfiltered one.
        Assert.Contains(themes.m_CatThemes, t => !t.m_bShowInStore);
        // Compares the ids as sequences, so the cards must also stand in the order of the theme
        // list.
        Assert.Equal(store.Select(t => t.m_sID), CollectionFixture.Store.m_StoreItemCards.Select(c => c.m_CatThemeData!.m_sID));

        // A hidden skin that is unlocked counts in neither number.
        var hidden = themes.m_CatThemes.First(t => !t.m_bShowInStore);
        // The hidden skin has to be unlocked for the count to prove anything: if it were locked,
        // counting it by mistake would leave the first number unchanged.
        Assert.True(themes.IsCatThememUnlocked(hidden));
        var unlocked = store.Count(themes.IsCatThememUnlocked);
        Assert.Equal(unlocked + "/" + store.Count, CollectionFixture.Store.m_CollectionCountText!.Text);

        // Cards are built once: showing the page again adds none.
        f.Pages.Tap(ePage.STORE_SCREEN, eButton.STORE_LEAVE);
        f.Pages.Settle();
        f.Pages.Tap(ePage.TITLE_SCREEN, eButton.STORE_ENTER);
        f.Pages.Settle();
        Assert.Equal(store.Count, CollectionFixture.Store.m_StoreItemCards.Count);
    }

    /// <summary>
    /// The counter reads (redeemed + watched) / (redeemed + requirement at this level). In the
    /// first row the curve gives 3 at level 5, so 2 redeemed and 1 watched read 3/5; with 3 watched
    /// the requirement is met and the gift replaces the counter. In the fourth, level 10 needs 5,
    /// giving 13/14.
    /// </summary>
    public static TheoryData<float[], int, int, int, int, string?, int> CounterRows => new()
    {
        // curve (level, videos) pairs; level, redeemed, watched; counter text or null for the gift; level after
        { [0f, 1f, 5f, 3f, 10f, 5f], 5, 2, 1, 5, "3/5", 5 },
        { [0f, 1f, 5f, 3f, 10f, 5f], 5, 2, 3, 5, null, 5 },
        { [0f, 1f, 5f, 3f, 10f, 5f], 0, 0, 0, 0, "0/1", 0 },
        { [0f, 1f, 5f, 3f, 10f, 5f], 10, 9, 4, 10, "13/14", 10 },
        // A level whose requirement truncates to 0 starts the curve over from level 0.
        { [0f, 2f, 3f, 0.5f], 3, 4, 1, 3, "5/6", 0 },
    };

    [Theory]
    [MemberData(nameof(CounterRows))]
    public void TheVideoCounterFollowsTheCurve_AndTheGiftShowsOnceItIsFull(float[] curve, int level, int redeemed, int watched, int unused, string? counter, int levelAfter)
    {
        _ = unused;
        using var f = new CollectionFixture();
        // Pairs up the flat array, so [0, 1, 5, 3, 10, 5] becomes the keys (0, 1), (5, 3) and (10,
        // 5). The length has to be even, as an odd last number would be dropped by the integer
        // division.
        var keys = Enumerable.Range(0, curve.Length / 2).Select(i => new Vector2(curve[2 * i], curve[(2 * i) + 1])).ToArray();
        Main.GameConfig!.m_StoreAdWatchCountCurve = new cConfigCurve(keys);
        var player = Main.SaveDataPlayer;
        player.StoreAdsLevel = level;
        player.StoreAdsReedemed = redeemed;
        player.StoreAdsUnreedemed = watched;

        var store = CollectionFixture.Store;
        // The page was already open when the curve and the record were changed, so the button has
        // to be refreshed by hand before it is read.
        store.RefreshAdButton();
        Assert.Equal(levelAfter, player.StoreAdsLevel);
        // The gift and the video button exclude each other: a null counter expects the gift alone,
        // and a text expects the video button alone.
        Assert.Equal(counter is null, store.m_GiftButton!.ActiveSelf);
        Assert.Equal(counter is not null, store.m_VideoController!.m_bShouldShow);
        Assert.Equal(counter is not null, store.m_VideoController.m_Button!.ActiveSelf);
        if (counter is not null)
        {
            Assert.Equal(counter, store.m_AdButtonCountText!.Text);
        }
    }

    [Fact]
    public void StoreVideosFillTheCounter_ARewardOfNothingCountsNothing()
    {
        using var f = new CollectionFixture();
        // A single key makes the requirement 3 at level 0. With 2 already redeemed the goal is 5,
        // and the 1 waiting video makes the text 3/5.
        Main.GameConfig!.m_StoreAdWatchCountCurve = new cConfigCurve(new Vector2(0f, 3f));
        var player = Main.SaveDataPlayer;
        player.StoreAdsLevel = 0;
        player.StoreAdsReedemed = 2;
        player.StoreAdsUnreedemed = 1;
        var store = CollectionFixture.Store;
        store.RefreshAdButton();
        Assert.Equal("3/5", store.m_AdButtonCountText!.Text);

        // A reward amount of 0 must leave both the record and the text as they were; the two real
        // videos below then start from a known count of 1.
        store.OnRewardVideoWatched(0);
        Assert.Equal(1, player.StoreAdsUnreedemed);
        Assert.Equal("3/5", store.m_AdButtonCountText.Text);

        // Two stand-in videos through the page's own watch button, each paid through the ad type of the page.
        Assert.Equal(ads.cVideoAdsManager.eAdType.RANDOM_SKIN, store.m_VideoController!.m_AdType);
        for (var i = 0; i < 2; i++)
        {
            f.Tap(store.m_VideoController.m_Button!.GetComponentInChildren<UIButton>()!);
            // The reward arrives only once the video has run, so frames are stepped until the ad
            // manager is idle. The limit turns a video that never ends into a failed assertion
            // instead of a hang.
            Assert.True(f.Game.StepUntil(() => !Main.VideoAdsManager.IsBusy(), 2000));
            f.Game.Step(2);
        }

        // One video from the setup and two watched make 3, which meets the requirement, so the
        // gift takes the place of the watch button.
        Assert.Equal(3, player.StoreAdsUnreedemed);
        Assert.True(store.m_GiftButton!.ActiveSelf);
        Assert.False(store.m_VideoController.m_Button!.ActiveSelf);

        // The counted videos are saved.
        using var again = new Tests.Core.GameHost(dataFolder: f.Game.DataFolder).BootToTitle();
        Assert.Equal(3, Main.SaveDataPlayer.StoreAdsUnreedemed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGiftRedeemsTheVideos_AndRevealsALockedCatWhenOneIsLeft(bool anyLocked)
    {
        using var f = new CollectionFixture();
        var themes = Main.ThemeManager;
        if (!anyLocked)
        {
            // The gift draws from the skins of the video lottery, so unlocking those is enough to
            // leave it nothing to reveal. Skins with other unlock methods may stay locked.
            foreach (var t in themes.m_CatThemes.Where(t => t.m_eUnlockMethod == eUnlockMethod.VideoLottery))
            {
                CollectionFixture.SetSaved(t, unlocked: true, seen: true);
            }
        }

        var player = Main.SaveDataPlayer;
        player.StoreAdsLevel = 2;
        player.StoreAdsReedemed = 4;
        player.StoreAdsUnreedemed = 3;
        var unlockedBefore = themes.GetUnlockedStoreCatCount();
        // Remembers how many events were logged before the gift, so that Skip below leaves just
        // those the gift caused.
        var events = Main.AnalyticsManager.m_LoggedEvents.Count;

        CollectionFixture.Store.OnGiftButton();
        f.Pages.Settle();

        // The level goes up by one, and the 3 waiting videos move into the redeemed total: 4 + 3 =
        // 7, with 0 left waiting. This holds even when there is no cat to reveal.
        Assert.Equal(3, player.StoreAdsLevel);
        Assert.Equal(7, player.StoreAdsReedemed);
        Assert.Equal(0, player.StoreAdsUnreedemed);
        Assert.Equal(anyLocked, Main.UIManager.IsPageActive(ePage.UNLOCK_SCREEN));
        Assert.Equal(!anyLocked, Main.UIManager.IsPageActive(ePage.STORE_SCREEN));
        Assert.Equal(unlockedBefore + (anyLocked ? 1 : 0), themes.GetUnlockedStoreCatCount());
        var logged = Main.AnalyticsManager.m_LoggedEvents.Skip(events).Where(e => e.StartsWith("Resource:", StringComparison.Ordinal)).ToList();
        if (anyLocked)
        {
            // Which cat is won is not fixed, so the expected event is built from the cat on the
            // unlock page; a rare skin is logged under a different item name.
            var won = Main.UnlockScreen!.m_UnlockTheme!;
            Assert.Equal(["Resource:Source:" + (won.m_bRareSkin ? "ParticleCatSkin" : "CatSkin") + ":RewardVideo:Store"], logged);
        }
        else
        {
            // With no cat won nothing is logged as gained, the store stays open, and neither the
            // gift nor the video button is offered any more.
            Assert.Empty(logged);
            Assert.False(CollectionFixture.Store.m_GiftButton!.ActiveSelf);
            Assert.False(CollectionFixture.Store.m_VideoController!.m_Button!.ActiveSelf);
        }
    }

    /// <summary>
    /// The seen flag matters only once a cat is unlocked: it decides whether New shows. A locked
    /// card looks the same either way, as the InstgramLike row with seen set to true checks. The
    /// unlock method decides the rest of a locked card: LockedIcon for the lottery, Free with a
    /// button for the others.
    /// </summary>
    public static TheoryData<eUnlockMethod, bool, bool, string[]> RefreshRows => new()
    {
        // method, unlocked, seen: the parts shown
        { eUnlockMethod.VideoLottery, false, false, ["Locked", "Silhouette", "LockedIcon"] },
        { eUnlockMethod.VideoLottery, true, false, ["Bubble", "Cat", "Name", "New"] },
        { eUnlockMethod.VideoLottery, true, true, ["Bubble", "Cat", "Name"] },
        { eUnlockMethod.FacebookLike, false, false, ["Locked", "Silhouette", "Free", "LikeButton"] },
        { eUnlockMethod.InstgramLike, false, true, ["Locked", "Silhouette", "Free", "LikeButton"] },
        { eUnlockMethod.TwitterLike, true, false, ["Bubble", "Cat", "Name", "New"] },
        { eUnlockMethod.VideoWatches, false, false, ["Locked", "Silhouette", "Free", "VideoButton"] },
        { eUnlockMethod.VideoWatches, true, true, ["Bubble", "Cat", "Name"] },
    };

    [Theory]
    [MemberData(nameof(RefreshRows))]
    public void ACardShowsWhatItsCatsStateCallsFor(eUnlockMethod method, bool unlocked, bool seen, string[] shown)
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.FirstCard(method);
        CollectionFixture.SetSaved(card.m_CatThemeData!, unlocked, seen);
        card.Refresh();

        string[] parts = ["Bubble", "Locked", "Silhouette", "Cat", "Name", "LockedIcon", "Free", "New", "LikeButton", "VideoButton", "CurrencyButton"];
        // Each part is looked up by name under the card, and its own active flag is read, so the
        // result does not depend on whether the card is scrolled into view. Both lists are sorted
        // before comparing, as the order of parts carries no meaning.
        var visible = parts.Where(p => card.Transform.Find(p)!.GameObject.ActiveSelf).ToArray();
        Assert.Equal(shown.Order(), visible.Order());
        if (unlocked)
        {
            Assert.NotNull(card.m_StackablePreview);
        }
        if (method is eUnlockMethod.FacebookLike or eUnlockMethod.InstgramLike)
        {
            Assert.Equal(method == eUnlockMethod.FacebookLike ? "Like" : "Follow", card.m_LikeButtonText!.Text);
            Assert.Equal(method, card.m_LikeButtonIcon!.m_Network);
        }
    }

    [Fact]
    public void ACardRefreshesWhenItsCatIsUnlockedElsewhere()
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.FirstCard(eUnlockMethod.VideoLottery);
        // A second locked card serves as a control: it has to stay locked when the first one's cat
        // is unlocked.
        var other = CollectionFixture.Store.m_StoreItemCards.First(c => c != card && !c.m_bUnlocked);
        CollectionFixture.SetSaved(card.m_CatThemeData!, unlocked: false, seen: false);
        card.Refresh();
        var before = Main.ThemeManager.GetUnlockedStoreCatCount();

        // Refresh is deliberately not called after this. The card and the count must follow the
        // unlock by themselves.
        Main.ThemeManager.UnlockCatTheme(card.m_CatThemeData!);
        Assert.True(card.m_bUnlocked);
        Assert.False(other.m_bUnlocked);
        Assert.Equal((before + 1) + "/" + Main.ThemeManager.GetStoreCatCount(), CollectionFixture.Store.m_CollectionCountText!.Text);
    }

    [Theory]
    [InlineData("Cat_Social_Twitter", "twitter", "Twitter")]
    [InlineData("Cat_Social_Instagram", "instagram", "Instagram")]
    [InlineData("Cat_Social_Facebook", "facebook", "Facebook")]
    public void AFollowCardOpensOurPage_AndUnlocksWhenTheWindowComesBack(string id, string network, string itemType)
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.Card(id);
        Assert.False(card.m_bUnlocked);
        var rateMe = Main.RateMeManager.GetRateMeRules();
        // Cleared first, so that finding it set at the end shows that the follow unlock set it.
        rateMe.SetHasPassedAdditionalConditions(false);

        f.Tap(card.m_LikeButton!);
        Assert.Equal(["https://meowtain.example/follow/" + network], f.Game.Backend.OpenedUrls);
        Assert.True(card.m_bUnlockForSocialMedia);
        Assert.Contains(Main.AnalyticsManager.m_LoggedEvents, e => e.Contains("social_skin", StringComparison.Ordinal));

        // The browser takes the focus: nothing yet. The window gets it back: the card unlocks.
        f.Game.Backend.IsFocused = false;
        f.Game.Step(3);
        Assert.False(card.m_bUnlocked);
        f.Game.Backend.IsFocused = true;
        f.Game.Step();
        Assert.True(card.m_bUnlocked);
        Assert.False(card.m_bUnlockForSocialMedia);
        // The button's parent is checked because the part is hidden as a whole; ActiveSelf tells
        // only an object's own flag, so the button itself could still read as active.
        Assert.False(card.m_LikeButton!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(rateMe.m_PassedAdditionalConditions);
        Assert.Contains(Main.AnalyticsManager.m_LoggedEvents, e => e.StartsWith("social_skin", StringComparison.Ordinal));
        // The event log is written by a thread of its own: wait for it before reading the file.
        platform.AnalyticsServices.Current.Log!.Flush();
        var log = File.ReadAllText(Path.Combine(f.Game.DataFolder, platform.AnalyticsEventLog.FileName));
        Assert.Contains("\"" + itemType + "\"", log, StringComparison.Ordinal);
        Assert.Contains(id, log, StringComparison.Ordinal);

        // A second return unlocks nothing more, and the unlock was saved.
        f.Game.Backend.IsFocused = false;
        f.Game.Step();
        f.Game.Backend.IsFocused = true;
        f.Game.Step();
        using var again = new Tests.Core.GameHost(dataFolder: f.Game.DataFolder).BootToTitle();
        Assert.True(Main.ThemeManager.IsCatThememUnlocked(Main.ThemeManager.m_CatThemes.Single(t => t.m_sID == id)));
    }

    [Fact]
    public void AFollowPageThatCouldNotOpen_LeavesTheCardLockedWhenTheWindowComesBack()
    {
        using var f = new CollectionFixture();
        // With no way to open a link, the tap must not set the waiting flag. The focus going and
        // coming back then finds nothing to unlock.
        f.Game.Backend.HasUrlOpener = false;
        var card = CollectionFixture.Card("Cat_Social_Twitter");
        f.Tap(card.m_LikeButton!);
        Assert.False(card.m_bUnlockForSocialMedia);
        f.Game.Backend.IsFocused = false;
        f.Game.Step();
        f.Game.Backend.IsFocused = true;
        f.Game.Step();
        Assert.False(card.m_bUnlocked);
        Assert.Contains(f.Game.Log.Messages, m => m.Contains("No browser could open", StringComparison.Ordinal));
    }

    [Fact]
    public void TappingALockedCardsBody_RunsItsUnlockButton()
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.Card("Cat_Social_Instagram");
        // Taps the card body, not the follow button. On a locked card this must have the same
        // effect as the button and must not open the details page.
        f.Tap(card.m_DetailsButton!);
        Assert.Equal(["https://meowtain.example/follow/instagram"], f.Game.Backend.OpenedUrls);
        Assert.True(card.m_bUnlockForSocialMedia);
        Assert.False(Main.UIManager.IsPageActive(ePage.CAT_DETAILS_SCREEN));
    }

    /// <summary>
    /// The record holds no currency here, so a price of 0 is met and the cat unlocks, while 100 is
    /// refused. The balance reads 0 in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(100, false)]
    public void APriceUnlocksOnlyWhatTheRecordsCurrencyMeets(int price, bool unlocks)
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.FirstCard(eUnlockMethod.VideoLottery);
        CollectionFixture.SetSaved(card.m_CatThemeData!, unlocked: false, seen: false);
        card.Refresh();
        card.m_CatThemeData!.m_iCurrencyPrice = price;
        var sounds = Main.AudioManager.m_SoundsPlayedOnChannel.ToArray();
        // Overwrites the sounds noted so far, so that an earlier button press, such as the one
        // that opened the store, is not taken for the sound of a refused purchase.
        Main.AudioManager.m_SoundsPlayedOnChannel.AsSpan().Fill(eSound.COUNT);

        card.TryUnlockWithCurrency();
        Assert.Equal(unlocks, card.m_bUnlocked);
        Assert.Equal(!unlocks, Main.AudioManager.m_SoundsPlayedOnChannel.Contains(eSound.BUTTON_PRESS));
        Assert.Equal(0, Main.SaveDataPlayer.GetCurrency());
        _ = sounds;
    }

    [Fact]
    public void AnOwnedCardOpensItsDetails_MarkingTheCatSeenAndSaving()
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.FirstCard(eUnlockMethod.VideoLottery);
        CollectionFixture.SetSaved(card.m_CatThemeData!, unlocked: true, seen: false);
        card.Refresh();
        Assert.True(card.m_CallToAction!.ActiveSelf);

        f.Tap(card.m_DetailsButton!);
        f.Pages.Settle();
        Assert.True(Main.UIManager.IsPageActive(ePage.CAT_DETAILS_SCREEN));
        Assert.Same(card.m_CatThemeData, Main.CatDetailsScreen!.m_UnlockTheme);
        Assert.False(card.m_CallToAction.ActiveSelf);
        // The seen flag has to reach the disk, not just the running game, so it is read back after
        // a fresh boot on the same folder.
        using var again = new Tests.Core.GameHost(dataFolder: f.Game.DataFolder).BootToTitle();
        Assert.True(Main.ThemeManager.HasCatThemeBeenSeenInStore(Main.ThemeManager.m_CatThemes.Single(t => t.m_sID == card.m_CatThemeData!.m_sID)));
    }

    [Fact]
    public void ALockedCardsTapOpensNoDetails()
    {
        using var f = new CollectionFixture();
        // A lottery card has no unlock button of its own, so tapping its body while locked should
        // neither open the details nor unlock the cat.
        var card = CollectionFixture.Store.m_StoreItemCards.First(c => !c.m_bUnlocked && c.m_CatThemeData!.m_eUnlockMethod == eUnlockMethod.VideoLottery);
        f.Tap(card.m_DetailsButton!);
        f.Pages.Settle();
        Assert.False(Main.UIManager.IsPageActive(ePage.CAT_DETAILS_SCREEN));
        Assert.False(card.m_bUnlocked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACardsVideoGivesTheButtonsBackWhateverItsOutcome_AndAWatchedOneUnlocksTheCat(bool videoAvailable)
    {
        using var f = new CollectionFixture();
        // Decides whether the ad service has a video to show. Without one the tap leads to no
        // video, and the buttons must still work afterwards.
        f.Game.Adverts.VideoFill = videoAvailable;
        var card = CollectionFixture.FirstCard(eUnlockMethod.VideoWatches);
        var other = CollectionFixture.Card("Cat_Social_Twitter");
        f.Tap(card.m_VideoButton!);
        if (videoAvailable)
        {
            // While a video is running, the buttons of other cards are shut off too, not just the
            // one tapped.
            Assert.False(other.m_LikeButton!.Interactable);
            Assert.False(card.m_VideoButton!.Interactable);
        }

        Assert.True(f.Game.StepUntil(() => !Main.VideoAdsManager.IsBusy(), 2000));
        f.Game.Step(2);
        // Checks another card's button and the page's leave button, since a player left with
        // either disabled would be stuck on the page. Only a video that was shown unlocks the cat.
        Assert.True(other.m_LikeButton!.Interactable);
        Assert.True(Main.UIManager.TryGetPage(ePage.STORE_SCREEN)!.TryGetButton(eButton.STORE_LEAVE)!.GetComponent<UIButton>()!.Interactable);
        Assert.Equal(videoAvailable, card.m_bUnlocked);
    }

    // How much of an owned card's cat slot is scrolled out past the list's top edge.
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.9f, true)]
    [InlineData(1.3f, false)]
    public void ACatScrolledPartlyOutOfTheListIsCutAtItsEdge_AndOneWhollyOutIsNotDrawn(float outside, bool drawn)
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.Store.m_StoreItemCards.First(c => c.m_StackablePreview is not null);
        var preview = card.m_StackablePreview!;
        var slot = card.m_ContentHolder!.GetComponent<RectTransform>()!;
        var view = CollectionFixture.Store.m_ScrollRect!;
        var viewport = view.ViewRect!;

        // The slot bobs a little on its card: place it afresh before the frame that is read.
        void Place()
        {
            // Moves the list so that the slot's top stands the given share of its height above the
            // viewport's top. For a slot 100 high under an edge at 500, 0.2 puts its top at 520,
            // so 20 are cut off; 1.3 puts its top at 630 and its foot at 530, wholly outside.
            var lift = viewport.CanvasRect.YMax + (outside * slot.CanvasRect.Height) - slot.CanvasRect.YMax;
            view.Content!.AnchoredPosition += new Vector2(0f, lift);
        }

        // Placed once and stepped so the page settles at the new scroll position, then placed
        // again after recording is switched on, because the slot has moved in between.
        Place();
        f.Game.Step();
        f.Game.Backend.RecordShapes = true;
        f.Game.Host.Rendering.FlushPerRenderer = true;
        Place();
        f.Game.Step();

        var screen = viewport.ScreenRect;
        var height = f.Game.Host.ScreenHeight;
        // Recorded clips measure Y from the top, so the viewport's upper edge becomes the
        // rectangle's Y. On a screen 1000 high, a viewport from 200 to 900 turns into Y 100 with
        // height 700.
        var expected = new Rect(screen.X, height - screen.YMax, screen.Width, screen.Height);
        var renderers = preview.GameObject.GetComponentsInChildren<Engine.Rendering.Renderer>();
        var names = renderers.Select(r => r.GameObject.Name).ToHashSet();
        var box = slot.ScreenRect;
        var pixels = new Rect(box.X, height - box.YMax, box.Width, box.Height);
        // Object names alone may match the cats of other cards, so a shape must also overlap this
        // slot's own rectangle to be counted.
        var cat = f.Game.Backend.LastFrame.Where(r => r.Kind == "triangles" && names.Contains(r.Object) && r.Bounds.Overlaps(pixels)).ToList();
        Assert.Equal(drawn, cat.Count > 0);
        foreach (var r in cat)
        {
            // Each shape of the cat must carry a clip equal to the viewport within one pixel; a
            // missing clip would let the cat show over the page's header.
            Assert.NotNull(r.Clip);
            Assert.Equal(expected.Y, r.Clip.Value.Y, 1f);
            Assert.Equal(expected.YMax, r.Clip.Value.YMax, 1f);
            Assert.Equal(expected.X, r.Clip.Value.X, 1f);
            Assert.Equal(expected.XMax, r.Clip.Value.XMax, 1f);
        }

        // What shows of the cat is drawn in full strength, as the rest of its card is.
        if (drawn)
        {
            Assert.All(renderers, r => Assert.Equal(1f, r.Alpha));
        }
    }

    [Fact]
    public void LeavingMarksEveryOwnedCatSeen_AndTheTitlesBadgeFollows()
    {
        using var f = new CollectionFixture();
        var card = CollectionFixture.FirstCard(eUnlockMethod.VideoLottery);
        CollectionFixture.SetSaved(card.m_CatThemeData!, unlocked: true, seen: false);
        f.Pages.Tap(ePage.STORE_SCREEN, eButton.STORE_LEAVE);
        f.Pages.Settle();
        Assert.False(Main.SaveDataPlayer.AnyUnlockedCatsNotSeenInStore());
        var title = Main.UIManager.TryGetPage(ePage.TITLE_SCREEN)!.GetComponent<cTitleScreen>()!;
        Assert.False(title.m_StoreCTA!.ActiveSelf);

        // Puts the cat back to unseen to prove the badge can come on again. The flag is written
        // straight to the record, so the title needs a Refresh to notice.
        CollectionFixture.SetSaved(card.m_CatThemeData!, unlocked: true, seen: false);
        title.Refresh();
        Assert.True(title.m_StoreCTA.ActiveSelf);
    }
}

/// <summary>The mouse wheel scrolls the cats list at once, from the page's first frame on.</summary>
public sealed class CollectionWheelTests
{
    private static void Wheel(CollectionFixture f, Vector2 topLeft, float notches)
    {
        // Sets the pointer and the wheel for one frame, then runs that frame, so a test sees the
        // effect without any smoothing time. The point is measured from the top left.
        f.Game.Backend.QueueFrameInput(r =>
        {
            r.PointerPosition = topLeft;
            r.Scroll = new Vector2(0f, notches);
        });
        f.Game.Step();
    }

    [Fact]
    public void TheWheelOverTheListMovesItAtOnce_BothWays_AndStopsAtItsEnds()
    {
        using var f = new CollectionFixture();
        var view = CollectionFixture.Store.m_ScrollRect!;
        var list = view.ViewRect!.ScreenRect.Center;
        var over = new Vector2(list.X, f.Game.Host.ScreenHeight - list.Y);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3); // the list opens at its top

        // Rolled down (towards the player): the list shows what lies below, in that frame.
        var top = view.Content!.AnchoredPosition.Y;
        // Rolling down is negative and raises the content's Y. The steps add up: 1 notch, then 2
        // more make 3, then 1 back leaves 2 steps from the top.
        Wheel(f, over, -1f);
        Assert.Equal(top + view.ScrollWheelStep, view.Content.AnchoredPosition.Y, 1f);
        Wheel(f, over, -2f);
        Assert.Equal(top + (3 * view.ScrollWheelStep), view.Content.AnchoredPosition.Y, 1f);
        Wheel(f, over, 1f);
        Assert.Equal(top + (2 * view.ScrollWheelStep), view.Content.AnchoredPosition.Y, 1f);

        // Past the top it stays at the top; far down it stays at the foot.
        Wheel(f, over, 10f);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        Wheel(f, over, -1000f);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelAwayFromTheList_OrUnderAnAlert_MovesNothing()
    {
        using var f = new CollectionFixture();
        var view = CollectionFixture.Store.m_ScrollRect!;
        var top = view.Content!.AnchoredPosition.Y;
        Wheel(f, new Vector2(f.Game.Host.ScreenWidth * 0.5f, 10f), -1f); // over the page's header, above the list
        Assert.Equal(top, view.Content.AnchoredPosition.Y, 1f);

        var list = view.ViewRect!.ScreenRect.Center;
        Main.LuxApp.ShowNativeAlert(LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Title", "Message", "OK");
        // The alert is raised on another thread, so each check first waits for that thread before
        // counting the dialogs. Rolling the wheel too early would test the list with no alert over
        // it.
        Assert.True(f.Game.StepUntil(() => { Meowtain.Game.platform.DesktopAndroid.Device.WaitForUiThread(); return Meowtain.Game.platform.DesktopAndroid.Device.Dialogs.Count > 0; }, 10));
        f.Game.Step(2);
        Wheel(f, new Vector2(list.X, f.Game.Host.ScreenHeight - list.Y), -1f);
        Assert.Equal(top, view.Content.AnchoredPosition.Y, 1f);
    }
}
