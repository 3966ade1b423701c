using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.core;
using Meowtain.Game.ui;

namespace Meowtain.Game.platform;

/// <summary>
/// Shows the device's open alert dialogs over the game, in the look of the game's panels, and
/// turns a click on one of their buttons into the button press.
/// </summary>
public sealed class cNativeDialogPresenter : Renderer
{
    private const float PanelWidth = 860f;
    private const float TitleSize = 64f;
    private const float TextSize = 44f;
    private const float ButtonHeight = 130f;
    private const float Pad = 56f;

    private static readonly Color Dim = cPalette.DialogDim;
    private static readonly Color Panel = cPalette.Cream;
    private static readonly Color Ink = cPalette.Ink;
    private static readonly Color Positive = cPalette.Orange;
    private static readonly Color Negative = cPalette.GreyBlue;

    private readonly List<(Rect Rect, int Index)> m_Buttons = [];
    private NativeDialog? m_Shown;
    private int m_nPressedButton = -1;

    private long m_nBackKeyFrame = -1;

    /// <summary>Whether a dialog took the back key in this frame (nothing beneath answers it then).</summary>
    public bool TookBackKeyThisFrame => m_nBackKeyFrame == Time.FrameCount;

    /// <summary>True while a dialog covers the game (it holds the input blocker then).</summary>
    public bool IsShowing => DesktopAndroid.Device.Dialogs.Count > 0;

    /// <summary>The buttons of the dialog in view as last drawn, in screen pixels (bottom-left origin).</summary>
    public IReadOnlyList<(Rect Rect, int Index)> ButtonRects => m_Buttons;

    protected override void Awake()
    {
        Space = RenderSpace.Screen;
        SortingOrder = 30000;
        IsOverlay = true;
    }

    /// <summary>
    /// A dialog owns every touch and the back key while it is open: the input blocker stays on for
    /// the whole frame in which it closes, so the touch that closed it reaches nothing beneath.
    /// A button is pressed by a touch that goes down and comes up on it.
    /// </summary>
    // The advert overlay beside this presenter, looked up once (the dialogs' blocker stays on while it covers the window).
    private cAdvertOverlay? m_Overlay;
    private cNotificationBanners? m_Banners;

    protected override void Update()
    {
        var dialogs = DesktopAndroid.Device.Dialogs;
        var top = dialogs.Count > 0 ? dialogs[^1] : null;
        if (m_Overlay is null || m_Overlay.IsDestroyed)
        {
            m_Overlay = cAdvertOverlay.Of(Host);
        }

        if (m_Banners is null || m_Banners.IsDestroyed)
        {
            m_Banners = cNotificationBanners.Of(Host);
        }

        var covering = top is not null || m_Shown is not null || cGameServicesView.IsShowing || m_Overlay is { IsCovering: true } || m_Banners is { Covers: true };
        // The dialogs come up with the platform, before the main scene brings the input manager.
        if (Main.Registry.InputManager is { } input && input.IsInputBlockerActive(cInputManager.InputBlocker.NativeDialog) != covering)
        {
            input.SetInputBlockerActive(cInputManager.InputBlocker.NativeDialog, covering);
        }

        if (m_Shown is null || top != m_Shown || m_Buttons.Count == 0)
        {
            // Not drawn yet (or gone): the player has nothing to aim at.
            m_nPressedButton = -1;
            if (top is null)
            {
                m_Shown = null;
            }

            return;
        }

        // The back key answers the dialog on top as Cancel, as it closes every page.
        if (Input.BackPressed)
        {
            m_nBackKeyFrame = Time.FrameCount;
            if (DesktopAndroid.Device.Cancel(m_Shown))
            {
                m_Shown = null;
                m_Buttons.Clear();
                m_nPressedButton = -1;
                return;
            }
        }

        foreach (var t in Input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    m_nPressedButton = ButtonAt(t.Position);
                    break;
                case TouchPhase.Ended:
                    var released = ButtonAt(t.Position);
                    var pressed = m_nPressedButton;
                    m_nPressedButton = -1;
                    if (released >= 0 && released == pressed)
                    {
                        DesktopAndroid.Device.Press(m_Shown, released);
                        m_Shown = null;
                        m_Buttons.Clear();
                        return;
                    }

                    break;
                case TouchPhase.Canceled:
                    m_nPressedButton = -1;
                    break;
                default:
                    break;
            }
        }
    }

    private int ButtonAt(Vector2 screen)
    {
        foreach (var (rect, index) in m_Buttons)
        {
            if (rect.Contains(screen))
            {
                return index;
            }
        }

        return -1;
    }

    protected override void Draw(RenderContext ctx)
    {
        var dialogs = DesktopAndroid.Device.Dialogs;
        m_Buttons.Clear();
        if (dialogs.Count == 0)
        {
            m_Shown = null;
            return;
        }

        var dialog = dialogs[^1];
        m_Shown = dialog;
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        var s = Scale;
        ctx.FillGradientRect(new Rect(0, 0, w, h), Dim, Dim);

        var lines = Wrap(ctx, dialog.Message, (PanelWidth - (2 * Pad)) * s, TextSize * s);
        var panelH = (Pad * 2.2f) + TitleSize + 30f + (lines.Count * TextSize * 1.3f) + 50f + ButtonHeight;
        var panel = Rect.FromCenter(new Vector2(w / 2f, h / 2f), new Vector2(PanelWidth, panelH) * s);
        ctx.FillRoundedRect(new Rect(panel.X, panel.Y - (12 * s), panel.Width, panel.Height), 48 * s, cPalette.DialogShadow);
        ctx.FillRoundedRect(panel, 48 * s, Panel);
        var y = panel.YMax - ((Pad + (TitleSize / 2f)) * s);
        ctx.Text(dialog.Title, new Vector2(panel.Center.X, y), TitleSize * s, Ink, TextAlign.Center);
        y -= (TitleSize / 2f + 30f + (TextSize * 0.65f)) * s;
        foreach (var line in lines)
        {
            ctx.Text(line, new Vector2(panel.Center.X, y), TextSize * s, Ink.WithAlpha(0.85f), TextAlign.Center);
            y -= TextSize * 1.3f * s;
        }

        var count = dialog.Buttons.Count;
        if (count == 0)
        {
            return;
        }

        var gap = 30f * s;
        var bw = (panel.Width - (2 * Pad * s) - ((count - 1) * gap)) / count;
        var by = panel.Y + (Pad * s);
        for (var i = 0; i < count; i++)
        {
            var (which, label, _) = dialog.Buttons[i];
            var rect = new Rect(panel.X + (Pad * s) + (i * (bw + gap)), by, bw, ButtonHeight * s);
            ctx.FillRoundedRect(rect, 40 * s, which == -1 ? Positive : Negative);
            ctx.Text(label, rect.Center, 48 * s, Ink, TextAlign.Center);
            m_Buttons.Add((rect, i));
        }
    }

    /// <summary>Panels are laid out for the 1080-wide canvas.</summary>
    private float Scale => Host.ScreenWidth / 1080f;

    /// <summary>The text broken into lines of the width at spaces (and at its own line breaks).</summary>
    internal static List<string> Wrap(RenderContext ctx, string text, float width, float size)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = string.Empty;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && ctx.MeasureText(candidate, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }
}
