using System.Text;
using Meowtain.Game.core;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Remote;

/// <summary>Text a content server sends: shown as written, and never trusted as a download root.</summary>
public sealed class OutsideTextTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const string Markup = "<b>Puddle</b> <color=#ff0000>Hop</color> <size=200%>!</size>";

    private static cCrossPromoVideoDisplay Panel(GameHost g) =>
        g.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<cCrossPromoVideoDisplay>(includeInactive: true)).Single();

    [Fact]
    public void A_served_game_name_with_markup_is_drawn_as_written_on_the_title()
    {
        var site = server.NewSite().WithSample();
        var catalogue = Encoding.UTF8.GetBytes(
            "{\"catalog\":[{\"androidBundleID\":\"com.brindle.puddlehop\",\"iosBundleID\":\"com.brindle.puddlehop\",\"video\":\"puddlehop.png\",\"iosID\":\"0\",\"priority\":\"1\",\"tags\":[\"casual\"],\"urlschemes\":[],\"gameName\":\""
            + Markup + "\"}]}");
        site.WriteCrossPromo("Catalog.json", catalogue);

        // The clips stay the packaged ones: the index lists their checksums.
        var packaged = Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder, cRemoteData.PackagedPrefix);
        var clips = string.Concat(((string[])["puddlehop.png", "cloudbakery.png", "snailmail.png", "meowtain.png"]).Select(c => "\"" + c + "\":" + cRemoteCrossPromoData.ChecksumBytes(File.ReadAllBytes(packaged + c)) + ","));
        site.WriteCrossPromo("crc.json", Encoding.UTF8.GetBytes("{\"crcs\":{" + clips + "\"Catalog.json\":" + ContentServer.ContentServer.ChecksumText(catalogue) + "}}"));

        using var game = new GameHost(options: site.Options()).BootToTitle();
        var name = Panel(game).m_GameName!;
        Assert.True(game.Until(() => name.Text == Markup), "The served name never showed; it reads " + Log(name.Text));

        Assert.Equal(Markup, name.PlainText);
        var run = Assert.Single(name.Runs);
        Assert.Equal((false, null, 1f, null), (run.Bold, run.Color, run.SizeScale, run.AbsoluteSize));
    }

    private static string Log(string text) => Meowtain.Engine.Diagnostics.Log.Quote(text);
}
