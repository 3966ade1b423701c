/*
 * Holds the enum ids and the sound list to fixed numbers, and checks that features added beside
 * them work without an id of their own. The first tests compare enums and loaded content with
 * expected counts, and need no running game. The others boot a game through GameHost or RunRig,
 * drive it with sound calls, queued taps or dropped cats, and step frames until the effect shows.
 * They read the results from the static Main managers, the headless backend's recordings and the
 * log. BoxGiftContent supplies a changed content folder for the gift test.
 */
using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Storage;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using eButton = Meowtain.Game.ui.cButton.eButton;

namespace Meowtain.Game.Tests.Core;

/// <summary>
/// The authored ids end where they are written, and what the game adds beside them (the gift's
/// doubling, the XP pickup's chime, the cats' dust and splash) works without a value of its own in them.
/// </summary>
public sealed class AuthoredNumbersTests
{
    /// <summary>
    /// The first number is the value of COUNT and the last is how many names the enum has, COUNT
    /// included; gaps and names outside the range make the two differ.
    /// </summary>
    public static TheoryData<string, Type, int, int> Enums() => new()
    {
        { "button commands", typeof(eButton), 105, 103 },
        { "sounds", typeof(cAudioManager.eSound), 41, 43 },
        { "pooled effects", typeof(eEffectType), 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Enums))]
    public void TheAuthoredIdsEndAtTheirCount(string what, Type enumType, int count, int members)
    {
        var values = Enum.GetValues(enumType).Cast<object>().Select(Convert.ToInt32).ToArray();
        // The three checks are needed together: COUNT can stay put while a value is added past it,
        // or while one is added or removed below it, which the member total shows.
        Assert.True(count == Convert.ToInt32(Enum.Parse(enumType, "COUNT")), what + ": COUNT moved");
        Assert.True(values.Max() == count, what + ": a value past COUNT");
        Assert.True(members == values.Length, what + ": " + values.Length + " members");
    }

    [Fact]
    public void TheCommandsKeepTheirReservedGaps_AndTheShareScreenshotIdlesOnCount()
    {
        foreach (var reserved in new[] { 26, 50, 67 })
        {
            Assert.False(Enum.IsDefined(typeof(eButton), reserved));
        }

        Assert.Equal(104, (int)eButton.DAILY_MISSION_VIDEO_SKIP);
        Assert.Equal(eButton.COUNT, new social.cScreenShotHelper().m_Type);
    }

    [Fact]
    public void TheSoundListLoadsWhole_WithTheGamesOwnSoundsBesideTheFixedIds()
    {
        var problems = new List<string>();
        var list = cSoundList.Load(new ContentFiles(Path.Combine(AppContext.BaseDirectory, "content")), problems);
        Assert.Empty(problems);
        // The same 41 as eSound's COUNT above; the extra sound sits in a list of its own and does
        // not raise this total.
        Assert.Equal(41, list.m_SoundsList.Count);
        var xp = Assert.Single(list.m_ExtraSoundsList);
        Assert.Equal(cAudioManager.eExtraSound.XP_PICKUP, xp.sound);
        Assert.Equal("audio/chime/xp_pickup", xp.filePath);
    }

    [Fact]
    public void TheXpChime_PlaysOnTheChannels_GoesOnThroughThePause_AndStopsWithTheRest()
    {
        using var game = new GameHost().BootToTitle();
        var audio = Main.AudioManager;
        var recorded = game.Backend.RecordingAudio;
        // Booting to the title may already have recorded sounds, so the check below skips the
        // events before this mark.
        var mark = recorded.Events.Count;
        audio.TryPlaySound(cAudioManager.eExtraSound.XP_PICKUP);
        var start = Assert.Single(recorded.Events.Skip(mark), e => e.Kind == AudioEventKind.Start);
        Assert.Equal("audio/chime/xp_pickup", start.Clip);
        Assert.Equal(0.6f, start.Volume);
        var channel = Array.IndexOf(audio.m_ExtraSoundPlayedOnChannel, cAudioManager.eExtraSound.XP_PICKUP);
        Assert.True(channel >= 0);
        // The two arrays share the channel index: a channel playing an extra sound has NOT_SET in
        // the array of fixed sounds.
        Assert.Equal(cAudioManager.eSound.NOT_SET, audio.m_SoundsPlayedOnChannel[channel]);

        // An interface sound: the run's pause leaves it playing; stopping everything stops it.
        audio.PauseIngameSounds(true);
        Assert.True(audio.m_Channels[channel].IsPlaying);
        audio.PauseIngameSounds(false);
        audio.StopAllSounds();
        Assert.False(audio.m_Channels[channel].IsPlaying);
        Assert.Equal(cAudioManager.eExtraSound.NOT_SET, audio.m_ExtraSoundPlayedOnChannel[channel]);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("not loaded properly", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGiftsDoubleButton_IsThePagesOwn_AndPressingItAsksForTheVideo()
    {
        // Declared before the game so that it is disposed after it; the folder is deleted once the
        // game has shut down.
        using var content = new BoxGiftContent();
        using var game = new GameHost(contentFolder: content.Folder).BootToTitle();
        Assert.True(game.StepUntil(() => Main.LuxStoreManager.HasInventoryBeenInitialised, 10));
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        game.Step();
        var box = Main.FreeGiftManager.m_FreeGiftScreen!;
        game.StepSeconds(0.6);
        game.Backend.QueueTap(new Vector2(270f, 300f));
        game.Step(3);
        Assert.True(game.StepUntil(() => box.m_DoubleButton!.ActiveInHierarchy, 240));
        var button = box.m_DoubleButton!.GetComponentInChildren<cButton>()!;
        Assert.Equal(eButton.NOT_SET, button.m_Button);
        Assert.NotNull(button.m_PageCommand);

        // The counter is static and may already be above zero, so the test compares it with the
        // count taken before the tap.
        var feedback = cButton.s_FeedbackCount;
        var centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The tap's y runs opposite to ScreenRect's: on a screen 960 high, a centre at y = 200 is
        // tapped at 760.
        game.Backend.QueueTap(new Vector2(centre.X, game.Host.ScreenHeight - centre.Y));
        game.Step(3);
        Assert.Equal(feedback + 1, cButton.s_FeedbackCount);
        Assert.Equal(cVideoAdsManager.eAdType.FREE_GIFT_DOUBLE, Main.VideoAdsManager.m_CurrentAdType);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("Button not set!", StringComparison.Ordinal));
    }

    [Fact]
    public void ACatThatFallsOutOfTheViewSplashesFromItsOwnPool()
    {
        using var rig = new RunRig();
        var pool = Main.EffectsPooling.m_CatPoolDictionary[eCatEffectType.PFX_CAT_FALL];
        // Held by reference while it still waits, so the test can follow this very effect out of
        // the pool and back.
        var waiting = Assert.Single(pool.m_Pool);
        var first = rig.Drop(0f);
        Assert.True(rig.SettleLast());
        var cat = rig.Drop(0f);
        rig.Game.Step();
        // Puts the cat at the death height instead of waiting for a fall. Body and transform are
        // both moved so that they agree when the next step runs.
        cat.m_Rigidbody!.Position = new Vector2(0.5f, Main.CameraManager.DeathHeight());
        cat.Transform.Position = cat.m_Rigidbody.Position;
        rig.Game.Step(2);
        Assert.Equal(cCatStackManager.eState.DEAD, RunRig.Manager.m_eState);
        Assert.True(waiting.GameObject.ActiveSelf);
        Assert.Equal(eCatEffectType.PFX_CAT_FALL, waiting.m_CatType);
        Assert.Equal(cat.Transform.Position.X, waiting.Transform.Position.X, 3);
        Assert.Contains(waiting.m_ParticleSystems, p => p.ParticleCount > 0);
        Assert.NotSame(first, cat);

        // Its time up, it goes back to its own pool.
        rig.Game.StepSeconds(waiting.m_fEffectDespawnTime + 0.2);
        Assert.Contains(waiting, pool.m_Pool);
        Assert.False(waiting.GameObject.ActiveSelf);
    }

    /// <summary>A copy of the packaged content whose free gift is the single box (the page with the doubling).</summary>
    private sealed class BoxGiftContent : IDisposable
    {
        public BoxGiftContent()
        {
            var source = Path.Combine(AppContext.BaseDirectory, "content");
            Folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Folder, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var gifts = Path.Combine(Folder, cFreeGiftContent.ContentFile);
            // Replaces exact text: if the content file spells this setting with other spacing,
            // Replace changes nothing, no error is raised, and the gift page stays as packaged.
            File.WriteAllText(gifts, File.ReadAllText(gifts).Replace("\"screen\": \"both\"", "\"screen\": \"box\"", StringComparison.Ordinal));
        }

        public string Folder { get; }

        public void Dispose() => Directory.Delete(Folder, true);
    }
}
