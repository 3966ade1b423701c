/*
 * Plays the first mission of the order with the run bot for 5000 frames from a fixed seed, and
 * reports the stack states entered, the active pages, the bot's drops and up to 40 matching log
 * lines as the message of the closing Assert.Fail.
 */
using Meowtain.Game.core;
using Meowtain.Game.gameplay;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Missions;

public sealed class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        using var game = new GameHost(3).BootToTitle();
        var bot = new cRunBot(game.Host, 3);
        cMissionDeveloperStart.s_StartPosition = 0;
        var states = new List<string>();
        // Subscribed before the first step, so that the trace includes the states entered as the
        // mission starts.
        Main.CatStackManager.StateEntered += s => states.Add(s.ToString());
        for (var i = 0; i < 5000; i++)
        {
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();
        }

        var pages = string.Join(",", Enum.GetValues<cPage.ePage>().Where(p => Main.UIManager.IsPageActive(p)));
        Assert.Fail(string.Join(",", states) + " | " + pages + " | drops " + bot.Drops + " | " + Main.CatStackManager.m_eState + " " + Main.CatStacker.m_TouchState + " " + (Main.CatStacker.m_PendingStackable is null) + " log: " + string.Join("\n", game.Log.Messages.Where(m => m.Contains("Bot") || m.Contains("rror") || m.Contains("App state") || m.Contains("ission") || m.Contains("utton")).Take(40)));
    }
}
