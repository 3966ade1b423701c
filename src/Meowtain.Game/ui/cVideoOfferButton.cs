using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;

namespace Meowtain.Game.ui;

/// <summary>
/// The press of a video offer that has no command of its own (the unlock page's second cat, the
/// challenge's skip and refresh): it asks the offer's controller for the video, framed as every
/// command is: ignored while the app is in a transition, the touch that pressed it dropped, and
/// the button sound and selection haptic after it.
/// </summary>
public sealed class cVideoOfferButton : Component
{
    public cVideoAdController? m_Offer;

    protected override void Awake() => GetComponent<UIButton>()?.OnClick.AddListener(Press);

    public void Press()
    {
        if (Main.GameManager.IsTransitioning())
        {
            return;
        }

        Main.InputManager.ResetInput();
        m_Offer?.AttemptToWatchVideo();
        cButton.PressFeedback();
    }
}
