using System.Globalization;
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ads;

/// <summary>
/// What the desktop does where the phone would open the store at the game's page: the link is
/// appended to "store-links.txt" in the data folder (UTC time, a tab, the link) and a short
/// notice in the window names it. Where the phone would open its share sheet, the same notice
/// names the file the share was written to. The notice is drawn like the alert dialogs, over
/// everything but them; while it shows it owns every touch and the back key. A tap, the back key
/// or <see cref="ShowSeconds"/> of real time close it.
/// </summary>
public sealed class cStoreLinkNotice : Renderer
{
    // The notice's own clock and touches are kept by its per-frame call; drawing only draws.
    protected override bool DrawsOnly => true;

    public const string FileName = "store-links.txt";

    /// <summary>How long the notice stays up without a tap (unscaled seconds).</summary>
    public const float ShowSeconds = 4f;

    private const float PanelWidth = 860f;
    private const float TitleSize = 64f;
    private const float TextSize = 44f;
    private const float LinkSize = 36f;
    private const float Pad = 56f;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public cStoreLinkNotice? Notice;
    }

    private float m_fTimeLeft;
    private bool m_bTouchBegan;

    /// <summary>The link (or shared file) the notice names, or null while it is closed.</summary>
    public string? m_sLink { get; private set; }

    // The title and message of a share's notice; null for the store's own texts.
    private string? m_sTitle;
    private string? m_sMessage;

    /// <summary>The title the notice shows: the store page's, or a share's chooser title.</summary>
    public string Title => m_sTitle ?? ScriptLocalization.UI_StoreNotice.Title;

    /// <summary>The message the notice shows above the link or file.</summary>
    public string Message => m_sMessage ?? ScriptLocalization.UI_StoreNotice.Message;

    public bool IsShowing => m_sLink is not null;

    /// <summary>The notice of the running game, or null before the rate-me manager made it.</summary>
    public static cStoreLinkNotice? Current => Main.PerGame<cPerGame>().Notice;

    protected override void Awake()
    {
        Space = RenderSpace.Screen;

        // Under the alert dialogs (30000): an alert that comes up meanwhile is answered first.
        SortingOrder = 29900;
        IsOverlay = true;
        Main.PerGame<cPerGame>().Notice = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Main.PerGame<cPerGame>().Notice = null;
        }

        Block(false);
    }

    /// <summary>Records a store link the game opened and names it in the window.</summary>
    public static void Opened(EngineHost host, string link)
    {
        ArgumentNullException.ThrowIfNull(host);
        Record(host.DataFolder, host.Clock.UtcNow, link);
        if (Current is { } notice)
        {
            notice.Show(link);
        }
        else
        {
            Log.Warning("Store link opened with no notice to show it: " + link);
        }
    }

    /// <summary>Appends the link to the record file; a folder that cannot be written is logged and the game goes on.</summary>
    public static void Record(string? dataFolder, DateTime utc, string link)
    {
        if (string.IsNullOrEmpty(dataFolder))
        {
            return;
        }

        var path = Path.Combine(dataFolder, FileName);
        try
        {
            // A link from data never breaks the line format.
            var clean = link.Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
            PrivateFiles.AppendAllText(path, utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) + "\t" + clean + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The store link could not be recorded in " + path + ": " + ex.Message);
        }
    }

    public void Show(string link)
    {
        m_sTitle = m_sMessage = null;
        Open(link);
        Log.Info("Store notice shown: " + link);
    }

    /// <summary>
    /// Names the file a share was written to (<paramref name="file"/>, from the data folder), under
    /// the share chooser's title, where the phone would open its share sheet.
    /// </summary>
    public void ShowShared(string? chooserTitle, string file)
    {
        m_sTitle = string.IsNullOrEmpty(chooserTitle) ? ScriptLocalization.System.SYS_SHARE_OTHER : chooserTitle;
        m_sMessage = ScriptLocalization.UI_ShareNotice.Message;
        Open(file);
        Log.Info("Share notice shown: " + file);
    }

    private void Open(string line)
    {
        m_sLink = line;
        m_fTimeLeft = ShowSeconds;
        m_bTouchBegan = false;
        Block(true);
        RunsUpdate = true;
    }

    public void Close()
    {
        m_sLink = null;
        m_bTouchBegan = false;
    }

    /// <summary>
    /// The blocker stays on for the whole frame in which the notice closes, so the tap or key that
    /// closed it reaches nothing beneath; it comes off at the next frame.
    /// </summary>
    protected override void Update()
    {
        Block(IsShowing);
        if (!IsShowing)
        {
            // Nothing to do until the next link is shown.
            RunsUpdate = false;
            return;
        }

        m_fTimeLeft -= Time.UnscaledDeltaTime;
        if (Input.BackPressed || m_fTimeLeft <= 0f)
        {
            Close();
            return;
        }

        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began)
            {
                m_bTouchBegan = true;
            }
            else if (t.Phase == TouchPhase.Ended && m_bTouchBegan)
            {
                Close();
                return;
            }
        }
    }

    private static void Block(bool on)
    {
        if (Main.Registry.InputManager is { } input && input.IsInputBlockerActive(cInputManager.InputBlocker.StoreNotice) != on)
        {
            input.SetInputBlockerActive(cInputManager.InputBlocker.StoreNotice, on);
        }
    }

    protected override void Draw(RenderContext ctx)
    {
        if (m_sLink is not { } link)
        {
            return;
        }

        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;

        // Laid out for the 1080-wide canvas, and never wider than a landscape window's height allows.
        var s = MathF.Min(w / 1080f, h / 1200f);
        ctx.FillGradientRect(new Rect(0, 0, w, h), cPalette.DialogDim, cPalette.DialogDim);
        var title = Title;
        var message = Message;
        var hint = ScriptLocalization.UI_StoreNotice.Hint;
        var lines = platform.cNativeDialogPresenter.Wrap(ctx, message, (PanelWidth - (2 * Pad)) * s, TextSize * s);
        var panelH = (Pad * 2f) + TitleSize + 36f + (lines.Count * TextSize * 1.3f) + 24f + 90f + 30f + (TextSize * 0.9f);
        var panel = Rect.FromCenter(new Vector2(w / 2f, h / 2f), new Vector2(PanelWidth, panelH) * s);
        ctx.FillRoundedRect(new Rect(panel.X, panel.Y - (12 * s), panel.Width, panel.Height), 48 * s, cPalette.DialogShadow);
        ctx.FillRoundedRect(panel, 48 * s, cPalette.Cream);
        var y = panel.YMax - ((Pad + (TitleSize / 2f)) * s);
        ctx.Text(title, new Vector2(panel.Center.X, y), TitleSize * s, cPalette.Ink, TextAlign.Center);
        y -= ((TitleSize / 2f) + 36f + (TextSize * 0.65f)) * s;
        foreach (var line in lines)
        {
            ctx.Text(line, new Vector2(panel.Center.X, y), TextSize * s, cPalette.Ink, TextAlign.Center);
            y -= TextSize * 1.3f * s;
        }

        // The link on a strip of its own, shrunk to fit rather than cut.
        y -= 24f * s;
        var strip = Rect.FromCenter(new Vector2(panel.Center.X, y + (TextSize * 0.65f * s) - (45f * s)), new Vector2(PanelWidth - (2 * Pad), 90f) * s);
        ctx.FillRoundedRect(strip, 24 * s, cPalette.Strip);
        var size = LinkSize * s;
        var fit = ctx.MeasureText(link, size).X;
        if (fit > strip.Width - (32 * s))
        {
            size *= (strip.Width - (32 * s)) / fit;
        }

        ctx.Text(link, strip.Center, size, cPalette.Ink, TextAlign.Center);
        ctx.Text(hint, new Vector2(panel.Center.X, panel.Y + ((Pad + (TextSize * 0.45f)) * s)), TextSize * 0.9f * s, cPalette.Navy, TextAlign.Center);
    }
}
