using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;

namespace Meowtain.Game.ui;

/// <summary>
/// Tap anywhere to play, for a generic title page: a tap that misses the listed pages' buttons and the
/// screen's top and bottom sixteenths counts, with a selection haptic. Only a listed generic title page
/// starts play from it (the app state that starts a level); this game's own title starts play from
/// its play button, so on it a counted tap is only felt.
/// </summary>
public class cTapToPlay : Component
{
    /// <summary>The pages it serves (authored).</summary>
    public cPage.ePage[] m_Pages = [];

    /// <summary>Seconds after it is switched on during which touches are ignored (authored).</summary>
    public float m_fInputDelayTime;

    public float m_fDelayTimer;

    /// <summary>Where the last touch began, in screen pixels from the bottom left.</summary>
    public Vector2 m_InputStart;

    /// <summary>The listed pages' buttons, gathered on first use.</summary>
    public List<RectTransform>? m_Buttons;

    public int m_nPageCount;

    protected override void OnEnable()
    {
        m_fDelayTimer = m_fInputDelayTime;
        m_nPageCount = m_Pages.Length;
    }

    protected override void Update()
    {
        if (Main.UIManager.IsTransitioning() || !TapDetected())
        {
            return;
        }

        foreach (var page in m_Pages)
        {
            if (page == cPage.ePage.GENERIC_TITLE_SCREEN)
            {
                Main.GameManager.StartState(cGameManager.eState.LEVEL_STARTING, false);
            }
        }
    }

    private bool TapDetected()
    {
        if (m_fDelayTimer > 0f)
        {
            m_fDelayTimer -= Time.UnscaledDeltaTime;
            if (m_fDelayTimer > 0f)
            {
                return false;
            }
        }

        var input = Main.InputManager;
        if (input.IsPressed(out var began, true))
        {
            m_InputStart = began;
        }

        return input.IsPressed(out var ended, false) && TappedToPlay(ended);
    }

    /// <summary>Whether a touch that ended at <paramref name="inputPos"/> (screen pixels from the bottom left) counts as a tap to play.</summary>
    public bool TappedToPlay(Vector2 inputPos)
    {
        var ui = Main.UIManager;
        var allowed = m_nPageCount + (ui.IsPageActive(cPage.ePage.FRAMERATE_OVERLAY_SCREEN) ? 1 : 0);
        if (ui.GetActivePageCount() > allowed)
        {
            return false;
        }

        if (m_Buttons is null)
        {
            m_Buttons = [];
            if (m_Pages.Length == 0)
            {
                return true;
            }

            foreach (var id in m_Pages)
            {
                if (ui.TryGetPage(id) is { } page)
                {
                    page.GetButtonsRectTransforms(m_Buttons);
                }
                else
                {
                    Log.Error("Page not found -> " + id);
                }
            }

            if (m_Buttons.Count == 0)
            {
                return true;
            }
        }

        foreach (var button in m_Buttons)
        {
            if (!button.GameObject.IsDestroyed && button.GameObject.ActiveInHierarchy && button.ScreenRect.Contains(inputPos))
            {
                return false;
            }
        }

        var edge = Host.ScreenHeight / 16;
        if (m_InputStart.Y < edge || Host.ScreenHeight - m_InputStart.Y <= edge)
        {
            return false;
        }

        iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.SelectionChange);
        return true;
    }
}
