/*
 * Feeds hand-made config, message and set definitions straight to the remote data manager and
 * checks the roots, prefs, prompts and errors that result. Offline starts a game for each case and
 * waits until no download cycle runs, so that later changes come from the test's own calls. The
 * sets are processed without a download, which leaves the checksum steps out of play. Results are
 * read back through the manager's public state, the game's prefs and its log.
 */
using Meowtain.Game.core;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;
using static Meowtain.Game.remote.cRemoteDataManager;

namespace Meowtain.Game.Tests.Remote;

/// <summary>What the config set does to the roots and version parameters, the version check, and the message set.</summary>
public sealed class ConfigAndMessageTests
{
    /// <summary>
    /// The roots that apply when a config names none, joined by commas as the test joins
    /// m_DownloadRoots.
    /// </summary>
    private const string Initial = "cdn.meowtain.invalid/RQ,www.meowtain.invalid/RQ";
    /// <summary>
    /// Put in place before the config is processed, so a row expecting it shows that the roots
    /// stayed as they were.
    /// </summary>
    private const string Old = "old.invalid/RQ";

    /// <summary>
    /// Reads Main on each use, so it follows the game booted by the current test instead of holding
    /// a manager from an earlier one.
    /// </summary>
    private static cRemoteDataManager M => Main.RemoteDataManager;

    /// <summary>
    /// Waiting for the cycle to settle matters: one still running could change m_State or the roots
    /// after a test has set them. The caller disposes the game.
    /// </summary>
    private static GameHost Offline()
    {
        var game = new GameHost().BootToTitle();
        Assert.True(game.Until(RemotePump.Settled, 30));
        return game;
    }

    /// <summary>
    /// A cdn list wins over urls.root even when it is empty, and an empty list brings back the
    /// initial roots; a cdn of the wrong type changes nothing. Restarting needs roots that differ
    /// from the held ones. The misc block is read inside config when there is one, otherwise at the
    /// top level. Halves round to the even number, so 2.5 gives 2 and 3.5 gives 4. Text such as "3"
    /// counts as a number, but "abc" leaves vmin at 0 and kmin too, although kmin says 9.
    /// </summary>
    [Theory]
    [InlineData("""{"config":{"cdn":["a.invalid/RQ","b.invalid/RQ"]}}""", "a.invalid/RQ,b.invalid/RQ", true, 0, 0, 0)]
    [InlineData("""{"config":{"cdn":[]}}""", Initial, true, 0, 0, 0)]
    [InlineData("""{"config":{"cdn":[],"urls":{"root":"u.invalid/RQ"}}}""", Initial, true, 0, 0, 0)]
    [InlineData("""{"config":{"urls":{"root":"u.invalid/RQ"}}}""", "u.invalid/RQ", true, 0, 0, 0)]
    [InlineData("""{"config":{}}""", Initial, true, 0, 0, 0)]
    [InlineData("""{"config":{"cdn":["old.invalid/RQ"]}}""", Old, false, 0, 0, 0)]
    [InlineData("""{"config":{"cdn":["old.invalid/RQ"],"misc":{"v":1002,"vmin":"3","kmin":2.5}}}""", Old, false, 1002, 3, 2)]
    [InlineData("""{"misc":{"v":7,"kmin":3.5}}""", Old, false, 7, 0, 4)]
    [InlineData("""{"config":{"cdn":["old.invalid/RQ"]},"misc":{"v":7}}""", Old, false, 0, 0, 0)]
    [InlineData("""[1,2]""", Old, false, 0, 0, 0)]
    [InlineData("""not json""", Old, false, 0, 0, 0)]
    [InlineData("""{"config":{"cdn":"old.invalid/RQ"}}""", Old, false, 0, 0, 0)]
    [InlineData("""{"config":{"cdn":[5]}}""", Old, false, 0, 0, 0)]
    [InlineData("""{"config":{"cdn":["old.invalid/RQ"],"misc":{"v":6,"vmin":"abc","kmin":9}}}""", Old, false, 6, 0, 0)]
    public void The_config_set_moves_the_roots_and_stores_the_version_parameters(string json, string roots, bool restarted, int v, int vmin, int kmin)
    {
        using var game = Offline();
        M.SetDownloadRoot([Old]);
        // An idle state, so that STATE_DOWNLOAD_CRC_REQUEST afterwards can only mean the config
        // asked for a new cycle.
        M.m_State = eState.STATE_DOWNLOADED_CRC;
        var set = new cRemoteData { m_CRCName = m_ConfigCRCName, m_FileType = cRemoteData.eFileType.JSON, m_DownloadedJson = json };

        M.ProcessConfigJson(set, m_ConfigCRCName);
        Assert.Equal(roots, string.Join(",", M.m_DownloadRoots));
        // The pref holds the roots as a JSON array: "a,b" becomes ["a","b"]. It must agree with
        // memory, or the next start would use other roots.
        Assert.Equal("[\"" + roots.Replace(",", "\",\"", StringComparison.Ordinal) + "\"]", game.Host.Prefs.GetString(m_PrefKey_CRC));
        Assert.Equal(restarted ? eState.STATE_DOWNLOAD_CRC_REQUEST : eState.STATE_DOWNLOADED_CRC, M.m_State);
        Assert.Equal((v, vmin, kmin), (game.Host.Prefs.GetInt("crc_config_v_key"), game.Host.Prefs.GetInt("crc_config_vmin_key"), game.Host.Prefs.GetInt("crc_config_kmin_key")));

        // Another set's report is not the config's.
        M.ProcessConfigJson(new cRemoteData { m_CRCName = "other", m_FileType = cRemoteData.eFileType.JSON, m_DownloadedJson = """{"config":{"cdn":["z.invalid/RQ"]}}""" }, "other");
        Assert.Equal(roots, string.Join(",", M.m_DownloadRoots));
    }

    /// <summary>
    /// The suggestion needs a build below v and the forced prompt a build below kmin; equal numbers
    /// prompt nothing. With build 1001 and both limits at 1002 the forced prompt wins. Build 0
    /// prompts nothing, even against limits of 5000.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, 5000, null)]
    [InlineData(1001, 1002, 0, LuxApp.eNativeMessageType.NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION)]
    [InlineData(1001, 1001, 0, null)]
    [InlineData(1001, 0, 0, null)]
    [InlineData(1001, 1002, 1002, LuxApp.eNativeMessageType.NATIVE_MESSAGE_FORCE_UPDATE_VERSION)]
    [InlineData(1001, 0, 1001, null)]
    public void The_version_check_compares_the_build_with_v_and_kmin(int build, int v, int kmin, LuxApp.eNativeMessageType? prompt)
    {
        using var game = Offline();
        var app = Main.LuxApp;
        Assert.False(app.IsShowingNativeMessage());
        app.m_P4Version = build;
        M.SetConfigParameter_V(v);
        M.SetConfigParameter_KMin(kmin);
        M.ProcessKMinVMin();
        Assert.Equal(prompt is not null, app.IsShowingNativeMessage());
        if (prompt is { } shown)
        {
            Assert.Equal(shown, app.GetLastShownNativeMessage());
        }

        // The update prompt shows once a run, unless it may show again on resuming; the forced one every time.
        app.m_ShowingNativeMessage = false;
        // The flag was cleared as if the player had closed the prompt; otherwise the first call's
        // prompt would still count as showing.
        M.ProcessKMinVMin();
        Assert.Equal(prompt == LuxApp.eNativeMessageType.NATIVE_MESSAGE_FORCE_UPDATE_VERSION, app.IsShowingNativeMessage());
        app.m_ShowingNativeMessage = false;
        // Lets the suggestion appear again, but does not make a prompt by itself: rows without one
        // still expect none.
        M.m_ShowVMinMessageWhenResuming = true;
        M.ProcessKMinVMin();
        Assert.Equal(prompt is not null, app.IsShowingNativeMessage());
    }

    /// <summary>
    /// An id equal to or below the stored one leaves the old message and its displayed state. A
    /// higher id is stored even when the title or text is missing, but the state then says there is
    /// no message. An id that is not a number counts as 0, which still passes when none was stored.
    /// The element must be a GameNotification under MoreGames.
    /// </summary>
    [Theory]
    [InlineData("""<MoreGames><GameNotification ID="5" Title="T" Message="M" URL="U" /></MoreGames>""", null, 5, eBrMessageState.STATE_GOT_NEW_MESSAGE, "T")]
    [InlineData("""<MoreGames><GameNotification ID="5" Title="T" Message="M" URL="U" /></MoreGames>""", 5, 5, eBrMessageState.STATE_DISPLAYED_MESSAGE, "old")]
    [InlineData("""<MoreGames><GameNotification ID="5" Title="T" Message="M" URL="U" /></MoreGames>""", 6, 6, eBrMessageState.STATE_DISPLAYED_MESSAGE, "old")]
    [InlineData("""<MoreGames><GameNotification ID="6" Title="" Message="M" /></MoreGames>""", 5, 6, eBrMessageState.STATE_NO_MESSAGE, "")]
    [InlineData("""<MoreGames><GameNotification ID="6" Title="T" /></MoreGames>""", 5, 6, eBrMessageState.STATE_NO_MESSAGE, "T")]
    [InlineData("""<MoreGames><GameNotification ID="x" Title="T" Message="M" /></MoreGames>""", null, 0, eBrMessageState.STATE_GOT_NEW_MESSAGE, "T")]
    [InlineData("""<MoreGames><Other ID="9" Title="T" Message="M" /></MoreGames>""", 5, 5, eBrMessageState.STATE_DISPLAYED_MESSAGE, "old")]
    [InlineData("""<Games><GameNotification ID="9" Title="T" Message="M" /></Games>""", 5, 5, eBrMessageState.STATE_DISPLAYED_MESSAGE, "old")]
    public void A_message_is_taken_once_and_only_when_its_id_is_above_the_last_one(string xml, int? storedId, int id, eBrMessageState state, string title)
    {
        using var game = Offline();
        var prefs = game.Host.Prefs;
        M.GetBrMessageContents(out var t0, out var m0, out var u0);
        Assert.Equal(("", "", ""), (t0, m0, u0));
        Assert.Equal((0, -1), (prefs.GetInt("crc_br_message_state_key"), prefs.GetInt("crc_br_message_shown_time_key")));
        if (storedId is { } before)
        {
            prefs.SetInt("crc_br_message_id_key", before);
            prefs.SetString("crc_br_message_title_key", "old");
            // Puts the old message in the displayed state that refused rows must keep. The time
            // comes from the game's clock, so the whole seconds match exactly.
            M.SetBrMessageShown();
            Assert.Equal((int)(game.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds, prefs.GetInt("crc_br_message_shown_time_key"));
        }

        M.ProcessBrMessgeJson(cRemoteData.FromXml(m_BrMessageCRCName, xml), m_BrMessageCRCName);
        M.GetBrMessageContents(out var shownTitle, out _, out _);
        // The default of -1 tells a stored id of 0 from an id that was never written.
        Assert.Equal((id, (int)state, title), (prefs.GetInt("crc_br_message_id_key", -1), prefs.GetInt("crc_br_message_state_key"), shownTitle));
    }

    [Fact]
    public void Sets_without_a_name_or_with_a_taken_name_or_save_file_are_left_out_with_an_error()
    {
        using var game = Offline();
        // The second set has its own file name, so only its set name clashes. The third names no
        // file and ends up with brdl001.dat, which tweakables already uses. Only the last one
        // passes.
        M.RegisterDataSets(
        [
            new cRemoteData { m_CRCName = "" },
            new cRemoteData { m_CRCName = cTweakablesManager.DataSetName, m_SaveAsFileName = "other.dat" },
            new cRemoteData { m_CRCName = "adverts" },
            new cRemoteData { m_CRCName = "seasons", m_SaveAsFileName = "seasons.dat" },
        ]);
        Assert.Null(M.GetRemoteDataSetWithName("adverts"));
        Assert.NotNull(M.GetRemoteDataSetWithName("seasons"));
        Assert.Equal(["tweakables", cRemoteAssetData.GameSetName, "xpro", Meowtain.Game.ads.AdFrameworkManager.AdSettingsSetName, "config", "br_message", "seasons"], M.m_RemoteDataSources.Keys);
        // The exact list also shows that each refused set logs one error, and that booting logged
        // none.
        Assert.Equal(
            [
                "Remote Data Name can not be empty",
                "Remote Data Names must be unique. At least two occurances of tweakables have been found",
                "Remote Data Save Names must be unique. At least two occurances of brdl001.dat have been found",
            ],
            game.Log.Entries.Where(e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error).Select(e => e.Message));
    }
}
