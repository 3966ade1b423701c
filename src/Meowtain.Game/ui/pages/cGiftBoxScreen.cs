using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui;

/// <summary>
/// The level-up gift: a box the player taps open. Its lid comes off, a paw medal rises out of the
/// light with a burst of sparkles, and a moment later the gift is opened: the new cat shows on the
/// unlock page. The box is the page's one control, also under the back key.
/// </summary>
public class cGiftBoxScreen : Component
{
    public enum eState
    {
        /// <summary>The box waits to be tapped.</summary>
        SHUT = 0,

        /// <summary>The lid is coming off; the gift opens once the reveal has been seen.</summary>
        OPENING = 1,

        /// <summary>The gift has been opened (the unlock page follows).</summary>
        OPENED = 2,
    }

    /// <summary>How long the open box stays in view, with its prize risen, before the new cat shows.</summary>
    public const float RevealHoldSeconds = 0.6f;

    public eState m_State;
    public cFreeGiftBoxGraphic? m_Box;
    public Animator? m_BoxAnimator;
    public cFreeGiftPrizeReveal? m_Prize;
    public GameObject? m_TapToOpen;
    public cSparkleBurst[] m_Bursts = [];
    private float m_fHoldTimer;
    private bool m_bBurst;

    /// <summary>The script of the gift-box page, when the scene has one.</summary>
    public static cGiftBoxScreen? Of(cUIManager? ui) =>
        ui?.TryGetPage(ePage.GIFT_BOX_SCREEN)?.GameObject.GetComponentInChildren<cGiftBoxScreen>(includeInactive: true);

    protected override void OnEnable()
    {
        m_State = eState.SHUT;
        m_fHoldTimer = 0f;
        m_bBurst = false;
        if (m_BoxAnimator is { } box)
        {
            box.ResetTrigger(cFreeGiftScreen.OpenBoxTrigger);
            box.Play(cFreeGiftScreen.BoxClosedState);
        }
        m_Prize?.Hide();
        m_TapToOpen?.SetActive(true);
    }

    /// <summary>
    /// The box was pressed: its lid comes off, and the gift opens once it is off. False when the page
    /// is not on screen, so the gift is opened at once; a press while the box opens does nothing more.
    /// </summary>
    public bool TapToOpen()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return false;
        }

        if (m_State == eState.SHUT)
        {
            m_State = eState.OPENING;
            m_BoxAnimator?.SetTrigger(cFreeGiftScreen.OpenBoxTrigger);
            m_TapToOpen?.SetActive(false);
            m_Prize?.Show(false);
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.RESULTS_PRESENT_OPEN);
        }

        return true;
    }

    protected override void Update()
    {
        if (m_State != eState.OPENING || (m_Box is not null && m_Box.m_fOpen < 1f))
        {
            return;
        }

        if (!m_bBurst)
        {
            m_bBurst = true;
            foreach (var burst in m_Bursts)
            {
                burst.Play();
            }
        }

        m_fHoldTimer += Time.DeltaTime;
        if (m_fHoldTimer >= RevealHoldSeconds)
        {
            m_State = eState.OPENED;
            cButton.OpenLevelUpGift();
        }
    }
}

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
        open.m_RespondToBackButton = true;
        open.m_bAccessButtonGlobally = true;

        // A paw medal rises from the rim into the light (the cat itself waits on the next page).
        var prize = UIFactory.CreateElement(panel, "Prize", Centre, new Vector2(180f, 180f), new Vector2(0f, 80f)).GameObject;
        var reveal = prize.AddComponent<cFreeGiftPrizeReveal>();
        reveal.m_Box = graphic;
        reveal.m_Start = new Vector2(0f, 80f);
        reveal.m_fRise = 170f;
        var medal = UIFactory.CreateStretched(prize, "Medal").GameObject;
        var disc = medal.GetComponent<RectTransform>()!.AddImage(Cream);
        disc.Shape = ImageShape.Ellipse;
        disc.RaycastTarget = false;
        disc.OutlineWidth = 8f;
        disc.OutlineColor = OrangeDark;
        var paw = UIFactory.CreateStretched(medal, "Paw", 34f, 34f, 34f, 34f).GameObject.AddComponent<cIconGraphic>();
        paw.m_Icon = cIconGraphic.eIcon.PAW;
        paw.Color = Orange;
        medal.SetActive(false);
        reveal.m_Coin = medal;
        script.m_Prize = reveal;
        var burst = UIFactory.CreateElement(panel, "Burst", Centre, new Vector2(340f, 340f), new Vector2(0f, 250f)).GameObject.AddComponent<cSparkleBurst>();
        script.m_Bursts = [burst];

        script.m_TapToOpen = Label(panel, "TapToOpen", "UI/FreeGiftScreen/TapToOpen", 64f, Navy, new Vector2(0f, -350f), new Vector2(760f, 100f)).GameObject;
        return root;
    }
}
