using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.ui.gifts;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.layouts;

public static partial class cPageLayouts
{
    /// <summary>
    /// The free-gift page: the two prize wheels, the gift box, or both as the content asks (with
    /// both, the box presents the gift whose prize is locker keys and the wheels every other).
    /// </summary>
    public static GameObject FreeGiftPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.FREE_GIFT_SCREEN, eKind.POPUP, null);
        var gifts = Main.Registry.FreeGiftManager?.m_Content ?? new cFreeGiftContent();
        var dim = UIFactory.CreateStretched(content, "Dim");
        dim.FillsWindow = true;
        dim.AddImage(DialogDim.WithAlpha(0.8f)).RaycastTarget = false;
        // Under the coin counter, also on a page a banner shortens.
        var title = Label(content, "Title", "UI/Pages/FreeGift", 104f, Gold, new Vector2(0f, 620f), new Vector2(900f, 140f));
        title.ShadowColor = Ink;
        title.ShadowOffset = new Vector2(0f, -7f);
        var coins = cCurrencyCounters.AddCoinCounter(content, new Vector2(205f, -90f), new Vector2(0f, 1f));
        switch (gifts.m_Screen)
        {
            case cFreeGiftContent.eScreen.BOX:
                GiftBox(content, coins);
                break;
            case cFreeGiftContent.eScreen.BOTH:
                var presentation = content.AddComponent<cFreeGiftPresentation>();
                presentation.m_Box = UIFactory.CreateStretched(content, "GiftBox").GameObject;
                presentation.m_Wheels = UIFactory.CreateStretched(content, "PrizeWheels").GameObject;
                GiftBox(presentation.m_Box, coins);
                Wheels(presentation.m_Wheels, gifts);
                break;
            default:
                Wheels(content, gifts);
                break;
        }

        return root;
    }

    /// <summary>The line that tells, while the gift's countdown runs, when it will be ready.</summary>
    private static UILabel WaitLabel(GameObject parent, Vector2 position, Color colour)
    {
        var wait = Label(parent, "NextGift", string.Empty, 58f, colour, position, new Vector2(900f, 90f));
        wait.MinFontSize = 36f;
        wait.GameObject.SetActive(false);
        return wait;
    }

    private static void Wheels(GameObject content, cFreeGiftContent gifts)
    {
        var screen = content.AddComponent<cFreeGiftWheelScreen>();
        // The wheels stand a little smaller than the page's width, so the reward, the swipe tip and
        // the buttons below them keep apart and clear of a bottom banner.
        var holder = UIFactory.CreateElement(content, "Wheels", Centre, new Vector2(900f, 900f), new Vector2(0f, 90f)).GameObject;
        holder.Transform.LocalScale = new Vector2(0.9f, 0.9f);
        var back = UIFactory.CreateElement(holder, "Back", Centre, new Vector2(900f, 900f), Vector2.Zero).AddImage(Ink.WithAlpha(0.55f), 450f);
        back.RaycastTarget = false;

        cFreeGiftWheel MakeWheel(string name, cFreeGiftData data, float inner, float outer, float labelRadius, List<UILabel> labels, float labelSize, out cFreeGiftWheelGraphic ring)
        {
            var go = UIFactory.CreateElement(holder, name, Centre, new Vector2(860f, 860f), Vector2.Zero).GameObject;
            var wheel = go.AddComponent<cFreeGiftWheel>();
            wheel.m_GiftsData = data;
            wheel.m_bIsBonusWheel = data.m_bIsBonusWheel;
            wheel.m_Screen = screen;
            wheel.m_fTextLabelOffset = labelRadius;

            // The disc turns with the wheel; the overlay over it stays put; the labels turn on
            // their own holder above the overlay, so a dimmed ring keeps its prizes readable.
            var disc = UIFactory.CreateStretched(go, "Disc");
            var segments = disc.GameObject.AddComponent<cFreeGiftWheelSegments>();
            segments.m_Wheel = wheel;
            segments.m_fInner = inner;
            segments.m_fOuter = outer;
            wheel.m_WheelRectTransform = disc;
            ring = UIFactory.CreateStretched(go, "Overlay").GameObject.AddComponent<cFreeGiftWheelGraphic>();
            ring.m_Wheel = wheel;
            ring.m_fInner = inner;
            ring.m_fOuter = outer;
            var labelHolder = UIFactory.CreateStretched(go, "Labels");
            wheel.m_LabelsRectTransform = labelHolder;
            for (var k = 0; k < data.m_iSectionCount; k++)
            {
                var label = Label(labelHolder.GameObject, "Label" + k, string.Empty, labelSize, Cream, Vector2.Zero, new Vector2(130f, 70f));
                label.Text = data.GetItemDisplayName(k);
                label.ShadowColor = Ink;
                label.ShadowOffset = new Vector2(0f, -4f);
                labels.Add(label);
            }

            wheel.PlaceLabels(labels);
            return wheel;
        }

        screen.m_OuterWheel = MakeWheel("OuterWheel", gifts.m_Outer, 0.64f, 1f, 355f, screen.m_OuterLabels, 44f, out var outerRing);
        screen.m_InnerWheel = MakeWheel("InnerWheel", gifts.m_Inner, 0.12f, 0.62f, 165f, screen.m_InnerLabels, 50f, out var innerRing);
        screen.m_OuterRing = outerRing;
        screen.m_InnerRing = innerRing;

        var hub = UIFactory.CreateElement(holder, "Hub", Centre, new Vector2(110f, 110f), Vector2.Zero).AddImage(Gold, 55f);
        hub.RaycastTarget = false;
        hub.OutlineWidth = 8f;
        hub.OutlineColor = OrangeDark;
        UIFactory.CreateElement(holder, "Pointer", Centre, new Vector2(110f, 120f), new Vector2(0f, 440f)).GameObject.AddComponent<cFreeGiftWheelDecor>();

        var award = UIFactory.CreateElement(holder, "Award", Centre, new Vector2(700f, 700f), Vector2.Zero).GameObject;
        screen.m_AwardBursts = [award.AddComponent<cSparkleBurst>()];
        screen.m_GemsAwardedGameobject = award;

        // The reward stands under the wheels and the tip under the reward: the bonus spin shows both.
        var reward = Label(content, "Reward", string.Empty, 110f, Gold, new Vector2(0f, -400f), new Vector2(700f, 130f));
        reward.ShadowColor = Ink;
        reward.ShadowOffset = new Vector2(0f, -6f);
        screen.m_RewardAmountText = reward;

        var tip = Label(content, "SwipeTip", "UI/FreeGiftScreen/SwipeTip", 58f, Cream, new Vector2(0f, -512f), new Vector2(900f, 90f));
        tip.ShadowColor = Ink;
        screen.m_BottomTipText = tip.GameObject;
        screen.m_WaitText = WaitLabel(content, new Vector2(0f, -560f), Cream);
        screen.m_WaitText.ShadowColor = Ink;
        // The hand's sweep keeps between the tip above it and the close button below it.
        var hand = UIFactory.CreateElement(content, "SwipeHand", Centre, new Vector2(380f, 180f), new Vector2(0f, -600f)).GameObject;
        hand.AddComponent<cFreeGiftWheelDecor>().m_Kind = cFreeGiftWheelDecor.eKind.HAND;
        screen.m_SwipeHand = hand;

        screen.m_BonusSpinButton = Whole(Button(content, "BonusSpin", "UI/FreeGiftScreen/BonusSpin", eButton.FREE_GIFT_WHEEL_BONUS_SPIN, new Vector2(560f, 150f), new Vector2(0f, -600f), eButtonLook.SWITCH));
        screen.m_CollectButton = Whole(Button(content, "Collect", "UI/FreeGiftScreen/Collect", eButton.FREE_GIFT_WHEEL_COLLECT_REWARD, new Vector2(460f, 130f), new Vector2(0f, -780f)));
        screen.m_LeaveButtonButton = Button(content, "Leave", "UI/General/Close", eButton.FREE_GIFT_LEAVE, new Vector2(360f, 120f), new Vector2(0f, -788f), eButtonLook.CHOICE, bBackKey: true);
        screen.m_LeaveButton = Whole(screen.m_LeaveButtonButton);
    }

    /// <summary>A currency's large painted icon filling the prize element, hidden until the box opens.</summary>
    private static GameObject PrizeIcon(GameObject prize, string currency)
    {
        var rt = UIFactory.CreateStretched(prize, currency);
        var image = rt.AddImage(Color.White.WithAlpha(0f));
        image.RaycastTarget = false;
        var icon = rt.GameObject.AddComponent<cCurrencyIconImage>();
        icon.m_CurrencyName = currency;
        icon.m_Size = cLuxStoreManager.eCurrencyIconSizes.CURRENCY_ICON_LARGE;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>The whole button (its base and face), the object to show and hide.</summary>
    private static GameObject Whole(cButton button) => button.Transform.Parent!.GameObject;

    /// <summary>The title's free-gift entry: a gift button with the countdown under it.</summary>
    private static void TitleFreeGiftEntry(GameObject content)
    {
        // A round entry like the title's others, beside the cross-promotion panel, its countdown beneath.
        var button = Button(content, "FreeGiftButton", string.Empty, eButton.FREE_GIFT_ENTER, new Vector2(180f, 180f), new Vector2(-345f, -690f), eButtonLook.CHOICE, anchor: new Vector2(0.5f, 1f));
        UIFactory.CreateElement(button.GameObject, "Gift", Centre, new Vector2(118f, 118f), new Vector2(0f, 6f)).GameObject.AddComponent<cFreeGiftBoxGraphic>();
        var pill = UIFactory.CreateElement(button.Transform.Parent!.GameObject, "Countdown", new Vector2(0.5f, 0f), new Vector2(240f, 60f), new Vector2(0f, -66f));
        var face = pill.AddImage(Cream.WithAlpha(0.92f), 30f);
        face.RaycastTarget = false;
        face.OutlineWidth = 4f;
        face.OutlineColor = Outline;
        var label = Label(pill.GameObject, "Text", string.Empty, 38f, Navy, Vector2.Zero, new Vector2(220f, 52f));
        pill.GameObject.AddComponent<cFreeGiftCountdown>().m_Text = label;
    }

    private static void GiftBox(GameObject content, cCoinsDisplay coins)
    {
        var screen = content.AddComponent<cFreeGiftScreen>();
        screen.m_CoinDisplay = coins;
        var panel = Panel(content, new Vector2(860f, 1100f), new Vector2(0f, 0f)).GameObject;
        var box = UIFactory.CreateElement(panel, "Box", Centre, new Vector2(620f, 620f), new Vector2(0f, 110f)).GameObject;
        var graphic = box.AddComponent<cFreeGiftBoxGraphic>();
        screen.m_Box = graphic;

        // The box's opening is its animator's: shut until "OpenBox", then the lid comes off and
        // the open state tells the page the opening has played.
        var animator = graphic.AddOpeningAnimator(box, screen.AnimationCompleted);
        screen.m_Animator = animator;

        // The prize rises from the box's rim into its light; the sparkles burst about it.
        var prize = UIFactory.CreateElement(panel, "Prize", Centre, new Vector2(220f, 220f), new Vector2(0f, 190f)).GameObject;
        var reveal = prize.AddComponent<cFreeGiftPrizeReveal>();
        reveal.m_Box = screen.m_Box;
        reveal.m_Start = new Vector2(0f, 190f);
        reveal.m_fRise = 170f;
        reveal.m_Coin = PrizeIcon(prize, "Coins");
        reveal.m_Key = PrizeIcon(prize, "Locker Keys");
        screen.m_Prize = reveal;
        var burst = UIFactory.CreateElement(panel, "Burst", Centre, new Vector2(560f, 560f), new Vector2(0f, 360f)).GameObject.AddComponent<cSparkleBurst>();
        screen.m_Bursts = [burst];

        screen.m_TapToOpen = Label(panel, "TapToOpen", "UI/FreeGiftScreen/TapToOpen", 64f, Navy, new Vector2(0f, -250f), new Vector2(760f, 100f)).GameObject;
        screen.m_WaitText = WaitLabel(panel, new Vector2(0f, -250f), Navy);
        // One line under the box; after a doubling a second one, where the double button was.
        var reward = Label(panel, "Reward", string.Empty, 70f, Ink, new Vector2(0f, -275f), new Vector2(780f, 220f));
        reward.MinFontSize = 40f;
        reward.HorizontalAlignment = HorizontalAlignment.Center;
        reward.VerticalAlignment = VerticalAlignment.Top;
        screen.m_RewardText = reward;
        // The doubling is the page's own: no command id stands for it.
        var doubling = Button(panel, "Double", "UI/FreeGiftScreen/Double", eButton.NOT_SET, new Vector2(560f, 130f), new Vector2(0f, -330f), eButtonLook.SWITCH);
        doubling.m_PageCommand = screen.OnDoubleButton;
        screen.m_DoubleButton = Whole(doubling);
        screen.m_LeaveButton = Whole(Button(panel, "Leave", "UI/General/Continue", eButton.FREE_GIFT_LEAVE, new Vector2(400f, 110f), new Vector2(0f, -470f), eButtonLook.CHOICE, bBackKey: true));
        screen.m_ButtonsAnimator = GiftBoxButtons(panel, screen);
    }

    /// <summary>
    /// The box page's buttons come in on their own animator once the prize shows: "lockerkeybuttons"
    /// brings Continue alone, "coinbuttons" Continue with the double; each grows into place.
    /// </summary>
    private static Animator GiftBoxButtons(GameObject panel, cFreeGiftScreen screen)
    {
        var animator = UIFactory.CreateStretched(panel, "ButtonsAnimator").GameObject.AddComponent<Animator>();
        void Grow(float t)
        {
            var scale = 0.6f + (0.4f * Easing.Evaluate(Ease.BackOut, t));
            foreach (var button in (GameObject?[])[screen.m_DoubleButton, screen.m_LeaveButton])
            {
                if (button is not null)
                {
                    button.Transform.LocalScale = new Vector2(scale, scale);
                }
            }
        }

        animator.AddState(cFreeGiftScreen.ButtonsHiddenState, 0f, Grow).OnEnter = _ =>
        {
            screen.m_DoubleButton?.SetActive(false);
            screen.m_LeaveButton?.SetActive(false);
        };
        animator.AddState(cFreeGiftScreen.LockerKeyButtonsState, 0.3f, Grow).OnEnter = _ => screen.ShowButtons(withDouble: false);
        animator.AddState(cFreeGiftScreen.CoinButtonsState, 0.3f, Grow).OnEnter = _ => screen.ShowButtons(withDouble: true);
        animator.DefaultState = cFreeGiftScreen.ButtonsHiddenState;
        animator.AddTransition(null, cFreeGiftScreen.LockerKeyButtonsState, screen.m_LockerKeyButtonsTrigger);
        animator.AddTransition(null, cFreeGiftScreen.CoinButtonsState, screen.m_CoinsButtonsTrigger);
        return animator;
    }
}

/// <summary>
/// On a free-gift page that holds both presentations: as the page opens, the gift box presents
/// the gift whose prize is locker keys (which the wheels, showing coins, cannot) and the prize
/// wheels every other gift.
/// </summary>
public class cFreeGiftPresentation : Component
{
    public GameObject? m_Box;
    public GameObject? m_Wheels;

    protected override void OnEnable()
    {
        var box = cFreeGiftManager.IsLockerKeyGift();
        m_Box?.SetActive(box);
        m_Wheels?.SetActive(!box);
    }
}

/// <summary>The free-gift countdown on the title's gift entry: "READY" when the gift can be opened.</summary>
public class cFreeGiftCountdown : Component
{
    public UILabel? m_Text;

    protected override void Update()
    {
        if (m_Text is { } label && Main.Registry.FreeGiftManager is { } gift)
        {
            var text = gift.GetTimeRemainingString();
            if (label.Text != text)
            {
                label.Text = text;
            }

            label.Color = gift.IsFreeGiftReady() ? cPalette.Ink : cPalette.Navy;
        }
    }
}
