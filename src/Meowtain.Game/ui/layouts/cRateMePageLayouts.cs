/*
 * Builds three popup pages as object trees; nothing here reacts to a press, since each button only
 * carries an eButton value. Each builder calls NewPage for a root and a content object, hangs a
 * centred panel on the content, fills the panel and returns the root. Offsets are measured from
 * the centre, with positive y towards the top, so titles have positive y and buttons negative. The
 * message page also hands its labels and button rows to a cBrMessageScreen on the content, while
 * the page that asks for a rating uses cRateStars, which draws its shapes itself on each draw
 * call.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui.menus;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.layouts;

/// <summary>The in-game message page and the two rate-me pages: the question and the ask to rate.</summary>
public static partial class cPageLayouts
{
    /// <summary>
    /// The message from the content servers: its title and body on a panel, with OK alone when the
    /// message has no link, or the link's button beside Close when it has one.
    /// </summary>
    public static GameObject MessagePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.BRINDLE_MESSAGE_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(880f, 880f), Vector2.Zero).GameObject;
        var screen = content.AddComponent<cBrMessageScreen>();

        var badge = UIFactory.CreateElement(panel, "Badge", Centre, new Vector2(150f, 150f), new Vector2(0f, 325f));
        // 75 is half the badge's side of 150, just as 85 is half of 170 on the question page, so
        // change size and value together.
        badge.AddImage(Orange, 75f).RaycastTarget = false;
        var letter = UIFactory.CreateElement(badge.GameObject, "Icon", Centre, new Vector2(96f, 96f), Vector2.Zero).GameObject.AddComponent<cIconGraphic>();
        letter.m_Icon = cIconGraphic.eIcon.PAW;
        letter.Color = Cream;

        // The server's texts are shown as they are: no markup is read from them.
        screen.m_Title = Label(panel, "Title", string.Empty, 70f, Ink, new Vector2(0f, 180f), new Vector2(780f, 120f));
        screen.m_Title.RichText = false;
        screen.m_Body = Label(panel, "Body", string.Empty, 48f, Navy, new Vector2(0f, -25f), new Vector2(760f, 280f));
        screen.m_Body.RichText = false;
        screen.m_Body.VerticalAlignment = VerticalAlignment.Middle;

        // Both button rows share one place and size, so only one may be active at a time;
        // otherwise the buttons overlap and two of them claim the back key.
        var one = UIFactory.CreateElement(panel, "OneButtonLayout", Centre, new Vector2(800f, 150f), new Vector2(0f, -315f)).GameObject;
        Button(one, "OkButton", "UI/General/OK", eButton.BR_MESSAGE_CLOSE, new Vector2(460f, 140f), Vector2.Zero, bBackKey: true);
        screen.m_OneButtonLayout = one;

        var two = UIFactory.CreateElement(panel, "TwoButtonLayout", Centre, new Vector2(800f, 150f), new Vector2(0f, -315f)).GameObject;
        Button(two, "OpenButton", "UI/Message/Open", eButton.BR_MESSAGE_OK, new Vector2(400f, 140f), new Vector2(195f, 0f));
        // Close spans x -375 to -35 and Open -5 to 395, which leaves a gap of 30 inside the row's
        // 800. A wider button needs both offsets moved.
        Button(two, "CloseButton", "UI/General/Close", eButton.BR_MESSAGE_CLOSE, new Vector2(340f, 140f), new Vector2(-205f, 0f), eButtonLook.SECONDARY, bBackKey: true);
        screen.m_TwoButtonLayout = two;
        // The page starts with OK alone; the row with the link has to be switched on, and the
        // other off, through the fields set on the screen component.
        two.SetActive(false);
        return root;
    }

    /// <summary>The question at the title: does the player enjoy the game? Yes leads to the ask to rate.</summary>
    public static GameObject PreRateMePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.PRE_RATE_ME_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(860f, 900f), Vector2.Zero).GameObject;
        var badge = UIFactory.CreateElement(panel, "Badge", Centre, new Vector2(170f, 170f), new Vector2(0f, 310f));
        badge.AddImage(Orange, 85f).RaycastTarget = false;
        var paw = UIFactory.CreateElement(badge.GameObject, "Paw", Centre, new Vector2(110f, 110f), Vector2.Zero).GameObject.AddComponent<cIconGraphic>();
        paw.m_Icon = cIconGraphic.eIcon.PAW;
        paw.Color = Cream;
        Label(panel, "Title", "UI/Pages/PreRateMe", 76f, Ink, new Vector2(0f, 140f), new Vector2(780f, 120f));
        Label(panel, "Body", "UI/RateMe/PreRateBody", 48f, Navy, new Vector2(0f, -10f), new Vector2(740f, 170f));
        Button(panel, "YesButton", "UI/RateMe/Yes", eButton.PRE_RATEME_YES, new Vector2(620f, 140f), new Vector2(0f, -180f));
        // The back key counts as No here, so leaving the popup that way gives the same eButton
        // value as pressing the button.
        Button(panel, "NoButton", "UI/RateMe/No", eButton.PRE_RATEME_NO, new Vector2(460f, 116f), new Vector2(0f, -335f), eButtonLook.SECONDARY, bBackKey: true);
        return root;
    }

    /// <summary>The ask to rate: five stars, why it helps, rate now (the store page) or later.</summary>
    public static GameObject RateMePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.RATE_ME_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(860f, 960f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/RateMe", 76f, Ink, new Vector2(0f, 360f), new Vector2(780f, 120f));
        // The stars get their size from this element: at 620 by 120 each has a step of 124, and
        // the width, not the height, limits the radius.
        UIFactory.CreateElement(panel, "Stars", Centre, new Vector2(620f, 120f), new Vector2(0f, 225f)).GameObject.AddComponent<cRateStars>();
        Label(panel, "Body", "UI/RateMe/RateBody", 46f, Navy, new Vector2(0f, 20f), new Vector2(760f, 250f));
        Button(panel, "RateButton", "UI/RateMe/RateNow", eButton.RATE_ME_SCREEN_OK, new Vector2(560f, 140f), new Vector2(0f, -190f));
        Button(panel, "LaterButton", "UI/General/Later", eButton.RATE_ME_SCREEN_LATER, new Vector2(420f, 116f), new Vector2(0f, -350f), eButtonLook.SECONDARY, bBackKey: true);
        return root;
    }
}

/// <summary>Five gold stars in a row with a darker edge, filling the element's height.</summary>
public class cRateStars : UIGraphic
{
    public int m_nStars = 5;

    public cRateStars()
    {
        RaycastTarget = false;
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var step = r.Width / m_nStars;
        // 0.46 of the step keeps neighbours apart, and half the height stops overflow. With 620 by
        // 120 this is min(57.04, 60) = 57.04, leaving about 10 between stars.
        var radius = MathF.Min(step * 0.46f, r.Height * 0.5f);
        // The colours come from the palette and the group's alpha, so the stars fade with their
        // page but setting Color on this graphic has no effect.
        var fill = Multiply(cPalette.Gold, dc.GroupAlpha);
        var edge = Multiply(cPalette.OrangeDark, dc.GroupAlpha);
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns; each star overwrites the same ten points.
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < m_nStars; i++)
        {
            var centre = new Vector2(r.X + (step * (i + 0.5f)), r.Center.Y);
            for (var k = 0; k < 10; k++)
            {
                var angle = (MathF.PI / 2f) + (k * MathF.PI / 5f);
                // Even points are tips and odd ones notches at 0.45 of the radius, 36 degrees
                // apart. With radius 57.04, k = 0 lies at 90 degrees and 57.04 out, k = 1 at 126
                // degrees and about 25.7 out.
                var d = k % 2 == 0 ? radius : radius * 0.45f;
                points[k] = centre + new Vector2(MathF.Cos(angle) * d, MathF.Sin(angle) * d);
            }

            dc.Render.FillPolygon(points, fill);
            // The edge goes on after the fill so that it stays visible, and is at least 2 thick on
            // small stars.
            dc.Render.Stroke(points, MathF.Max(2f, radius * 0.1f), closed: true, edge);
        }
    }
}
