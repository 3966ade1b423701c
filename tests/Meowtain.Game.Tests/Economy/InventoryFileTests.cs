/*
 * Exercises the inventory through its public calls and through the file it keeps in the data
 * folder. Most tests boot a game, change balances, then step frames, because balances change
 * during the call while events wait for the next frame. The file tests plant bytes through the
 * prepare callback of Boot, so the inventory meets them while starting, and then check balances,
 * the log and the folder. Encipher and Decipher use the game's own key and stream encryption, so a
 * test can plant or read a file in the form the game uses.
 */
using System.Text;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using static Meowtain.Game.Tests.Economy.EconomyFixture;

namespace Meowtain.Game.Tests.Economy;

public sealed class InventoryFileTests
{
    /// <summary>
    /// The flag marks whether a handler runs while an inventory call is still in progress; such a
    /// delivery would add "inside " to the entry.
    /// </summary>
    [Fact]
    public void Events_arrive_at_the_next_frame_after_the_call_that_caused_them_has_returned()
    {
        using var game = Boot();
        var heard = new List<string>();
        var insideCall = false;
        Inventory.CurrencyBalanceChanged += (c, b, a) => heard.Add((insideCall ? "inside " : string.Empty) + c.ItemId + " " + b + " " + a);
        Inventory.GoodBalanceChanged += (g, b, a) => heard.Add((insideCall ? "inside " : string.Empty) + g.ItemId + " " + b + " " + a);
        Inventory.GoodEquipped += g => heard.Add((insideCall ? "inside " : string.Empty) + "equipped " + g.ItemId);

        insideCall = true;
        Inventory.GiveItem(Coins, 8);
        Inventory.TakeItem(Coins, 3);
        Inventory.GiveItem(Template, 1);
        Inventory.EquipVirtualGood(Template);
        // The balance is already 8 - 3 = 5 here although no event has been delivered.
        Assert.Equal(5, Inventory.GetItemBalance(Coins));
        insideCall = false;
        Assert.Empty(heard);

        game.Step();
        // Each event keeps the balance of its own change: the first says 8 even though the balance
        // is 5 by the time it is delivered.
        Assert.Equal([Coins + " 8 8", Coins + " 5 -3", Template + " 1 1", "equipped " + Template], heard);
    }

    /// <summary>
    /// Taking 5 from 3 leaves 0 and reports -3, the amount really removed, not the -5 asked for.
    /// Taking 4 from 9 is covered in full, so the report is -4.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0, -3)]
    [InlineData(9, 4, 5, -4)]
    public void A_take_never_leaves_a_balance_below_zero(int balance, int take, int after, int added)
    {
        using var game = Boot();
        Inventory.GiveItem(Coins, balance);
        // Delivers the event of the gift before the handler is attached, so the list holds only
        // the take.
        game.Step();
        var reports = new List<(int, int)>();
        Inventory.CurrencyBalanceChanged += (_, b, a) => reports.Add((b, a));

        Inventory.TakeItem(Coins, take);
        game.Step();

        Assert.Equal(after, Inventory.GetItemBalance(Coins));
        Assert.Equal([(after, added)], reports);
    }

    [Fact]
    public void Taking_the_last_of_an_equipped_good_unequips_it()
    {
        using var game = Boot();
        Inventory.GiveItem(Template, 1);
        Inventory.EquipVirtualGood(Template);
        game.Step();
        var heard = new List<string>();
        Inventory.GoodBalanceChanged += (g, b, a) => heard.Add(g.ItemId + " " + b + " " + a);
        Inventory.GoodUnequipped += g => heard.Add("unequipped " + g.ItemId);

        Inventory.TakeItem(Template, 1);
        game.Step();

        Assert.False(Inventory.IsVirtualGoodEquipped(Template));
        // The balance report comes before the unequip report, so a listener hears of the loss
        // first.
        Assert.Equal([Template + " 0 -1", "unequipped " + Template], heard);
    }

    [Theory]
    [InlineData("an id outside the catalogue", "door_open_01")]
    [InlineData("a good never given", Template)]
    [InlineData("a good that cannot be equipped", NoAds)]
    public void Equipping_refuses_what_cannot_be_equipped(string rule, string id)
    {
        using var game = Boot();
        // Owning this good makes its case fail because it cannot be equipped, not because the
        // balance is zero.
        Inventory.GiveItem(NoAds, 1);
        var error = Record.Exception(() => Inventory.EquipVirtualGood(id));
        // The type test also accepts subclasses of InventoryException, which Assert.Throws would
        // reject because it wants the exact type.
        Assert.True(error is InventoryException, rule);
        Assert.Throws<VirtualItemNotFoundException>(() => Inventory.GetItemBalance("door_open_01"));
    }

    /// <summary>
    /// Only the file's bytes pass from the first game to the second, so whatever the second one
    /// knows of these gifts must come from them.
    /// </summary>
    [Fact]
    public void Balances_and_the_equipped_good_survive_a_restart_in_an_enciphered_file()
    {
        byte[] file;
        using (var first = Boot())
        {
            Main.Characters!.StartingItem = Template;
            Main.LuxStoreManager.GiveItemForFree(Coins, 120, "test", false);
            for (var i = 0; i < 5; i++)
            {
                Main.LuxStoreManager.GiveItemForFree(Keys, 1, "test", false);
            }

            Main.LuxStoreManager.GiveItemForFree(NoAds, 1, "test", true);
            // The starting character is given and equipped over the following frames, so the file
            // is read only after these steps.
            first.Step(3);
            Assert.True(Inventory.IsVirtualGoodEquipped(Template));
            file = File.ReadAllBytes(Path.Combine(first.DataFolder, DesktopInventory.FileName));
        }

        // Latin-1 maps each byte to one character, so arbitrary bytes can be searched for plain
        // text without decoding errors.
        var text = Encoding.Latin1.GetString(file);
        Assert.DoesNotContain(Coins, text, StringComparison.Ordinal);
        Assert.DoesNotContain("120", text, StringComparison.Ordinal);

        using var again = Boot(prepare: data => File.WriteAllBytes(Path.Combine(data, DesktopInventory.FileName), file));
        var coins = new Heard();
        var keys = new Heard();
        Main.Coins!.Subscribe(coins.Dealer);
        Main.LockerKeys!.Subscribe(keys.Dealer);
        Assert.Equal(["OPENING_BALANCE 120"], coins.Notices);
        Assert.Equal(["OPENING_BALANCE 3"], keys.Notices);
        // All five keys are stored, while the opening notice above shows only 3: the limit applies
        // to what is reported, not to what is saved.
        Assert.Equal(5, Main.LockerKeys.PersistedBalance);
        Assert.True(Main.NoAds!.owned);
        Assert.False(again.GameManager.ShouldShowAdverts());
        Assert.Equal(Template, Main.Characters!.SelectedItem);
        Assert.True(Inventory.IsVirtualGoodEquipped(Template));
    }

    /// <summary>
    /// Inputs that fail before any balance can be taken from them. The oversized one is 1,048,577
    /// bytes, one more than 1 MiB, and the last is readable JSON that was never enciphered.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", Encoding.ASCII.GetBytes("this is not an inventory at all, just some text that is long enough") },
        { "too short for the vector", [1, 2, 3] },
        { "empty", [] },
        { "larger than any inventory", new byte[(1 << 20) + 1] },
        { "a plain text record", Encoding.UTF8.GetBytes("{\"balances\":{\"currency_coins\":5}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_inventory_file_is_kept_aside_and_logged_and_the_game_goes_on(string rule, byte[] damaged)
    {
        using var game = Boot(prepare: data => File.WriteAllBytes(Path.Combine(data, DesktopInventory.FileName), damaged));

        Assert.True(game.Log.Contains("Inventory file " + DesktopInventory.FileName + " could not be read"), rule);
        var aside = Directory.GetFiles(game.DataFolder, DesktopInventory.FileName + ".bad-*");
        Assert.Single(aside);
        // The file set aside must match the planted bytes exactly, so nothing of the player's data
        // is lost by the refusal.
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.Equal(0, Main.Coins!.BalanceToReport);
        Assert.True(Main.Coins.connectedToStore);

        // The next change writes a fresh file beside the one kept aside.
        Main.LuxStoreManager.GiveItemForFree(Coins, 4, "test", false);
        game.Step();
        Assert.Equal(4, Main.Coins.BalanceToReport);
        Assert.True(File.Exists(Path.Combine(game.DataFolder, DesktopInventory.FileName)));
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
    }

    /// <summary>
    /// These texts are enciphered correctly, so deciphering succeeds and only the check of the
    /// content can refuse them.
    /// </summary>
    [Theory]
    [InlineData("a negative balance", "{\"balances\":{\"currency_coins\":-5},\"equipped\":[]}")]
    [InlineData("a fractional balance", "{\"balances\":{\"currency_coins\":2.5},\"equipped\":[]}")]
    [InlineData("no balances", "{\"equipped\":[]}")]
    [InlineData("an equipped entry that is no id", "{\"balances\":{},\"equipped\":[3]}")]
    [InlineData("not an object", "[1,2]")]
    public void An_enciphered_file_with_values_no_play_could_produce_is_kept_aside(string rule, string json)
    {
        using var game = Boot(prepare: data => File.WriteAllBytes(Path.Combine(data, DesktopInventory.FileName), Encipher(json)));

        Assert.True(game.Log.Contains("could not be read"), rule);
        Assert.Single(Directory.GetFiles(game.DataFolder, DesktopInventory.FileName + ".bad-*"));
        // Nothing is taken over from a refused file: the cases with -5 and 2.5 coins also start at
        // 0.
        Assert.Equal(0, Inventory.GetItemBalance(Coins));
    }

    /// <summary>
    /// An unknown id must not make the file unreadable, and rewriting must not drop it: coins go
    /// from 7 to 8 while the retired good stays at 2.
    /// </summary>
    [Fact]
    public void Ids_the_catalogue_no_longer_has_are_kept_in_the_file()
    {
        var json = "{\"balances\":{\"currency_coins\":7,\"retired_good\":2},\"equipped\":[]}";
        using var game = Boot(prepare: data => File.WriteAllBytes(Path.Combine(data, DesktopInventory.FileName), Encipher(json)));
        Assert.Equal(7, Main.Coins!.BalanceToReport);

        Main.LuxStoreManager.GiveItemForFree(Coins, 1, "test", false);
        // No frame is stepped after the gift, so this also requires the file to be written before
        // the giving call returns.
        var written = Decipher(File.ReadAllBytes(Path.Combine(game.DataFolder, DesktopInventory.FileName)));
        Assert.Contains("\"retired_good\":2", written, StringComparison.Ordinal);
        Assert.Contains("\"currency_coins\":8", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// The numeric text "1" has its own case because Enum.TryParse accepts numbers as well as
    /// names, and here only a known name may count.
    /// </summary>
    [Theory]
    [InlineData("{ \"InventoryStart\": \"sometimes\" }", "InventoryStart")]
    [InlineData("{ \"InventoryBuy\": \"maybe\" }", "InventoryBuy")]
    [InlineData("{ \"InventoryBuy\": \"1\" }", "InventoryBuy")]
    public void An_unknown_developer_setting_is_logged_and_the_real_behaviour_stands(string profile, string setting)
    {
        using var game = Boot(profile);
        Assert.Contains(game.Log.Messages, m => m.StartsWith("Device profile: " + setting, StringComparison.Ordinal));
        Assert.Equal(eInventoryStart.AT_ONCE, Inventory.Start);
        Assert.Equal(eInventoryBuy.SUCCEED, Inventory.Buy);
        Assert.True(Main.LuxStoreManager.HasInventoryBeenInitialised);
    }

    /// <summary>
    /// Builds a file the inventory can decipher, using the key it derives from the game id.
    /// </summary>
    private static byte[] Encipher(string json)
    {
        var key = Convert.FromBase64String(LuxApp.GetUniqueGameID());
        var cipher = new MemoryStream();
        using (var enc = core.save.StreamEncryption.CreateEncryptionStream(key, cipher))
        {
            enc.Write(Encoding.UTF8.GetBytes(json));
        }

        // The encryption stream is disposed first so that everything it buffers has been written;
        // ToArray still works on a closed MemoryStream.
        return cipher.ToArray();
    }

    /// <summary>
    /// Reverses Encipher with the same key, so a test can look at the JSON the game has written.
    /// </summary>
    private static string Decipher(byte[] bytes)
    {
        var key = Convert.FromBase64String(LuxApp.GetUniqueGameID());
        using var plain = new MemoryStream();
        using (var dec = core.save.StreamEncryption.CreateDecryptionStream(key, new MemoryStream(bytes)))
        {
            dec.CopyTo(plain);
        }

        return Encoding.UTF8.GetString(plain.ToArray());
    }
}
