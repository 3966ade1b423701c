using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.ui;

/// <summary>
/// One popup page at a time: while it shows, the app state is held in SHOWING_POPUP and the state
/// it had comes back when it closes. Further requests wait in a queue; a priority request pushes
/// the current popup onto a stack, which is served before the queue.
/// </summary>
public class cPopupManager : Component
{
    public enum ePopup
    {
        NOT_SHOWN = 0,
        RATE_ME_SCREEN_TITLE = 1,
        ALLOW_NOTIFICATIONS_SCREEN = 2,
        OFFER_WALL_GEMS = 3,
        NO_AD_POPUP = 4,
    }

    public ePopup m_CurrentPopup = ePopup.NOT_SHOWN;
    public cGameManager.eState m_PreviousState = cGameManager.eState.NONE;
    public readonly Queue<ePopup> m_PopupQueue = new();
    public readonly Stack<ePopup> m_PopupStack = new();

    protected override void Awake() => Main.PopupManager = this;

    /// <summary>The page each popup shows (none for the offer wall).</summary>
    public static cPage.ePage PageOf(ePopup popup) => popup switch
    {
        ePopup.RATE_ME_SCREEN_TITLE => cPage.ePage.PRE_RATE_ME_SCREEN,
        ePopup.ALLOW_NOTIFICATIONS_SCREEN => cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN,
        ePopup.NO_AD_POPUP => cPage.ePage.NO_ADVERTS_SCREEN,
        _ => cPage.ePage.NOT_SET,
    };

    public bool TryShowPopup(ePopup popup, bool bQueue, bool bPriority)
    {
        if (m_CurrentPopup == popup)
        {
            return false;
        }

        if (m_CurrentPopup != ePopup.NOT_SHOWN)
        {
            if (!bQueue)
            {
                return false;
            }

            if (!bPriority)
            {
                m_PopupQueue.Enqueue(popup);
                return false;
            }

            var current = m_CurrentPopup;
            m_PopupStack.Push(current);
            HidePopup(current, false);
        }

        ShowPopup(popup);
        return true;
    }

    public void ShowPopup(ePopup popup)
    {
        m_CurrentPopup = popup;
        var game = Main.GameManager;
        m_PreviousState = game.m_State;
        if (PageOf(popup) is var page and not cPage.ePage.NOT_SET)
        {
            Main.UIManager.ShowPage(page);
        }

        game.m_State = cGameManager.eState.SHOWING_POPUP;
    }

    public void HidePopup(ePopup popup, bool bProcessQueue)
    {
        if (popup == m_CurrentPopup && popup != ePopup.NOT_SHOWN)
        {
            m_CurrentPopup = ePopup.NOT_SHOWN;
            if (PageOf(popup) is var page and not cPage.ePage.NOT_SET)
            {
                Main.UIManager.HidePage(page);
            }
        }
        else
        {
            Log.Error("Trying to hide popup " + popup + ", but it's not being shown!");
        }

        Main.GameManager.m_State = m_PreviousState;
        if (!bProcessQueue)
        {
            return;
        }

        if (m_PopupStack.Count > 0)
        {
            TryShowPopup(m_PopupStack.Pop(), false, false);
        }
        else if (m_PopupQueue.Count > 0)
        {
            TryShowPopup(m_PopupQueue.Dequeue(), false, false);
        }
    }

    public bool IsAnyPopupShown() => m_CurrentPopup != ePopup.NOT_SHOWN;

    public bool IsPopupShown(ePopup popup) => m_CurrentPopup == popup;
}

/// <summary>Something that answers the back key; true from <see cref="BackButtonPressed"/> consumes it.</summary>
public interface IUIBackButtonListener
{
    void RegisterBackButton();

    void DeregisterBackButton();

    bool BackButtonPressed();
}

/// <summary>Turns the back key (Escape) into a call on the newest listener that accepts it.</summary>
public class cUIBackButtonManager : Component
{
    public readonly List<IUIBackButtonListener?> m_ButtonContainers = [];

    /// <summary>Raised on every back-key press, after the listeners.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action? OnBackButtonPressed;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static event Action OnBackButtonPressed { add => PerGame.OnBackButtonPressed += value; remove => PerGame.OnBackButtonPressed -= value; }

    protected override void Awake() => Main.BackButtonManager = this;

    public void RegisterBackButton(IUIBackButtonListener buttonContainer) => m_ButtonContainers.Add(buttonContainer);

    public void DeRegisterBackButton(IUIBackButtonListener buttonContainer) => m_ButtonContainers.Remove(buttonContainer);

    protected override void Update()
    {
        // An advert or alert over the window (or the transition page) takes the key: nothing beneath hears it.
        if (Input.BackPressed && !(Main.InputManager.IsUIInputBlocked()))
        {
            BackKeyPressed();
        }
    }

    /// <summary>
    /// The back-key step: newest listener first, stopping at the first that consumes it. While a
    /// page that covers the screen is on top, only that page's own listeners are asked; when none
    /// of them takes the key, nothing beneath does.
    /// </summary>
    public void BackKeyPressed()
    {
        var top = Main.UIManager.GetTopCoveringPage();
        for (var i = m_ButtonContainers.Count - 1; i >= 0; i--)
        {
            if (i >= m_ButtonContainers.Count)
            {
                continue; // a listener went away while answering
            }

            if (m_ButtonContainers[i] is { } listener && (top is null || PageOf(listener) == top) && listener.BackButtonPressed())
            {
                break;
            }
        }

        PerGame.OnBackButtonPressed?.Invoke();
    }

    private static cPage? PageOf(IUIBackButtonListener listener) =>
        listener is Component { IsDestroyed: false } c ? c.GameObject.GetComponentInParent<cPage>() : null;
}

/// <summary>Opens the leave-game page on the back key at the title or while playing.</summary>
public class cBackButtonPage : Component, IUIBackButtonListener
{
    protected override void OnEnable() => RegisterBackButton();

    protected override void OnDisable() => DeregisterBackButton();

    public void RegisterBackButton() => Main.BackButtonManager.RegisterBackButton(this);

    public void DeregisterBackButton() => Main.BackButtonManager.DeRegisterBackButton(this);

    public bool BackButtonPressed()
    {
        var ui = Main.UIManager;
        var game = Main.GameManager;
        if (ui is null || game is null || ui.IsPageActive(cPage.ePage.LEAVE_GAME_SCREEN))
        {
            return false;
        }

        if (game.m_State == cGameManager.eState.TITLE_SCREEN
            || (game.m_State == cGameManager.eState.PLAYING && Main.CatStackManager.GetState() == cCatStackManager.eState.PLAYING))
        {
            ui.ShowPage(cPage.ePage.LEAVE_GAME_SCREEN);
            return true;
        }

        return false;
    }
}
