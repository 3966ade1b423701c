/*
 * Plays sounds, ambient loops and music through the booted game's audio manager and checks them
 * against the events and voices of a recording output. Tests usually note the event count, act,
 * step the game and look at what started since. One-shots share 32 channels: m_NextFreeChannel
 * points to where the search begins, and m_SoundsPlayedOnChannel holds eSound.COUNT for a free
 * one. Many tests set that pointer first, so that they know which channel a sound will get. The
 * second class covers what spans a restart or a whole run, with games it creates itself.
 */
using Meowtain.Engine.Backends;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using static Meowtain.Game.gameplay.audio.cAudioManager;

namespace Meowtain.Game.Tests.Audio;

/// <summary>The sound manager of the booted game, read through the recording audio output.</summary>
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts at the title with a fresh
    /// game, whose tune is still fading in.
    /// </summary>
    private readonly GameHost m_Game = new GameHost().BootToTitle();

    private static cAudioManager Audio => Main.AudioManager;

    private RecordingAudioOutput Out => m_Game.Backend.RecordingAudio;

    public void Dispose() => m_Game.Dispose();

    // The manager's own voices (its channels, ambient and music), not the scene's own sources.
    private AudioEvent[] StartsSince(int index) => [.. Out.Events.Skip(index).Where(e => e.Kind == AudioEventKind.Start && Audio.GameObject.GetComponentsInChildren<Meowtain.Engine.Audio.AudioSource>(true).Any(s => s.Name == e.Voice))];

    /// <summary>Makes an id loop, as an authored looping sound would.</summary>
    private static void MakeLooping(eSound sound) => Audio.m_SoundsLoaded[sound].m_bLoop = true;

    [Fact]
    public void EverySoundId_HasItsClip_AndPlaysItOnAChannel_WithTheAuthoredVolume()
    {
        Assert.Equal(41, Audio.m_SoundsLoaded.Count);
        Assert.All(Audio.m_SoundsLoaded.Values, d => Assert.True(d.m_AudioClip is { IsLoaded: true, Length: > 0.02f }, d.m_Type.ToString()));
        // Cat sounds other than the falling ones must use twelve different clips between them, so
        // sharing a clip among ids is allowed.
        Assert.Equal(12, Audio.m_SoundsLoaded.Values.Where(d => d.m_Type.ToString().StartsWith("CAT_", StringComparison.Ordinal) && !d.m_Type.ToString().Contains("FALL", StringComparison.Ordinal)).Select(d => d.m_AudioClip!.Path).Distinct().Count());

        // Starting the title has already produced events; the mark keeps them out of the checks.
        var mark = Out.Events.Count;
        Audio.TryPlaySound(eSound.DROP);
        var start = Assert.Single(StartsSince(mark));
        Assert.Equal("audio/whoosh/drop", start.Clip);
        Assert.Equal(Audio.m_SoundVolume[eSound.DROP], start.Volume);
        Assert.Equal(1f, start.Pitch);
        Assert.StartsWith("Channel_", start.Voice, StringComparison.Ordinal);
    }

    [Fact]
    public void TheScoreTick_TakesThePitchItIsGiven()
    {
        var mark = Out.Events.Count;
        Audio.TryPlaySound(eSound.SCORE_TICK, fPitch: 1.35f);
        Assert.Equal(1.35f, Assert.Single(StartsSince(mark)).Pitch);
    }

    [Fact]
    public void OneShots_RotateThroughThe32Channels_AndThe33rdCutsOffChannel0()
    {
        // Set to 0 because earlier sounds may have moved the pointer.
        Audio.m_NextFreeChannel = 0;
        var mark = Out.Events.Count;
        for (var i = 0; i < 33; i++)
        {
            // The last of the 33 is a different sound, so its takeover of channel 0 can be told
            // from the sound it replaces.
            Audio.TryPlaySound(i == 32 ? eSound.CAT_FALL_02 : eSound.CAT_FALL_01);
        }

        var events = Out.Events.Skip(mark).ToArray();
        var starts = events.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.Voice).ToArray();
        Assert.Equal([.. Enumerable.Range(0, 32).Select(i => "Channel_" + i), "Channel_0"], starts);
        // The whole event is compared: the old clip is stopped with its own volume before the new
        // one takes the channel.
        Assert.Contains(new AudioEvent(AudioEventKind.Stop, "Channel_0", "audio/cat/fall_01", Audio.m_SoundVolume[eSound.CAT_FALL_01], 1f, false), events);
        Assert.Equal(eSound.CAT_FALL_02, Audio.m_SoundsPlayedOnChannel[0]);
        // After channel 31 the pointer wraps to 0, and the 33rd sound moves it on to 1.
        Assert.Equal(1, Audio.m_NextFreeChannel);
    }

    public static TheoryData<int, int, string> LoopCases => new()
    {
        // Looping channels (from 0), then the channel the next sound goes to.
        { 1, 0, "Channel_1" },   // the pointer sits on a loop; the next channel is silent
        { 31, 0, "Channel_31" }, // every channel but the last loops
        { 32, 5, "Channel_5" },  // all loop: the pointer channel is reused
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void ALoopOnThePointerChannel_IsSteppedOver_UntilEveryChannelLoops(int looping, int pointer, string expected)
    {
        MakeLooping(eSound.CAT_01);
        Audio.m_NextFreeChannel = 0;
        // The loops fill the channels from 0 up. With 31 of them channels 0 to 30 are taken, so a
        // search from 0 ends at 31.
        for (var i = 0; i < looping; i++)
        {
            Audio.TryPlaySound(eSound.CAT_01);
        }

        Audio.m_NextFreeChannel = pointer;
        var mark = Out.Events.Count;
        Audio.TryPlaySound(eSound.CAT_02);
        Assert.Equal(expected, StartsSince(mark).Single().Voice);
        // A Stop event shows that a playing channel was cut off, which may happen just when all 32
        // loop.
        Assert.Equal(looping == 32, Out.Events.Skip(mark).Any(e => e.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void ALoopIsSteppedOver_InFavourOfAOneShot_WhenNoChannelIsSilent()
    {
        MakeLooping(eSound.CAT_01);
        Audio.m_NextFreeChannel = 0;
        for (var i = 0; i < 32; i++)
        {
            // Channel 20 gets the one sound that does not loop, and the other 31 channels loop.
            Audio.TryPlaySound(i == 20 ? eSound.CAT_03 : eSound.CAT_01);
        }

        Audio.m_NextFreeChannel = 3;
        var mark = Out.Events.Count;
        Audio.TryPlaySound(eSound.CAT_02);
        // The search starts at 3, passes the loops on 3 to 19 and cuts off the one-shot on 20,
        // which leaves the pointer at 21.
        Assert.Equal("Channel_20", StartsSince(mark).Single().Voice);
        Assert.Equal(21, Audio.m_NextFreeChannel);
    }

    [Fact]
    public void WithoutDuplicates_ASoundThatPlaysIsNotStartedAgain_WithThemItIs()
    {
        var mark = Out.Events.Count;
        Audio.TryPlaySound(eSound.LEVEL_UP);
        // Refused because the first LEVEL_UP is still playing. The third call, with duplicates
        // allowed by default, starts a second one.
        Audio.TryPlaySound(eSound.LEVEL_UP, allowDuplicates: false);
        Assert.Single(StartsSince(mark));
        Audio.TryPlaySound(eSound.LEVEL_UP);
        Assert.Equal(2, StartsSince(mark).Length);
    }

    [Fact]
    public void ADelayedSound_StartsAfterItsAuthoredDelay()
    {
        var mark = Out.Events.Count;
        Audio.TryPlaySound(eSound.FAIL);
        // Stops 0.05 s short of the delay; the next 0.1 s goes 0.05 s past it.
        m_Game.StepSeconds(Audio.m_SoundIsDelayed[eSound.FAIL] - 0.05);
        Assert.Empty(StartsSince(mark));
        m_Game.StepSeconds(0.1);
        Assert.Single(StartsSince(mark));
    }

    [Fact]
    public void WithSoundEffectsOff_NothingIsHeard_ButTheChannelTakesTheSound_AndThePointerMovesOn()
    {
        // A sound is playing when the switch goes off, so the checks show that running channels
        // are silenced and freed too.
        Audio.TryPlaySound(eSound.CAT_FALL_03);
        Audio.ToggleSoundsGlobal(false);
        Assert.DoesNotContain(Out.Voices, v => v.Name.StartsWith("Channel_", StringComparison.Ordinal) && v.Audible);
        Assert.All(Audio.m_SoundsPlayedOnChannel, m => Assert.Equal(eSound.COUNT, m));

        var pointer = Audio.m_NextFreeChannel;
        var mark = Out.Events.Count;
        // The channel still gets its clip and its entry and the pointer advances, though no start
        // reaches the output.
        Audio.TryPlaySound(eSound.DROP);
        Assert.Empty(StartsSince(mark));
        Assert.Equal(eSound.DROP, Audio.m_SoundsPlayedOnChannel[pointer]);
        Assert.Equal("audio/whoosh/drop", Audio.m_Channels[pointer].Clip!.Path);
        Assert.Equal(pointer + 1, Audio.m_NextFreeChannel);

        // While sound effects are off the in-game pause does nothing, so nothing is flagged.
        Audio.PauseIngameSounds(true);
        Assert.False(Audio.m_bSoundsPaused);
        Assert.DoesNotContain(true, Audio.m_ChannelAudioPaused);
    }

    [Fact]
    public void TheInGamePause_HoldsGameSounds_AndSparesInterfaceSounds()
    {
        Audio.m_NextFreeChannel = 0;
        // With the pointer at 0 the cat sound is on channel 0 and the interface sound LEVEL_UP on
        // channel 1.
        Audio.TryPlaySound(eSound.CAT_FALL_01);
        Audio.TryPlaySound(eSound.LEVEL_UP);
        Audio.PauseIngameSounds(true);
        Assert.True(Out.Voice("Channel_0")!.Paused);
        Assert.True(Out.Voice("Channel_1")!.Audible);

        // An interface sound started during the pause plays; game sounds resume with the run.
        Audio.TryPlaySound(eSound.BUTTON_PRESS);
        Assert.True(Out.Voice("Channel_2")!.Audible);
        Audio.PauseIngameSounds(false);
        Assert.True(Out.Voice("Channel_0")!.Audible);
        Assert.DoesNotContain(true, Audio.m_ChannelAudioPaused);
    }

    [Fact]
    public void AnAdvertWithAudio_SilencesEverything_AndLeavesTheSwitchesAlone()
    {
        Audio.TryPlaySound(eSound.CAT_FALL_01);
        Audio.AdvertsHaveAudio(true);
        // This covers the music and ambient voices as well as the channels.
        Assert.DoesNotContain(Out.Voices, v => v.Audible);
        // The player's switches and the in-game pause stay as they were, so the music is audible
        // again as soon as the advert ends.
        Assert.True(Audio.m_bSoundEnabled);
        Assert.True(Audio.m_bMusicEnabled);
        Assert.False(Audio.m_bSoundsPaused);
        Audio.AdvertsHaveAudio(false);
        Assert.True(Out.Voice("Music_0")!.Audible);
    }

    [Fact]
    public void AFadeOut_Loses3VolumeASecond_ThenFreesTheChannel()
    {
        Audio.m_NextFreeChannel = 0;
        Audio.TryPlaySound(eSound.CAT_FALL_04);
        var channel = Audio.m_Channels[0];
        var start = channel.Volume;
        Audio.StopSound(eSound.CAT_FALL_04, bFadeOut: true);
        // The channel counts as free at once, while its fade is still sounding.
        Assert.Equal(eSound.COUNT, Audio.m_SoundsPlayedOnChannel[0]);
        // Six steps are 0.1 s, which at 3 a second takes 0.3 off the volume.
        m_Game.Step(6);
        Assert.Equal(start - 0.3f, channel.Volume, 3);
        // The time the remaining volume needs: from a start of 1, 0.7 / 3 is about 0.23 s.
        m_Game.StepSeconds((start - 0.3f) / 3f);
        Assert.False(channel.IsPlaying);
        Assert.Empty(Audio.m_SoundsToFadeOut);
    }

    [Fact]
    public void AFadeIn_RampsUpAt3ASecond_ToTheAuthoredVolume()
    {
        Audio.m_NextFreeChannel = 0;
        Audio.TryPlaySound(eSound.CAT_FALL_04, bFadeIn: true);
        var channel = Audio.m_Channels[0];
        Assert.Equal(0f, channel.Volume);
        m_Game.Step(6);
        Assert.Equal(0.3f, channel.Volume, 3);
        // The fade has to stop at the authored volume and not overshoot it, and then leave the
        // list of running fades.
        m_Game.StepSeconds(0.3);
        Assert.Equal(Audio.m_SoundVolume[eSound.CAT_FALL_04], channel.Volume);
        Assert.Empty(Audio.m_SoundsToFade);
    }

    [Fact]
    public void AChannelTakenOverWhileFadingOut_KeepsItsNewSound()
    {
        Audio.m_NextFreeChannel = 0;
        Audio.TryPlaySound(eSound.CAT_FALL_04);
        Audio.StopSound(eSound.CAT_FALL_04, bFadeOut: true);
        // Points the next sound at the channel that is still fading out.
        Audio.m_NextFreeChannel = 0;
        Audio.TryPlaySound(eSound.CAT_FALL_01);
        // A fade left running would take off 1.5 in this time and silence the new sound.
        m_Game.StepSeconds(0.5);
        Assert.True(Audio.m_Channels[0].IsPlaying);
        Assert.Equal(Audio.m_SoundVolume[eSound.CAT_FALL_01], Audio.m_Channels[0].Volume);
    }

    [Fact]
    public void TheTicker_PlaysItsSoundWhenItsTargetChanges_AndFadesItOutWhenTheCountEnds()
    {
        var ticker = m_Game.Host.Scenes.ActiveScene!.Create("Ticker").AddComponent<ui.cTicker>();
        ticker.m_Audio = eSound.SCORE_TO_XP;
        var mark = Out.Events.Count;
        ticker.SetTarget(50);
        Assert.Equal("audio/chime/score_to_xp", Assert.Single(StartsSince(mark)).Clip);
        // Long enough for the count to reach 50, yet short enough that the fade-out it triggers is
        // still in progress.
        m_Game.StepSeconds(0.7);
        Assert.Equal(50, ticker.m_CurrentValue);
        Assert.DoesNotContain(eSound.SCORE_TO_XP, Audio.m_SoundsPlayedOnChannel);
        Assert.NotEmpty(Audio.m_SoundsToFadeOut);
    }

    [Fact]
    public void AnInGameSound_PlaysWithSoundEffects_StopsWithoutThem_AndHoldsThroughThePause()
    {
        // The voice in the output carries the name of the object, so it is found as "Purr" and not
        // as a channel.
        var go = m_Game.Host.Scenes.ActiveScene!.Create("Purr");
        var source = go.AddComponent<Meowtain.Engine.Audio.AudioSource>();
        source.Clip = m_Game.Host.Audio.LoadClip("audio/loop/breeze");
        source.Loop = true;
        go.AddComponent<cIngameSound>();
        // The sound is checked after one step, once the new component has had a frame to run.
        m_Game.Step();
        Assert.True(Out.Voice("Purr")!.Audible);

        Audio.PauseIngameSounds(true);
        Assert.True(Out.Voice("Purr")!.Paused);
        Audio.PauseIngameSounds(false);
        Audio.ToggleSoundsGlobal(false);
        // Switching effects off stops the source outright, whereas the pause above merely held it.
        Assert.False(Out.Voice("Purr")!.Started);
        Audio.ToggleSoundsGlobal(true);
        Assert.True(Out.Voice("Purr")!.Audible);
    }

    [Fact]
    public void TheTitleTune_FadesInOnce_AndATitleReentryRestartsNothing()
    {
        var music = Out.Voice("Music_0")!;
        var volume = Audio.m_MusicClipInfo[eMusic.MAIN_MENU].volume;
        Assert.Equal("audio/loop/title", music.Clip);
        Assert.Equal(eMusicSwitchState.FADE_IN, Audio.m_MusicSwitchState);
        // Right after the boot the fade has hardly begun. It lasts half a second, so 0.25 s gives
        // about half the volume and 0.52 s in all is past its end.
        Assert.InRange(music.Volume, 0f, volume * 0.1f);
        m_Game.StepSeconds(0.25);
        Assert.InRange(music.Volume, volume * 0.4f, volume * 0.6f);
        m_Game.StepSeconds(0.27);
        Assert.Equal(volume, music.Volume, 3);
        Assert.Equal(eMusicSwitchState.DONE, Audio.m_MusicSwitchState);

        var mark = Out.Events.Count;
        // The tune asked for is already playing, so there must be no new start.
        Audio.PlayMusic(eMusic.MAIN_MENU);
        m_Game.Step(10);
        Assert.Empty(StartsSince(mark));
    }

    [Fact]
    public void MusicOff_StopsTheTune_AndOnAgainFadesItInOverHalfASecond()
    {
        // Lets the title's own fade-in finish first, so that the fade measured below is the one
        // caused by the switch.
        m_Game.StepSeconds(0.6);
        Audio.ToggleMusicGlobal(false);
        Assert.False(Out.Voice("Music_0")!.Audible);
        Audio.ToggleMusicGlobal(true);
        Assert.Equal(eMusicSwitchState.FADE_IN, Audio.m_MusicSwitchState);
        m_Game.StepSeconds(0.25);
        Assert.InRange(Audio.m_MusicSource[0].Volume, 0.2f, 0.35f);
        // Makes 0.55 s in all, just past the half second of the fade.
        m_Game.StepSeconds(0.3);
        Assert.Equal(eMusicSwitchState.DONE, Audio.m_MusicSwitchState);
        Assert.True(Out.Voice("Music_0")!.Audible);
    }
}

/// <summary>The switches kept by the player record, and the breeze across whole runs.</summary>
public sealed class SoundAcrossRunsTests
{
    private static cAudioManager Audio => Main.AudioManager;

    [Fact]
    public void TheSwitches_AreKeptAcrossARestart_AndMusicOffLoadsTheTuneSilently()
    {
        var first = new GameHost().BootToTitle();
        ui.cButton.RunCommand(ui.cButton.eButton.TOGGLE_MUSIC, "test");
        ui.cButton.RunCommand(ui.cButton.eButton.TOGGLE_SFX, "test");
        // The switches are read back from the saved files, so the first game quits before its
        // folder is listed.
        first.Host.Quit();
        var saved = Directory.GetFiles(first.DataFolder);

        // Not booted yet, because the copied files must be in its data folder before the boot
        // reads them.
        using var second = new GameHost(boot: false);
        foreach (var file in saved)
        {
            File.Copy(file, Path.Combine(second.DataFolder, Path.GetFileName(file)), overwrite: true);
        }

        // Disposed after the copy, as the files are read from its folder until then.
        first.Dispose();
        second.Boot();
        second.BootToTitle();
        Assert.False(Audio.m_bMusicEnabled);
        Assert.False(Audio.m_bSoundEnabled);

        // The title loaded the tune at volume 0 without playing it.
        Assert.Equal("audio/loop/title", Audio.m_MusicSource[0].Clip?.Path);
        Assert.False(Audio.m_MusicSource[0].IsPlaying);
        Assert.Equal(0f, Audio.m_MusicSource[0].Volume);
        Assert.DoesNotContain(second.Backend.RecordingAudio.Events, e => e.Kind == AudioEventKind.Start);
    }

    [Fact]
    public void TheBreeze_FadesInAtEachRun_StandsStillWhilePaused_AndFadesOutAndUnloadsAtTheEnd()
    {
        using var rig = new RunRig();
        var game = rig.Game;
        var breeze = Audio.m_AmbientClipInfo[eAmbient.LIGHT_BREEZE];
        // A run starts the breeze by itself; the wait ends when its fade-in is done.
        Assert.True(game.StepUntil(() => Audio.m_AmbientSwitchState == eAmbientSwitchState.DONE, 120));
        var source = Audio.m_Ambient[Audio.m_nActiveAmbient];
        Assert.Equal(breeze.volume, source.Volume, 3);
        Assert.True(game.Backend.RecordingAudio.Voice(source.Name)!.Audible);

        // A second change to the same loop changes nothing.
        Audio.ChangeAmbient(eAmbient.LIGHT_BREEZE);
        Assert.Equal(eAmbientSwitchState.DONE, Audio.m_AmbientSwitchState);

        // Paused, the fade-out of a stop stands still, whatever the time scale.
        Audio.PauseIngameSounds(true);
        Assert.True(game.Backend.RecordingAudio.Voice(source.Name)!.Paused);
        // Taken while the breeze is still loaded, for comparison with the count after the fade-out
        // has unloaded it.
        var loaded = game.Host.Audio.LoadedClipCount;
        Audio.StopAmbient(1f);
        // Longer than the one-second fade, so a fade that ignored the pause would have ended by
        // now.
        game.StepSeconds(1.5);
        Assert.Equal(breeze.volume, source.Volume, 3);
        Audio.PauseIngameSounds(false);

        // Half of the one-second fade; the 0.6 s after it brings the total to 1.1 s, past the end.
        game.StepSeconds(0.5);
        Assert.InRange(source.Volume, breeze.volume * 0.4f, breeze.volume * 0.6f);
        game.StepSeconds(0.6);
        Assert.Equal(eAmbientSwitchState.DONE, Audio.m_AmbientSwitchState);
        // At the end of the fade the source lets go of its clip and the loaded count drops by one.
        Assert.Null(source.Clip);
        Assert.Equal(loaded - 1, game.Host.Audio.LoadedClipCount);

        // The next run loads it again and fades it in over the music fade time.
        Audio.ChangeAmbient(eAmbient.LIGHT_BREEZE, 0f, eAmbientTransitionType.FADE_IN_OUT);
        Assert.True(game.StepUntil(() => Audio.m_AmbientSwitchState == eAmbientSwitchState.FADE_IN, 120));
        // Half the fade time should give about half the volume; the margin of 0.15 either way
        // allows for step timing.
        game.StepSeconds(Audio.m_MusicFadeTime / 2);
        Assert.InRange(source.Volume, breeze.volume * 0.35f, breeze.volume * 0.65f);
        game.StepSeconds(Audio.m_MusicFadeTime);
        Assert.Equal(breeze.volume, source.Volume, 3);
    }

    [Fact]
    public void ARun_PlaysItsSounds_AndEndingItFadesTheBreezeOut()
    {
        using var rig = new RunRig();
        var recorded = rig.Game.Backend.RecordingAudio;
        rig.Drop(0f);
        // The impact sound needs the dropped cat to land, so the run is stepped until it has
        // settled.
        Assert.True(rig.SettleLast());
        var clips = recorded.Started.Select(e => e.Clip).ToHashSet();
        Assert.Contains("audio/whoosh/drop", clips);
        Assert.Contains("audio/impact/first", clips);
        Assert.Contains("audio/loop/breeze", clips);

        RunRig.Manager.SetState(cCatStackManager.eState.END_GAME);
        Assert.Equal(eAmbientSwitchState.FADE_OUT, Audio.m_AmbientSwitchState);
        // The current ambient is cleared when the fade begins, not when it ends, so it does not
        // tell whether the breeze can still be heard.
        Assert.Null(Audio.m_CurrentAmbient);
        Assert.True(rig.Game.StepUntil(() => Audio.m_AmbientSwitchState == eAmbientSwitchState.DONE, 90));
    }
}
