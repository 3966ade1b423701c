/*
 * Ties the buttons of the message, rating, notification and privacy prompts to their answers. Most
 * paths record the answer, start the title state and close the prompt, and the helpers below hold
 * that sequence for buttons that share it. PRE_RATEME_YES is the exception: it only moves on to
 * the rating page, where AnswerRateMe finishes the job.
 */
using Meowtain.Game.ads;
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>
    /// The pages that ask the player something on the way to the title: the in-game message, the
    /// rate-me question and its first step, the notifications question and the privacy consent.
    /// </summary>
    private static cCommandSet Prompts() => new cCommandSet("prompts")
        .Add(eButton.BR_MESSAGE_SHOW, () => _ = Main.BrMessageManager.ShowInterstitial(true))
        .Add(eButton.BR_MESSAGE_OK, () =>
        {
            Main.RemoteDataManager.GetBrMessageContents(out _, out _, out var url);
            // A message without a link skips the opening, and OK then does the same as close.
            if (!string.IsNullOrEmpty(url))
            {
                cButton.OpenExternalUrl(url);
            }

            CloseMessage();
        })
        .Add(eButton.BR_MESSAGE_CLOSE, CloseMessage)
        .Add(eButton.RATE_ME_SCREEN_OK, () => AnswerRateMe(Main.RateMeManager.PlayerResponse_DoRateMe))
        .Add(eButton.RATE_ME_SCREEN_LATER, () => AnswerRateMe(Main.RateMeManager.PlayerResponse_DontRateMe))
        .Add(eButton.PRE_RATEME_YES, () =>
        {
            // No state starts here, since the player still has to answer on the rating page.
            UI.ShowPage(ePage.RATE_ME_SCREEN);
            Main.PopupManager.HidePopup(cPopupManager.ePopup.RATE_ME_SCREEN_TITLE, true);
        })
        .Add(eButton.PRE_RATEME_NO, () =>
        {
            // This answer ends the rating prompt early, so it gives the title its buttons back and
            // starts the title state itself, as AnswerRateMe does for the later step.
            UI.TryGetPage(ePage.TITLE_SCREEN)?.SetButtonsInteractable(true);
            Main.RateMeManager.PlayerRepsonse_DidntLike();
            Main.PopupManager.HidePopup(cPopupManager.ePopup.RATE_ME_SCREEN_TITLE, true);
            Game.StartState(cGameManager.eState.TITLE_SCREEN);
        })
        .Add(eButton.ALLOW_NOTIFICATIONS_OK, () => AnswerNotifications(Main.UserNotificationManager.PlayerResponse_AllowNotifications))
        .Add(eButton.ALLOW_NOTIFICATIONS_LATER, () => AnswerNotifications(Main.UserNotificationManager.PlayerResponse_DenyNotifications))
        .Add(eButton.ACCEPT_PRIVACY, () =>
        {
            // Consent is stored before the title state starts, so code run by that change can
            // already read it.
            cPrivacyHelper.SetConsentGiven(true);
            UI.HidePage(ePage.PRIVACY_SCREEN);
            Game.StartState(cGameManager.eState.TITLE_SCREEN);
        })
        .Add(eButton.SHOW_PRIVACY_POLICY, () =>
        {
            // The link is tried first on every press. The address is written on the page only if
            // opening fails while the privacy page is active; a failed press from elsewhere shows
            // nothing.
            if (!cButton.OpenExternalUrl(cButton.PrivacyPolicyURL) && UI.IsPageActive(ePage.PRIVACY_SCREEN))
            {
                Main.PrivacyScreen?.ShowLinkAddress(cButton.PrivacyPolicyURL);
            }
        });

    private static void CloseMessage()
    {
        Game.StartState(cGameManager.eState.TITLE_SCREEN);
        UI.HidePage(ePage.BRINDLE_MESSAGE_SCREEN);
    }

    /// <summary>
    /// Runs the player's answer before leaving for the title, then makes the title's buttons usable
    /// again if that page is found.
    /// </summary>
    private static void AnswerRateMe(Action answer)
    {
        answer();
        Game.StartState(cGameManager.eState.TITLE_SCREEN);
        UI.TryGetPage(ePage.TITLE_SCREEN)?.SetButtonsInteractable(true);
        UI.HidePage(ePage.RATE_ME_SCREEN);
    }

    /// <summary>
    /// The same order as AnswerRateMe, but it leaves the title's buttons untouched.
    /// </summary>
    private static void AnswerNotifications(Action answer)
    {
        answer();
        Game.StartState(cGameManager.eState.TITLE_SCREEN);
        UI.HidePage(ePage.ALLOW_NOTIFICATIONS_SCREEN);
    }
}
