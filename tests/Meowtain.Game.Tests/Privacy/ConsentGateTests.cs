/*
 * Tests the privacy consent gate at two levels. The first class drives cPrivacyHelper directly: a
 * zone is matched against fragments, Settle decides between a stored answer, an exemption and
 * waiting, and a recording listener shows who is told what. The second starts the whole game on a
 * temporary data folder, where the time zone written to the device profile decides whether the
 * privacy page appears. Those tests must write their profile and preference files before they
 * create the host, and then step it until the page or the title is reached.
 */
using System.Numerics;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Platform;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Privacy;

/// <summary>Writes down what a listener of the gate hears, in order.</summary>
internal sealed class HeardListener : IPrivacyListener
{
    public List<string> Heard { get; } = [];

    public void OnConsentGiven(bool bConsented) => Heard.Add(bConsented ? "given" : "refused");

    public void OnConsentBypassed() => Heard.Add("bypassed");
}

public class ConsentGateTests
{
    /// <summary>
    /// The fragments mix lower and upper case, so that the theory below shows case being ignored on
    /// both sides of the match.
    /// </summary>
    private static readonly string[] Fragments = ["europe/", "Atlantic/Canary"];

    [Theory]
    [InlineData("Europe/Paris", false)]
    [InlineData("EUROPE/LONDON", false)]
    [InlineData("atlantic/CANARY", false)]
    [InlineData("America/New_York", true)]
    [InlineData("Etc/UTC", true)]
    [InlineData("", true)]
    public void A_zone_waits_when_it_contains_a_fragment_in_any_case(string zone, bool exempt) =>
        Assert.Equal(exempt, cPrivacyHelper.IsZoneExempt(zone, Fragments));

    /// <summary>
    /// With no fragments nothing can match, so the zone is exempt. An empty fragment is contained
    /// in any string, so it matches every zone and none is exempt.
    /// </summary>
    [Fact]
    public void No_fragments_exempt_everyone_and_an_empty_fragment_asks_everyone()
    {
        Assert.True(cPrivacyHelper.IsZoneExempt("Europe/Paris", []));
        Assert.False(cPrivacyHelper.IsZoneExempt("America/Lima", [string.Empty]));
    }

    [Theory]
    // stored choice (-1 none), zone, heard by the early listener, by the late one, waiting afterwards, choice made, consent given
    [InlineData(1, "Europe/Paris", "given,given", "given", false, true, true)]
    [InlineData(0, "Europe/Paris", "refused,refused", "refused", false, true, false)]
    [InlineData(-1, "europe/PARIS", "", "", true, false, false)]
    [InlineData(-1, "America/Lima", "bypassed", "bypassed", false, true, false)]
    public void Settling_tells_the_listeners_known_before_and_after_the_gate(int stored, string zone, string early, string late, bool waiting, bool choiceMade, bool given)
    {
        using var fixture = new PlatformFixture();
        // For -1 the preference is left unwritten, which is different from storing a refusal as 0.
        if (stored >= 0)
        {
            fixture.Host.Prefs.SetInt(cPrivacyHelper.m_PrefsConsentKey, stored);
        }

        var before = new HeardListener();
        cPrivacyHelper.RegisterListener(before);
        cPrivacyHelper.Settle(Fragments, () => zone);
        var after = new HeardListener();
        cPrivacyHelper.RegisterListener(after);

        // The joined text pins the number of calls as well as their order: a stored answer reaches
        // the early listener twice and the late one once, an exemption reaches each once, and a
        // waiting gate tells neither.
        Assert.Equal(early, string.Join(",", before.Heard));
        Assert.Equal(late, string.Join(",", after.Heard));
        Assert.Equal(waiting, cPrivacyHelper.GetConsentRequired());
        Assert.Equal(choiceMade, cPrivacyHelper.GetConsentChoiceMade());
        // An exemption counts as a choice made but not as consent given, as the America/Lima row
        // expects true and then false.
        Assert.Equal(given, cPrivacyHelper.GetConsentGiven());
    }

    [Fact]
    public void A_waiting_gate_tells_each_listener_once_on_accept_and_registering_twice_counts_once()
    {
        using var fixture = new PlatformFixture();
        var listener = new HeardListener();
        var gone = new HeardListener();
        cPrivacyHelper.Settle(Fragments, () => "Europe/Berlin");
        cPrivacyHelper.RegisterListener(listener);
        cPrivacyHelper.RegisterListener(listener);
        cPrivacyHelper.RegisterListener(gone);
        cPrivacyHelper.UnregisterPrivacyListener(gone);
        // Removing a listener that was never registered must leave the others in place.
        cPrivacyHelper.UnregisterPrivacyListener(new HeardListener());
        // Registering while the gate waits must not call back, otherwise the single "given" below
        // could not be told from an early one.
        Assert.Empty(listener.Heard);

        cPrivacyHelper.SetConsentGiven(true);

        Assert.Equal(["given"], listener.Heard);
        Assert.Empty(gone.Heard);
        Assert.False(cPrivacyHelper.GetConsentRequired());
        Assert.True(cPrivacyHelper.GetConsentGiven());
    }

    [Fact]
    public void The_answer_is_on_disk_as_soon_as_it_is_given()
    {
        using var fixture = new PlatformFixture();
        cPrivacyHelper.Settle(Fragments, () => "Europe/Rome");
        cPrivacyHelper.SetConsentGiven(true);

        // A second store opened on the same folder sees only what has reached the disk, while the
        // fixture is still running. The fallback of -1 keeps a missing key apart from both
        // answers.
        var reread = new Meowtain.Engine.Storage.PreferenceStore(fixture.Data);
        Assert.Equal(1, reread.GetInt(cPrivacyHelper.m_PrefsConsentKey, -1));
    }

    /// <summary>
    /// The reference size is 640 by 1136. For 1280 by 1136 the ratios are 2 and 1, so the page
    /// takes 1 and still fits in height; 1280 by 2272 gives 2 both ways.
    /// </summary>
    [Theory]
    [InlineData(750f, 1334f, 750f / 640f)]
    [InlineData(1080f, 1920f, 1080f / 640f)]
    [InlineData(640f, 1136f, 1f)]
    [InlineData(1280f, 1136f, 1f)]
    [InlineData(1280f, 2272f, 2f)]
    public void The_page_scales_by_the_smaller_ratio(float width, float height, float expected) =>
        Assert.Equal(expected, cPrivacyScreen.ScaleFor(new Vector2(width, height), new Vector3(640f, 1136f, 1f)), 5);
}

/// <summary>The gate in the whole game: the device profile's time zone decides whether the page appears.</summary>
public sealed class ConsentLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a folder of its own, shared
    /// only by the hosts started within that case.
    /// </summary>
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));

    public ConsentLaunchTests()
    {
        // The folder has to exist before a host does, because UseZone writes into it first.
        Directory.CreateDirectory(m_Data);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The zone is pasted into the JSON without escaping, so it must not contain quotes or
    /// backslashes. Call this before creating the host, which reads the profile as it starts.
    /// </summary>
    private void UseZone(string zone) =>
        File.WriteAllText(Path.Combine(m_Data, "device-profile.json"), "{ \"TimeZone\": \"" + zone + "\" }");

    [Fact]
    public void A_matching_zone_shows_the_page_accepting_leads_to_the_title_and_the_next_launch_does_not_ask()
    {
        UseZone("Europe/Paris");
        using (var first = new Core.GameHost(dataFolder: m_Data))
        {
            // The registry is asked with a null check because the UI manager may not exist yet in
            // the first steps of the boot.
            Assert.True(first.StepUntil(() => Main.Registry.UIManager?.IsPageActive(cPage.ePage.PRIVACY_SCREEN) == true), "the privacy page did not appear");
            Assert.True(cPrivacyHelper.GetConsentRequired());
            Assert.NotNull(Main.PrivacyScreen);
            // Thirty further steps without an answer show that the boot is held at the page, not
            // merely slow to leave it.
            first.Step(30);
            Assert.NotEqual(cGameManager.eState.TITLE_SCREEN, first.AppState);

            cButton.RunCommand(cButton.eButton.ACCEPT_PRIVACY, "Accept");
            first.BootToTitle();
            Assert.False(cPrivacyHelper.GetConsentRequired());
        }

        // Nothing accepts the page in this run, so reaching the title depends on the answer stored
        // in the shared folder.
        using var second = new Core.GameHost(dataFolder: m_Data).BootToTitle();
        Assert.False(cPrivacyHelper.GetConsentRequired());
        Assert.True(cPrivacyHelper.GetConsentGiven());
    }

    [Fact]
    public void The_page_keeps_the_back_key_and_a_tap_on_accept_leads_to_the_title()
    {
        UseZone("Europe/Dublin");
        using var game = new Core.GameHost(dataFolder: m_Data);
        // Input is queued only after the page has finished its transition, so that the back key
        // meets a page that is fully open.
        Assert.True(game.StepUntil(() => Main.Registry.UIManager?.IsPageActive(cPage.ePage.PRIVACY_SCREEN) == true && !Main.UIManager.IsTransitioning()));
        game.Backend.QueueKey(Meowtain.Engine.Input.Key.Escape);
        game.Step(10);
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.PRIVACY_SCREEN));
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.LEAVE_GAME_SCREEN));
        Assert.True(cPrivacyHelper.GetConsentRequired());

        // Single makes the test fail if the page has no accept button or more than one.
        var accept = Main.PrivacyScreen!.GameObject.GetComponentsInChildren<cButton>().Single(b => b.m_Button == cButton.eButton.ACCEPT_PRIVACY);
        var centre = accept.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect.Center;
        // ScreenRect counts up from the bottom of the screen and a tap counts down from the top,
        // so y is flipped: on a screen 1920 high, a centre at 300 is tapped at 1620.
        game.Backend.QueueTap(new Vector2(centre.X, game.Host.ScreenHeight - centre.Y));
        game.BootToTitle();
        Assert.True(cPrivacyHelper.GetConsentGiven());
        // The title state can be reached while the page is still closing, so the page gets a
        // bounded wait to go away.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(cPage.ePage.PRIVACY_SCREEN), 120), "the privacy page stayed up");
    }

    [Theory]
    [InlineData("en", "Accept")]
    [InlineData("fr", "Accepter")]
    public void The_page_reads_at_4_5_to_1_in_both_languages_and_scales_to_the_canvas(string language, string accept)
    {
        UseZone("Europe/Madrid");
        File.WriteAllText(Path.Combine(m_Data, "prefs.json"), "{ \"LocalisationLanguage\": \"" + language + "\" }");
        using var game = new Core.GameHost(dataFolder: m_Data);
        Assert.True(game.StepUntil(() => Main.Registry.UIManager?.IsPageActive(cPage.ePage.PRIVACY_SCREEN) == true));
        game.Step(5);
        var page = Main.PrivacyScreen!;
        cGetUIReferenceRes.GetReferenceResolution(out var canvas);
        // The expected scale is worked out from the canvas the game really uses, so the check
        // holds for whatever screen size the host starts with.
        var s = cPrivacyScreen.ScaleFor(canvas, page.m_InitialResScale);
        Assert.Equal(new Vector2(s, s), page.m_ScaledObject!.Transform.LocalScale);

        var labels = page.GameObject.GetComponentsInChildren<Meowtain.Engine.UI.UILabel>().ToList();
        Assert.Contains(labels, l => l.Text == accept);
        Assert.All(labels, l => Assert.False(string.IsNullOrWhiteSpace(l.Text) || l.Text.StartsWith("UI/", StringComparison.Ordinal), l.GameObject.Name));
        foreach (var label in labels)
        {
            // A label directly under a button is measured against that button's own image. Any
            // other label, or one whose button has no image as its target, is measured against the
            // cream colour.
            var face = label.GameObject.Transform.Parent?.GameObject.GetComponent<Meowtain.Engine.UI.UIButton>()?.TargetGraphic as Meowtain.Engine.UI.UIImage;
            var ratio = Pages.ButtonContrastTests.Contrast(label.Color, face?.Color ?? cPalette.Cream);
            // 4.5 to 1 is the WCAG AA minimum for text of normal size.
            Assert.True(ratio >= 4.5, label.GameObject.Name + ": " + ratio);
        }
    }

    /// <summary>
    /// A null in the last column means that no address line may appear, because the browser took
    /// the link.
    /// </summary>
    [Theory]
    [InlineData("en", true, null)]
    [InlineData("en", false, "No browser here. Open this address on another device: " + cButton.PrivacyPolicyURL)]
    [InlineData("fr", false, "Aucun navigateur ici. Ouvre cette adresse sur un autre appareil : " + cButton.PrivacyPolicyURL)]
    public void The_policy_button_opens_the_policy_or_shows_its_address_between_the_text_and_the_buttons(string language, bool browser, string? shown)
    {
        UseZone("Europe/Rome");
        File.WriteAllText(Path.Combine(m_Data, "prefs.json"), "{ \"LocalisationLanguage\": \"" + language + "\" }");
        using var game = new Core.GameHost(dataFolder: m_Data);
        Assert.True(game.StepUntil(() => Main.Registry.UIManager?.IsPageActive(cPage.ePage.PRIVACY_SCREEN) == true && !Main.UIManager.IsTransitioning()));
        // The opener is switched after the page is up, so the button has to find out at the tap
        // whether a browser is there.
        game.Backend.HasUrlOpener = browser;
        var page = Main.PrivacyScreen!;
        // The rectangles are taken before the tap and reused for the layout checks and the second
        // tap. ToDictionary throws if two buttons on the page share the same m_Button.
        var buttons = page.GameObject.GetComponentsInChildren<cButton>().ToDictionary(b => b.m_Button, b => b.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect);
        var policy = buttons[cButton.eButton.SHOW_PRIVACY_POLICY];
        game.Backend.QueueTap(new Vector2(policy.Center.X, game.Host.ScreenHeight - policy.Center.Y));
        game.Step(3);

        Assert.Equal(browser, game.Backend.OpenedUrls.Contains(cButton.PrivacyPolicyURL));
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.PRIVACY_SCREEN));
        var line = page.m_LinkAddressText!;
        Assert.Equal(shown is not null, line.GameObject.ActiveInHierarchy);
        if (shown is null)
        {
            Assert.DoesNotContain(game.Backend.TextsOnScreen, t => t.Contains(cButton.PrivacyPolicyURL, StringComparison.Ordinal));
            // The rest concerns the address line, which exists on screen only when no browser
            // could open the link.
            return;
        }

        Assert.Equal(shown, line.Text);
        Assert.Contains(game.Backend.TextsOnScreen, t => t.Contains(cButton.PrivacyPolicyURL, StringComparison.Ordinal));
        Assert.True(game.Log.Contains("No browser could open " + cButton.PrivacyPolicyURL));

        // The line has room of its own: below the body text, above both buttons, on the panel.
        var at = line.RectTransform!.ScreenRect;
        var body = page.m_BodyText!.RectTransform!.ScreenRect;
        // Here y grows upwards, so YMax is the top edge and Y the bottom one. Half a unit of
        // overlap is allowed for rounding: with the body ending at 900, the line may reach 900.5.
        Assert.True(at.YMax <= body.Y + 0.5f, at + " under " + body);
        Assert.True(at.Y >= policy.YMax - 0.5f, at + " over " + policy);
        Assert.True(at.Y >= buttons[cButton.eButton.ACCEPT_PRIVACY].YMax);

        // Accepting still goes on to the title.
        var accept = buttons[cButton.eButton.ACCEPT_PRIVACY];
        game.Backend.QueueTap(new Vector2(accept.Center.X, game.Host.ScreenHeight - accept.Center.Y));
        game.BootToTitle();
        Assert.True(cPrivacyHelper.GetConsentGiven());
    }

    [Fact]
    public void An_exempt_zone_goes_straight_to_the_title()
    {
        UseZone("America/Lima");
        using var game = new Core.GameHost(dataFolder: m_Data).BootToTitle();
        Assert.True(cPrivacyHelper.GetConsentChoiceMade());
        // Being exempt lets the game go on but must not be recorded as agreement.
        Assert.False(cPrivacyHelper.GetConsentGiven());
    }
}
