/*
 * Covers skins from their stored id to the moment a player receives one. The hash tests fix the
 * number that links a skin to its save entry, the catalogue tests check the packaged skins and the
 * messages for bad ones, and the manager tests cover unlocking. There the manager holds the skins
 * while a separate in-memory state holds the player's records. Gifts follow a fixed cycle:
 * GetRandomLockedCat picks, UnlockCatTheme records, and RefreshLockedCatThemes rebuilds the list
 * that the next pick uses.
 */
using System.Text;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.Tests.Cats;

/// <summary>
/// Checks the hash in three places, the theme, the save entry and the loaded catalogue, because a
/// saved skin is found again only if they agree. For example, 0xCBF43926 is 3421780262, too large
/// for a signed integer, so it reads as 3421780262 - 4294967296 = -873187034.
/// </summary>
public class SkinHashTests
{
    // Stored saves find their skins by these values: they were worked out once outside the game
    // (zlib's CRC-32 of the id's ASCII bytes, read as a signed 32-bit integer) and must never change.
    public static TheoryData<string, bool, int> Hashes => new()
    {
        // id, a skin of the packaged catalogue, its hash
        { "123456789", false, -873187034 }, // 0xCBF43926, the standard check value
        { "", false, 0 },
        { "cat_tabby", false, -1060090262 },
        { "Checkpoint_Bar", true, 321186309 },
        { "Cat_01_Default", true, -1623430495 },
        { "Cat_41_Default", true, -1764242725 },
        { "Cat_01_Rare", true, -293137630 },
        { "Cat_05_Rare", true, 1964396852 },
        { "Cat_Social_Instagram", true, -1472958184 },
        { "Cat_Video_Moon", true, 462611955 },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void A_skin_and_its_save_entry_carry_the_crc_of_the_id_as_a_signed_integer(string id, bool packaged, int hash)
    {
        var theme = new cCatTheme();
        // Sets both the id and the hash from the text passed in; the test never assigns a hash
        // itself.
        theme.OnValidate(id);

        Assert.Equal(id, theme.m_sID);
        Assert.Equal(hash, theme.m_iHash);
        Assert.Equal(hash, new cSaveDataComponent_Player.cThemeSaveData(id).m_iHash);
        var loaded = CatContent.Content.Skins.Themes.FirstOrDefault(t => t.m_sID == id);
        Assert.Equal(packaged, loaded is not null);
        // When the catalogue lacks the id, both sides are null, so one line covers packaged and
        // unpackaged ids.
        Assert.Equal(packaged ? hash : null, loaded?.m_iHash);
    }
}

public class SkinCatalogueTests
{
    /// <summary>
    /// Holds just the three terms that Skin uses by default, so any other term, such as
    /// Cats/Names/Missing, has no text.
    /// </summary>
    private const string Strings = """{ "Cats/Names/A": "A", "Cats/Likes/L": "L", "Cats/Dislikes/D": "D" }""";

    [Fact]
    public void The_packaged_catalogue_dresses_every_shape_and_has_plenty_of_gifts()
    {
        var skins = CatContent.Content.Skins;

        Assert.All(cStackableTypes.AllStackables(), t => Assert.Contains(skins.Defaults, d => d.m_StackableType == t));
        // The first skin of a shape must be one of the defaults, since new players own those from
        // the start.
        Assert.All(cStackableTypes.AllStackables(), t => Assert.Contains(skins.FirstSkinOf(t)!, skins.Defaults));
        // Default skins are left out because they can carry the VideoLottery method too, yet a
        // player already owns them and they cannot be given as gifts.
        var gifts = skins.Themes.Where(t => t.m_eUnlockMethod == eUnlockMethod.VideoLottery && !skins.Defaults.Contains(t)).ToList();
        Assert.True(gifts.Count(t => !t.m_bRareSkin) >= 60, "commons: " + gifts.Count(t => !t.m_bRareSkin));
        Assert.True(gifts.Count(t => t.m_bRareSkin) >= 15, "rares: " + gifts.Count(t => t.m_bRareSkin));
        Assert.Contains(skins.Themes, t => t.GetIsSocialMediaUnlock());
        Assert.Contains(skins.Themes, t => t.m_eUnlockMethod == eUnlockMethod.VideoWatches);
        Assert.All(skins.Themes.Where(t => cStackableTypes.IsCat(t.m_StackableType)), t =>
        {
            Assert.StartsWith("Cats/Names/", t.m_sName, StringComparison.Ordinal);
            // A term that comes back unchanged would show its key to the player instead of a name.
            Assert.NotEqual(t.m_sName, skins.Translate(t.m_sName));
            Assert.NotEqual(eStackableColor.NONE, t.m_StackableChallengeColor);
        });
    }

    /// <summary>
    /// Each row breaks one rule through Skin's arguments, except the last, whose skin is valid but
    /// dresses only SHAPE_01 and so leaves SHAPE_02 without a default.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { Skin("A", "SHAPE_01", name: "Cats/Names/Missing"), "Cat_A: m_sName term \"Cats/Names/Missing\" has no text" },
        { Skin("A", "SHAPE_01") + "," + Skin("A", "SHAPE_01"), "Cat_A: the id is used twice" },
        { Skin("A", "NONE"), "Cat_A: m_StackableType must be CHECKPOINT or a cat shape, got NONE" },
        { Skin("A", "SHAPE_01", extra: "\"m_bRareSkin\": true, \"m_eUnlockMethod\": \"TwitterLike\""), "Cat_A: only gift-draw (VideoLottery) skins can be rare" },
        { Skin("A", "SHAPE_01", extra: "\"m_iHash\": 12"), "Cat_A: m_iHash 12 is not the CRC-32 of the id" },
        { Skin("A", "SHAPE_01", extra: "\"m_PrimaryColor\": \"orange\""), "m_PrimaryColor: expected a colour" },
        { Skin("A", "SHAPE_01"), "SHAPE_02: no default skin" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_bad_catalogue_names_the_skin_and_the_rule(string skins, string expected)
    {
        // The default list names Cat_A, which matches the id that Skin builds from "A".
        var json = "{ \"m_DefaultCatThemes\": [\"Cat_A\"], \"m_CatThemes\": [" + skins + "] }";

        var ex = Assert.Throws<cContentException>(() => cSkinCatalogue.FromJson(json, Strings));

        // With so few skins other shapes lack a default as well, so the search is for one message
        // among several.
        Assert.Contains(ex.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds one skin as JSON text. The extra part is added last as raw members and may repeat a
    /// key: the "orange" row then holds m_PrimaryColor twice, and the expected message shows that
    /// the later value is the one judged.
    /// </summary>
    private static string Skin(string id, string shape, string name = "Cats/Names/A", string? extra = null) =>
        "{ \"m_sID\": \"Cat_" + id + "\", \"m_StackableType\": \"" + shape + "\", \"m_sName\": \"" + name + "\", \"m_sLikes\": \"Cats/Likes/L\", \"m_sDislikes\": \"Cats/Dislikes/D\", "
        + "\"m_PrimaryColor\": \"#F4A259\", \"m_SecondaryColor\": \"#FFFFFF\"" + (extra is null ? string.Empty : ", " + extra) + " }";
}

/// <summary>
/// Runs the manager against cMemorySkinUnlockState, so tests can count saves, remove records and
/// read the counter of gifts since the last rare one without touching a save file.
/// </summary>
public sealed class ThemeManagerTests : IDisposable
{
    private readonly EngineHost m_Host = new(new HeadlessBackend(), new HostOptions { Seed = 3 });

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_new_player_owns_every_default_skin_seen_in_store_after_one_save()
    {
        var (manager, state) = Manager(CatContent.Content.Skins.Themes, CatContent.Content.Skins.Defaults);

        manager.Initialize();

        Assert.All(CatContent.Content.Skins.Defaults, d =>
        {
            Assert.True(manager.IsCatThememUnlocked(d));
            Assert.True(manager.HasCatThemeBeenSeenInStore(d));
        });
        // All default skins are unlocked and marked as seen with a single save, not with one for
        // each skin.
        Assert.Equal(1, state.SaveCount);
        Assert.True(manager.m_bInitialized);
        Assert.All(cStackableTypes.Shapes(), s => Assert.NotEmpty(manager.GetAvailableStackableIndexes(s)));
        // The subtraction relies on each default being a VideoLottery skin; a default with another
        // unlock method would make the expected number too low.
        Assert.Equal(CatContent.Content.Skins.Themes.Count(t => t.m_eUnlockMethod == eUnlockMethod.VideoLottery) - CatContent.Content.Skins.Defaults.Count, manager.GetLockedCatCount());
    }

    /// <summary>
    /// With the curve at 0, rare skins wait until the commons run out: the first row counts 1, 2, 3
    /// and falls to 0 at the first rare. With the curve at 1 they come first. Without a rare left
    /// to wait for, commons do not count, so the second and fourth rows end at 0.
    /// </summary>
    public static TheoryData<int, int, float, int[], int> GiftDraws => new()
    {
        // commons, rares, rare curve, expected rare flags of the draws in order (1 rare, 0 common), since-rare counter after
        { 3, 2, 0f, [0, 0, 0, 1, 1], 0 },
        { 3, 0, 0f, [0, 0, 0], 0 },
        { 0, 2, 0f, [1, 1], 0 },
        { 2, 2, 1f, [1, 1, 0, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(GiftDraws))]
    public void The_gift_draw_paces_rare_skins_by_the_curve_and_takes_what_is_left(int commons, int rares, float curve, int[] expectedRare, int counterAfter)
    {
        var themes = Themes(commons, rares, out _);
        var (manager, state) = Manager(themes, []);
        manager.m_Config = new cGameplayConfiguration { m_RareSkinUnlockCurve = cConfigCurve.Constant(curve) };
        manager.m_Random = new Random(7);
        // Initialize is not called here, so the list of locked skins has to be built by hand
        // before the first draw.
        manager.RefreshLockedCatThemes();
        var sinceRare = new List<int>();

        foreach (var rare in expectedRare)
        {
            var drawn = manager.GetRandomLockedCat();
            Assert.NotNull(drawn);
            Assert.Equal(rare == 1, drawn.m_bRareSkin);
            // Unlocking changes the record, and the refresh then takes the skin off the locked
            // list. Both must happen before the next draw, or the same skin could come up again.
            manager.UnlockCatTheme(drawn);
            manager.RefreshLockedCatThemes();
            sinceRare.Add(state.SkinUnlocksSinceRare);
        }

        // Once all skins are given, the draw returns null instead of repeating one or throwing.
        Assert.Null(manager.GetRandomLockedCat());
        Assert.Equal(counterAfter, state.SkinUnlocksSinceRare);
        if (curve == 0f && rares > 0)
        {
            // each common draw counts while rare skins remain
            Assert.Equal(Enumerable.Range(1, commons), sinceRare.Take(commons));
        }
    }

    [Fact]
    public void Skins_of_other_unlock_methods_and_skins_without_a_record_are_never_drawn()
    {
        var themes = Themes(1, 0, out _);
        var social = Theme("Social", eStackableType.SHAPE_02);
        social.m_eUnlockMethod = eUnlockMethod.FacebookLike;
        var unrecorded = Theme("NoRecord", eStackableType.SHAPE_03);
        themes.AddRange([social, unrecorded]);
        var (manager, state) = Manager(themes, []);
        // The state starts with a record for each theme passed in, so this one is removed by its
        // hash; the skin stays in the catalogue but can no longer be drawn.
        state.RemoveRecord(unrecorded.m_iHash);
        manager.RefreshLockedCatThemes();

        Assert.Equal(1, manager.GetLockedCatCount());
        Assert.Same(themes[0], manager.GetRandomLockedCat());
    }

    [Fact]
    public void The_whole_packaged_catalogue_can_be_given_as_gifts_one_run_at_a_time()
    {
        var skins = CatContent.Content.Skins;
        var (manager, state) = Manager(skins.Themes, skins.Defaults);
        // Uses the packaged rare curve, so the pacing checked at the end is the one that players
        // meet.
        manager.m_Config = CatContent.Content.Configuration;
        manager.m_Random = new Random(11);
        manager.Initialize();
        var locked = manager.GetLockedCatCount();
        var gifts = 0;
        var raresBefore = new List<int>();

        // Ends when the draw returns null, which needs every locked skin to be unlocked and
        // dropped from the list in turn.
        while (manager.GetRandomLockedCat() is { } gift)
        {
            // Catches a skin that is still on the locked list after it has been unlocked.
            Assert.False(manager.IsCatThememUnlocked(gift));
            if (gift.m_bRareSkin)
            {
                // Notes how many gifts came before this rare one, so the first entry tells how
                // long a player waits.
                raresBefore.Add(gifts);
            }

            manager.UnlockCatTheme(gift);
            manager.RefreshLockedCatThemes();
            gifts++;
        }

        // The number of gifts equals the number of skins locked at the start, so none was given
        // twice or left out.
        Assert.Equal(locked, gifts);
        Assert.True(locked > 100);
        Assert.NotEmpty(raresBefore);
        Assert.True(raresBefore[0] < locked / 2, "rare skins should show up early, first at gift " + raresBefore[0]);
    }

    [Fact]
    public void Skin_look_ups_outside_the_catalogue_give_none()
    {
        var (manager, _) = Manager(Themes(2, 0, out _), []);

        Assert.Null(manager.GetCatThemeFromIndex(-1));
        // Valid indexes run from 0 to the count less one; with two skins, index 2 is the first one
        // beyond the end.
        Assert.Null(manager.GetCatThemeFromIndex(manager.GetCatCount()));
        Assert.Null(manager.GetCatThemeFromID(12345));
        Assert.Equal(-1, manager.GetCatThemeIndex(Theme("Elsewhere", eStackableType.SHAPE_01)));
    }

    [Fact]
    public void A_shape_whose_skin_bag_is_empty_wears_its_own_first_skin_never_another_shapes()
    {
        using var scope = Log.BeginScope();
        var first = Theme("First", eStackableType.SHAPE_01);
        var own = Theme("Own", eStackableType.SHAPE_09);
        var ownSecond = Theme("OwnSecond", eStackableType.SHAPE_09);
        // The position in this list is the index used below: 0 dresses SHAPE_01, while 1 and 2
        // dress SHAPE_09.
        var (manager, _) = Manager([first, own, ownSecond], []);

        Assert.Same(own, manager.GetCatThemeForShape(eStackableType.SHAPE_09, drawnIndex: null));
        // Index 0 exists but belongs to another shape, so it is logged and replaced by the first
        // skin of SHAPE_09. Index 2 fits and is used as drawn.
        Assert.Same(own, manager.GetCatThemeForShape(eStackableType.SHAPE_09, drawnIndex: 0));
        Assert.True(scope.Contains("Skin index 0 does not dress SHAPE_09; using Cat_Own"));
        Assert.Same(ownSecond, manager.GetCatThemeForShape(eStackableType.SHAPE_09, drawnIndex: 2));
        // No skin in the list dresses SHAPE_30, so there is nothing to fall back on and the result
        // is null.
        Assert.Null(manager.GetCatThemeForShape(eStackableType.SHAPE_30, drawnIndex: null));
    }

    [Fact]
    public void Unlocking_raises_the_event_and_video_counts_need_a_record()
    {
        using var scope = Log.BeginScope();
        var theme = Theme("Video", eStackableType.SHAPE_04);
        var (manager, _) = Manager([theme], []);
        var heard = new List<cCatTheme>();
        cThemeManager.CatThemeUnlocked handler = heard.Add;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when unlocking throws.
        cThemeManager.OnCatThemeUnlocked += handler;
        try
        {
            manager.UnlockCatTheme(theme);
        }
        finally
        {
            cThemeManager.OnCatThemeUnlocked -= handler;
        }

        // Asks only that the theme was heard, because a static event can also bring unlocks raised
        // by other tests.
        Assert.Contains(theme, heard);
        manager.IncreaseVideosWatchedForCat(theme.m_iHash);
        Assert.Equal(1, manager.GetVideosWatchedForCat(theme.m_iHash));
        // No skin has the id 99, so the count is 0 and the failure is logged; a caller cannot tell
        // this 0 from a skin with no videos watched.
        Assert.Equal(0, manager.GetVideosWatchedForCat(99));
        Assert.True(scope.Contains("[Theme Manager] Failed to get videos watched for Cat ID: 99!"));
    }

    [Fact]
    public void Without_player_records_the_manager_logs_and_unlocks_nothing()
    {
        using var scope = Log.BeginScope();
        var (manager, _) = Manager(Themes(2, 0, out _), []);
        // Takes the records away after setup. Each call below must then return quietly, and
        // m_bInitialized has to stay false.
        manager.m_UnlockState = null;

        manager.Initialize();
        manager.UnlockCatTheme(manager.m_CatThemes[0]);

        Assert.Null(manager.GetRandomLockedCat());
        Assert.False(manager.m_bInitialized);
        Assert.False(manager.IsCatThememUnlocked(manager.m_CatThemes[0]));
        Assert.True(scope.Contains("The skin manager has no player skin records"));
    }

    /// <summary>
    /// Copies both lists into the manager and makes a state with a record for each theme. It does
    /// not call Initialize, so a test that draws gifts has to call that or RefreshLockedCatThemes
    /// first.
    /// </summary>
    private (cThemeManager Manager, cMemorySkinUnlockState State) Manager(IReadOnlyList<cCatTheme> themes, IReadOnlyList<cCatTheme> defaults)
    {
        var scene = m_Host.Scenes.CreateScene("Skins " + Guid.NewGuid());
        var manager = scene.Create("Theme Manager").AddComponent<cThemeManager>();
        manager.m_CatThemes = [.. themes];
        manager.m_DefaultCatThemes = [.. defaults];
        var state = new cMemorySkinUnlockState(themes);
        manager.m_UnlockState = state;
        return (manager, state);
    }

    /// <summary>
    /// Lists the commons first and the rares after them, so themes[0] is a common whenever there is
    /// one. Shapes count up from SHAPE_01 and from SHAPE_20, which keeps the two groups on separate
    /// shapes for fewer than 20 commons.
    /// </summary>
    private static List<cCatTheme> Themes(int commons, int rares, out List<cCatTheme> rareList)
    {
        var list = new List<cCatTheme>();
        for (var i = 0; i < commons; i++)
        {
            list.Add(Theme("Common" + i, eStackableType.SHAPE_01 + i));
        }

        rareList = [];
        for (var i = 0; i < rares; i++)
        {
            var r = Theme("Rare" + i, eStackableType.SHAPE_20 + i);
            r.m_bRareSkin = true;
            rareList.Add(r);
            list.Add(r);
        }

        return list;
    }

    /// <summary>
    /// Leaves the unlock method and the rare flag at their defaults, which is enough for the skin
    /// to be drawn as a common gift; tests that need something else set it afterwards. The id must
    /// be unique within a test, because records are found by its hash.
    /// </summary>
    private static cCatTheme Theme(string id, eStackableType shape)
    {
        var t = new cCatTheme { m_StackableType = shape, m_PrimaryColor = Color.White, m_SecondaryColor = Color.Black };
        t.OnValidate("Cat_" + id);
        return t;
    }
}
