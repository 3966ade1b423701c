/*
 * Builds the cat collection page and the title screen's entry to it, element by element in code.
 * StorePage makes the page's tree and hands the parts that change to cStoreScreen and
 * cVideoAdController, which work them from then on. It also gives the screen two callbacks: one
 * that builds a further card through StoreCard, and LayOutStoreCards, which places the cards the
 * screen holds and fits the grid's height to them. CardButton and PlayMark serve the header and
 * the cards alike. cStoreGiftPulse animates both the gift button and the title's badge.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.store;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.layouts;

/// <summary>The cat collection page and the title's way into it.</summary>
public static partial class cPageLayouts
{
    /// <summary>
    /// Three cards and two gaps take 3 * 310 + 2 * 24 = 978 units, just inside the header's width
    /// of 1000. A change to the columns, the card width or the gap has to keep that sum within the
    /// page. LayOutStoreCards divides by this number, so it must stay above zero.
    /// </summary>
    public const int StoreColumns = 3;
    public static readonly Vector2 StoreCardSize = new(310f, 390f);
    public const float StoreCardGap = 24f;

    /// <summary>A soft blue-grey for locked cards, and the shade their silhouettes are drawn in.</summary>
    private static readonly Color LockedCard = Color.FromHex("#DDE5EE");
    private static readonly Color SilhouetteInk = Color.FromHex("#7F90A3");

    /// <summary>
    /// The collection: back (top left) and the title, a header with the count and the videos towards
    /// the gift (the watch button, or the gift once the bar is full), and a scrolling grid of cards.
    /// </summary>
    public static GameObject StorePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.STORE_SCREEN, eKind.FULL, null);
        // Both scripts are added before the elements below, because those are handed to them, or
        // wired to their methods, as they are built.
        var screen = content.AddComponent<cStoreScreen>();
        var video = content.AddComponent<cVideoAdController>();

        // The button has an arrow instead of a caption, and bBackKey lets the device's back key
        // give the same command.
        var back = Button(content, "BackButton", string.Empty, eButton.STORE_LEAVE, new Vector2(150f, 150f), new Vector2(40f, -40f), eButtonLook.CHOICE, bBackKey: true, anchor: TopLeft);
        Icon(back.GameObject, cIconGraphic.eIcon.ARROW_LEFT, Ink, 42f);
        var title = Label(content, "Title", "UI/Store/Title", 92f, Ink, new Vector2(60f, -52f), new Vector2(760f, 140f), TopCentre);
        title.ShadowOffset = new Vector2(0f, -7f);
        title.ShadowColor = Cream;

        // The header: the count on the left, the videos and the gift on the right.
        var header = UIFactory.CreateElement(content, "Header", TopCentre, new Vector2(1000f, 250f), new Vector2(0f, -215f));
        // The shadow is the header's own shape moved 14 units down, made before the face so that
        // it lies behind it.
        var shadow = UIFactory.CreateStretched(header.GameObject, "Shadow", 0f, -14f, 0f, 14f).AddImage(PanelShadow, 56f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(header.GameObject, "Face").AddImage(Cream, 56f);
        face.OutlineWidth = 6f;
        face.OutlineColor = Outline;
        face.RaycastTarget = false;

        var count = UIFactory.CreateElement(header.GameObject, "Count", new Vector2(0f, 0.5f), new Vector2(290f, 200f), new Vector2(30f, 0f));
        screen.m_CollectionCountText = Label(count.GameObject, "Value", string.Empty, 84f, Ink, new Vector2(0f, -28f), new Vector2(270f, 100f));
        // The tab needs the screen at build time, since its press command calls back into it.
        screen.m_Tabs = [CatsTab(count.GameObject, screen)];
        var divider = UIFactory.CreateElement(header.GameObject, "Divider", new Vector2(0f, 0.5f), new Vector2(6f, 170f), new Vector2(335f, 0f)).AddImage(Outline, 3f);
        divider.RaycastTarget = false;

        var progress = UIFactory.CreateElement(header.GameObject, "Progress", new Vector2(0f, 0.5f), new Vector2(620f, 200f), new Vector2(350f, 0f));
        Label(progress.GameObject, "Caption", "UI/Store/VideosToGift", 40f, Navy, new Vector2(-130f, 58f), new Vector2(340f, 60f));
        // The bar and its texts sit 130 units left of the block's centre, which leaves the right
        // of the header to the watch button.
        var track = UIFactory.CreateElement(progress.GameObject, "Track", Centre, new Vector2(340f, 64f), new Vector2(-130f, -24f)).AddImage(GreyBlue, 32f);
        track.RaycastTarget = false;
        var fill = UIFactory.CreateStretched(track.GameObject, "Fill").AddImage(Grass, 32f);
        fill.FillMethod = FillMethod.Horizontal;
        // The bar starts empty; the screen moves it through m_AdProgressFill, where 0 is empty and
        // 1 is full.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        screen.m_AdProgressFill = fill;
        // Centred on the same point as the track and made after it, so the count reads over the
        // bar.
        screen.m_AdButtonCountText = Label(progress.GameObject, "Value", string.Empty, 42f, Ink, new Vector2(-130f, -24f), new Vector2(310f, 58f));
        var watch = CardButton(header.GameObject, "WatchButton", "UI/Store/Watch", new Vector2(250f, 120f), new Vector2(-24f, 0f), Grass, GrassDark, new Vector2(1f, 0.5f));
        PlayMark(watch.GameObject, new Vector2(-84f, 0f));
        watch.OnClick.AddListener(video.AttemptToWatchVideo);
        // CardButton returns the button on the face, whose parent also holds the darker base. The
        // controller gets that parent, so that switching it off hides the whole button and not the
        // face alone.
        video.m_Button = watch.Transform.Parent!.GameObject;

        var gift = Button(header.GameObject, "GiftButton", "UI/Store/OpenGift", eButton.STORE_GIFT, new Vector2(600f, 140f), new Vector2(-40f, 0f), anchor: new Vector2(1f, 0.5f));
        // The pulse goes on the holder too, so that base, face and caption scale as one.
        gift.Transform.Parent!.GameObject.AddComponent<cStoreGiftPulse>();
        screen.m_GiftButton = gift.Transform.Parent!.GameObject;
        // Hidden until the screen switches it on. It takes up the same stretch of the header as
        // the bar and the watch button.
        screen.m_GiftButton.SetActive(false);

        // The grid of cards.
        var area = UIFactory.CreateStretched(content, "Collection", 40f, 30f, 40f, 490f);
        area.GameObject.AddComponent<cPageFootStretch>();
        var view = UIFactory.CreateScrollView(area.GameObject, "Scroll", 400f);
        view.Horizontal = false;
        view.Inertia = true;
        view.Elasticity = 0.1f;
        screen.m_ScrollRect = view;
        var grid = view.Content!.GameObject;
        var viewport = view.Viewport!;
        // The factory captures the viewport, so a card the screen makes later gets the same
        // clipping area as the template.
        screen.m_StoreItemCardFactory = parent => StoreCard(parent, viewport);
        screen.m_StoreItemCardTemplate = StoreCard(grid, viewport);
        // The template is a complete card that stays in the grid switched off. It takes no place
        // in the rows unless it is in m_StoreItemCards, the one list the layout reads.
        screen.m_StoreItemCardTemplate.GameObject.SetActive(false);
        screen.m_LayoutCards = LayOutStoreCards;
        return root;
    }

    /// <summary>Rows of three cards from the top of the grid; the grid is as tall as its rows.</summary>
    private static void LayOutStoreCards(cStoreScreen screen)
    {
        var cards = screen.m_StoreItemCards;
        // One step is a card and its gap: 334 across and 414 down.
        var step = StoreCardSize + new Vector2(StoreCardGap);
        for (var i = 0; i < cards.Count; i++)
        {
            var column = i % StoreColumns;
            var row = i / StoreColumns;
            var rt = cards[i].GetComponent<RectTransform>()!;
            // Columns are counted from the middle one, so x runs -334, 0, 334. Rows go down from
            // the top with one gap above the first: y is -24 for row 0 and -438 for row 1. A last
            // row that is not full keeps to the left columns and is not centred.
            rt.AnchoredPosition = new Vector2((column - ((StoreColumns - 1) * 0.5f)) * step.X, -StoreCardGap - (row * step.Y));
        }

        // Rounds up, so a started row counts as a whole one: 7 cards give (7 + 2) / 3 = 3 rows, 6
        // give 2 and none gives 0.
        var rows = (cards.Count + StoreColumns - 1) / StoreColumns;
        if (screen.m_ScrollRect?.Content is { } grid)
        {
            // Each step brings the gap under its row, and the extra gap is the one above the
            // first: 3 rows make 3 * 414 + 24 = 1266. With no cards only the 24 remain. Without a
            // scroll view or content the cards are still placed, but no height is set.
            grid.SizeDelta = new Vector2(0f, (rows * step.Y) + StoreCardGap);
        }
    }

    /// <summary>
    /// A card: the cat (a live preview once owned, a silhouette while locked), its name, a padlock
    /// for gift cats, the "free" ribbon, a follow or video button when it unlocks that way, and a
    /// badge while the owned cat has not been looked at. Tapping an owned card opens its details.
    /// </summary>
    private static cStoreItemCard StoreCard(GameObject parent, RectTransform viewport)
    {
        var rt = UIFactory.CreateElement(parent, "Card", TopCentre, StoreCardSize, Vector2.Zero);
        // LayOutStoreCards gives the place of a card's top edge, so the pivot has to be there.
        // With a centred pivot the same position would put the card half its height, 195 units,
        // too high.
        rt.Pivot = new Vector2(0.5f, 1f);
        var go = rt.GameObject;
        var card = go.AddComponent<cStoreItemCard>();
        var radius = 44f;

        var shadow = UIFactory.CreateStretched(go, "Shadow", 0f, -12f, 0f, 12f).AddImage(PanelShadow, radius);
        shadow.RaycastTarget = false;
        // The owned and the locked background fill the same area, and the card's script gets both
        // to switch between. Neither takes raycasts, so taps reach the details button.
        var bubble = UIFactory.CreateStretched(go, "Bubble").AddImage(Cream, radius);
        bubble.OutlineWidth = 6f;
        bubble.OutlineColor = Outline;
        bubble.RaycastTarget = false;
        card.m_BubbleBackground = bubble.GameObject;
        var locked = UIFactory.CreateStretched(go, "Locked").AddImage(LockedCard, radius);
        locked.OutlineWidth = 6f;
        locked.OutlineColor = GreyBlue;
        locked.RaycastTarget = false;
        card.m_LockedBackground = locked.GameObject;

        // The whole card is the details button: tapping an owned cat shows it up close.
        var tap = UIFactory.CreateStretched(go, "DetailsButton");
        // Gives the button an area to be tapped without drawing anything over the backgrounds. The
        // like, video and currency buttons are made later and so lie above it.
        var hit = tap.GameObject.AddComponent<cNonDrawingGraphic>();
        var details = tap.GameObject.AddComponent<UIButton>();
        details.TargetGraphic = hit;
        card.m_DetailsButton = details;

        var slot = UIFactory.CreateElement(go, "Cat", Centre, new Vector2(250f, 230f), new Vector2(0f, 38f));
        var preview = slot.GameObject.AddComponent<cPagePreview>();
        preview.m_ClipTo = viewport;
        card.m_ContentHolder = preview;
        // Same size and place as the live preview, so the cat does not shift when one takes over
        // from the other.
        var silhouette = UIFactory.CreateElement(go, "Silhouette", Centre, new Vector2(250f, 230f), new Vector2(0f, 38f)).GameObject.AddComponent<cCatSilhouetteGraphic>();
        silhouette.Color = SilhouetteInk;
        card.m_UnknownCatIndicator = silhouette;

        card.m_NameLabel = Label(go, "Name", string.Empty, 38f, Ink, new Vector2(0f, -140f), new Vector2(280f, 60f));

        // The padlock and the like, video and currency buttons all centre on (0, -132), over the
        // name's line. They are alternatives, and the card's script has to show no more than one
        // of them at a time.
        var padlock = UIFactory.CreateElement(go, "LockedIcon", Centre, new Vector2(90f, 90f), new Vector2(0f, -132f));
        var disc = padlock.AddImage(Cream);
        disc.Shape = ImageShape.Ellipse;
        disc.OutlineWidth = 5f;
        disc.OutlineColor = GreyBlue;
        disc.RaycastTarget = false;
        var mark = UIFactory.CreateStretched(padlock.GameObject, "Mark", 18f, 18f, 18f, 18f).GameObject.AddComponent<cMissionMarkGraphic>();
        mark.m_Mark = cMissionMarkGraphic.eMark.LOCK;
        mark.Color = Navy;
        card.m_LockedIcon = padlock.GameObject;

        var free = UIFactory.CreateElement(go, "Free", TopLeft, new Vector2(150f, 58f), new Vector2(18f, -18f));
        Pill(free, Gold);
        Label(free.GameObject, "Label", "UI/Store/Free", 34f, Ink, Vector2.Zero, new Vector2(136f, 50f));
        card.m_FreeLabel = free.GameObject;

        var fresh = UIFactory.CreateElement(go, "New", TopRight, new Vector2(150f, 58f), new Vector2(-18f, -18f));
        Pill(fresh, Gold);
        Label(fresh.GameObject, "Label", "UI/Store/New", 34f, Ink, Vector2.Zero, new Vector2(136f, 50f));
        card.m_CallToAction = fresh.GameObject;

        // No click listener is added to the card's three buttons here; they are handed to
        // cStoreItemCard, which has to give them their actions.
        var like = CardButton(go, "LikeButton", string.Empty, new Vector2(270f, 92f), new Vector2(0f, -132f), Orange, OrangeDark, Centre);
        card.m_LikeButton = like;
        var glyph = UIFactory.CreateElement(like.GameObject, "Network", Centre, new Vector2(58f, 58f), new Vector2(-90f, 0f)).GameObject.AddComponent<cNetworkGlyph>();
        glyph.Color = Ink;
        card.m_LikeButtonIcon = glyph;
        card.m_LikeButtonText = like.GameObject.GetComponentInChildren<UILabel>(includeInactive: true);
        // Overrides the label place set by CardButton to suit the wider glyph. The glyph ends at
        // -90 + 29 = -61 and the text starts at 32 - 85 = -53, which leaves 8 units between them.
        card.m_LikeButtonText!.RectTransform!.AnchoredPosition = new Vector2(32f, 0f);
        card.m_LikeButtonText.RectTransform.SizeDelta = new Vector2(170f, 70f);

        var watch = CardButton(go, "VideoButton", "UI/Store/Watch", new Vector2(270f, 92f), new Vector2(0f, -132f), Grass, GrassDark, Centre);
        PlayMark(watch.GameObject, new Vector2(-90f, 0f));
        card.m_VideoButton = watch;

        var price = CardButton(go, "CurrencyButton", "UI/Store/Buy", new Vector2(270f, 92f), new Vector2(0f, -132f), Gold, Apricot, Centre);
        card.m_CurrencyButton = price;
        // Beside a price, the balance it is paid from.
        var balance = UIFactory.CreateElement(price.Transform.Parent!.GameObject, "Balance", new Vector2(0.5f, 1f), new Vector2(200f, 44f), new Vector2(0f, 40f));
        var balanceLabel = balance.AddLabel(string.Empty, 34f, Ink);
        balanceLabel.RaycastTarget = false;
        balance.GameObject.AddComponent<cCurrencyDisplay>();
        return card;
    }

    /// <summary>
    /// The collection's one tab, the cats: its caption over the count. Tapping it shows it selected
    /// and brings the grid back to its top.
    /// </summary>
    private static cStoreTab CatsTab(GameObject count, cStoreScreen screen)
    {
        var area = UIFactory.CreateStretched(count, "CatsTab");
        area.GameObject.AddComponent<cNonDrawingGraphic>();
        area.GameObject.AddComponent<UIButton>();
        var press = area.GameObject.AddComponent<cButton>();
        // The scroll is a routine run by the screen, so it can go on after the press itself has
        // returned.
        press.m_PageCommand = () =>
        {
            screen.UpdateTabDisplays();
            screen.StartRoutine(screen.ScrollToTop());
        };
        var tab = area.GameObject.AddComponent<cStoreTab>();
        // The two captions differ in colour alone and share one spot, so just one may show; the
        // tab is set selected below before it is returned.
        tab.m_SelectedHolder = Label(area.GameObject, "Caption", "UI/Store/Cats", 44f, Navy, new Vector2(0f, 52f), new Vector2(270f, 60f)).GameObject;
        tab.m_UnselectedHolder = Label(area.GameObject, "CaptionUnselected", "UI/Store/Cats", 44f, Ink, new Vector2(0f, 52f), new Vector2(270f, 60f)).GameObject;
        tab.SetSelectedState(true);
        return tab;
    }

    /// <summary>A chunky button of a card (a face over a darker base) that runs its card's own action.</summary>
    private static UIButton CardButton(GameObject parent, string name, string term, Vector2 size, Vector2 position, Color faceColour, Color baseColour, Vector2 anchor)
    {
        var holder = UIFactory.CreateElement(parent, name, anchor, size, position);
        // The base is the face's shape moved 9 units down, which leaves a darker lip under it. A
        // radius of half the height makes both ends round.
        var under = UIFactory.CreateStretched(holder.GameObject, "Base", 0f, -9f, 0f, 9f).AddImage(baseColour, size.Y * 0.5f);
        under.RaycastTarget = false;
        var faceRect = UIFactory.CreateStretched(holder.GameObject, "Face");
        var image = faceRect.AddImage(faceColour, size.Y * 0.5f);
        var button = faceRect.GameObject.AddComponent<UIButton>();
        // The face alone is the target, so the highlighted and pressed colours leave the base as
        // it is.
        button.TargetGraphic = image;
        button.DisabledColor = Color.White;
        button.HighlightedColor = ButtonHighlighted;
        button.PressedColor = ButtonPressed;
        // The label is moved right and narrowed to leave room for a mark on the left. At 250 by
        // 120 it is 140 wide and spans -42 to 98, while a play mark at -84 ends at -61.
        var label = Label(faceRect.GameObject, "Label", term, size.Y * 0.42f, Ink, new Vector2(28f, 0f), new Vector2(size.X - 110f, size.Y - 16f));
        _ = label;
        return button;
    }

    private static void PlayMark(GameObject face, Vector2 position)
    {
        var icon = UIFactory.CreateElement(face, "Play", Centre, new Vector2(46f, 46f), position).GameObject.AddComponent<cIconGraphic>();
        icon.m_Icon = cIconGraphic.eIcon.PLAY;
        icon.Color = Ink;
    }

    /// <summary>The title's way into the collection, right of play: a paw button with its caption and a badge while new cats wait.</summary>
    /// <summary>The title's entry into the collection; the entry's holder comes back.</summary>
    private static GameObject TitleStoreEntry(GameObject content, cTitleScreen title)
    {
        var open = Button(content, "StoreButton", string.Empty, eButton.STORE_ENTER, new Vector2(180f, 180f), new Vector2(400f, 245f), eButtonLook.CHOICE, anchor: new Vector2(0.5f, 0f));
        Icon(open.GameObject, cIconGraphic.eIcon.PAW, Orange, 38f);
        // Caption and badge hang on the holder and not on the face, and the holder is what the
        // caller gets, so all of them move and hide together.
        var holder = open.Transform.Parent!.GameObject;
        var caption = UIFactory.CreateElement(holder, "Caption", new Vector2(0.5f, 0f), new Vector2(240f, 60f), new Vector2(0f, -66f));
        Pill(caption, Cream.WithAlpha(0.92f));
        Label(caption.GameObject, "Label", "UI/TitleScreen/Collection", 38f, Ink, Vector2.Zero, new Vector2(220f, 52f));
        var badge = UIFactory.CreateElement(holder, "New", TopRight, new Vector2(130f, 56f), new Vector2(40f, 20f));
        Pill(badge, Gold);
        Label(badge.GameObject, "Label", "UI/Store/New", 32f, Ink, Vector2.Zero, new Vector2(118f, 48f));
        badge.GameObject.AddComponent<cStoreGiftPulse>();
        // Off until the title script switches it on through m_StoreCTA; the pulse then starts
        // afresh from its OnEnable.
        badge.GameObject.SetActive(false);
        title.m_StoreCTA = badge.GameObject;
        return holder;
    }
}

/// <summary>Breathes its element's scale so a ready gift (or a new cat) invites the tap.</summary>
public class cStoreGiftPulse : Component
{
    private float m_fTime;

    /// <summary>
    /// Each showing starts from sin 0, at normal size, so the element does not appear in mid-swing.
    /// </summary>
    protected override void OnEnable() => m_fTime = 0f;

    protected override void Update()
    {
        // Unscaled time keeps the pulse going at the same pace when game time is slowed or
        // stopped.
        m_fTime += Time.UnscaledDeltaTime;
        // The scale swings between 0.95 and 1.05, once every 2π / 5, or about 1.26 seconds; the
        // first peak comes after about 0.31.
        var s = 1f + (0.05f * MathF.Sin(m_fTime * 5f));
        Transform.LocalScale = new Vector2(s, s);
    }
}
