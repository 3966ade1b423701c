using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The game booted to a settled title, with the page reports recorded in order.</summary>
public sealed class PageFixture : IDisposable
{
    /// <param name="beforeBoot">Runs on the data folder before the game boots (to lay down a save).</param>
    /// <param name="screen">The window's size (the reference 1080 x 1920 when not given).</param>
    public PageFixture(Action<GameHost>? beforeBoot = null, (int Width, int Height)? screen = null)
    {
        Game = new GameHost(boot: beforeBoot is null, screen: screen);
        if (beforeBoot is not null)
        {
            beforeBoot(Game);
            Game.Boot();
        }

        Game.BootToTitle();
        Settle();
        cUIManager.s_ReportListener = (what, page) => Reports.Add(what + " " + page);
    }

    public GameHost Game { get; }

    public List<string> Reports { get; } = [];

    public cUIManager UI => Main.UIManager;

    public cGameManager GameManager => Game.GameManager;

    /// <summary>Runs frames until no page is in a transition (and the app transition is over).</summary>
    public void Settle()
    {
        Assert.True(
            Game.StepUntil(() => !Main.UIManager.IsTransitioning() && !Main.GameManager.IsTransitioning(), 240),
            "The pages did not settle.");
    }

    /// <summary>The centre of a page's button, in screen pixels from the top left (as the pointer gives it).</summary>
    public Vector2 ButtonTopLeft(cPage.ePage page, cButton.eButton command)
    {
        var button = UI.TryGetPage(page)!.TryGetButton(command) ?? throw new InvalidOperationException("No button " + command + " on " + page);
        var centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        return new Vector2(centre.X, Game.Host.ScreenHeight - centre.Y);
    }

    /// <summary>Taps a button of a page as the player would (press and release in two frames).</summary>
    public void Tap(cPage.ePage page, cButton.eButton command)
    {
        Game.Backend.QueueTap(ButtonTopLeft(page, command));
        Game.Step(2);
    }

    public void PressKey(Key key)
    {
        Game.Backend.QueueKey(key);
        Game.Step(2);
    }

    public void Dispose()
    {
        cUIManager.s_ReportListener = null;
        Game.Dispose();
    }
}
