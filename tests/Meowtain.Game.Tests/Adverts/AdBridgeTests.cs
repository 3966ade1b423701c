/*
 * Boots a game whose advert bridge talks to a FakeAdLibrary and checks the bridge through the
 * entries that the fake saw called. Boot prepares the device's time zone and the stored consent,
 * starts the game and steps it until the bridge exists; the tests then step frames, because
 * initialisation and draining happen as frames pass. Messages go the other way, posted on the fake
 * and heard by the game once the bridge drains them. The later tests take the library or some of
 * its entries away and check the answers and the log.
 */
using System.Text;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;
using static Meowtain.Game.core.cInputManager;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>The advertising library's bridge against a fake library: start-up, consent, draining, text forms, pause, quit and missing entries.</summary>
public sealed class AdBridgeTests
{
    /// <summary>
    /// Trace keeps just these entries, so drains and advert calls in between don't disturb the
    /// compared order.
    /// </summary>
    private static readonly string[] StartEntries = ["_AdFramework_preInit", "_AdFramework_setGDPRConsent", "_AdFramework_init", "_AdFramework_setRewardCallbacks", "_AdFramework_setListenToReachability"];

    /// <summary>A game on a device of that time zone, with a consent choice stored (or none) before it starts.</summary>
    private static GameHost Boot(string zone, int? stored, params string[] missing)
    {
        var game = new GameHost(boot: false);
        File.WriteAllText(Path.Combine(game.DataFolder, "device-profile.json"), "{ \"TimeZone\": \"" + zone + "\" }");
        if (stored is { } choice)
        {
            game.Host.Prefs.SetInt(cPrivacyHelper.m_PrefsConsentKey, choice);
        }

        game.Boot();
        if (missing.Length > 0)
        {
            Main.AdFrameworkLibrary = new FakeAdLibrary(game.Host, missing);
        }

        Assert.True(game.StepUntil(() => AdFrameworkInterface.GetInstance() is not null), "The bridge was not created.");
        return game;
    }

    /// <summary>
    /// Fetched anew at each use, because Boot may put a second fake in place of the first.
    /// </summary>
    private static FakeAdLibrary Library => FakeAdLibrary.Current;

    /// <summary>
    /// Drops the common prefix and shows an argument only when it is the sole one and an integer:
    /// _AdFramework_setGDPRConsent with 1 becomes "setGDPRConsent(1)", while init, which takes
    /// several, stays "init".
    /// </summary>
    private static string Trace() => string.Join(" ", Library.Calls
        .Where(c => StartEntries.Contains(c.Entry))
        .Select(c => c.Entry["_AdFramework_".Length..] + (c.Args.Length == 1 && c.Args[0] is int n ? "(" + n + ")" : string.Empty)));

    [Theory]
    // case, zone, stored choice, choice made in the game (null: none), the start-up calls in order
    [InlineData("stored yes", "Europe/Paris", 1, null, "preInit setGDPRConsent(1) init setRewardCallbacks setListenToReachability(1)")]
    [InlineData("stored no", "Europe/Paris", 0, null, "preInit setGDPRConsent(0) init setRewardCallbacks setListenToReachability(1)")]
    [InlineData("exempt", "America/Lima", null, null, "preInit init setRewardCallbacks setListenToReachability(1)")]
    [InlineData("waiting, then yes", "Europe/Paris", null, true, "preInit setGDPRConsent(1) init setRewardCallbacks setListenToReachability(1)")]
    [InlineData("consent after initialisation", "America/Lima", null, false, "preInit init setRewardCallbacks setListenToReachability(1) setGDPRConsent(0)")]
    [InlineData("stored yes, then no", "Europe/Paris", 1, false, "preInit setGDPRConsent(1) init setRewardCallbacks setListenToReachability(1) setGDPRConsent(0)")]
    public void The_library_is_initialised_once_when_consent_settles(string rule, string zone, int? stored, bool? choice, string expected)
    {
        using var game = Boot(zone, stored);
        var bridge = AdFrameworkInterface.GetInstance()!;
        game.Step(5);
        if (choice is { } consented)
        {
            // Only the row without a stored choice that later says yes is still waiting here; the
            // exempt zone and the stored answers have initialised already. The condition leans on
            // the rows as they stand: one that waits in Europe/Paris and then says no would not
            // fit it.
            Assert.Equal(stored is null && choice == true, !bridge.m_InitialiseCalled);
            cPrivacyHelper.SetConsentGiven(consented);
            game.Step(2);
        }

        // A later change of mind adds a setGDPRConsent call at the end of the trace but must not
        // bring a second init.
        var trace = Trace();
        Assert.True(expected == trace, rule + ": " + trace);
        Assert.Equal(1, Library.CountOf("_AdFramework_init"));
        Assert.True(bridge.m_InitialiseCalled, rule);
        Assert.Same(bridge, Main.AdFrameworkInterface);

        // The init call names the bridge's object, and the results go to the advert manager's four receivers.
        var init = Library.Calls.Single(c => c.Entry == "_AdFramework_init");
        Assert.Equal(bridge.GameObject.Name, FakeAdLibrary.Decode(init.Args[0]));
        Assert.Equal(LuxApp.GetUniqueID(), FakeAdLibrary.Decode(init.Args[2]));
        Assert.Equal(Main.AdFrameworkManager.GameObject.Name, Library.CallbackObject);
        // The first slot is not compared. Of the six that follow, two name RewardGivenCallBack and
        // one is empty, which leaves four different receivers.
        Assert.Equal(["RewardQueuedCallBack", "RewardGivenCallBack", "RewardGivenCallBack", string.Empty, "AdvertHasAudioCallBack", "BannerAdvertOpenedCallback"], Library.CallbackMethods[1..]);
    }

    [Fact]
    public void The_device_id_given_at_initialisation_is_never_logged()
    {
        using var game = Boot("America/Lima", null);
        game.Step(5);
        var id = LuxApp.GetUniqueID();
        // Shows first that the id really was handed over; otherwise its absence from the log would
        // prove nothing.
        Assert.Contains(Library.Calls, c => c.Entry == "_AdFramework_init" && FakeAdLibrary.Decode(c.Args[2]) == id);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains(id, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_first_drain_follows_initialisation_at_the_next_frame_and_a_request_before_it_is_served_too()
    {
        // A European zone with no stored choice holds the bridge between pre-initialisation and
        // initialisation, which leaves time to send a request in that gap.
        using var game = Boot("Europe/Paris", null);
        var bridge = AdFrameworkInterface.GetInstance()!;
        game.Step(3);
        Assert.False(bridge.m_InitialiseCalled);
        Assert.Equal(0, Library.CountOf("_AdFramework_drainMessageQueue"));

        // A request between pre-initialisation and initialisation is served at the next frame.
        Assert.True(game.Host.SendMessage(bridge.GameObject.Name, "DrainMessageQueue", "ignored"));
        game.Step();
        Assert.Equal(1, Library.CountOf("_AdFramework_drainMessageQueue"));

        // Consent by itself drains nothing: the count stays at 1 until the next frame, rises to 2
        // there and then rests, as nobody asks again.
        cPrivacyHelper.SetConsentGiven(true);
        Assert.Equal(1, Library.CountOf("_AdFramework_drainMessageQueue"));
        game.Step();
        Assert.Equal(2, Library.CountOf("_AdFramework_drainMessageQueue"));
        game.Step(3);
        Assert.Equal(2, Library.CountOf("_AdFramework_drainMessageQueue"));
    }

    [Fact]
    public void Requests_in_one_frame_make_one_drain_and_a_request_during_the_drain_waits_for_the_next_frame()
    {
        using var game = Boot("America/Lima", null);
        var name = AdFrameworkInterface.GetInstance()!.GameObject.Name;
        game.Step(3);
        int Drains() => Library.CountOf("_AdFramework_drainMessageQueue");
        // Start-up has already drained, so the counts below are taken relative to this one.
        var before = Drains();

        // A request only marks that a drain is wanted, so three before the same frame still make
        // one.
        for (var i = 0; i < 3; i++)
        {
            game.Host.SendMessage(name, "DrainMessageQueue", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        game.Step();
        Assert.Equal(before + 1, Drains());

        var asked = 0;
        Library.DuringDrain = () =>
        {
            // Only the first drain asks again; a request from each drain would keep them going for
            // ever. The one made during the drain is served a frame later, giving before + 2 and
            // then before + 3, and the three idle frames after it add nothing.
            if (asked++ == 0)
            {
                game.Host.SendMessage(name, "DrainMessageQueue", string.Empty);
            }
        };
        game.Host.SendMessage(name, "DrainMessageQueue", string.Empty);
        game.Step();
        Assert.Equal(before + 2, Drains());
        game.Step();
        Assert.Equal(before + 3, Drains());
        game.Step(3);
        Assert.Equal(before + 3, Drains());
    }

    [Fact]
    public void Messages_reach_the_game_only_when_the_bridge_drains()
    {
        using var game = Boot("America/Lima", null);
        game.Step(3);
        var heard = new List<bool>();
        AdFrameworkManager.AdvertsHaveAudio += heard.Add;
        // Posting alone calls no listener. The message waits in the library until the bridge
        // drains in the next frame, where the text "1" arrives as true.
        Library.Post(FakeAdLibrary.Audio, "1");
        Assert.Empty(heard);
        game.Step();
        Assert.Equal([true], heard);
    }

    /// <summary>
    /// Null and empty must stay apart: null crosses as no buffer, empty as a buffer holding just
    /// the terminator. The accented letter and the cup take several bytes each, so a copy sized by
    /// characters would cut the last row short.
    /// </summary>
    public static TheoryData<string?, byte[]?> TextArguments => new()
    {
        { null, null },
        { string.Empty, [0] },
        { "Menus", [.. "Menus"u8, 0] },
        { "Chat café ☕", [.. Encoding.UTF8.GetBytes("Chat café ☕"), 0] },
    };

    [Theory]
    [MemberData(nameof(TextArguments))]
    public void A_text_argument_crosses_as_a_NUL_terminated_UTF8_copy_and_absent_stays_absent(string? text, byte[]? expected)
    {
        using var game = Boot("America/Lima", null);
        AdFrameworkInterface.GetInstance()!.SetNewData(text);
        var call = Library.Calls.Last(c => c.Entry == "_AdFramework_setNewData");
        Assert.Equal(expected, (byte[]?)call.Args[0]);
    }

    /// <summary>
    /// Bytes after the first NUL are ignored, as in the "left over" row. The last row has no NUL at
    /// all, and its whole text is still expected.
    /// </summary>
    public static TheoryData<byte[]?, string?> TextResults => new()
    {
        { null, null },
        { [0], string.Empty },
        { [.. "coins"u8, 0], "coins" },
        { [.. "coins"u8, 0, .. "left over"u8], "coins" },
        { [.. "pièces"u8], "pièces" },
    };

    [Theory]
    [MemberData(nameof(TextResults))]
    public void A_text_result_is_copied_up_to_its_NUL_and_absent_stays_absent(byte[]? raw, string? expected)
    {
        using var game = Boot("America/Lima", null);
        Library.TextAnswers["_AdFramework_getRewardCurrencyForLocation"] = raw;
        Assert.Equal(expected, AdFrameworkInterface.GetInstance()!.GetRewardCurrencyForLocation("FREE_COINS"));
    }

    /// <summary>
    /// The rows -1 and 2 rule out a plain comparison with one.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    [InlineData(2, true)]
    public void A_boolean_result_is_true_when_it_is_not_zero(int raw, bool expected)
    {
        using var game = Boot("America/Lima", null);
        Library.IntAnswers["_AdFramework_isActive"] = raw;
        Assert.Equal(expected, AdFrameworkInterface.GetInstance()!.IsActive());
    }

    [Fact]
    public void Pausing_reaches_the_trunk_once_for_its_clients_and_quitting_kills_the_library_then_leaves_the_trunk()
    {
        using var game = Boot("America/Lima", null);
        game.Step(3);
        // This is the live list and not a snapshot, so the later assertions see entries added
        // after this point.
        var trunk = DesktopAndroid.Device.TrunkCalls;
        Assert.Equal(["p"], trunk);

        // The bridge and the game services are both clients of the trunk: each passes the pause on.
        game.Host.SetPaused(true);
        Assert.Equal(["p", "q(True)"], trunk);
        // A client repeating the state that already holds adds no entry.
        LuxAppTrunkInterface.clientPause(true);
        Assert.Equal(["p", "q(True)"], trunk);
        game.Host.SetPaused(false);
        Assert.Equal(["p", "q(True)", "q(False)"], trunk);

        // Starts at -1 so that a kill that never came can't pass for one at an empty list.
        var trunkAtKill = -1;
        Library.OnKill = () => trunkAtKill = trunk.Count;
        game.Host.Quit();
        Assert.Equal(1, Library.CountOf("_AdFramework_kill"));
        Assert.Equal(["p", "q(True)", "q(False)", "q(False)", "r"], trunk);
        // Three entries stood in the list when the library was killed, so the last two of the five
        // were added after it.
        Assert.Equal(3, trunkAtKill);
    }

    [Fact]
    public void A_second_bridge_removes_itself_and_leaves_the_first_registered_and_running()
    {
        using var game = Boot("America/Lima", null);
        game.Step(3);
        var first = AdFrameworkInterface.GetInstance()!;
        var second = game.Host.Scenes.ActiveScene!.Create("Another Bridge").AddComponent<AdFrameworkInterface>();
        game.Step(2);

        // The newcomer is gone within two frames, and the counts of one show that it neither
        // pre-initialised nor initialised the library on its way out.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, AdFrameworkInterface.GetInstance());
        Assert.Same(first, Main.AdFrameworkInterface);
        Assert.Equal(1, Library.CountOf("_AdFramework_preInit"));
        Assert.Equal(1, Library.CountOf("_AdFramework_init"));
        Assert.Equal(["p"], DesktopAndroid.Device.TrunkCalls);
    }

    [Fact]
    public void A_missing_entry_is_said_once_by_name_and_answers_as_a_build_without_adverts()
    {
        // Even init is missing here, yet the bridge must go on working with the entries that
        // remain.
        using var game = Boot("America/Lima", null, "_AdFramework_showInterstitial", "_AdFramework_getInterstitialsRemaining", "_AdFramework_testCanShowBanner", "_AdFramework_init");
        game.Step(3);
        game.EndQuietAfterLoading();
        game.SetSavedGamesCompleted(5);
        var ads = Main.AdFrameworkManager;
        for (var i = 0; i < 3; i++)
        {
            Assert.False(ads.ShowInterstitial("GameOver_Int", null));
            game.Step();
        }

        // A refused show must not leave the input blocker on, even after three attempts in a row.
        Assert.False(Main.InputManager.IsInputBlockerActive(InputBlocker.AdFramework));
        // One remaining and "Not implemented" are the same answers a connector without any library
        // gives, as AdConnectorTests lists them.
        Assert.Equal(1, ads.GetInterstitialsRemaining("GameOver_Int"));
        Assert.False(ads.TestCanShowBanner("Menus", out var why));
        Assert.Equal("Not implemented", why);

        // Each missing entry is looked up once and said once, as an error naming it; the rest still works.
        foreach (var entry in new[] { "_AdFramework_showInterstitial", "_AdFramework_init" })
        {
            // The interstitial entry was asked for three times but looked up once, so the failed
            // lookup is remembered and the error isn't repeated.
            Assert.Equal(1, Library.Lookups.Count(l => l == entry));
            Assert.Single(game.Log.Entries.Where(e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error).Select(e => e.Message), m => m.Contains(entry, StringComparison.Ordinal));
        }

        Assert.Contains("_AdFramework_setRewardCallbacks", Library.Names);
        // An entry that exists is also looked up once, then called at each of the three attempts.
        Assert.Equal(1, Library.Lookups.Count(l => l == "_AdFramework_hasInterstitialCache"));
        Assert.Equal(3, Library.CountOf("_AdFramework_hasInterstitialCache"));
    }

    [Fact]
    public void An_advert_shown_by_a_library_that_cannot_say_it_is_active_never_leaves_input_blocked()
    {
        using var game = Boot("America/Lima", null, "_AdFramework_isActive");
        game.Step(3);
        game.EndQuietAfterLoading();
        game.SetSavedGamesCompleted(5);
        Assert.True(Main.AdFrameworkManager.ShowInterstitial("GameOver_Int", null));
        // The show puts the blocker on. Without an isActive entry the answer is that no advert is
        // active, so the blocker comes off within two frames instead of waiting for an end that is
        // never reported.
        Assert.True(Main.InputManager.IsInputBlockerActive(InputBlocker.AdFramework));
        game.Step(2);
        Assert.False(Main.InputManager.IsInputBlockerActive(InputBlocker.AdFramework));
    }

    [Fact]
    public void Without_a_library_or_with_an_entry_of_the_wrong_form_nothing_shows_and_it_is_said()
    {
        using var game = new GameHost(boot: false);
        game.Boot();
        // Taken away after the boot but before the title, so that the bridge already meets no
        // library at its first call, preInit.
        Main.Registry.AdFrameworkLibrary = null;
        game.BootToTitle();
        game.SetSavedGamesCompleted(5);
        Assert.False(Main.AdFrameworkManager.ShowInterstitial("GameOver_Int", null));
        Assert.False(Main.AdFrameworkManager.IsActive(true));
        Assert.Contains(game.Log.Entries.Where(e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error).Select(e => e.Message), m => m.Contains("_AdFramework_preInit", StringComparison.Ordinal) && m.Contains("not installed", StringComparison.Ordinal));

    }

    [Fact]
    public void An_entry_of_the_wrong_form_is_said_and_answers_as_missing()
    {
        using var game = new GameHost(boot: false);
        game.Boot();
        var wrong = new FakeAdLibrary(game.Host);
        wrong.WrongForm.Add("_AdFramework_showAdBanner");
        // The wrong form is set up before the bridge first looks the entry up, since a lookup's
        // result is kept.
        Main.AdFrameworkLibrary = wrong;
        game.BootToTitle();
        Assert.Null(Main.AdFrameworkManager.m_CurrentBannerLocation);
        Assert.False(Main.AdFrameworkManager.ShowBanner("Menus"));
        // One error covers the whole way to the title and the direct request above, and its text
        // sets it apart from that of a missing entry.
        Assert.Single(game.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("_AdFramework_showAdBanner", StringComparison.Ordinal) && e.Message.Contains("not a ", StringComparison.Ordinal));
    }
}
