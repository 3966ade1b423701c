using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Input;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core.save;
using Meowtain.Game.ui;

namespace Meowtain.Game.core;

/// <summary>The single receiver of game touches (the stacker during a run).</summary>
public interface IReceiveInput
{
    /// <summary>The swipe threshold in pixels at 212 dots per inch.</summary>
    float GetMinimumSwipeLength();

    void ProcessTapDown(Vector2 position);

    void ProcessTapUp(Vector2 start, Vector2 end);

    void ProcessTapStay(Vector2 position);

    void ProcessSwipe(Vector2 start, Vector2 end);

    void ProcessPressureDown();
}

/// <summary>One touch sample as the input agent hands it over.</summary>
public struct ConciseTouch
{
    public int fingerId;
    public float deltaTime;
    public Vector2 position;

    /// <summary>0 began, 1 moved, 2 stationary, 3 ended, 4 cancelled.</summary>
    public int phase;
}

/// <summary>
/// Every touch sample since the previous frame, so a quick swipe or release between two frames is
/// not lost. On the phone an input agent on the Java side buffers the samples; on the desktop the
/// engine already keeps every pointer event of a frame as a sample of finger 0, oldest first, and
/// plays the agent's part: back index 0 is the newest sample, the highest index the oldest.
/// </summary>
public static class SubFrameInput
{
    private static EngineHost? Host => EngineHost.Current;

    /// <summary>1 while finger 0 has samples this frame, else 0 (only the first finger counts).</summary>
    public static int touchCount => Host is { } h && h.Input.TouchCount > 0 ? 1 : 0;

    /// <summary>The index of the oldest kept sample of the finger (-1 with none).</summary>
    public static int GetBackTouchCount(int index)
    {
        if (index != 0 || Host is not { } h)
        {
            return -1;
        }

        return h.Input.TouchCount - 1;
    }

    public static ConciseTouch GetTouch(int index, int backIndex)
    {
        _ = index;
        var touches = Host!.Input.Touches;
        var t = touches[touches.Count - 1 - backIndex];
        return new ConciseTouch
        {
            fingerId = t.FingerId,
            deltaTime = Host.Time.UnscaledDeltaTime,
            position = t.Position,
            phase = (int)t.Phase,
        };
    }

    /// <summary>The per-frame refresh; the engine has gathered the frame's samples already.</summary>
    public static void update(bool multiTouchEnabled) => _ = multiTouchEnabled;
}

/// <summary>
/// Turns the first finger's touch samples into callbacks for one receiver, and holds the input
/// blockers that switch game touches and the UI event system off. It sits with the event system
/// (it adds one when its object has none).
/// </summary>
public class cInputManager : Component
{
    [Flags]
    public enum InputBlocker
    {
        None = 0,
        AdFramework = 1 << 0,
        Tutorial = 1 << 1,

        /// <summary>An alert dialog covers the window (set by the dialog presenter while one shows).</summary>
        NativeDialog = 1 << 2,

        /// <summary>The desktop's store-link notice covers the window (set by the notice while it shows).</summary>
        StoreNotice = 1 << 3,
        GameTouchInput = 1 << 8,
        TouchInputNextFrame = 1 << 9,
        GameEventSystem = 1 << 16,
    }

    public enum eSwipeDirection
    {
        HORIZONTAL = 0,
        VERTICAL = 1,
        BOTH = 2,
        NONE = 3,
    }

    /// <summary>Any of these bits stops game touches.</summary>
    public const int msc_TouchInputMask = 0x0000FFFF;

    /// <summary>Any of these bits switches the UI event system off.</summary>
    public const int msc_EventSystemMask = 0x00FF00FF;

    /// <summary>The density the receivers' swipe lengths are given at.</summary>
    public const float msc_ReferenceDPI = 212f;

    private const int PHASE_BEGAN = 0;
    private const int PHASE_ENDED = 3;
    private const int PHASE_CANCELLED = 4;

    public eSwipeDirection m_SwipeDirection = eSwipeDirection.BOTH;
    public IReceiveInput? m_InputReceiver;
    public bool m_bForceTouchDisabled = true;

    public bool m_bPressed;
    public bool m_bSwiped;
    public float m_fSwipeMinimumLength;
    public Vector2 m_EndPosition;
    public Vector2 m_StartPosition;
    public EventSystem? m_EventSystem;
    public int m_InputBlockers;
    public float m_fDebugCooldownTimer;
    public bool m_bPressureSupported;
    public float m_fCurrentTouchPressure;
    public float m_fLastTouchPressure;
    public float m_fPressureButtonDownThreshold = 0.45f;

    protected override void Awake()
    {
        m_EventSystem = GetComponent<EventSystem>() ?? AddComponent<EventSystem>();
        m_EventSystem.IsComingIn = IsOnAPageComingIn;
        m_bPressureSupported = false;
        Main.InputManager = this;
    }

    protected override void Start()
    {
        var player = Main.SaveDataPlayer;
        m_bForceTouchDisabled = !player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_FORCETOUCH_ENABLED);
    }

    protected override void OnEnable() => ResetInput();

    protected override void Update()
    {
        if (m_fDebugCooldownTimer > 0f)
        {
            m_fDebugCooldownTimer -= Time.DeltaTime;
        }
        else
        {
            m_fDebugCooldownTimer = 0f;
        }

        SubFrameInput.update(false);
        if ((m_InputBlockers & msc_TouchInputMask) == 0 && m_InputReceiver is not null)
        {
            ProcessTouches();
        }

        if (m_InputBlockers == 0)
        {
            return;
        }

        if ((m_InputBlockers & (int)InputBlocker.AdFramework) != 0 && !(Main.AdFrameworkManager.IsActive(true)))
        {
            m_InputBlockers &= ~(int)InputBlocker.AdFramework;
        }

        m_InputBlockers &= ~(int)InputBlocker.TouchInputNextFrame;
        if ((m_InputBlockers & msc_EventSystemMask) == 0)
        {
            SetEventSystemEnabled(true);
        }
    }

    /// <summary>
    /// A page's buttons take input once the page is in, but they show from its first frames: a click
    /// on one while its page is still coming in is kept, and counts as soon as the page is in.
    /// </summary>
    public static bool IsOnAPageComingIn(IPointerHandler control) =>
        control is Component c && c.GameObject.GetComponentInParent<ui.cPage>() is { m_bIsTransitioningIN: true };

    public void RegisterInputReceiver(IReceiveInput receiver, bool bReceive)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (bReceive)
        {
            m_InputReceiver = receiver;
            m_fSwipeMinimumLength = receiver.GetMinimumSwipeLength() * (EffectiveDPI.Value / msc_ReferenceDPI);
        }
        else if (m_InputReceiver == receiver)
        {
            m_InputReceiver = null;
        }
    }

    public void SetInputBlockerActive(InputBlocker blocker, bool active)
    {
        if (active)
        {
            m_InputBlockers |= (int)blocker;
        }
        else
        {
            m_InputBlockers &= ~(int)blocker;
        }

        SetEventSystemEnabled((m_InputBlockers & msc_EventSystemMask) == 0);
    }

    public bool IsInputBlockerActive(InputBlocker blocker) => (m_InputBlockers & (int)blocker) != 0;

    public bool IsInputBlocked() => m_InputBlockers != 0;

    /// <summary>True while a blocker holds the UI (an advert, an alert, the transition page): the back key waits too.</summary>
    public bool IsUIInputBlocked() => (m_InputBlockers & msc_EventSystemMask) != 0;

    /// <summary>
    /// Whether something on top of the run takes a touch at this point: an advert or alert over the
    /// window, a page that covers the screen (a popup's dimmed blocker, a full-screen page), or a
    /// UI button.
    /// </summary>
    public bool IsTouchTakenAbove(Vector2 position) =>
        (m_InputBlockers & (msc_TouchInputMask | msc_EventSystemMask)) != 0 || IsCoveredByPage() || IsPositionOverUIObject(position);

    /// <summary>Whether a page that covers the screen is up: nothing beneath it takes a touch.</summary>
    public static bool IsCoveredByPage() => Main.UIManager.GetTopCoveringPage() is not null;

    public bool IsPressed() => m_bPressed;

    public bool HasSwiped() => m_bSwiped;

    public bool GetPressureSupported() => m_bPressureSupported;

    /// <summary>Whether the engine's current touch began (or, with false, ended) this frame; used by tap-to-play.</summary>
    public bool IsPressed(out Vector2 position, bool bTouchBegan)
    {
        position = Vector2.Zero;
        var touches = Input.Touches;
        if ((m_InputBlockers & msc_TouchInputMask) != 0 || touches.Count == 0)
        {
            return false;
        }

        var wanted = bTouchBegan ? TouchPhase.Began : TouchPhase.Ended;
        foreach (var sample in touches)
        {
            if (sample.Phase == wanted)
            {
                position = sample.Position;
                return true;
            }
        }

        return false;
    }

    /// <summary>Drops the current press without a callback.</summary>
    public void ResetInput()
    {
        m_bPressed = false;
        m_bSwiped = false;
        m_StartPosition = Vector2.Zero;
        m_EndPosition = Vector2.Zero;
    }

    public void ResetAllInput()
    {
        SetEventSystemEnabled(false);
        SetEventSystemEnabled(true);
        ResetInput();
    }

    public void SetEventSystemEnabled(bool bEnabled)
    {
        if (m_EventSystem is not null)
        {
            m_EventSystem.Enabled = bEnabled;
        }
    }

    private void ProcessTouches()
    {
        if (SubFrameInput.touchCount < 1)
        {
            return;
        }

        var oldest = SubFrameInput.GetBackTouchCount(0);
        if (oldest < 0)
        {
            return;
        }

        for (var back = oldest; back >= 0; back--)
        {
            // A callback may hand the input to another receiver: the rest of the frame goes to it.
            if (m_InputReceiver is not { } receiver)
            {
                return; // the input was handed away
            }

            HandleSample(receiver, SubFrameInput.GetTouch(0, back));
        }
    }

    private void HandleSample(IReceiveInput receiver, ConciseTouch touch)
    {
        if (!m_bPressed)
        {
            if (touch.phase != PHASE_BEGAN)
            {
                ResetInput();
                return;
            }

            // A press on a button, or anywhere while a popup or full-screen page is up, is the UI's.
            if (IsPositionOverUIObject(touch.position) || IsCoveredByPage() || IsTouchInDeadZone(touch.position))
            {
                return;
            }

            m_StartPosition = touch.position;
            m_EndPosition = touch.position;
            m_bPressed = true;
            receiver.ProcessTapDown(m_StartPosition);
            return;
        }

        m_EndPosition = touch.position;
        if (touch.phase is PHASE_ENDED or PHASE_CANCELLED)
        {
            m_bPressed = false;
            if (m_bPressureSupported)
            {
                m_fLastTouchPressure = 0f;
            }
        }

        if (IsSwipe())
        {
            m_bSwiped = true;
            receiver.ProcessSwipe(m_StartPosition, m_EndPosition);
        }

        if (m_bPressed)
        {
            receiver.ProcessTapStay(m_EndPosition);
        }
        else
        {
            receiver.ProcessTapUp(m_StartPosition, m_EndPosition);
            m_bSwiped = false;
        }
    }

    public bool IsSwipe()
    {
        if (m_bSwiped)
        {
            return false;
        }

        var distance = m_SwipeDirection switch
        {
            eSwipeDirection.BOTH => Vector2.Distance(m_StartPosition, m_EndPosition),
            eSwipeDirection.VERTICAL => MathF.Abs(m_EndPosition.Y - m_StartPosition.Y),
            eSwipeDirection.HORIZONTAL => MathF.Abs(m_EndPosition.X - m_StartPosition.X),
            _ => float.NegativeInfinity,
        };
        return distance >= m_fSwipeMinimumLength;
    }

    /// <summary>The thin band along the screen's edges where touches start nothing.</summary>
    public bool IsTouchInDeadZone(Vector2 position) => IsTouchInDeadZone(position, Host.ScreenWidth, Host.ScreenHeight);

    public static bool IsTouchInDeadZone(Vector2 position, int width, int height)
    {
        var bandY = height / 16;
        var bandX = width / 64;
        return position.Y < bandY || height - position.Y <= bandY || position.X < bandX || width - position.X <= bandX;
    }

    /// <summary>Whether a UI button is under the point (the element hit, or something above it, carries a button).</summary>
    public bool IsPositionOverUIObject(Vector2 position)
    {
        if (EventSystem.Get(Host) is not { } events)
        {
            return false;
        }

        foreach (var hit in events.RaycastAll(position))
        {
            for (var t = hit.Graphic.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UIButton>() is not null)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
