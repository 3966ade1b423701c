/*
 * Boots a game to its title and compares the player's saved skin records with the theme manager's
 * own lists, which must agree before anything has been played.
 */
using Meowtain.Game.core;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Save;

public sealed class FreshInstallTests
{
    [Fact]
    public void The_first_title_of_a_fresh_data_folder_has_one_record_per_skin_and_gift_skins_to_win()
    {
        using var game = new GameHost().BootToTitle();
        var themes = Main.ThemeManager;
        var records = Main.SaveDataPlayer.GetCatThemesList();

        // Comparing the sequences checks count and order together, so a missing or doubled record
        // fails.
        Assert.Equal(themes.m_CatThemes.Select(t => t.m_iHash), records.Select(r => r.m_iHash));
        Assert.All(themes.m_DefaultCatThemes, d => Assert.True(themes.IsCatThememUnlocked(d), d.m_sID + " is not unlocked"));
        Assert.True(themes.GetLockedCatCount() > 0, "no locked gift skins");
        Assert.NotNull(themes.GetRandomLockedCat());
    }
}
