using System.Globalization;
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.platform;

/// <summary>
/// The phone's notifications in the window: each notification the device shows is a banner at the
/// top (the app's name and the channel, the title, the text), and a click on one is a tap that
/// opens the app. In developer mode F11 holds the app in the background under a veil that says
/// so (the window stays open), F3 there moves the device's clock on to the next alarm, and F11
/// or the back key brings the app back. Banners and the veil own every touch and the back key.
/// </summary>
public sealed class cNotificationBanners : Renderer
{
    public const Key BackgroundKey = Key.F11;
    public const Key SkipKey = Key.F3;

    /// <summary>Banners shown at once, newest on top; older ones wait beneath.</summary>
    public const int MaxBanners = 3;

    private const float BannerWidth = 1000f;
    private const float Gap = 24f;

    // Ink on cream reads at 13:1, the navy header at 6.6:1 and the veil's cream on its dark ground at over 12:1.
    private static readonly Color BannerFill = cPalette.Cream;
    private static readonly Color BannerEdge = cPalette.Outline;
    private static readonly Color Header = cPalette.Navy;
    private static readonly Color VeilFill = new(0.09f, 0.11f, 0.18f, 0.92f);

    private readonly List<(Rect Rect, PostedNotification Notification)> m_Hits = [];
    private PostedNotification? m_Pressed;

    /// <summary>The banners as last drawn, in screen pixels (bottom-left origin), top one first.</summary>
    public IReadOnlyList<(Rect Rect, PostedNotification Notification)> BannerRects => m_Hits;

    /// <summary>True while banners or the veil cover the game.</summary>
    public bool Covers => DesktopAndroid.Device.HeldInBackground || DesktopAndroid.Device.PostedNotifications.Count > 0;

    /// <summary>Whether the app of this host is held in the background by a developer (the window's pause follows it).</summary>
    public static bool HeldInBackground(EngineHost host) => Find(host)?.m_bHeld ?? false;

    /// <summary>Whether this host's banners or veil cover the game.</summary>
    public static bool CoversGame(EngineHost host) => Find(host)?.Covers ?? false;

    /// <summary>This host's banners, if the platform scene holds them (look once and keep it).</summary>
    public static cNotificationBanners? Of(EngineHost host) => Find(host);

    private bool m_bHeld;

    private static cNotificationBanners? Find(EngineHost host) =>
        host.Scenes.GetScene(PlatformSetup.SceneName)?.Find("Notification Banners")?.GetComponent<cNotificationBanners>();

    protected override void Awake()
    {
        Space = RenderSpace.Screen;
        SortingOrder = 30500;
        IsOverlay = true;
    }

    protected override void Update()
    {
        var device = DesktopAndroid.Device;
        if (devtools.cDeveloperMode.Enabled)
        {
            if (Input.GetKeyDown(BackgroundKey))
            {
                if (device.HeldInBackground)
                {
                    device.ReturnToForeground();
                }
                else
                {
                    device.SendToBackground();
                }
            }
            else if (Input.GetKeyDown(SkipKey) && device.HeldInBackground && !device.SkipToNextAlarm())
            {
                Meowtain.Engine.Diagnostics.Log.Info("No alarm is set: nothing to skip to");
            }
        }

        if (device.HeldInBackground && Input.BackPressed)
        {
            device.ReturnToForeground();
        }

        m_bHeld = device.HeldInBackground;
        foreach (var t in Input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    m_Pressed = BannerAt(t.Position);
                    break;
                case TouchPhase.Ended:
                    var released = BannerAt(t.Position);
                    if (released is not null && released == m_Pressed)
                    {
                        device.Tap(released);
                        m_bHeld = device.HeldInBackground;
                    }

                    m_Pressed = null;
                    break;
                case TouchPhase.Canceled:
                    m_Pressed = null;
                    break;
                default:
                    break;
            }
        }
    }

    private PostedNotification? BannerAt(Vector2 screen)
    {
        foreach (var (rect, n) in m_Hits)
        {
            if (rect.Contains(screen))
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>The layout scale: the portrait reference fitted into the window, as the pages are.</summary>
    private float Scale => Math.Min(Host.ScreenWidth / (float)MeowtainGame.ReferenceWidth, Host.ScreenHeight / (float)MeowtainGame.ReferenceHeight);

    protected override void Draw(RenderContext ctx)
    {
        m_Hits.Clear();
        var device = DesktopAndroid.Device;
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        var s = Scale;
        if (device.HeldInBackground)
        {
            DrawVeil(ctx, device, w, h, s);
        }

        var posted = device.PostedNotifications;
        var y = h - (40f * s);
        var width = Math.Min(BannerWidth * s, w - (32f * s));
        for (var i = posted.Count - 1; i >= 0 && posted.Count - i <= MaxBanners; i--)
        {
            var body = Wrap(ctx, posted[i].Text, TextWidth(width, s), 38f * s, posted[i].Title.Length > 0 ? 2 : 3);
            var height = (132f + (posted[i].Title.Length > 0 ? 54f : 0f) + (body.Count * 46f)) * s;
            var rect = new Rect((w - width) / 2f, y - height, width, height);
            DrawBanner(ctx, posted[i], body, rect, s);
            m_Hits.Add((rect, posted[i]));
            y = rect.Y - (Gap * s);
        }
    }

    private static void DrawVeil(RenderContext ctx, DesktopAndroid device, int w, int h, float s)
    {
        ctx.FillGradientRect(new Rect(0, 0, w, h), VeilFill, VeilFill);
        var cx = w / 2f;
        var cy = h * 0.42f;
        var cream = cPalette.Cream;
        ctx.Text(LocalizationManager.GetTranslation("UI/Notifications/Background"), new Vector2(cx, cy + (150f * s)), 60f * s, cream, TextAlign.Center);
        var alarms = device.Alarms;
        var status = alarms.Count == 0
            ? LocalizationManager.GetTranslation("UI/Notifications/BackgroundNone")
            : LocalizationManager.GetTranslation("UI/Notifications/BackgroundPending").Replace("{0}", alarms.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        ctx.Text(status, new Vector2(cx, cy + (50f * s)), 46f * s, cream, TextAlign.Center);
        if (alarms.Count > 0)
        {
            var next = DateTimeOffset.FromUnixTimeMilliseconds(alarms[0].TriggerAtMs).ToOffset(device.LocalOffset).ToString("ddd d MMM HH:mm", CultureInfo.GetCultureInfo(LocalizationManager.CurrentLanguageCode));
            ctx.Text(LocalizationManager.GetTranslation("UI/Notifications/BackgroundNext").Replace("{0}", next, StringComparison.Ordinal), new Vector2(cx, cy - (20f * s)), 46f * s, cream, TextAlign.Center);
        }

        // One key to a line: the words may be long in some languages.
        var ky = cy - (130f * s);
        foreach (var line in LocalizationManager.GetTranslation("UI/Notifications/BackgroundKeys").Split("   ", StringSplitOptions.RemoveEmptyEntries))
        {
            ctx.Text(line.Trim(), new Vector2(cx, ky), 38f * s, cPalette.SkyPale, TextAlign.Center);
            ky -= 52f * s;
        }
    }

    private static float TextWidth(float bannerWidth, float s) => bannerWidth - (180f * s);

    private static void DrawBanner(RenderContext ctx, PostedNotification n, List<string> body, Rect rect, float s)
    {
        ctx.FillRoundedRect(new Rect(rect.X, rect.Y - (8f * s), rect.Width, rect.Height), 40f * s, cPalette.DialogShadow);
        ctx.FillRoundedRect(rect, 40f * s, BannerEdge);
        var inner = new Rect(rect.X + (5f * s), rect.Y + (5f * s), rect.Width - (10f * s), rect.Height - (10f * s));
        ctx.FillRoundedRect(inner, 36f * s, BannerFill);

        // The app's icon: a cat's head on an orange tile.
        var icon = new Vector2(rect.X + (80f * s), rect.YMax - (70f * s));
        ctx.FillRoundedRect(Rect.FromCenter(icon, new Vector2(72f, 72f) * s), 18f * s, cPalette.Orange);
        ctx.FillConvex([icon + (new Vector2(-24f, 4f) * s), icon + (new Vector2(-20f, 28f) * s), icon + (new Vector2(-6f, 12f) * s)], cPalette.Cream);
        ctx.FillConvex([icon + (new Vector2(24f, 4f) * s), icon + (new Vector2(6f, 12f) * s), icon + (new Vector2(20f, 28f) * s)], cPalette.Cream);
        ctx.FillCircle(icon - (new Vector2(0f, 6f) * s), 20f * s, cPalette.Cream);

        var left = rect.X + (140f * s);
        var textWidth = TextWidth(rect.Width, s);
        var hint = LocalizationManager.GetTranslation("UI/Notifications/BannerHint");
        var hintWidth = ctx.MeasureText(hint, 30f * s).X + (24f * s);
        var header = LocalizationManager.GetTranslation("App_Name") + "  ·  " + n.ChannelName;
        ctx.Text(Fit(ctx, header, textWidth - hintWidth, 34f * s), new Vector2(left, rect.YMax - (70f * s)), 34f * s, Header);
        ctx.Text(hint, new Vector2(rect.XMax - (40f * s), rect.YMax - (70f * s)), 30f * s, Header, TextAlign.Right);
        var y = rect.YMax - (128f * s);
        if (n.Title.Length > 0)
        {
            ctx.Text(Fit(ctx, n.Title, textWidth, 44f * s), new Vector2(left, y), 44f * s, cPalette.Ink);
            y -= 54f * s;
        }

        foreach (var line in body)
        {
            ctx.Text(line, new Vector2(left, y), 38f * s, cPalette.Ink);
            y -= 46f * s;
        }
    }

    /// <summary>The text in at most <paramref name="maxLines"/> lines of the width, the last cut with an ellipsis when more is left.</summary>
    private static List<string> Wrap(RenderContext ctx, string text, float width, float size, int maxLines)
    {
        var lines = new List<string>();
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var line = string.Empty;
        for (var i = 0; i < words.Length; i++)
        {
            var candidate = line.Length == 0 ? words[i] : line + " " + words[i];
            if (line.Length > 0 && ctx.MeasureText(candidate, size).X > width)
            {
                if (lines.Count == maxLines - 1)
                {
                    lines.Add(Fit(ctx, string.Join(' ', [line, .. words[i..]]), width, size));
                    return lines;
                }

                lines.Add(line);
                line = words[i];
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(Fit(ctx, line, width, size));
        }

        return lines;
    }

    /// <summary>The text cut with an ellipsis to fit the width, as a phone's banner does.</summary>
    private static string Fit(RenderContext ctx, string text, float width, float size)
    {
        if (ctx.MeasureText(text, size).X <= width)
        {
            return text;
        }

        var cut = text;
        while (cut.Length > 1 && ctx.MeasureText(cut + "…", size).X > width)
        {
            cut = cut[..^1];
        }

        return cut.TrimEnd() + "…";
    }
}
