/*
 * Presses the desktop developer keys in a game booted with developer settings, and checks the
 * coin, locker key and no-adverts state together with the log lines that follow. One booted game
 * runs through the whole sequence, so each check builds on what the presses before it left behind.
 */
using Meowtain.Game.core;
using Meowtain.Game.platform;
using static Meowtain.Game.Tests.Economy.EconomyFixture;

namespace Meowtain.Game.Tests.Economy;

public sealed class DeveloperKeyTests
{
    [Fact]
    public void The_inventory_keys_give_coins_locker_keys_and_the_no_adverts_good_and_the_log_follows()
    {
        using var game = Boot(developer: true);
        void Press(Meowtain.Engine.Input.Key key)
        {
            // A queued key does nothing until frames run, so each press steps two frames before
            // the next assertion.
            game.Backend.QueueKey(key);
            game.Step(2);
        }

        Press(cDesktopDeveloperKeys.GiveCoinsKey);
        Press(cDesktopDeveloperKeys.GiveCoinsKey);
        Assert.Equal(2 * cDesktopDeveloperKeys.DeveloperCoins, Main.Coins!.BalanceToReport);
        Assert.Contains("Coins: " + (2 * cDesktopDeveloperKeys.DeveloperCoins), game.Log.Messages);

        for (var i = 0; i < 5; i++)
        {
            Press(cDesktopDeveloperKeys.GiveLockerKeyKey);
        }

        // Five presses store 5 keys, but the reported balance stops at 3, so the log ends at
        // "Locker keys: 3".
        Assert.Equal(5, Inventory.GetItemBalance(Keys));
        Assert.Equal(3, Main.LockerKeys!.BalanceToReport);
        Assert.Equal(["Locker keys: 0", "Locker keys: 1", "Locker keys: 2", "Locker keys: 3"], game.Log.Messages.Where(m => m.StartsWith("Locker keys:", StringComparison.Ordinal)));

        // Adverts have to be due first, or the False after the toggle would prove nothing.
        game.SetSavedGamesCompleted(9);
        Main.AdFrameworkManager.SetInterstitialBlockTime(-1);
        Assert.True(game.GameManager.ShouldShowAdverts());
        Press(cDesktopDeveloperKeys.ToggleNoAdsKey);
        Assert.True(Main.NoAds!.Owned);
        Assert.False(game.GameManager.ShouldShowAdverts());

        Press(cDesktopDeveloperKeys.ToggleNoAdsKey);
        Assert.False(Main.NoAds.Owned);
        Assert.Equal(0, Inventory.GetItemBalance(NoAds));
    }
}
