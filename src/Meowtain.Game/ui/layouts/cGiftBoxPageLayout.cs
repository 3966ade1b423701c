/*
 * Builds the free-gift popup as a tree of objects and hands the parts to the scripts that run it.
 * GiftBoxPage adds the page script to the content first, then fills its fields as the box, its
 * opening animator, the prize, the burst and the prompt are made. Nothing is opened or revealed
 * here; the method only wires references and start states, then returns the page's root.
 */
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.gifts;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.layouts;

public static partial class cPageLayouts
{
    /// <summary>
    /// The level-up gift at the title: "Level up!" over the free gift's box on its panel, with what is
    /// inside and how to open it. The box itself is the button.
    /// </summary>
    public static GameObject GiftBoxPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.GIFT_BOX_SCREEN, eKind.POPUP, null);
        var script = content.AddComponent<cGiftBoxScreen>();
        var dim = UIFactory.CreateStretched(content, "Dim");
        dim.FillsWindow = true;
        // The dim is only drawn: with its raycast off it takes no presses itself.
        dim.AddImage(DialogDim.WithAlpha(0.8f)).RaycastTarget = false;
        var title = Label(content, "Title", "UI/XpBar/LevelUp", 104f, Gold, new Vector2(0f, 650f), new Vector2(900f, 140f));
        title.ShadowColor = Ink;
        title.ShadowOffset = new Vector2(0f, -7f);

        var panel = Panel(content, new Vector2(860f, 1100f), Vector2.Zero).GameObject;
        Label(panel, "Inside", "UI/GiftBox/NewCatInside", 60f, Ink, new Vector2(0f, 470f), new Vector2(760f, 100f));

        // The box is the control: a press anywhere on it opens it.
        var box = UIFactory.CreateElement(panel, "Box", Centre, new Vector2(620f, 620f), new Vector2(0f, 0f)).GameObject;
        var graphic = box.AddComponent<cFreeGiftBoxGraphic>();
        graphic.RaycastTarget = true;
        script.m_Box = graphic;
        script.m_BoxAnimator = graphic.AddOpeningAnimator(graphic.GameObject, opened: null);
        var button = box.AddComponent<UIButton>();
        button.TargetGraphic = graphic;
        button.DisabledColor = Color.White;
        var open = box.AddComponent<cButton>();
        open.m_Button = eButton.GIFT_SCREEN_OPEN_GIFT;
        // The back key is tied to the box as well, since this method gives the page no other
        // button.
        open.m_RespondToBackButton = true;
        open.m_bAccessButtonGlobally = true;

        // A paw medal rises from the rim into the light (the cat itself waits on the next page).
        var prize = UIFactory.CreateElement(panel, "Prize", Centre, new Vector2(180f, 180f), new Vector2(0f, 80f)).GameObject;
        var reveal = prize.AddComponent<cFreeGiftPrizeReveal>();
        reveal.m_Box = graphic;
        // The start repeats the element's own position, and 80 + 170 = 250 is the height of the
        // burst's centre below. Move one of the three and the others have to follow.
        reveal.m_Start = new Vector2(0f, 80f);
        reveal.m_fRise = 170f;
        var medal = UIFactory.CreateStretched(prize, "Medal").GameObject;
        var disc = medal.GetComponent<RectTransform>()!.AddImage(Cream);
        disc.Shape = ImageShape.Ellipse;
        disc.RaycastTarget = false;
        disc.OutlineWidth = 8f;
        disc.OutlineColor = OrangeDark;
        // An inset of 34 on each side leaves the paw 180 - 68 = 112 units square inside the medal.
        var paw = UIFactory.CreateStretched(medal, "Paw", 34f, 34f, 34f, 34f).GameObject.AddComponent<cIconGraphic>();
        paw.m_Icon = cIconGraphic.eIcon.PAW;
        paw.Color = Orange;
        // Only the medal is switched off. The reveal script sits on its parent, which stays
        // active, so hiding the medal does not deactivate the script that holds it.
        medal.SetActive(false);
        reveal.m_Coin = medal;
        script.m_Prize = reveal;
        var burst = UIFactory.CreateElement(panel, "Burst", Centre, new Vector2(340f, 340f), new Vector2(0f, 250f)).GameObject.AddComponent<cSparkleBurst>();
        script.m_Bursts = [burst];

        script.m_TapToOpen = Label(panel, "TapToOpen", "UI/FreeGiftScreen/TapToOpen", 64f, Navy, new Vector2(0f, -350f), new Vector2(760f, 100f)).GameObject;
        return root;
    }
}
