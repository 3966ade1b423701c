/*
 * Checks when a bank of synthesised sounds makes its samples, reads them from a kept file or does
 * neither. Two tests go through a booted game, where the TakesSamples switch of the recording
 * output stands for a real device. The others build a bank directly: asking for a clip's samples
 * makes the sound and starts Keeping, a task that writes the file. That task must be awaited
 * before the file is examined. KeepAll produces a good file, which the damage test alters before
 * giving it to a new bank.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;

namespace Meowtain.Game.Tests.Audio;

/// <summary>When the synthesised sounds are made: never without a device, once with one, then read from the data folder.</summary>
public sealed class SoundBankTests : IDisposable
{
    private const string Press = "audio/ui/press";

    /// <summary>
    /// Every bank constructed directly here gets these same bytes, so the file one bank writes can
    /// be compared byte for byte with that of another.
    /// </summary>
    private static readonly byte[] List = "{\"sounds\": []}"u8.ToArray();

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));

    public SoundBankTests() => Directory.CreateDirectory(m_Folder);

    private string Kept => Path.Combine(m_Folder, cSoundBank.FileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_game_that_plays_nothing_makes_no_sound_and_reads_no_file_yet_records_what_plays()
    {
        // TakesSamples is left alone here, so the output records starts without asking for
        // samples.
        using var game = new GameHost(dataFolder: m_Folder).BootToTitle();
        game.Step(120);
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.DROP);

        Assert.Contains(game.Backend.RecordingAudio.Started, e => e.Clip == "audio/whoosh/drop");
        Assert.Contains(game.Backend.RecordingAudio.Started, e => e.Clip.StartsWith("audio/loop/", StringComparison.Ordinal));
        // Clips have a length even though no samples were made, so code that relies on a sound's
        // duration works without a device.
        Assert.All(Main.AudioManager.m_SoundsLoaded.Values, d => Assert.True(d.m_AudioClip is { Length: > 0f }));
        var bank = Main.AudioManager.m_SoundBank!;
        Assert.Equal((0, 0), (bank.MadeCount, bank.ReadCount));
        Assert.Null(bank.Keeping);
        Assert.False(File.Exists(Kept));
    }

    [Fact]
    public async Task With_a_device_the_sounds_are_made_once_and_kept_and_the_next_start_reads_them_back()
    {
        // The boot is held back because TakesSamples must be set before the title asks for its
        // music.
        using (var first = new GameHost(dataFolder: m_Folder, boot: false))
        {
            first.Backend.RecordingAudio.TakesSamples = true;
            first.Boot();
            first.BootToTitle();
            var bank = Main.AudioManager.m_SoundBank!;
            Assert.True(bank.MadeCount > 0, "the title's music was not taken");
            // Awaited inside the using block, so the file is complete before the first game goes
            // and the second one starts.
            Assert.True(await bank.Keeping!.WaitAsync(TimeSpan.FromSeconds(60)));
        }

        Assert.True(File.Exists(Kept));
        using var second = new GameHost(dataFolder: m_Folder, boot: false);
        second.Backend.RecordingAudio.TakesSamples = true;
        second.Boot();
        second.BootToTitle();
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.DROP);
        var again = Main.AudioManager.m_SoundBank!;
        // The title's music and the drop sound make at least two reads.
        Assert.True(again.ReadCount >= 2, "read " + again.ReadCount);
        // Samples read from the file must equal freshly made ones exactly, and asking for them
        // must not raise MadeCount.
        Assert.Equal(cSoundSynth.Make(Press), again.Clip(Press)!.Samples);
        Assert.Equal(0, again.MadeCount);
        Assert.Null(again.Keeping);
    }

    public enum eFile
    {
        Truncated,
        NotOurs,
        SampleOutOfRange,
        ClipOfAnotherLength,
        KeptUnderAnotherKey,
    }

    /// <summary>
    /// The bool tells whether the file counts as damaged. A file under another key is merely out of
    /// date, so it is replaced without a report or a copy set aside.
    /// </summary>
    [Theory]
    [InlineData(eFile.Truncated, true)]
    [InlineData(eFile.NotOurs, true)]
    [InlineData(eFile.SampleOutOfRange, true)]
    [InlineData(eFile.ClipOfAnotherLength, true)]
    [InlineData(eFile.KeptUnderAnotherKey, false)]
    public async Task A_damaged_file_is_kept_aside_with_one_line_an_old_one_silently_replaced_and_the_sounds_are_made_either_way(eFile kind, bool damage)
    {
        var good = await KeepAll();
        // The damage is done to a copy, since the untouched bytes are compared with the rewritten
        // file at the end.
        var bytes = (byte[])good.Clone();
        switch (kind)
        {
            case eFile.Truncated:
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case eFile.NotOurs:
                bytes = "{\"sounds\": 1}"u8.ToArray();
                break;
            case eFile.SampleOutOfRange:
                // The file ends with a 4-byte float sample; NaN lies in no range, so a reader has
                // to test for it.
                BitConverter.GetBytes(float.NaN).CopyTo(bytes, bytes.Length - 4);
                break;
            case eFile.ClipOfAnotherLength:
                // The first clip's sample count sits after the magic, the key, the count, its path and its rate.
                var at = 8 + 32 + 4 + 1 + cSoundSynth.Paths().First().Length + 4;
                // For a first path of 14 characters the count sits at 8 + 32 + 4 + 1 + 14 + 4 =
                // 63. One sample less no longer fits the clip.
                BitConverter.GetBytes(BitConverter.ToInt32(bytes, at) - 1).CopyTo(bytes, at);
                break;
            case eFile.KeptUnderAnotherKey:
                // Byte 8 is the first byte of the key, right after the magic. XOR with 0xFF
                // changes it whatever its value.
                bytes[8] ^= 0xFF;
                break;
        }

        File.WriteAllBytes(Kept, bytes);
        using var scope = Log.BeginScope();
        var bank = new cSoundBank(m_Folder, List);
        Assert.Equal(cSoundSynth.Make(Press), bank.Clip(Press)!.Samples);
        // One sound was made on demand and none was read, as the file was rejected as a whole.
        Assert.Equal((1, 0), (bank.MadeCount, bank.ReadCount));
        Assert.True(await bank.Keeping!.WaitAsync(TimeSpan.FromSeconds(60)));

        Assert.Equal(damage ? 1 : 0, scope.Entries.Count(e => GuardedLoad.IsDamageReport(e, cSoundBank.FileName)));
        Assert.Equal(damage ? 1 : 0, Directory.GetFiles(m_Folder, cSoundBank.FileName + ".bad-*").Length);
        // Although one clip was asked for, the rewritten file holds every sound again and equals
        // the good one.
        Assert.Equal(good, File.ReadAllBytes(Kept));
    }

    [Fact]
    public void Without_a_data_folder_every_sound_is_made_and_nothing_is_kept()
    {
        var bank = new cSoundBank(null, List);
        Assert.Equal(cSoundSynth.Make(Press), bank.Clip(Press)!.Samples);
        Assert.Equal(1, bank.MadeCount);
        Assert.Null(bank.Keeping);
        // A path the synthesiser does not know gives null instead of an exception.
        Assert.Null(bank.Clip("elsewhere/ui/press"));
    }

    /// <summary>A good file of every sound, as a first start with a device writes it.</summary>
    private async Task<byte[]> KeepAll()
    {
        var bank = new cSoundBank(m_Folder, List);
        // Keeping is null in a bank that has made nothing, so a sound must be asked for before the
        // task can be awaited.
        _ = bank.Clip(Press)!.Samples;
        Assert.True(await bank.Keeping!.WaitAsync(TimeSpan.FromSeconds(60)));
        var bytes = File.ReadAllBytes(Kept);
        // Removed so that the caller decides what the next bank finds in the folder.
        File.Delete(Kept);
        return bytes;
    }
}
