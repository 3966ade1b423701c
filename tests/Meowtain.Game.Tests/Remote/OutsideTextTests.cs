/*
 * Starts the game against a test content server, or over a prepared data folder, and checks how it
 * treats text that came from outside. One test serves a catalogue whose game name holds markup and
 * follows that name to the title panel. The other two hand the game download roots that are not a
 * plain host and path, once in a served config and once in the stored preferences, and expect the
 * whole list to be turned down with an error logged. Site files are written before the game host
 * starts, so that its first downloads find them.
 */
using System.Text;
using Meowtain.Game.core;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Remote;

/// <summary>Text a content server sends: shown as written, and never trusted as a download root.</summary>
public sealed class OutsideTextTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// Bold, colour and size tags are all present, so a parser that honoured any one of them would
    /// change the runs checked below.
    /// </summary>
    private const string Markup = "<b>Puddle</b> <color=#ff0000>Hop</color> <size=200%>!</size>";

    /// <summary>
    /// Single throws unless the loaded scenes hold exactly one such display. Inactive objects are
    /// searched too, so a hidden panel is still found.
    /// </summary>
    private static cCrossPromoVideoDisplay Panel(GameHost g) =>
        g.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<cCrossPromoVideoDisplay>(includeInactive: true)).Single();

    [Fact]
    public void A_served_game_name_with_markup_is_drawn_as_written_on_the_title()
    {
        var site = server.NewSite().WithSample();
        // The markup can be joined into the JSON text as it is because it holds no quote and no
        // backslash.
        var catalogue = Encoding.UTF8.GetBytes(
            "{\"catalog\":[{\"androidBundleID\":\"com.brindle.puddlehop\",\"iosBundleID\":\"com.brindle.puddlehop\",\"video\":\"puddlehop.png\",\"iosID\":\"0\",\"priority\":\"1\",\"tags\":[\"casual\"],\"urlschemes\":[],\"gameName\":\""
            + Markup + "\"}]}");
        site.WriteCrossPromo("Catalog.json", catalogue);

        // The clips stay the packaged ones: the index lists their checksums.
        var packaged = Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder, cRemoteData.PackagedPrefix);
        var clips = string.Concat(((string[])["puddlehop.png", "cloudbakery.png", "snailmail.png", "meowtain.png"]).Select(c => "\"" + c + "\":" + cRemoteCrossPromoData.ChecksumBytes(File.ReadAllBytes(packaged + c)) + ","));
        // The catalogue's checksum is taken over the same bytes that were served above, so index
        // and file agree. The clip entries already end in a comma, which is why this entry follows
        // directly.
        site.WriteCrossPromo("crc.json", Encoding.UTF8.GetBytes("{\"crcs\":{" + clips + "\"Catalog.json\":" + ContentServer.ContentServer.ChecksumText(catalogue) + "}}"));

        using var game = new GameHost(options: site.Options()).BootToTitle();
        var name = Panel(game).m_GameName!;
        // The served catalogue arrives some time after the title is up, so the text is polled
        // rather than read once.
        Assert.True(game.Until(() => name.Text == Markup), "The served name never showed; it reads " + Log(name.Text));

        // Had the tags been parsed, the plain text would read "Puddle Hop !" and the name would be
        // split into several styled runs.
        Assert.Equal(Markup, name.PlainText);
        var run = Assert.Single(name.Runs);
        Assert.Equal((false, null, 1f, null), (run.Bold, run.Color, run.SizeScale, run.AbsoluteSize));
    }

    private static string Log(string text) => Meowtain.Engine.Diagnostics.Log.Quote(text);

    /// <summary>Roots a served config may send; {root} is the server's, {site} this site's folder on it.</summary>
    public static TheoryData<string, string> BadRoots => new()
    {
        { "a line break", """{"config":{"cdn":["{root}/{site}\n[0] INFO forged"]}}""" },
        { "a line break in the one root", """{"config":{"urls":{"root":"{root}/{site}\r\n"}}}""" },
        { "credentials", """{"config":{"cdn":["user:secret@{root}/{site}"]}}""" },
        { "a query", """{"config":{"cdn":["{root}/{site}?key=secret"]}}""" },
        { "a fragment", """{"config":{"cdn":["{root}/{site}#secret"]}}""" },
        { "a scheme", """{"config":{"cdn":["https://{root}/{site}"]}}""" },
        { "a trailing slash", """{"config":{"cdn":["{root}/{site}/"]}}""" },
        { "a space", """{"config":{"cdn":["{root}/{site} x"]}}""" },
        { "a bidirectional control", """{"config":{"cdn":["{root}/{site}\u202e"]}}""" },
        { "a backslash", """{"config":{"cdn":["{root}\\{site}"]}}""" },
        { "an empty root", """{"config":{"cdn":[""]}}""" },
        { "one bad root among good ones", """{"config":{"cdn":["{root}/{site}","b.invalid/RQ\u0000"]}}""" },
    };

    [Theory]
    [MemberData(nameof(BadRoots))]
    public void A_served_root_that_is_not_a_plain_host_and_path_is_refused_and_the_held_roots_stand(string rule, string config)
    {
        _ = rule;
        var site = server.NewSite().WithSample();
        // The texts are raw strings, so a \n in them reaches the game as a JSON escape and turns
        // into a line break when the config is parsed.
        site.Write("config.json", config.Replace("{site}", site.Id, StringComparison.Ordinal));

        using var game = new GameHost(options: site.Options()).Settle();

        Assert.Equal([site.Root], RemotePump.Manager.m_DownloadRoots);
        // Despite its name this preference holds the list of roots. Its absence shows that nothing
        // was stored, even in the row where one of the two roots was good.
        Assert.False(game.Host.Prefs.HasKey(cRemoteDataManager.m_PrefKey_CRC), "stored: " + game.Host.Prefs.GetString(cRemoteDataManager.m_PrefKey_CRC));
        Assert.Contains(game.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("download roots", StringComparison.Ordinal) && e.Message.Contains("refused", StringComparison.Ordinal));
        // Some rows carry "secret" in the root, and the refusal has to be logged without repeating
        // it.
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("secret", StringComparison.Ordinal));

        // The next cycles keep asking the held root only.
        game.Cycle(site);
        Assert.Equal([site.Root], RemotePump.Manager.m_DownloadRoots);
    }

    [Fact]
    public void A_stored_root_that_is_not_a_plain_host_and_path_is_refused_at_start_for_the_initial_ones()
    {
        var folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        // The block disposes the first game before the second one opens the same folder and reads
        // the saved preferences.
        using (var first = new GameHost(dataFolder: folder).BootToTitle())
        {
            // The first root is well formed and the second is not, so the fallback below shows
            // that one bad entry discards the stored list as a whole.
            first.Host.Prefs.SetString(cRemoteDataManager.m_PrefKey_CRC, "[\"a.invalid/RQ\",\"user:secret@b.invalid/RQ\\n[0] INFO forged\"]");
            first.Host.Prefs.Save();
        }

        using var game = new GameHost(dataFolder: folder).BootToTitle();
        Assert.Equal(["cdn.meowtain.invalid/RQ", "www.meowtain.invalid/RQ"], RemotePump.Manager.m_DownloadRoots);
        Assert.Contains(game.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("stored download roots", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("secret", StringComparison.Ordinal));
    }
}
