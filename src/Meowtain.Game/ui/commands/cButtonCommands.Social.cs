/*
 * Builds the commands for sharing, signing in and out, leaderboards and achievements. The handlers
 * keep no state: each passes the press to the screenshot helper or the native social agent, and
 * the ids under None give only the press feedback.
 */
using Meowtain.Game.core;
using Meowtain.Game.social;
using eButton = Meowtain.Game.ui.cButton.eButton;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>Sharing, the game services (sign-in, leaderboards, achievements) and the Facebook invite.</summary>
    private static cCommandSet Social() => new cCommandSet("social")
        .Add(eButton.GAME_RESULT_SHARE, () =>
        {
            // The two calls do not depend on each other: a missing screenshot helper or analytics
            // manager skips only its own.
            cScreenShotHelper.OnUICamera()?.ShareScreenshotResultsScreen();
            Main.Registry.AnalyticsManager?.OnSocialShare();
        })
        .Add(eButton.SHARE_CHARACTER_SHARE, () => cScreenShotHelper.OnUICamera()?.TakeScreenshot(eButton.SHARE_CHARACTER_SHARE))
        .Add(eButton.NATIVE_SERVICE_LOGIN, () =>
        {
            // One button serves both directions, so the login state is read at the press.
            if (cNativeSocial.Agent.IsLoggedIn())
            {
                cNativeSocial.Agent.DoLogOutButtonAction();
            }
            else
            {
                cNativeSocial.Agent.DoLogInButtonAction();
            }
        })
        .Add(eButton.SHOW_LEADERBOARDS, () => cNativeSocial.Agent.ShowLeaderboard("Main"))
        .Add(eButton.VIEW_ACHIEVEMENTS, () => cNativeSocial.Agent.ShowAchievements())
        .None(eButton.FB_INVITE, eButton.SHARE_CHARACTER_LEAVE);
}
