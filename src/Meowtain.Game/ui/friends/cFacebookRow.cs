using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.social;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.friends;

/// <summary>
/// The Facebook row of the settings: the network's name on a strip and the log-in/out button,
/// whose label reads "Log In" or "Log Out" as the player is logged out or in. While logged in, an
/// invite button opens the panel that sends invitations to friends.
/// </summary>
public sealed class cFacebookRow : Component
{
    public static readonly Vector2 Size = new(760f, 116f);

    public cFBLoginStatusDisplay? m_LoginStatus;
    public cFacebookLogInOut? m_LogInOut;
    public UIButton? m_Button;
    public GameObject? m_InviteButton;
    public cInviteFriendsPanel? m_InvitePanel;

    /// <summary>Builds the row under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static cFacebookRow Build(GameObject parent, Vector2 position)
    {
        var row = UIFactory.CreateElement(parent, "Facebook", cPageStyle.Centre, Size, position);
        var strip = row.AddImage(cPalette.Strip, 40f);
        strip.RaycastTarget = false;
        cPageStyle.Label(row.GameObject, "Label", "Facebook/Panel/Title", 54f, cPalette.Ink, new Vector2(-260f, 0f), new Vector2(220f, 96f)).HorizontalAlignment = HorizontalAlignment.Left;

        // The button's look is the settings' secondary button; its press goes to the log-in/out component.
        var buttonSize = new Vector2(260f, 92f);
        var holder = UIFactory.CreateElement(row.GameObject, "Login", cPageStyle.Centre, buttonSize, new Vector2(240f, 0f));
        var under = UIFactory.CreateStretched(holder.GameObject, "Base", 0f, -10f, 0f, 10f).AddImage(cPalette.GreyBlueDark, buttonSize.Y * 0.5f);
        under.RaycastTarget = false;
        var faceRect = UIFactory.CreateStretched(holder.GameObject, "Face");
        var face = faceRect.AddImage(cPalette.GreyBlue, buttonSize.Y * 0.5f);
        var button = faceRect.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.DisabledColor = Meowtain.Engine.Mathematics.Color.White;
        button.HighlightedColor = cPalette.ButtonHighlighted;
        button.PressedColor = cPalette.ButtonPressed;
        var label = cPageStyle.Label(faceRect.GameObject, "Label", string.Empty, 42f, cPalette.Ink, Vector2.Zero, new Vector2(buttonSize.X - 40f, buttonSize.Y - 12f));

        var script = row.GameObject.AddComponent<cFacebookRow>();
        script.m_Button = button;
        script.m_LogInOut = holder.GameObject.AddComponent<cFacebookLogInOut>();
        script.m_LoginStatus = label.GameObject.AddComponent<cFBLoginStatusDisplay>();
        script.m_LoginStatus.m_PlainLoginTextComponent = label;
        script.ApplyTexts();
        button.OnClick.AddListener(script.Pressed);
        script.m_InviteButton = cLeaderboardPanel.SmallButton(row.GameObject, "Invite", "Facebook/Invite/Open", script.InvitePressed, new Vector2(220f, 92f), new Vector2(-20f, 0f)).Transform.Parent!.GameObject;
        script.m_InviteButton.SetActive(false);
        return script;
    }

    /// <summary>A press logs in or out, with the sound and haptic of every button.</summary>
    public void Pressed()
    {
        if (core.Main.GameManager.IsTransitioning())
        {
            return;
        }

        core.Main.InputManager.ResetInput();
        m_LogInOut?.ToggleFacebookLoginState();
        cButton.PressFeedback();
    }

    /// <summary>Opens the invitation panel over the page.</summary>
    public void InvitePressed()
    {
        if (core.Main.GameManager.IsTransitioning())
        {
            return;
        }

        OpenInvitePanel();
        cButton.PressFeedback();
    }

    public cInviteFriendsPanel? OpenInvitePanel()
    {
        if (GameObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return null;
        }

        m_InvitePanel ??= cInviteFriendsPanel.For(canvas.GameObject);
        m_InvitePanel.Open();
        return m_InvitePanel;
    }

    protected override void Update()
    {
        // Invitations go out through a login: the button shows only while there is one.
        var loggedIn = core.Main.Registry.FacebookManager?.IsLoggedIn() ?? false;
        if (m_InviteButton is not null && m_InviteButton.ActiveSelf != loggedIn)
        {
            m_InviteButton.SetActive(loggedIn);
        }
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizeEvent += Relocalise;
        m_LoginStatus?.ForceImmediateRefresh();
    }

    protected override void OnDisable()
    {
        LocalizationManager.OnLocalizeEvent -= Relocalise;
        m_InvitePanel?.Close();
    }

    private void Relocalise()
    {
        ApplyTexts();
        if (m_LoginStatus is { } s)
        {
            s.SetText(s.m_IsLoggedIn ? s.m_LoggedInText : s.m_NotLoggedInText);
        }
    }

    private void ApplyTexts()
    {
        if (m_LoginStatus is { } s)
        {
            s.m_NotLoggedInText = ScriptLocalization.Facebook_Panel.LogIn;
            s.m_LoggedInText = ScriptLocalization.Facebook_Panel.LogOut;
        }
    }
}
