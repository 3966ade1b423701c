/*
 * Builds the popup's whole tree in one call and returns its root, keeping no state of its own. The
 * root carries the cPage that identifies the page, and everything visible hangs under the content
 * child. The answers are not handled here: each button only carries its eButton command.
 */
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.menus;

/// <summary>
/// The notification permission popup: a paw on an orange disc, the question, why we ask, and the
/// two answers (allow, or not now, which the back key gives too).
/// </summary>
public static class cAllowNotificationsPage
{
    public static GameObject Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Create(ePage.ALLOW_NOTIFICATIONS_SCREEN.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var page = root.AddComponent<cPage>();
        page.m_Page = ePage.ALLOW_NOTIFICATIONS_SCREEN;
        // Handed over as a method and not called here, so the transitions are installed when the
        // page runs it.
        page.m_AnimatorController = cPage.InstallDefaultTransitions;
        page.m_bCoversBeneath = true;

        var content = UIFactory.CreateStretched(root, "Content").GameObject;
        content.AddComponent<Canvas>().OverrideSorting = true;
        content.AddComponent<CanvasGroup>();
        // Made before the panel so that it lies behind it, dimming the window and catching taps
        // beside the panel.
        UIFactory.CreateStretched(content, "Blocker").FillingWindow().AddImage(PopupDim);

        var panel = Panel(content, new Vector2(880f, 980f), Vector2.Zero).GameObject;
        var disc = UIFactory.CreateElement(panel, "Badge", Centre, new Vector2(190f, 190f), new Vector2(0f, 330f));
        // A radius of 95, half the element's 190, turns the square into a disc.
        var discImage = disc.AddImage(Orange, 95f);
        discImage.RaycastTarget = false;
        discImage.OutlineWidth = 6f;
        discImage.OutlineColor = OrangeDark;
        var paw = UIFactory.CreateElement(disc.GameObject, "Paw", Centre, new Vector2(120f, 120f), Vector2.Zero).GameObject.AddComponent<cIconGraphic>();
        paw.m_Icon = cIconGraphic.eIcon.PAW;
        paw.Color = Cream;

        Label(panel, "Title", "UI/Pages/AllowNotifications", 72f, Ink, new Vector2(0f, 160f), new Vector2(780f, 110f));
        var message = Label(panel, "Message", "UI/Notifications/Message", 46f, Navy, new Vector2(0f, -5f), new Vector2(760f, 210f));
        // A long translation may shrink from 46 down to this size to fit its box, and no further.
        message.MinFontSize = 30f;
        Button(panel, "Allow", "UI/Notifications/Allow", eButton.ALLOW_NOTIFICATIONS_OK, new Vector2(560f, 150f), new Vector2(0f, -215f));
        Button(panel, "Later", "UI/Notifications/Later", eButton.ALLOW_NOTIFICATIONS_LATER, new Vector2(460f, 120f), new Vector2(0f, -385f), eButtonLook.SECONDARY, bBackKey: true);
        return root;
    }
}
