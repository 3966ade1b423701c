using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ads;

/// <summary>
/// The privacy page's script: enters itself in the registry when the page is created and, at start,
/// scales the layout uniformly from its 640 x 1136 reference size to the canvas.
/// </summary>
public class cPrivacyScreen : Component, IAwake
{
    public Vector2 m_CanvasScale;

    public Vector3 m_InitialResScale = new(640f, 1136f, 1f);

    public Vector3 m_NewScale;

    /// <summary>What the scale applies to: the page's layout (the dimmed blocker keeps covering the screen).</summary>
    public GameObject? m_ScaledObject;

    /// <summary>Why we ask; it makes room for the address line when that shows.</summary>
    public UILabel? m_BodyText;

    /// <summary>The line that shows the privacy policy's address when no browser could open it.</summary>
    public UILabel? m_LinkAddressText;

    /// <summary>Where the body sits and how much room it takes while the address line shows under it (the frame's units).</summary>
    public static readonly (Vector2 Position, Vector2 Size) BodyBesideAddress = (new Vector2(0f, 110f), new Vector2(510f, 260f));

    public void OnAwake() => Main.PrivacyScreen = this;

    protected override void Start()
    {
        cGetUIReferenceRes.GetReferenceResolution(out m_CanvasScale);
        var s = ScaleFor(m_CanvasScale, m_InitialResScale);
        m_NewScale = new Vector3(m_CanvasScale.X / m_InitialResScale.X, m_CanvasScale.Y / m_InitialResScale.Y, 1f);
        (m_ScaledObject ?? GameObject).Transform.LocalScale = new Vector2(s, s);
    }

    /// <summary>No browser took the policy: its address shows under the body, which moves up to make room.</summary>
    public void ShowLinkAddress(string url)
    {
        cLinkAddressLine.Show(m_LinkAddressText, url, "privacy page");
        if (m_LinkAddressText is not null && m_BodyText?.RectTransform is { } body)
        {
            body.AnchoredPosition = BodyBesideAddress.Position;
            body.SizeDelta = BodyBesideAddress.Size;
        }
    }

    /// <summary>The smaller of the two ratios; equal ratios take the height's.</summary>
    public static float ScaleFor(Vector2 canvas, Vector3 reference)
    {
        var x = canvas.X / reference.X;
        var y = canvas.Y / reference.Y;
        return x < y ? x : y;
    }
}

/// <summary>The privacy page: why we ask, the policy link and the accept button, on one rounded panel.</summary>
public static class cPrivacyPage
{
    public static GameObject Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Create(ePage.PRIVACY_SCREEN.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var page = root.AddComponent<cPage>();
        page.m_Page = ePage.PRIVACY_SCREEN;
        page.m_AnimatorController = cPage.InstallDefaultTransitions;
        page.m_bCoversBeneath = true;
        var script = root.AddComponent<cPrivacyScreen>();

        var content = UIFactory.CreateStretched(root, "Content").GameObject;
        content.AddComponent<Canvas>().OverrideSorting = true;
        content.AddComponent<CanvasGroup>();
        UIFactory.CreateStretched(content, "Blocker").FillingWindow().AddImage(PopupDim);

        // Authored in a 640 x 1136 frame; the script scales it to the canvas.
        var layout = UIFactory.CreateElement(content, "Layout", Centre, new Vector2(640f, 1136f), Vector2.Zero).GameObject;
        script.m_ScaledObject = layout;

        var panel = Panel(layout, new Vector2(580f, 760f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/Privacy", 50f, Ink, new Vector2(0f, 300f), new Vector2(520f, 80f));
        var body = Label(panel, "Body", "UI/Privacy/BodyText", 27f, Ink, new Vector2(0f, 60f), new Vector2(510f, 360f));
        body.MinFontSize = 18f;
        script.m_BodyText = body;

        // Under the body, above the buttons: the policy's address, shown when no browser opens it.
        var address = Label(panel, "Link Address", string.Empty, 24f, Ink, new Vector2(0f, -85f), new Vector2(510f, 110f));
        address.MinFontSize = 16f;
        address.GameObject.SetActive(false);
        script.m_LinkAddressText = address;
        Button(panel, "Policy", "UI/Privacy/PolicyButton", eButton.SHOW_PRIVACY_POLICY, new Vector2(420f, 76f), new Vector2(0f, -190f), eButtonLook.SECONDARY);
        Button(panel, "Accept", "UI/Privacy/Accept", eButton.ACCEPT_PRIVACY, new Vector2(420f, 96f), new Vector2(0f, -300f));
        return root;
    }
}
