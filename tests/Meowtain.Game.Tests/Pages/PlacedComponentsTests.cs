/*
 * Checks small components of the pages and the scene at work in a booted game: safe-area bars, the
 * title's sounds and hints, quality tiers, mission effects, credits, the collection and more.
 * Tests that need a device profile or stored preferences start through Boot, which writes them to
 * a fresh data folder before the game reads it and returns once the title is at rest; others use
 * PageFixture or GameHost directly. Rect then finds a placed object by page and name through Main,
 * so it works only after a boot. Time moves only when a test steps the game, and Dispose removes
 * the data folders afterwards.
 */
using System.Numerics;
using Meowtain.Engine.Audio;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using Meowtain.Game.ui.friends;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.scroll;
using Meowtain.Game.ui.text;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The small components the pages and the scene carry, each seen doing its work in the booted game.</summary>
public sealed class PlacedComponentsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so this list holds only the
    /// folders of the case that is running.
    /// </summary>
    private readonly List<string> m_DataFolders = [];

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed of
    /// the game that worked in the folder. A folder that is already gone is skipped.
    /// </summary>
    public void Dispose()
    {
        foreach (var folder in m_DataFolders.Where(Directory.Exists))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A data folder with a device profile (and, when given, the preferences) laid down before the boot.</summary>
    private GameHost Boot(string profile, (int Width, int Height)? screen = null, string? prefs = null, bool developer = false)
    {
        // The random name keeps games running side by side from sharing a profile or preferences.
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Noted before anything is written or booted, so the folder is removed even when the boot
        // fails.
        m_DataFolders.Add(data);
        File.WriteAllText(Path.Combine(data, DeviceProfile.FileName), profile);
        if (prefs is not null)
        {
            File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
        }

        var game = new GameHost(dataFolder: data, screen: screen, developer: developer).BootToTitle();
        // The title must be at rest in both managers before a test acts, or its taps and shows
        // would meet a running transition. After 240 steps without rest the boot counts as failed.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning() && !Main.GameManager.IsTransitioning(), 240));
        return game;
    }

    /// <summary>
    /// Looks through inactive objects too, so a hidden part can be found. The first match wins, and
    /// a name that is not on the page throws, so renaming a placed object breaks the tests that
    /// look it up.
    /// </summary>
    private static RectTransform Rect(ePage page, string name) =>
        Main.UIManager.TryGetPage(page)!.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name);

    /// <summary>
    /// Three shapes: 9:16 at half the reference resolution, the taller 9:19, and 16:9 lying on its
    /// side.
    /// </summary>
    public static TheoryData<string, int, int> Windows() => new()
    {
        { "a phone-shaped window", 540, 960 },
        { "a tall window", 1080, 2280 },
        { "a wide window", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void WithSafeAreaInsets_TheTitlesTopBarAndBottomButtonsStandInsideThem(string window, int width, int height)
    {
        // A phone of 1080 x 1920 with a cutout at the top and a home indicator at the bottom.
        using var game = Boot("{ \"SafeArea\": [96, 60, 0, 0] }", (width, height));
        var ui = Main.UIManager;
        // Closes any banner first, since an open one lifts the buttons by itself and would hide
        // what the inset does.
        ui.OnBannerAdvertOpened(false, false, 0);
        game.Step(2);
        var scale = ui.m_CanvasScaler!.ScaleFactor;
        var screen = game.Host.ScreenHeight;
        // Screen rectangles count upwards from the bottom edge in pixels, while the borders are in
        // canvas units. A top border of 96 units at scale 0.5 on a screen 960 high gives 960 - 48
        // = 912.
        var top = screen - (ui.m_UIBorderTop_SafeRegion * scale);
        var bottom = ui.m_UIBorderBottom_SafeRegion * scale;
        // If the profile were ignored, both borders would be 0 and the checks below could pass
        // without testing anything.
        Assert.True(ui.m_UIBorderTop_SafeRegion > 0f && ui.m_UIBorderBottom_SafeRegion > 0f, window + ": the insets were not taken");

        foreach (var name in new[] { "Coin Counter", "Locker Key Counter" })
        {
            // Half a pixel of slack allows for rounding in the layout.
            Assert.True(Rect(ePage.TITLE_SCREEN, name).ScreenRect.YMax <= top + 0.5f, window + ": " + name + " reaches into the top inset");
        }

        foreach (var command in new[] { eButton.TITLE_SCREEN_PLAY, eButton.SETTINGS_SCREEN_ENTER, eButton.STORE_ENTER, eButton.MISSIONS_LOCKED })
        {
            // The button's parent holds the button together with its caption, so the whole entry
            // is measured and not just the part that takes the tap.
            var holder = ui.TryGetPage(ePage.TITLE_SCREEN)!.TryGetButton(command)!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
            // The entries' captions hang below them: they count too.
            var lowest = holder.GameObject.GetComponentsInChildren<RectTransform>().Min(r => r.ScreenRect.Y);
            Assert.True(lowest >= bottom - 0.5f, window + ": " + command + " reaches into the bottom inset (" + lowest + " < " + bottom + ")");
        }

        // On the phone-shaped window the bars had to move for it; an inset of 0 puts them back.
        if (width == 540)
        {
            Assert.Equal(-96f, Rect(ePage.TITLE_SCREEN, "TopBar").AnchoredPosition.Y, 2);
            Assert.Equal(60f, Rect(ePage.TITLE_SCREEN, "BottomButtons").AnchoredPosition.Y, 2);
            // Setting the insets is enough to move the bars back within two frames; no page has to
            // be shown again.
            cUIManager.SetSafeAreas(0f, 0f, 0f, 0f);
            game.Step(2);
            Assert.Equal(0f, Rect(ePage.TITLE_SCREEN, "TopBar").AnchoredPosition.Y, 2);
            Assert.Equal(0f, Rect(ePage.TITLE_SCREEN, "BottomButtons").AnchoredPosition.Y, 2);
        }
    }

    [Fact]
    public void AnOpenBanner_AlreadyLiftsTheButtons_SoTheInsetMovesThemOnlyByWhatIsLeft()
    {
        using var game = Boot("{ \"SafeArea\": [0, 60, 0, 0] }", (540, 960));
        var ui = Main.UIManager;
        // A banner taller than the inset: the page it lifts needs nothing more.
        ui.OnBannerAdvertOpened(true, false, 40);
        game.Step(2);
        // On this screen 40 pixels of banner become 1920 / 960 * 40 = 80 canvas units, more than
        // an inset of 60.
        Assert.True(ui.m_UIBorderBottom_Banner > ui.m_UIBorderBottom_SafeRegion);
        Assert.Equal(0f, Rect(ePage.TITLE_SCREEN, "BottomButtons").AnchoredPosition.Y, 2);

        // A thinner one: the buttons rise by the rest of the inset only.
        ui.OnBannerAdvertOpened(true, false, 10);
        game.Step(2);
        // With 10 pixels the banner covers 20 units, so an inset of 60 leaves 40 for the buttons
        // to rise. Adding both in full would lift them too far.
        var rest = ui.m_UIBorderBottom_SafeRegion - ui.m_UIBorderBottom_Banner;
        Assert.True(rest > 0f);
        Assert.Equal(rest, Rect(ePage.TITLE_SCREEN, "BottomButtons").AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// The first case is tall without a cutout, the second has a cutout on a 9:16 screen, so either
    /// reason alone must shrink the card to 0.9. The third has neither and keeps full size.
    /// </summary>
    [Theory]
    [InlineData("{}", 1080, 2280, 0.9f)]
    [InlineData("{ \"SafeArea\": [96, 0, 0, 0] }", 1080, 1920, 0.9f)]
    [InlineData("{}", 1080, 1920, 1f)]
    public void TheResultsHeightCard_IsDrawnSmallerOnATallScreenOrBelowACutout(string profile, int width, int height, float scale)
    {
        using var game = Boot(profile, (width, height));
        Main.UIManager.ShowPage(ePage.RESULTS_SCREEN);
        game.Step();
        Assert.Equal(scale, Rect(ePage.RESULTS_SCREEN, "ScoreCard").Transform.LocalScale.X);
    }

    [Fact]
    public void TheUICanvasRegistersItsReferenceResolution_AndTheSoundManagerRidesOnTheListener()
    {
        using var game = new GameHost().BootToTitle();
        // The scaler is registered in a static, so it must be the one of the game just booted and
        // not one left from an earlier game.
        Assert.Same(Main.UIManager.m_CanvasScaler, cGetUIReferenceRes.m_CanvasScaler);
        cGetUIReferenceRes.GetReferenceResolution(out var resolution);
        Assert.Equal(new Vector2(1080f, 1920f), resolution);

        // Demands exactly one listener in the scene: none or a second one fails here.
        var listener = Assert.Single(game.Host.Scenes.GetScene(cLaunch.MainSceneName)!.FindAll<AudioListener>());
        Assert.Same(Main.CameraManager.GameObject, listener.GameObject);
        // As a child of the listener's object, the sound manager moves along with the camera.
        Assert.Same(listener.Transform, Main.AudioManager.Transform.Parent);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("There is no Audio Listener", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTitleCatPurrs_FollowingTheSoundSwitch_AndOnlyWhileTheTitleShows()
    {
        using var game = Boot("{}");
        // Single throws unless the scene has exactly one such sound, so adding another means
        // choosing the purr in a different way.
        var purr = game.Host.Scenes.GetScene(cLaunch.MainSceneName)!.FindAll<cIngameSound>(includeInactive: true).Single();
        var source = purr.GetComponent<AudioSource>()!;
        Assert.Equal("audio/loop/purr", source.Clip!.Path);
        Assert.True(game.StepUntil(() => source.IsPlaying, 10));
        Assert.Contains(purr, Main.AudioManager.m_IngameSounds);

        // No frame is stepped between the switch and the check, so the sound has to stop and start
        // within the call itself.
        Main.AudioManager.ToggleSoundsGlobal(false);
        Assert.False(source.IsPlaying);
        Main.AudioManager.ToggleSoundsGlobal(true);
        Assert.True(source.IsPlaying);

        Main.UIManager.HidePage(ePage.TITLE_SCREEN);
        // A page stays active while it moves out, so silence is only demanded once it has become
        // inactive.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(ePage.TITLE_SCREEN), 120));
        Assert.False(source.IsPlaying);
        Main.UIManager.ShowPage(ePage.TITLE_SCREEN);
        Assert.True(game.StepUntil(() => source.IsPlaying, 120));
    }

    [Fact]
    public void TheMissionsLockedHint_LeavesThroughItsAnimatorsShowState()
    {
        using var f = new PageFixture();
        var hint = Main.TitleScreen!.m_MissionLockedHolder!;
        var animator = hint.GetComponent<Meowtain.Engine.Animation.Animator>()!;
        f.Tap(ePage.TITLE_SCREEN, eButton.MISSIONS_LOCKED);
        Assert.True(animator.IsInState(cMissionTimedHint.ShowState));
        // The hint is still up after 2.5 seconds and gone after 3.2, so its whole showing, way out
        // included, has to end between the two.
        f.Game.StepSeconds(2.5);
        Assert.True(hint.ActiveSelf);
        f.Game.StepSeconds(0.7);
        // The animator can still be asked for its state after the hint has switched its own object
        // off.
        Assert.True(animator.IsInState(cMissionTimedHint.HiddenState));
        Assert.False(hint.ActiveSelf);

        // Asked again, it shows again for its time.
        f.Tap(ePage.TITLE_SCREEN, eButton.MISSIONS_LOCKED);
        Assert.True(hint.ActiveSelf);
        Assert.True(animator.IsInState(cMissionTimedHint.ShowState));
    }

    /// <summary>
    /// Tier 0 goes without the decorations; 1 and 2 both have them.
    /// </summary>
    public static TheoryData<int, bool> Tiers() => new() { { 0, false }, { 1, true }, { 2, true } };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void TheLowTier_DoesWithoutTheFarRange_TheCloudsDrift_AndTheCheckpointGlint(int tier, bool decorated)
    {
        using var game = Boot("{}", prefs: "{ \"prefs_key_quality_level\": " + tier + " }");
        // Proves that the stored preference was taken. Otherwise a default tier could make some of
        // the cases pass by chance.
        Assert.Equal((cQualityManager.eQuality)tier, Main.QualityManager.m_CurrentQuality);
        var stacker = Main.CatStacker.GameObject;
        // Relies on the far range being the first parallax layer; the name check that follows
        // catches a changed order.
        var far = Main.CatStacker.m_ParallaxLayer[0].m_Transform!.GameObject;
        Assert.Equal("Far mountains", far.Name);
        Assert.Equal(decorated, far.ActiveSelf);
        // For the clouds only the component is switched off, while the far range is switched off
        // as a whole object.
        Assert.Equal(decorated, stacker.GetComponentInChildren<cCloudField>(includeInactive: true)!.Enabled);

        // A checkpoint bar's glint is made with the bar, the first time the bar comes out of its pool.
        var glint = game.Host.Scenes.GetScene(cLaunch.MainSceneName)!.FindAll<cCheckpointShimmer>(includeInactive: true).First();
        var bar = glint.Transform.Parent!.Parent!.GameObject;
        // Switching the bar on, as the pool would, is what makes the glint settle whether it
        // shows. The bar sits two levels above it.
        bar.SetActive(true);
        Assert.Equal(decorated, glint.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The row is arranged when its holder is switched on, so the test changes the flag first and
    /// then switches the holder off and on.
    /// </summary>
    [Fact]
    public void WithoutTheMissionsEntry_PlayAndTheCollectionStandCentredAsAPair()
    {
        using var game = Boot("{}");
        var bottom = Rect(ePage.TITLE_SCREEN, "BottomButtons").GameObject;
        var missions = Rect(ePage.TITLE_SCREEN, "MissionsEntry").GameObject;
        var play = Rect(ePage.TITLE_SCREEN, "PlayAndSettings");
        var store = Main.UIManager.TryGetPage(ePage.TITLE_SCREEN)!.TryGetButton(eButton.STORE_ENTER)!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        Assert.True(Main.TweakablesManager.m_ShowMissions);
        Assert.True(missions.ActiveSelf);
        Assert.Equal((0f, 400f), (play.AnchoredPosition.X, store.AnchoredPosition.X));

        Main.TweakablesManager.m_ShowMissions = false;
        bottom.SetActive(false);
        bottom.SetActive(true);
        Assert.False(missions.ActiveSelf);
        // Without the missions entry, play moves from 0 to -110 and the collection from 400 to
        // 300, closing up around the middle.
        Assert.Equal((-110f, 300f), (play.AnchoredPosition.X, store.AnchoredPosition.X));

        Main.TweakablesManager.m_ShowMissions = true;
        bottom.SetActive(false);
        bottom.SetActive(true);
        Assert.True(missions.ActiveSelf);
        // Getting exactly the first positions back shows that the shift is not added up from one
        // arrangement to the next.
        Assert.Equal((0f, 400f), (play.AnchoredPosition.X, store.AnchoredPosition.X));
    }

    [Fact]
    public void AMissionsTargetLine_BurstsIntoConfettiAFrameAfterItsSuccess_AtRealSpeed_EachTime()
    {
        using var game = Boot("{}");
        var fx = Main.CatStacker.m_MissionTargetMarkerFX!;
        // A mission's target line is up during its run.
        fx.Transform.Parent!.GameObject.SetActive(true);
        var confetti = fx.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
        Assert.NotNull(confetti.GetComponent<cUnscaledTimeParticleSystem>());

        // The second round proves that switching the effect off makes it ready again, with the
        // same one-frame delay.
        for (var success = 0; success < 2; success++)
        {
            fx.SetActive(true);
            // The confetti is still off in the frame of the success, comes on with the next step,
            // and has particles only after one more.
            Assert.False(confetti.GameObject.ActiveSelf);
            game.Step();
            Assert.True(confetti.GameObject.ActiveSelf);
            game.Step();
            Assert.True(confetti.ParticleCount > 0);

            // Half-speed game time: the confetti still runs on real time; stopped game time holds it.
            game.Host.Time.TimeScale = 0.5f;
            var before = confetti.CycleTime;
            game.Step();
            // One step must advance the confetti by the full real frame time. Running on game time
            // it would advance by only half of that at this scale.
            Assert.Equal(game.Host.Time.UnscaledDeltaTime, confetti.CycleTime - before, 4);
            game.Host.Time.TimeScale = 0f;
            before = confetti.CycleTime;
            game.Step(3);
            Assert.Equal(before, confetti.CycleTime);
            // Back to normal speed before the next round, which would otherwise start with its
            // time stopped.
            game.Host.Time.TimeScale = 1f;
            fx.SetActive(false);
        }
    }

    [Fact]
    public void TheHeightMarkersShareOneLook_WhoseTimeRunsWithGameTime()
    {
        using var game = Boot("{}");
        var markers = Main.CatStacker.GameObject.GetComponentsInChildren<cMarkerRenderer>(includeInactive: true);
        Assert.True(markers.Count >= 5);
        var shared = markers[0].SharedMaterial!;
        // Compares the material objects themselves: a marker with its own copy would fail even if
        // it looked the same.
        Assert.All(markers, m => Assert.Same(shared, m.SharedMaterial));
        game.Step(30);
        var t = markers[0].GetMaterialFloat(cMaterialTimeProperty.DefaultPropertyName);
        Assert.True(t > 0f);
        Assert.All(markers, m => Assert.Equal(t, m.GetMaterialFloat(cMaterialTimeProperty.DefaultPropertyName)));
        game.Host.Time.TimeScale = 0f;
        game.Step(10);
        // Compared without tolerance, since stopped game time must add nothing at all over ten
        // frames.
        Assert.Equal(t, markers[0].GetMaterialFloat(cMaterialTimeProperty.DefaultPropertyName));
    }

    [Fact]
    public void ALevelGained_CountsUpOnTheLevelBadge()
    {
        using var game = Boot("{}");
        Main.UIManager.ShowPage(ePage.TOP_BAR_SCREEN);
        game.Step();
        var bar = Main.m_TopBarXpBar!;
        var ticker = bar.m_LevelText!.GetComponent<cTicker>()!;
        var level = Main.SaveDataPlayer.m_nPlayerLevel;
        // One point more than the level needs, starting from 0, so the fill runs over the end of
        // the level and a gain is certain.
        bar.StartFill(level, 0, Main.GameConfig!.GetLevelXP(level) + 1);
        Assert.True(game.StepUntil(() => ticker.m_TargetValue == level + 1, 600));
        Assert.True(ticker.m_fTimer > 0f);
        // The target is already the new level while the badge still shows the old one; the text
        // changes only as the ticker runs down.
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.CurrentCulture), bar.m_LevelText.Text);
        Assert.True(game.StepUntil(() => ticker.m_fTimer <= 0f, 120));
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.CurrentCulture), bar.m_LevelText!.Text);
    }

    [Fact]
    public void TheSettingsPage_KeepsTheGameServicesRowWithItsService_AndDropsTheOtherPlatformsRecordingRow()
    {
        using var f = new PageFixture();
        f.Tap(ePage.TITLE_SCREEN, eButton.SETTINGS_SCREEN_ENTER);
        f.Settle();
        var page = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.GameObject;
        var services = page.GetComponentInChildren<cGameServicesRow>(includeInactive: true)!;
        // The row stays only where a social service is set, so this makes sure of the condition
        // before the row is checked.
        Assert.True(social.cNativeSocial.AgentSet);
        Assert.NotNull(services.GetComponent<cDisableWithoutNativeSocial>());
        Assert.True(services.GameObject.ActiveInHierarchy);

        var recording = page.GetComponentsInChildren<cDisableOnDevice>(includeInactive: true).Single();
        Assert.False(recording.GameObject.ActiveSelf);
        // Checks the texts actually drawn as well, so the row's label cannot remain on screen
        // through some other object.
        Assert.DoesNotContain(ScriptLocalization.UI_SettingsScreen.ReplayKit, f.Game.Backend.TextsOnScreen);
    }

    [Fact]
    public void TheCredits_SwitchOnOnlyTheRolesInOrNearTheView()
    {
        using var f = new PageFixture();
        f.UI.ShowPage(ePage.CREDITS_SCREEN);
        f.Settle();
        var screen = Main.CreditsScreen!;
        var view = screen.m_ScrollView!;
        var activator = view.GetComponent<cScrollElementActivator>()!;
        // One holder for each credits group; a group left out would never be switched on or off by
        // scrolling.
        Assert.Equal(screen.m_Groups.Count, activator.m_HolderList.Count);

        // Every role block is on exactly while it lies within the view and its buffer.
        void EachRoleIsOnJustWhenNearTheView()
        {
            // The buffer is in canvas units and is scaled to pixels, because the rectangles it is
            // compared with are in pixels.
            var buffer = activator.m_fHolderSizeBuffer * f.UI.m_CanvasScaler!.ScaleFactor;
            var shown = view.ViewRect!.ScreenRect;
            foreach (var holder in activator.m_HolderList)
            {
                var r = holder.ScreenRect;
                // Near means overlapping the view widened by the buffer, with a pixel of slack.
                // For a view from 200 to 800 and a buffer of 100, a role whose top edge is at 150
                // is on, since 150 >= 99, and one at 90 is off.
                var near = r.YMax >= shown.Y - buffer - 1f && r.Y <= shown.YMax + buffer + 1f;
                Assert.True(near == holder.GameObject.ActiveSelf, holder.GameObject.Name + (near ? " is near the view but off" : " is far from the view but on"));
            }
        }

        EachRoleIsOnJustWhenNearTheView();
        Assert.True(screen.m_Groups[0].GameObject.ActiveSelf);
        view.Vertical = true;
        // 0 is the bottom of the list and 1 its top, so this jumps to the end, where the last role
        // must come on after one frame.
        view.VerticalNormalizedPosition = 0f;
        f.Game.Step();
        EachRoleIsOnJustWhenNearTheView();
        Assert.True(activator.m_HolderList[^1].GameObject.ActiveSelf);
    }

    [Fact]
    public void TheCollectionsCatsTab_IsSelected_AndTappingItBringsTheGridToItsTop()
    {
        using var f = new PageFixture();
        // Enters through the game state rather than by showing the page, so the state's own work
        // for the collection runs as well.
        f.GameManager.StartState(cGameManager.eState.STORE);
        f.Settle();
        var store = Main.StoreScreen!;
        var tab = Assert.Single(store.m_Tabs);
        Assert.True(tab.m_bIsSelected);
        Assert.True(tab.m_SelectedHolder!.ActiveSelf);
        Assert.False(tab.m_UnselectedHolder!.ActiveSelf);

        // Moves the grid away from its top, so that a return to 1 can only come from the tap.
        store.m_ScrollRect!.VerticalNormalizedPosition = 0.3f;
        // The counter is static and keeps what earlier taps added, so only the difference counts.
        var feedback = cButton.s_FeedbackCount;
        var centre = tab.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Taps count downwards from the top edge and screen rectangles upwards from the bottom, so
        // the height is flipped: on a screen 960 high, a centre at 900 is tapped at 60.
        f.Game.Backend.QueueTap(new Vector2(centre.X, f.Game.Host.ScreenHeight - centre.Y));
        f.Game.Step(4);
        Assert.Equal(feedback + 1, cButton.s_FeedbackCount);
        Assert.Equal(1f, store.m_ScrollRect.VerticalNormalizedPosition, 3);

        // Each card's price shows the balance it would be paid from (the record's currency).
        var balances = cCurrencyDisplay.m_AllCurrencyDipslays.Where(d => !d.IsDestroyed).ToList();
        Assert.NotEmpty(balances);
        cCurrencyDisplay.RefreshAll();
        Assert.All(balances, d => Assert.Equal("0", d.m_Text!.Text));
    }

    [Fact]
    public void TheAdvertTestPagesMessageButton_IsDarkenedWhileTheMessageCannotShow()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Assert.True(cButton.RunCommand(eButton.TEST_ADS_SCREEN_ENTER, "Enter"));
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning(), 240));
        var message = Main.UIManager.TryGetPage(ePage.ADVERTS_TEST_SCREEN)!.GameObject.GetComponentInChildren<cBrMessageButton>()!;
        game.Step(2);
        // The button's state follows from this answer, so the test first makes sure that the
        // message really cannot show.
        Assert.False(Main.BrMessageManager.CanShowInterstitial(true));
        Assert.True(message.m_bIsDarkened);
        // Darkening is more than a look: the button must also refuse taps.
        Assert.False(message.GetComponent<UIButton>()!.Interactable);
        Assert.Equal(eButton.BR_MESSAGE_SHOW, message.GetComponent<cButton>()!.m_Button);
    }

    [Fact]
    public void TheDebugMenusRateMeAnswers_ReachTheRateMeManager()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        // The rows are built and invoked without opening the menu, which tests their wiring to the
        // manager alone. Renaming the category or a row breaks the lookup.
        var rows = devtools.cDebugMenu.BuildCategories().Single(c => c.Category == "Rate me").Rows;
        rows.Single(r => r.m_sName == "Not now").Invoke();
        Assert.Equal(cRateMeManager.eRateMeStatus.DENIED, Main.RateMeManager.m_Status);
        rows.Single(r => r.m_sName == "Rate now").Invoke();
        // An earlier refusal does not stick: rating afterwards replaces DENIED with RATED.
        Assert.Equal(cRateMeManager.eRateMeStatus.RATED, Main.RateMeManager.m_Status);
    }

    [Fact]
    public void ATapOnTheTitleAwayFromItsButtonsIsFelt_AndStartsNothing()
    {
        using var f = new PageFixture();
        f.Game.StepSeconds(0.6); // past its input delay
        var vibrations = DesktopAndroid.Device.Vibrations;
        var w = f.Game.Host.ScreenWidth;
        var h = f.Game.Host.ScreenHeight;
        // The vibration list is read through a static, so the test compares against the count
        // before the tap and not against 0.
        var before = vibrations.Count;

        // The sky between the best height and the cat: nothing there but the page.
        f.Game.Backend.QueueTap(new Vector2(w * 0.9f, h * 0.4f));
        f.Game.Step(3);
        Assert.Equal(before + 1, vibrations.Count);
        Assert.Equal([10L], vibrations[^1]);
        // The tap is felt but must not change the state while the page list lacks the generic
        // title page.
        Assert.Equal(cGameManager.eState.TITLE_SCREEN, f.Game.AppState);

        // The top and bottom sixteenths of the screen do not count.
        f.Game.Backend.QueueTap(new Vector2(w * 0.9f, h - 2f));
        // On a screen 960 high a sixteenth is 60 pixels, so a tap 2 pixels above the bottom edge
        // falls inside the strip that is ignored.
        f.Game.Step(3);
        Assert.Equal(before + 1, vibrations.Count);

        // A tap-to-play page that lists the generic title page starts a level.
        var tap = f.UI.TryGetPage(ePage.TITLE_SCREEN)!.GameObject.GetComponentInChildren<cTapToPlay>()!;
        tap.m_Pages = [.. tap.m_Pages, ePage.GENERIC_TITLE_SCREEN];
        // The component keeps the number of pages apart from the array, so both have to change
        // together for the added page to count.
        tap.m_nPageCount = tap.m_Pages.Length;
        f.Game.Backend.QueueTap(new Vector2(w * 0.9f, h * 0.4f));
        f.Game.Step(3);
        Assert.Equal(cGameManager.eState.LEVEL_STARTING, f.Game.AppState);
    }
}
