using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.gifts;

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
