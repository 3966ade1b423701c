using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.DevTools;

public class DeveloperModeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_key_opens_the_debug_menu_only_in_developer_mode(bool developer)
    {
        using var game = new GameHost(developer: developer).BootToTitle();
        game.Step(30);
        game.Backend.QueueKey(cDeveloperMode.MenuKey);
        game.Step(40);
        Assert.Equal(developer, Main.UIManager.IsPageActive(ePage.DEBUG_MENU_SCREEN));
    }
}
