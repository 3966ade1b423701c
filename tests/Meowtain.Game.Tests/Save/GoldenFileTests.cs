/*
 * Holds the save format still by checking each stored record in both directions: bytes to values
 * through NrbfReader, and values to bytes through NrbfWriter. A third test takes the enciphered
 * player file through the cipher alone and then through a full load, where one entry is repaired.
 * AssertSameValues does the comparing of values, and GoldenRecords supplies both the files and the
 * expected values.
 */
using System.Collections;
using System.Reflection;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Serialization;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// The files in Save/golden were written by an earlier build: they must still read as the values of
/// <see cref="GoldenRecords"/>, and writing those values must give the same bytes again.
/// </summary>
public sealed class GoldenFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, disposed when the
    /// case ends.
    /// </summary>
    private readonly SaveFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    public static TheoryData<string> Records() => new() { "player", "stats", "achievements" };

    private static object Expected(string record) => record switch
    {
        "player" => GoldenRecords.Player(),
        "stats" => GoldenRecords.Stats(),
        "achievements" => GoldenRecords.Achievements(),
        _ => throw new ArgumentException(record),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_golden_file_reads_as_its_values(string record)
    {
        var back = NrbfReader.Read(GoldenRecords.Read(record + ".nrbf"), cSaveDataTypes.Map);
        AssertSameValues(Expected(record), back, record);
    }

    /// <summary>
    /// The comparison is byte for byte, so a stored member that is added, renamed or moved in the
    /// type map fails here even if it would still read back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Writing_the_values_gives_the_golden_bytes(string record) =>
        Assert.Equal(GoldenRecords.Read(record + ".nrbf"), NrbfWriter.ToBytes(Expected(record), cSaveDataTypes.Map));

    [Fact]
    public void The_encrypted_golden_file_deciphers_to_the_plain_one_and_loads_as_the_player()
    {
        var enciphered = GoldenRecords.Read("player.enc");
        var plain = new MemoryStream();
        using (var dec = StreamEncryption.CreateDecryptionStream(Convert.FromBase64String(LuxApp.GetUniqueGameID()), new MemoryStream(enciphered)))
        {
            dec.CopyTo(plain);
        }

        Assert.Equal(GoldenRecords.Read("player.nrbf"), plain.ToArray());

        // The skin list and the file must both be in place before Start, since the player record
        // is loaded there.
        cSaveDataHooks.CatSkinIds = () => GoldenRecords.SkinIds;
        File.WriteAllBytes(m_Folder.FileOf("player"), enciphered);
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start();

        // The load repairs the old entry's hash and adds nothing else.
        var expected = GoldenRecords.Player();
        // The file holds 12345 here with m_bFixedHash false. The field is signed, so the checksum
        // 3772554086 appears as a negative number. The other entries, cat_retired at index 5
        // included, must come through unchanged.
        expected.m_CatThemeSaves[3].m_iHash = -522413210; // the CRC-32 of "cat_calico"
        expected.m_CatThemeSaves[3].m_bFixedHash = true;
        AssertSameValues(expected, Main.SaveDataPlayer, "player");
        Assert.Empty(m_Folder.SetAsideFiles("player"));
    }

    /// <summary>Compares two records member by member, arrays and lists element by element.</summary>
    internal static void AssertSameValues(object? expected, object? actual, string path)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, path + ": one side is null");
            return;
        }

        var type = expected.GetType();
        // The types must match exactly, which makes the casts and field reads below valid for both
        // sides.
        Assert.True(type == actual.GetType(), path + ": " + actual.GetType().Name + " in place of " + type.Name);
        if (type.IsPrimitive || type.IsEnum || expected is string || expected is DateTime)
        {
            Assert.True(expected.Equals(actual), path + ": " + actual + " in place of " + expected);
            if (expected is DateTime when)
            {
                // DateTime.Equals compares ticks only, so a changed Kind would pass unnoticed
                // without this check.
                Assert.True(when.Kind == ((DateTime)actual).Kind, path + ": kind " + ((DateTime)actual).Kind + " in place of " + when.Kind);
            }

            return;
        }

        // Lists must be caught before the field walk, which would otherwise compare a List's
        // internals, such as its spare capacity, and fail on equal contents.
        if (expected is IList list)
        {
            var other = (IList)actual;
            Assert.True(list.Count == other.Count, path + ": " + other.Count + " elements in place of " + list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                AssertSameValues(list[i], other[i], path + "[" + i + "]");
            }

            return;
        }

        // Private fields count too. The path grows on the way down, so a failure names its place,
        // as in player.m_CatThemeSaves[3].m_iHash. Visited objects are not remembered, so a record
        // must not refer back to itself.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            AssertSameValues(f.GetValue(expected), f.GetValue(actual), path + "." + f.Name);
        }
    }
}
