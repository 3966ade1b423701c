/*
 * Runs a page from creation through each showing and hiding. Awake registers the page, installs
 * its animation states, collects its controls, calls the IAwake hooks and leaves the content
 * inactive. Show and Hide only start a transition: they set a trigger and a flag and switch the
 * animator on. The animator's resting states then call TransitionInComplete or
 * TransitionOutComplete, which tell the game manager and switch the animator off again. Buttons
 * and sliders answer only between the end of the way in and the next Hide. A page's
 * m_AnimatorController must be set before Awake runs.
 */
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui;

/// <summary>The page-creation hook: screens enter themselves in the registry and prepare their references.</summary>
public interface IAwake
{
    /// <summary>
    /// Called from cPage.Awake on components under the page, inactive ones too, once the button and
    /// slider lookups are filled and before the content is hidden.
    /// </summary>
    void OnAwake();
}

/// <summary>
/// A page: the root carries this component, child 0 is the content (with its own canvas). Pages
/// are created once, hidden, and only shown and hidden afterwards; the animator's resting states
/// tell the page when a transition has finished.
/// </summary>
[ExecutionOrder(100)]
public class cPage : Component
{
    /// <summary>
    /// The values are explicit and 23 is skipped, so a running count does not map onto the members.
    /// </summary>
    public enum ePage
    {
        NOT_SET = 0,
        CHARACTER_SELECT_SCREEN = 1,
        CHARACTER_WON_SCREEN = 2,
        CONTINUE_SCREEN = 3,
        CREDITS_SCREEN = 4,
        DISABLE_ADS_SCREEN = 5,
        FRAMERATE_OVERLAY_SCREEN = 6,
        FREE_GIFT_SCREEN = 7,
        BRINDLE_MESSAGE_SCREEN = 8,
        GENERIC_CREDITS_SCREEN = 9,
        GENERIC_CURRENCY_SCREEN = 10,
        GENERIC_FULL_SCREEN_LAYOUT = 11,
        GENERIC_HUD_BOTTOM_LEFT_SCREEN = 12,
        HUD_SCREEN = 13,
        STORE_SCREEN = 14,
        GENERIC_LOCKER_SCREEN = 15,
        GENERIC_POPUP_SCREEN = 16,
        GENERIC_RESULTS_SCREEN = 17,
        GENERIC_SELECT_EQUIP_SCREEN = 18,
        GENERIC_SETTINGS_SCREEN = 19,
        GENERIC_TITLE_SCREEN = 20,
        GENERIC_TRANSITION_SCREEN = 21,
        LOCKER_SCREEN = 22,
        RATE_ME_SCREEN = 24,
        RESULTS_SCREEN = 25,
        SETTINGS_SCREEN = 26,
        TITLE_SCREEN = 27,
        TRANSITION_SCREEN = 28,
        VIDEO_LOADING_SCREEN = 29,
        ALLOW_NOTIFICATIONS_SCREEN = 30,
        LANGUAGE_SELECT_SCREEN = 31,
        NO_ADVERTS_SCREEN = 32,
        ADVERTS_TEST_SCREEN = 33,
        DEBUG_MENU_SCREEN = 34,
        IPHONEX_MASK_SCREEN = 35,
        DEBUG_CONSOLE_SCREEN = 36,
        DEBUG_USER_HISTORY_SCREEN = 37,
        PICKUP_OVERLAY_SCREEN = 38,
        PAUSE_SCREEN = 39,
        F_T_U_E_SCREEN = 40,
        PRIVACY_SCREEN = 41,
        TOP_BAR_SCREEN = 42,
        PRE_RATE_ME_SCREEN = 43,
        CHALLENGE_SCREEN = 44,
        UNLOCK_SCREEN = 45,
        STACK_SCORING_SCREEN = 46,
        GIFT_BOX_SCREEN = 47,
        CAT_DETAILS_SCREEN = 48,
        U_I_BACKGROUND_SCREEN = 49,
        AD_LOCATION_SCREEN = 50,
        LEAVE_GAME_SCREEN = 51,
        MISSION_RESULT_SCREEN = 52,
        MISSION_SELECT_SCREEN = 53,
        MISSION_INFO_SCREEN = 54,
        F_T_U_E_MISSIONS_UNLOCKED_SCREEN = 55,
    }

    /// <summary>
    /// Show and Hide fire these triggers by hash; the installed states must react to the same names
    /// or no transition starts.
    /// </summary>
    public const string TransitionInTriggerName = "TransitionIn";
    public const string TransitionOutTriggerName = "TransitionOut";

    public ePage m_Page;
    /// <summary>
    /// Child 0 of the root, or null when the root has no children; Show and Hide then return at
    /// once.
    /// </summary>
    public GameObject? m_PageObject;
    public Animator? m_Animator;

    /// <summary>Installs the page's animation states on its animator (the authored controller).</summary>
    public Action<cPage, Animator>? m_AnimatorController;

    /// <summary>The page covers what lies beneath it (a popup's dimmed blocker, a full-screen background): while it is on top it owns every touch and the back key.</summary>
    public bool m_bCoversBeneath;

    /// <summary>
    /// Show raises this flag and lowers the other, Hide does the reverse, and the matching
    /// completion method clears it.
    /// </summary>
    public bool m_bIsTransitioningIN;
    public bool m_bIsTransitioningOUT;
    /// <summary>
    /// Counts the Show calls that took effect, including one that turns back a running way out;
    /// calls on a page already shown are left out.
    /// </summary>
    public int m_nShownCount;

    public readonly List<UIButton> m_ButtonComponents = new(16);
    public readonly List<cSlider> m_Sliders = new(4);
    /// <summary>
    /// Holds only buttons marked for global access, keyed by the integer value of their enum type.
    /// </summary>
    public readonly Dictionary<int, cButton> m_ButtonReferences = new(16);
    public readonly Dictionary<int, cSlider> m_SliderReferences = new(4);
    public readonly List<cTextUpdater> m_TextToUpdate = new(8);

    public cGameManager? m_GameManager;
    public cUIManager? m_UIManager;

    public readonly int m_TransitionInTrigger = Animator.StringToHash(TransitionInTriggerName);
    public readonly int m_TransitionOutTrigger = Animator.StringToHash(TransitionOutTriggerName);

    protected override void Awake()
    {
        m_GameManager = Main.GameManager;
        m_UIManager = Main.UIManager;
        m_UIManager?.RegisterPage(m_Page, this);

        // Found before the controller runs, because InstallDefaultTransitions reads m_PageObject
        // to place its canvas group and find the panel.
        m_PageObject = Transform.ChildCount > 0 ? Transform.Children[0].GameObject : null;
        m_Animator = GetComponent<Animator>() ?? AddComponent<Animator>();
        if (m_AnimatorController is null)
        {
            Log.Error("Page " + m_Page + " Animator not assigned!");
        }
        else
        {
            m_AnimatorController(this, m_Animator);
            // A controller that ran but added no states is reported just like a missing one; in
            // both cases Awake carries on.
            if (m_Animator.States.Count == 0)
            {
                Log.Error("Page " + m_Page + " Animator not assigned!");
            }
        }

        // Unscaled time keeps transitions moving while the game's time scale is zero.
        m_Animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The animator stays off until Show or Hide needs it, so a resting page does not call its
        // completion method each frame.
        m_Animator.Enabled = false;
        // Must come before the hooks below, so that they can already use TryGetButton and
        // TryGetSlider.
        CollectReferences();

        foreach (var awake in GameObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (awake is IAwake hook)
            {
                hook.OnAwake();
            }
        }

        m_PageObject?.SetActive(false);
    }

    protected override void Start()
    {
        if (m_PageObject?.GetComponent<Canvas>() is { } canvas)
        {
            // The place in the draw order: the sibling position the start gives it, whether or not
            // the pages before it have been created yet.
            canvas.SortingOrder = m_UIManager?.DrawIndexOf(m_Page) ?? Transform.GetSiblingIndex();
        }

        // The class has no per-frame work: transitions advance through the animator's state
        // callbacks, and the methods can still be called while the component is disabled.
        Enabled = false;
    }

    /// <summary>
    /// Walks the hierarchy once and clears each list first, so a repeated call would not double the
    /// entries. Controls added to the page after this are not in the lists and are not switched by
    /// the page.
    /// </summary>
    private void CollectReferences()
    {
        m_ButtonComponents.Clear();
        m_ButtonReferences.Clear();
        foreach (var button in GameObject.GetComponentsInChildren<UIButton>(includeInactive: true))
        {
            m_ButtonComponents.Add(button);
            if (button.GetComponent<cButton>() is { m_bAccessButtonGlobally: true } command)
            {
                // When two buttons share a type the first one found is kept and the later one is
                // ignored, without an exception.
                m_ButtonReferences.TryAdd((int)command.m_Button, command);
            }
        }

        m_Sliders.Clear();
        m_SliderReferences.Clear();
        foreach (var slider in GameObject.GetComponentsInChildren<cSlider>(includeInactive: true))
        {
            m_Sliders.Add(slider);
            if (slider.m_bAccessSliderGlobally)
            {
                m_SliderReferences.TryAdd((int)slider.m_Slider, slider);
            }
        }

        m_TextToUpdate.Clear();
        foreach (var text in GameObject.GetComponentsInChildren<cTextUpdater>(includeInactive: true))
        {
            if (text.m_bRefreshOnPageTransition)
            {
                m_TextToUpdate.Add(text);
            }
        }

        SetButtonsInteractable(false);
        SetSlidersInteractable(false);
    }

    public void Show()
    {
        var content = m_PageObject;
        // A page already up is left alone, but one on its way out is still active and passes, so
        // Show can turn it back.
        if (content is null || (content.ActiveInHierarchy && !m_bIsTransitioningOUT))
        {
            return;
        }

        content.SetActive(true);
        // Controls stay off until TransitionInComplete, so a tap on a page still moving in does
        // nothing.
        SetButtonsInteractable(false);
        SetSlidersInteractable(false);
        foreach (var text in m_TextToUpdate)
        {
            text.RefreshText();
        }

        if (m_Animator is not null)
        {
            m_Animator.Enabled = true;
            // Clears a trigger left over from a Hide the animator has not acted on yet; otherwise
            // the page could go straight out again.
            m_Animator.ResetTrigger(m_TransitionOutTrigger);
            m_Animator.SetTrigger(m_TransitionInTrigger);
            m_bIsTransitioningIN = true;
            m_bIsTransitioningOUT = false;
        }

        m_nShownCount++;
        // Written on each showing: the transition screen raises this blocker and any other page
        // lowers it. Hide leaves it as it is.
        Main.InputManager.SetInputBlockerActive(cInputManager.InputBlocker.GameEventSystem, m_Page == ePage.TRANSITION_SCREEN);
    }

    public void Hide()
    {
        var content = m_PageObject;
        if (content is null || !content.ActiveInHierarchy || m_bIsTransitioningOUT)
        {
            return;
        }

        if (m_Animator is not null)
        {
            // TransitionInComplete switched the animator off, so it has to run again before the
            // trigger can have an effect.
            m_Animator.Enabled = true;
            m_Animator.ResetTrigger(m_TransitionInTrigger);
            m_Animator.SetTrigger(m_TransitionOutTrigger);
            // The content stays active while it animates out; TransitionOutComplete deactivates
            // it. Without an animator it goes at once, in the branch below.
            m_bIsTransitioningOUT = true;
        }
        else
        {
            content.SetActive(false);
        }

        SetButtonsInteractable(false);
        SetSlidersInteractable(false);
        m_bIsTransitioningIN = false;
    }

    /// <summary>The animator rests in the shown state.</summary>
    public void TransitionInComplete()
    {
        // The shown state calls this on each of its updates. The flag lets only the first through,
        // and since Hide clears it, an update arriving before the way out begins cannot switch the
        // buttons back on.
        if (!m_bIsTransitioningIN)
        {
            return;
        }

        SetButtonsInteractable(true);
        SetSlidersInteractable(true);
        Main.GameManager.PageTransitionInEnded(m_Page);
        cUIManager.s_ReportListener?.Invoke("InEnded", m_Page);
        m_bIsTransitioningIN = false;
        if (m_Animator is not null)
        {
            m_Animator.Enabled = false;
        }
    }

    /// <summary>The animator rests in the hidden state.</summary>
    public void TransitionOutComplete()
    {
        if (m_Animator is not null)
        {
            // Stops the hidden state's updates, which would otherwise keep calling this method.
            m_Animator.Enabled = false;
        }

        Main.GameManager.PageTransitionOutEnded(m_Page);
        cUIManager.s_ReportListener?.Invoke("OutEnded", m_Page);
        m_bIsTransitioningOUT = false;
        // Deactivated last, so the game manager and the listener above still find the page active
        // when they are told.
        m_PageObject?.SetActive(false);
    }

    public bool IsInTransition() => m_bIsTransitioningIN || m_bIsTransitioningOUT;

    /// <summary>
    /// Also true during both transitions; false when the content is missing or an ancestor is
    /// inactive.
    /// </summary>
    public bool IsPageActive() => m_PageObject is { ActiveInHierarchy: true };

    public int GetShownCount() => m_nShownCount;

    public Animator? GetAnimator() => m_Animator;

    /// <summary>
    /// Null when no button of this type was marked for global access at the time the page was
    /// created.
    /// </summary>
    public cButton? TryGetButton(cButton.eButton type) => m_ButtonReferences.GetValueOrDefault((int)type);

    public cSlider? TryGetSlider(cSlider.eSlider type) => m_SliderReferences.GetValueOrDefault((int)type);

    public void SetButtonsInteractable(bool bInteractable)
    {
        foreach (var button in m_ButtonComponents)
        {
            // The list is not pruned when a button is destroyed, so such entries are passed over
            // here.
            if (!button.GameObject.IsDestroyed)
            {
                button.Interactable = bInteractable;
            }
        }
    }

    public void SetSlidersInteractable(bool bInteractable)
    {
        foreach (var slider in m_Sliders)
        {
            if (!slider.GameObject.IsDestroyed)
            {
                slider.SetInteractable(bInteractable);
            }
        }
    }

    /// <summary>Appends the rectangle of every button of the page (the tap-to-play area leaves them out).</summary>
    public void GetButtonsRectTransforms(List<RectTransform> buttonsRectTransform)
    {
        ArgumentNullException.ThrowIfNull(buttonsRectTransform);
        // Adds to what the caller's list already holds, and includes buttons that are inactive at
        // the moment.
        foreach (var button in m_ButtonComponents)
        {
            if (button.RectTransform is { } rt)
            {
                buttonsRectTransform.Add(rt);
            }
        }
    }

    /// <summary>Page preparation: no image or label under the page takes touches.</summary>
    public void DisableAllRaycastTargets()
    {
        foreach (var graphic in GameObject.GetComponentsInChildren<UIGraphic>(includeInactive: true))
        {
            // Other kinds of graphic keep their own setting.
            if (graphic is UIImage or UILabel)
            {
                graphic.RaycastTarget = false;
            }
        }
    }

    /// <summary>The ready-made page transitions (fade and grow in, fade and shrink out) on the content.</summary>
    public static void InstallDefaultTransitions(cPage page, Animator animator)
    {
        // Matches the m_AnimatorController signature, so it can be assigned there directly.
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(animator);
        var content = page.m_PageObject;
        var group = content?.GetComponent<CanvasGroup>() ?? content?.AddComponent<CanvasGroup>();
        // Looks only at direct children of the content, and the name must be exactly "Panel"; with
        // no match the panel passed on is null.
        var panel = content?.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()).FirstOrDefault(r => r?.GameObject.Name == "Panel");
        PageTransitions.Install(animator, group, panel);
        // Has to follow Install, since it looks up the shown and hidden states by name.
        AddRestingCallbacks(animator);
    }

    /// <summary>The resting states tell the page when a transition has finished.</summary>
    public static void AddRestingCallbacks(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        // Both callbacks share this variable: the first one to run finds the page on the
        // animator's own object, and later updates reuse it without another lookup.
        cPage? page = null;
        animator.GetState(PageTransitions.Shown)!.OnUpdate = (a, _) => (page ??= a.GetComponent<cPage>())?.TransitionInComplete();
        animator.GetState(PageTransitions.Hidden)!.OnUpdate = (a, _) => (page ??= a.GetComponent<cPage>())?.TransitionOutComplete();
    }
}
