using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;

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

    private static readonly Color Dim = new(0.05f, 0.08f, 0.14f, 0.55f);
    private static readonly Color Panel = Color.FromHex("#FFF8EE");
    private static readonly Color Ink = Color.FromHex("#3D2B1F");
    private static readonly Color Positive = Color.FromHex("#F4A259");
    private static readonly Color Negative = Color.FromHex("#B8C4CF");

    private readonly List<(Rect Rect, int Index)> m_Buttons = [];
    private NativeDialog? m_Shown;

    /// <summary>True while a dialog covers the game (the game should ignore touches then).</summary>
    public bool IsShowing => DesktopAndroid.Device.Dialogs.Count > 0;

    /// <summary>The buttons of the dialog on top as last drawn, in screen pixels (bottom-left origin).</summary>
    public IReadOnlyList<Rect> ButtonRects => [.. m_Buttons.Select(b => b.Rect)];

    protected override void Awake()
    {
        Space = RenderSpace.Screen;
        SortingOrder = 30000;
    }

    protected override void Update()
    {
        if (m_Shown is null || m_Buttons.Count == 0)
        {
            return;
        }

        foreach (var t in Input.Touches)
        {
            if (t.Phase != TouchPhase.Ended)
            {
                continue;
            }

            var p = ToCanvas(t.Position);
            foreach (var (rect, index) in m_Buttons)
            {
                if (rect.Contains(p))
                {
                    DesktopAndroid.Device.Press(m_Shown, index);
                    m_Shown = null;
                    m_Buttons.Clear();
                    return;
                }
            }
        }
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
        ctx.FillRoundedRect(new Rect(panel.X, panel.Y - (12 * s), panel.Width, panel.Height), 48 * s, new Color(0, 0, 0, 0.18f));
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
            ctx.Text(label, rect.Center, 48 * s, which == -1 ? Color.White : Ink, TextAlign.Center);
            m_Buttons.Add((rect, i));
        }
    }

    /// <summary>Panels are laid out for the 1080-wide canvas.</summary>
    private float Scale => Host.ScreenWidth / 1080f;

    private static Vector2 ToCanvas(Vector2 screen) => screen;

    private static List<string> Wrap(RenderContext ctx, string text, float width, float size)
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
