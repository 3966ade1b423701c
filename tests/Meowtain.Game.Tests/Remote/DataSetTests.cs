/*
 * Runs games against sites of an in-memory content server and compares the three places where the
 * tuning set lives: the values in play, the copy in brdl001.dat and the checksum in the prefs. The
 * usual path is to settle a game, change the site, run one more cycle and look at all three. The
 * stored checksum decides whether a cycle downloads the set again, so it may only be there when
 * the disk copy is good. Other tests skip the server and give damaged text, disk copies or
 * packaged copies to the game, which must fall back without losing what it holds.
 */
using System.Globalization;
using System.Text;
using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Remote;

/// <summary>What a data set keeps, in memory, on disk and as its stored checksum, for each outcome of a download.</summary>
public sealed class DataSetTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const string Tuning = cTweakablesManager.DataSetName;

    /// <summary>
    /// Must give exactly the text that WithSample writes to tweakables.xml, because the tests
    /// compare checksums of the two.
    /// </summary>
    private static string Tweakables(int coins) => "<tweakables><initialCoins>" + coins + "</initialCoins></tweakables>";

    /// <summary>
    /// Empty when no checksum is held, which makes the next cycle fetch the set.
    /// </summary>
    private static string StoredChecksum(GameHost game) => game.Host.Prefs.GetString(cRemoteData.PrefPrefix + Tuning);

    private static string DiskCopy(GameHost game) => cRemoteData.Decode(File.ReadAllBytes(Path.Combine(game.DataFolder, "brdl001.dat")));

    /// <summary>
    /// After the case name come: whether the file is asked for, the coins in play afterwards, how
    /// many reports listeners get, the changed flag they carry, and whether a new checksum is
    /// stored. An unchanged set is not requested but is still reported once. Content that is not
    /// XML is requested and gives no report at all.
    /// </summary>
    [Theory]
    [InlineData("unchanged", false, 7, 1, false, false)]
    [InlineData("changed and matching", true, 9, 1, true, true)]
    [InlineData("wrong listed checksum", true, 7, 1, false, false)]
    [InlineData("server error", true, 7, 1, false, false)]
    [InlineData("truncated", true, 7, 1, false, false)]
    [InlineData("not XML", true, 7, 0, false, false)]
    [InlineData("unsigned checksum", true, 7, 1, false, false)]
    public void A_cycle_keeps_a_download_only_when_it_matches_its_listed_checksum(string change, bool requested, int coins, int reports, bool changed, bool stored)
    {
        var site = server.NewSite().WithSample(coins: 7);
        using var game = new GameHost(options: site.Options()).Settle();
        var checksumBefore = StoredChecksum(game);
        Assert.Equal(cRemoteData.ChecksumText(Tweakables(7)), checksumBefore);
        Assert.Contains("<initialCoins>7</initialCoins>", DiskCopy(game), StringComparison.Ordinal);

        var heard = new List<bool>();
        cRemoteDataManager.RegisterComponent((set, name) => { if (name == Tuning) heard.Add(set.m_bDataChanged); }, Tuning);
        // Drops anything heard while registering, so that the count covers only the cycle under
        // test.
        heard.Clear();
        switch (change)
        {
            // The server makes its index from the files, so the new content and its listed
            // checksum agree without further steps.
            case "changed and matching":
                site.Write("tweakables.xml", Tweakables(9));
                break;
            // New content is written here too: if the game wrongly kept it, the coins would read 9
            // instead of 7.
            case "wrong listed checksum":
                site.Write("tweakables.xml", Tweakables(9));
                site.Fault("tweakables.xml", ContentFault.WrongChecksum);
                break;
            case "server error":
                site.Write("tweakables.xml", Tweakables(9));
                site.Fault("tweakables.xml", ContentFault.ServerError);
                break;
            case "truncated":
                site.Write("tweakables.xml", Tweakables(9));
                site.Fault("tweakables.xml", ContentFault.Truncated);
                break;
            case "not XML":
                site.Fault("tweakables.xml", ContentFault.BadContent);
                break;
            case "unsigned checksum":
                // The held content's checksum is negative; the same number written unsigned never equals it.
                var negative = Enumerable.Range(10, 1000).First(n => cRemoteData.ChecksumText(Tweakables(n)).StartsWith('-'));
                site.Write("tweakables.xml", Tweakables(negative));
                // Makes the content with the negative checksum the held one first; the case needs
                // it in the prefs before the index changes.
                game.Cycle(site);
                Assert.Equal(negative, Main.TweakablesManager.m_nInitialCoins);
                checksumBefore = StoredChecksum(game);
                // This row's 7 no longer applies, as the extra cycle has already moved the game to
                // the new value. The checksum and the reports are reset for the same reason.
                coins = negative;
                heard.Clear();
                // Keeps the same 32 bits and reads them without a sign: -1 would become
                // 4294967295.
                var unsigned = unchecked((uint)int.Parse(checksumBefore, CultureInfo.InvariantCulture));
                // A crc.json in the folder replaces the made index, so the game sees the unsigned
                // number, finds it different from the held one and asks for the file.
                site.Write("crc.json", "{\"crcs\":{\"tweakables\":" + unsigned.ToString(CultureInfo.InvariantCulture) + "}}");
                break;
        }

        // Counted after the case is set up, since the unsigned case has by then downloaded the
        // file once more.
        var asked = site.Count("tweakables.xml");
        game.Cycle(site);
        Assert.Equal(requested, site.Count("tweakables.xml") > asked);
        Assert.Equal(coins, Main.TweakablesManager.m_nInitialCoins);
        // Zero reports makes an empty list, so the row without a report is checked by the same
        // line.
        Assert.Equal(Enumerable.Repeat(changed, reports), heard);
        Assert.Equal(stored, StoredChecksum(game) != checksumBefore);
        Assert.Contains("<initialCoins>" + coins + "</initialCoins>", DiskCopy(game), StringComparison.Ordinal);
        if (stored)
        {
            // Stored after the copy, and saved at once: a crash now keeps both.
            Assert.Equal(cRemoteData.ChecksumText(Tweakables(9)), StoredChecksum(game));
            Assert.Contains("\"" + StoredChecksum(game) + "\"", File.ReadAllText(Path.Combine(game.DataFolder, "prefs.json")), StringComparison.Ordinal);
        }

        // The held document stays whole whatever came down.
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), Main.RemoteDataManager.GetRemoteDataSetWithName(Tuning)!.GetNodeFromXML("tweakables/initialCoins", null)!.InnerText);
        if (change == "not XML")
        {
            Assert.Contains(game.Log.Messages, m => m.StartsWith("Remote data tweakables could not be read", StringComparison.Ordinal) && m.Contains("not valid XML", StringComparison.Ordinal));
        }

        if (change == "unsigned checksum")
        {
            game.Cycle(site);
            // One request from the cycle above and one from this: a listed number that never
            // matches is tried again on each cycle, not remembered as done.
            Assert.Equal(asked + 2, site.Count("tweakables.xml"));
        }
    }

    /// <summary>
    /// Storing the checksum without its copy would make the next cycle skip the download, and a
    /// restart would then find nothing on disk.
    /// </summary>
    [Fact]
    public void A_disk_copy_that_cannot_be_written_keeps_the_download_in_memory_and_no_checksum_so_the_next_cycle_fetches_it_again()
    {
        var site = server.NewSite().WithSample(coins: 7);
        using var game = new GameHost(options: site.Options()).Settle();
        var copy = Path.Combine(game.DataFolder, "brdl001.dat");
        File.Delete(copy);
        // A folder under the file's name makes the write fail while the rest of the data folder
        // stays usable.
        Directory.CreateDirectory(copy);

        site.Write("tweakables.xml", Tweakables(9));
        game.Cycle(site);
        Assert.Equal(9, Main.TweakablesManager.m_nInitialCoins);
        // The checksum of the earlier content is gone as well, not just the new one missing.
        Assert.Equal(string.Empty, StoredChecksum(game));
        Assert.Contains(game.Log.Messages, m => m.StartsWith("Error trying to save downloaded file brdl001.dat", StringComparison.Ordinal));
        // The failed save must not leave its temporary files behind.
        Assert.Empty(Directory.GetFiles(game.DataFolder, ".brdl001.dat.*"));

        var asked = site.Count("tweakables.xml");
        Directory.Delete(copy);
        game.Cycle(site);
        // The site has not changed since the last cycle, so only the missing checksum can cause
        // this request.
        Assert.Equal(asked + 1, site.Count("tweakables.xml"));
        Assert.Equal(cRemoteData.ChecksumText(Tweakables(9)), StoredChecksum(game));
        Assert.Contains("<initialCoins>9</initialCoins>", DiskCopy(game), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second text would expand to just 10 times 10 letters, so its size is no reason to refuse
    /// it; the document type is. The third lacks its closing root tag.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE t [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><tweakables><initialCoins>&x;</initialCoins></tweakables>")]
    [InlineData("<!DOCTYPE t [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><tweakables>&b;</tweakables>")]
    [InlineData("<tweakables><initialCoins>9</initialCoins>")]
    public void Xml_with_a_document_type_or_cut_short_is_refused_and_the_held_document_stays(string xml)
    {
        using var game = new GameHost().BootToTitle();
        var set = Main.RemoteDataManager.GetRemoteDataSetWithName(Tuning)!;
        var held = set.m_DownloadedXml;
        Assert.False(set.SetData(xml));
        // The very same object must remain, which rules out a half-read document having taken its
        // place. The "none" below would show up if the value were lost.
        Assert.Same(held, set.m_DownloadedXml);
        Assert.Equal("5", set.GetStringFromXml("tweakables/initialCoins", null, "none"));
        Assert.Contains(game.Log.Messages, m => m.StartsWith("Remote data tweakables could not be read", StringComparison.Ordinal) && m.Contains("not valid XML", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_without_the_server_plays_on_the_values_the_last_session_kept()
    {
        var site = server.NewSite().WithSample(coins: 7, messageId: 4);
        // Both sessions need the same data folder, so the test makes it and deletes it itself.
        var folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed before the second starts, as the tests reach the running
            // game through the static Main.
            using (new GameHost(options: site.Options(), dataFolder: folder).Settle())
            {
                Assert.Equal(7, Main.TweakablesManager.m_nInitialCoins);
            }

            // The stored roots point at the site, which is now down.
            site.Fault("crc.json", ContentFault.Down);
            // No roots are given here, so the site's address in the log below can only come from
            // the prefs of the first session.
            using var offline = new GameHost(dataFolder: folder, options: new GameOptions { ContentCertificate = server.Server.Certificate }).Settle();
            Assert.Equal(7, Main.TweakablesManager.m_nInitialCoins);
            Assert.Equal(4, offline.Host.Prefs.GetInt("crc_br_message_id_key"));
            Assert.Contains(offline.Log.Messages, m => m.StartsWith("Remote data: the index could not be fetched from https://" + site.Root, StringComparison.Ordinal));
            Assert.DoesNotContain(offline.Log.Messages, m => m.StartsWith("Error trying to load", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// In the first, the high bit of 0x85 says that another length byte follows, but none does. The
    /// second promises 10 bytes and has 3. In the third, 0xC3 opens a two-byte letter that 0x28
    /// cannot finish. The fourth decodes well and fails only as XML. The last holds a complete
    /// document, yet one byte too many is enough to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedCopies => new()
    {
        { "length cut short", [0x85] },
        { "text shorter than its length", [10, (byte)'<', (byte)'a', (byte)'>'] },
        { "not UTF-8", [2, 0xC3, 0x28] },
        { "not XML", cRemoteData.Encode("<tweakables><initialCoins>9</init") },
        { "bytes after the text", [.. cRemoteData.Encode(Tweakables(9)), 0x00] },
    };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_damaged_disk_copy_is_reported_and_leaves_the_set_empty_to_be_downloaded_again(string damage, byte[] bytes)
    {
        // Not booted yet, because the damaged copy and its checksum must be in place before the
        // game loads its sets.
        using var game = new GameHost(boot: false);
        File.WriteAllBytes(Path.Combine(game.DataFolder, "brdl001.dat"), bytes);
        // Some checksum has to be there, so that finding it empty later shows the load removed it.
        game.Host.Prefs.SetString(cRemoteData.PrefPrefix + Tuning, "12345");
        game.Boot();
        game.BootToTitle();
        Assert.True(game.Log.Messages.Any(m => m.StartsWith("Error trying to load saved downloaded file brdl001.dat", StringComparison.Ordinal)), damage);
        Assert.Equal(string.Empty, StoredChecksum(game));
        // The copy with a byte too many contains 9, so 5 shows that nothing from it was used.
        Assert.Equal(5, Main.TweakablesManager.m_nInitialCoins);
    }

    [Fact]
    public void The_packaged_copies_hold_their_plain_sources_and_a_damaged_one_counts_as_missing()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using (new GameHost(boot: false))
        {
            var pairs = cRemoteDataPackaging.Pairs(content).ToList();
            // Pins the full list in order, so a packaged set that is added, removed or renamed
            // must be changed here too.
            Assert.Equal(["EmbeddedRemoteData_CrossPromo001.dat", "EmbeddedRemoteData_brads001.dat", "EmbeddedRemoteData_brconf01.dat", "EmbeddedRemoteData_brdl001.dat", "EmbeddedRemoteData_brmessage01.dat", "EmbeddedRemoteData_brxpro01.dat"], pairs.Select(p => Path.GetFileName(p.Packaged)));
            foreach (var (source, packaged) in pairs)
            {
                // Fails when a plain source was edited but its packaged copy was not made again.
                Assert.Equal(File.ReadAllText(source, Encoding.UTF8), cRemoteData.DecryptPackaged(File.ReadAllBytes(packaged)));
            }
        }

        // A copy of the content whose packaged tuning values are not what the app key decrypts.
        var copy = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The damage goes into a private copy, since other tests boot from the real content
            // folder.
            CopyFolder(content, copy);
            var damaged = Path.Combine(copy, "remote", "EmbeddedRemoteData_brdl001.dat");
            var bytes = File.ReadAllBytes(damaged);
            // A mask that is not zero always alters the byte, whatever it held: 0x00 would become
            // 0x5A.
            bytes[^1] ^= 0x5A;
            File.WriteAllBytes(damaged, bytes);
            using var game = new GameHost(contentFolder: copy).BootToTitle();
            Assert.Contains(game.Log.Messages, m => m.StartsWith("The packaged copy of remote data tweakables could not be read", StringComparison.Ordinal));
            Assert.Equal(string.Empty, StoredChecksum(game));
            Assert.Equal(5, Main.TweakablesManager.m_nInitialCoins);
            // The other packaged sets still load; one damaged copy costs only its own set.
            Assert.NotEqual(string.Empty, game.Host.Prefs.GetString(cRemoteData.PrefPrefix + "config"));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Each length byte carries 7 bits, so the prefix grows at 2^7 = 128, 2^14 = 16384 and 2^21 =
    /// 2097152. The rows take the last count before each step and the first one after it. For 127
    /// the text is 63 two-byte letters and one "a": 64 characters but 127 bytes, so counting
    /// characters would give the wrong prefix.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(16383, 2)]
    [InlineData(16384, 3)]
    [InlineData(2097151, 3)]
    [InlineData(2097152, 4)]
    public void The_disk_format_is_one_string_that_a_binary_reader_reads_across_every_length_byte_boundary(int byteCount, int prefixBytes)
    {
        // Two-byte letters where the count allows, so the length counts bytes, not characters.
        var text = new string('é', byteCount / 2) + new string('a', byteCount % 2);
        var encoded = cRemoteData.Encode(text);
        Assert.Equal(byteCount + prefixBytes, encoded.Length);
        using var reader = new BinaryReader(new MemoryStream(encoded), Encoding.UTF8);
        // The library's reader checks the format independently; Encode and Decode alone could
        // share a mistake and still agree.
        Assert.Equal(text, reader.ReadString());
        Assert.Equal(text, cRemoteData.Decode(encoded));
    }

    /// <summary>
    /// Copies the files of each level and then calls itself for the subfolders. The target has to
    /// be new, because File.Copy throws when a file already exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
