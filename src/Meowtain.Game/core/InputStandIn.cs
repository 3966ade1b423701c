// The least of touch input the run needs until the input manager lands: the receiver interface and
// a pump that turns the frame's touch samples into its calls. Reconciled with cInputManager at merge.
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>A receiver of game touches (screen pixels, origin bottom left).</summary>
public interface IReceiveInput
{
    float GetMinimumSwipeLength();

    void ProcessTapDown(Vector2 position);

    void ProcessTapUp(Vector2 start, Vector2 end);

    /// <summary>Called for every touch sample while pressed, possibly several times in one frame.</summary>
    void ProcessTapStay(Vector2 position);

    /// <summary>At most once per press.</summary>
    void ProcessSwipe(Vector2 start, Vector2 end);

    void ProcessPressureDown();
}

public static class cInputManagerStandIn
{
    private static readonly List<IReceiveInput> Receivers = [];

    public static IReadOnlyList<IReceiveInput> InputReceivers => Receivers;

    /// <summary>Adds a receiver (with <paramref name="exclusive"/>, it becomes the only one).</summary>
    public static void RegisterInputReceiver(this cInputManager manager, IReceiveInput receiver, bool exclusive)
    {
        _ = manager;
        if (exclusive)
        {
            Receivers.Clear();
        }

        if (!Receivers.Contains(receiver))
        {
            Receivers.Add(receiver);
        }
    }

    public static void DeregisterInputReceiver(this cInputManager manager, IReceiveInput receiver)
    {
        _ = manager;
        Receivers.Remove(receiver);
    }

    /// <summary>Forgets every receiver (a new game boots).</summary>
    public static void Clear() => Receivers.Clear();
}

/// <summary>Feeds the frame's touch samples of finger 0 to the registered receivers.</summary>
[ExecutionOrder(-20)]
public sealed class cInputPump : Component
{
    private Vector2 m_Start;
    private bool m_bDown;
    private bool m_bSwiped;

    protected override void Awake() => cInputManagerStandIn.Clear();

    protected override void Update()
    {
        foreach (var touch in Host.Input.Touches)
        {
            if (touch.FingerId != 0)
            {
                continue;
            }

            var receivers = cInputManagerStandIn.InputReceivers;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    m_bDown = true;
                    m_bSwiped = false;
                    m_Start = touch.Position;
                    foreach (var r in receivers.ToArray())
                    {
                        r.ProcessTapDown(touch.Position);
                        r.ProcessTapStay(touch.Position);
                    }

                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (!m_bDown)
                    {
                        break;
                    }

                    foreach (var r in receivers.ToArray())
                    {
                        r.ProcessTapStay(touch.Position);
                        if (!m_bSwiped && Vector2.Distance(m_Start, touch.Position) >= r.GetMinimumSwipeLength())
                        {
                            m_bSwiped = true;
                            r.ProcessSwipe(m_Start, touch.Position);
                        }
                    }

                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    if (!m_bDown)
                    {
                        break;
                    }

                    m_bDown = false;
                    foreach (var r in receivers.ToArray())
                    {
                        r.ProcessTapStay(touch.Position);
                        r.ProcessTapUp(m_Start, touch.Position);
                    }

                    break;
            }
        }
    }
}
