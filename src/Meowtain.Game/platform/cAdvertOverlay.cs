using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.platform;

/// <summary>
/// Draws the desktop advert network over every page: interstitials and rewarded videos across the
/// whole window with their countdown and then a close button, the offer wall, the network's status
/// panel and the banner at its border. While a full-window view is up it owns every touch and the
/// back key; a touch that begins on the banner reaches nothing beneath either.
/// </summary>
public sealed class cAdvertOverlay : Renderer
{
    public const string ObjectName = "Advert Overlay";

    private const float Pad = 56f;
    private const float ButtonHeight = 130f;

    private readonly List<(Rect Rect, int Id)> m_Buttons = [];
    private int m_nPressed = int.MinValue;
    private long m_nClosedFrame = -1;

    /// <summary>Button ids: the close button, and offers by their index from 0.</summary>
    public const int CloseId = -1;

    /// <summary>The buttons as last drawn, in screen pixels (bottom-left origin).</summary>
    public IReadOnlyList<(Rect Rect, int Id)> ButtonRects => m_Buttons;

    private static DesktopAdNetwork? Network => Main.Registry.AdFrameworkLibrary as DesktopAdNetwork;

    /// <summary>True while the network covers the window, and for the rest of the frame in which it closed.</summary>
    public bool IsCovering => Network is { IsCovering: true } || m_nClosedFrame == Time.FrameCount;

    /// <summary>Whether the host's advert overlay covers the window (the dialogs' blocker stays on for it).</summary>
    public static bool CoversWindow(Meowtain.Engine.EngineHost host) => Of(host) is { IsCovering: true };

    /// <summary>The host's advert overlay, when the platform is up.</summary>
    public static cAdvertOverlay? Of(Meowtain.Engine.EngineHost host) =>
        host.Scenes.GetScene(PlatformSetup.SceneName)?.Find(ObjectName)?.GetComponent<cAdvertOverlay>();

    /// <summary>The close button as last drawn, when one shows.</summary>
    public Rect? CloseButtonRect => m_Buttons.FindIndex(b => b.Id == CloseId) is var at and >= 0 ? m_Buttons[at].Rect : null;

    protected override void Awake()
    {
        Space = RenderSpace.Screen;
        SortingOrder = 29980;

        // The advert network draws over the game, as a phone's does: no picture the game takes holds its banner.
        IsOverlay = true;
        Host.FrameStarted += TakeInput;
    }

    protected override void OnDestroy() => Host.FrameStarted -= TakeInput;

    /// <summary>
    /// As the frame starts, before the game reads anything: the blocker goes on while something of
    /// the network covers the window, its buttons take their presses, and the touches are claimed.
    /// </summary>
    private void TakeInput()
    {
        var network = Network;
        var bannerTouch = network?.Banner is { } banner && BeganOn(BannerRect(banner.Top, banner.Height));
        if (network is not { IsCovering: true })
        {
            m_nPressed = int.MinValue;
            if (bannerTouch)
            {
                Input.ClaimTouches();
            }

            return;
        }

        if (Main.Registry.InputManager is { } input)
        {
            input.SetInputBlockerActive(cInputManager.InputBlocker.NativeDialog, true);
        }

        // An alert or a game-services view drawn above the advert takes the input itself.
        if (DesktopAndroid.Device.DialogCount > 0 || cGameServicesView.IsShowing)
        {
            m_nPressed = int.MinValue;
            return;
        }

        if (Input.BackPressed)
        {
            Back(network);
        }
        else
        {
            foreach (var t in Input.Touches)
            {
                if (t.Phase == TouchPhase.Began)
                {
                    m_nPressed = ButtonAt(t.Position);
                }
                else if (t.Phase == TouchPhase.Ended)
                {
                    var released = ButtonAt(t.Position);
                    if (released != int.MinValue && released == m_nPressed)
                    {
                        Press(network, released);
                    }

                    m_nPressed = int.MinValue;
                }
                else if (t.Phase == TouchPhase.Canceled)
                {
                    m_nPressed = int.MinValue;
                }
            }
        }

        if (!network.IsCovering)
        {
            m_nClosedFrame = Time.FrameCount;
        }

        Input.ClaimTouches();
    }

    // Whether a touch began on the rectangle this frame (a loop: this runs every frame).
    private bool BeganOn(Rect rect)
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && rect.Contains(t.Position))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The back key closes what is open: a rewarded video before its end pays nothing; an interstitial waits for its countdown.</summary>
    private static void Back(DesktopAdNetwork network)
    {
        if (network.Showing is { } ad)
        {
            if (ad.m_bCompleted || ad.m_Kind == eAdKind.REWARDED_VIDEO)
            {
                network.CloseAdvert();
            }
        }
        else if (network.OfferWallLocation is not null)
        {
            network.CloseOfferWall();
        }
        else
        {
            network.CloseNetworkStatus();
        }
    }

    private void Press(DesktopAdNetwork network, int id)
    {
        m_Buttons.Clear();
        if (id == CloseId)
        {
            if (network.Showing is not null)
            {
                network.CloseAdvert();
            }
            else if (network.OfferWallLocation is not null)
            {
                network.CloseOfferWall();
            }
            else
            {
                network.CloseNetworkStatus();
            }
        }
        else
        {
            network.TakeOffer(id);
        }
    }

    private int ButtonAt(Vector2 p)
    {
        foreach (var (rect, id) in m_Buttons)
        {
            if (rect.Contains(p))
            {
                return id;
            }
        }

        return int.MinValue;
    }

    private float Scale => MathF.Min(Host.ScreenWidth / (float)MeowtainGame.ReferenceWidth, Host.ScreenHeight / (float)MeowtainGame.ReferenceHeight);

    private Rect BannerRect(bool top, int height) =>
        new(0, top ? Host.ScreenHeight - height : 0, Host.ScreenWidth, height);

    private static string T(string term) => LocalizationManager.GetTranslation(term);

    protected override void Draw(RenderContext ctx)
    {
        m_Buttons.Clear();
        if (Network is not { } network)
        {
            return;
        }

        // The banner has no buttons of its own: where nothing is drawn it costs nothing.
        if (network.Banner is { } banner && (ctx.DrawsShapes || ctx.DrawsTexts))
        {
            DrawBanner(ctx, BannerRect(banner.Top, banner.Height));
        }

        if (network.Showing is { } ad)
        {
            DrawFullScreen(ctx, network, ad);
        }
        else if (network.OfferWallLocation is not null)
        {
            DrawOfferWall(ctx, network);
        }
        else if (network.NetworkStatusOpen)
        {
            DrawStatus(ctx, network);
        }
    }

    private void DrawBanner(RenderContext ctx, Rect r)
    {
        var s = r.Height / 150f;
        ctx.FillGradientRect(r, cPalette.Strip, cPalette.Cream);
        ctx.Line(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), 3f, cPalette.Outline);
        ctx.Line(new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), 3f, cPalette.Outline);
        var badge = new Rect(r.X + (24 * s), r.Center.Y - (30 * s), 110 * s, 60 * s);
        ctx.FillRoundedRect(badge, 16 * s, cPalette.Navy);
        ctx.Text(T("Adverts/Badge"), badge.Center, 34 * s, cPalette.Cream, TextAlign.Center);
        // The plush itself: a round cat head.
        var head = new Vector2(r.XMax - (80 * s), r.Center.Y - (6 * s));
        ctx.FillConvex([head + (new Vector2(-44, 10) * s), head + (new Vector2(-30, 58) * s), head + (new Vector2(-6, 34) * s)], cPalette.Orange);
        ctx.FillConvex([head + (new Vector2(44, 10) * s), head + (new Vector2(30, 58) * s), head + (new Vector2(6, 34) * s)], cPalette.Orange);
        ctx.FillCircle(head, 42 * s, cPalette.Orange);
        ctx.FillCircle(head + (new Vector2(-14, 6) * s), 5 * s, cPalette.CatEye);
        ctx.FillCircle(head + (new Vector2(14, 6) * s), 5 * s, cPalette.CatEye);
        ctx.FillCircle(head + (new Vector2(0, -8) * s), 5 * s, cPalette.CatNose);
        // The headline keeps clear of the plush: a long translation on a wide banner is set smaller.
        var headline = T("Adverts/Banner/Headline");
        var left = badge.XMax + (28 * s);
        var room = head.X - (60 * s) - left;
        var size = 44 * s;
        var width = ctx.MeasureText(headline, size).X;
        if (width > room && width > 0f)
        {
            size *= MathF.Max(0.5f, room / width);
        }

        ctx.Text(headline, new Vector2(left, r.Center.Y), size, cPalette.Ink, TextAlign.Left);
    }

    private void DrawFullScreen(RenderContext ctx, DesktopAdNetwork network, DesktopAdNetwork.cFullScreenAdvert ad)
    {
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        var s = Scale;
        var centre = new Vector2(w / 2f, h / 2f);
        ctx.FillGradientRect(new Rect(0, 0, w, h), cPalette.Navy, cPalette.SkyDeep);

        var video = ad.m_Kind == eAdKind.REWARDED_VIDEO;
        ctx.Text(T(video ? "Adverts/Video/Title" : "Adverts/Interstitial/Title"), new Vector2(w / 2f, h - (120 * s)), 60 * s, cPalette.Cream, TextAlign.Center);

        // The made-up product, in the game's flat look: a cushion with a sleeping cat on it.
        var card = Rect.FromCenter(centre + new Vector2(0, 80 * s), new Vector2(860, 900) * s);
        ctx.FillRoundedRect(new Rect(card.X, card.Y - (14 * s), card.Width, card.Height), 64 * s, cPalette.DialogShadow);
        ctx.FillRoundedRect(card, 64 * s, cPalette.Cream);
        var cushion = centre + new Vector2(0, 230 * s);
        ctx.FillEllipse(cushion, new Vector2(300, 110) * s, 0f, cPalette.Coral);
        ctx.FillEllipse(cushion + new Vector2(0, 70 * s), new Vector2(190, 95) * s, 0f, cPalette.Orange);
        var head = cushion + new Vector2(150 * s, 110 * s);
        ctx.FillConvex([head + (new Vector2(-62, 20) * s), head + (new Vector2(-40, 100) * s), head + (new Vector2(-8, 50) * s)], cPalette.Orange);
        ctx.FillConvex([head + (new Vector2(62, 20) * s), head + (new Vector2(40, 100) * s), head + (new Vector2(8, 50) * s)], cPalette.Orange);
        ctx.FillCircle(head, 70 * s, cPalette.Orange);
        ctx.Line(head + (new Vector2(-38, 0) * s), head + (new Vector2(-12, 0) * s), 6 * s, cPalette.CatOutline);
        ctx.Line(head + (new Vector2(12, 0) * s), head + (new Vector2(38, 0) * s), 6 * s, cPalette.CatOutline);
        ctx.FillCircle(head + (new Vector2(0, -18) * s), 8 * s, cPalette.CatNose);
        ctx.Text(T("Adverts/Creative/Headline"), centre + new Vector2(0, -10 * s), 54 * s, cPalette.Ink, TextAlign.Center);
        ctx.Text(T("Adverts/Creative/Line"), centre + new Vector2(0, -90 * s), 40 * s, cPalette.Ink.WithAlpha(0.8f), TextAlign.Center);

        // The countdown: a bar that empties, and the seconds left.
        var bar = new Rect(card.X + (Pad * s), card.Y + (Pad * s) + (60 * s), card.Width - (2 * Pad * s), 28 * s);
        ctx.FillRoundedRect(bar, 14 * s, cPalette.Outline);
        var played = ad.m_fLength <= 0f ? 1f : Math.Clamp(1f - (network.SecondsLeft / ad.m_fLength), 0f, 1f);
        if (played > 0f)
        {
            ctx.FillRoundedRect(new Rect(bar.X, bar.Y, bar.Width * played, bar.Height), 14 * s, cPalette.Grass);
        }

        ctx.Text(T(ad.m_bSound ? "Adverts/Sound/On" : "Adverts/Sound/Off"), new Vector2(bar.X, bar.Y + (90 * s)), 36 * s, cPalette.Ink.WithAlpha(0.7f), TextAlign.Left);

        var closeRect = Rect.FromCenter(new Vector2(w / 2f, (card.Y / 2f) + (10 * s)), new Vector2(460, ButtonHeight) * s);
        if (ad.m_bCompleted)
        {
            if (video)
            {
                ctx.Text(T("Adverts/Video/Earned"), new Vector2(bar.XMax, bar.Y + (90 * s)), 36 * s, cPalette.GrassDark, TextAlign.Right);
            }

            CloseButton(ctx, closeRect, s);
        }
        else
        {
            var seconds = ((int)MathF.Ceiling(network.SecondsLeft)).ToString(CultureInfo.InvariantCulture);
            var line = string.Format(CultureInfo.InvariantCulture, T(video ? "Adverts/Video/Countdown" : "Adverts/Interstitial/Countdown"), seconds);
            ctx.Text(line, closeRect.Center, 48 * s, cPalette.Cream, TextAlign.Center);
            if (video)
            {
                ctx.Text(T("Adverts/Video/LeaveHint"), closeRect.Center - new Vector2(0, 70 * s), 34 * s, cPalette.Cream.WithAlpha(0.8f), TextAlign.Center);
            }
        }
    }

    private void CloseButton(RenderContext ctx, Rect rect, float s)
    {
        ctx.FillRoundedRect(new Rect(rect.X, rect.Y - (12 * s), rect.Width, rect.Height), rect.Height / 2f, cPalette.OrangeDark);
        ctx.FillRoundedRect(rect, rect.Height / 2f, cPalette.Orange);
        ctx.Text(T("Adverts/Close"), rect.Center, 52 * s, cPalette.Ink, TextAlign.Center);
        m_Buttons.Add((rect, CloseId));
    }

    /// <summary>A cream panel over the dimmed window, with its title; the rows go below the title.</summary>
    private Rect Panel(RenderContext ctx, string title, int rows, float rowHeight, out float firstRowTop)
    {
        var s = Scale;
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        ctx.FillGradientRect(new Rect(0, 0, w, h), cPalette.DialogDim, cPalette.DialogDim);
        var height = (Pad * 3f) + 80f + (rows * rowHeight) + ButtonHeight + 40f;
        var panel = Rect.FromCenter(new Vector2(w / 2f, h / 2f), new Vector2(940f, height) * s);
        ctx.FillRoundedRect(new Rect(panel.X, panel.Y - (14 * s), panel.Width, panel.Height), 56 * s, cPalette.DialogShadow);
        ctx.FillRoundedRect(panel, 56 * s, cPalette.Cream);
        ctx.Text(title, new Vector2(panel.Center.X, panel.YMax - ((Pad + 40f) * s)), 64 * s, cPalette.Ink, TextAlign.Center);
        firstRowTop = panel.YMax - ((Pad * 2f) + 80f) * s;
        CloseButton(ctx, Rect.FromCenter(new Vector2(panel.Center.X, panel.Y + ((Pad + (ButtonHeight / 2f)) * s)), new Vector2(420f, ButtonHeight) * s), s);
        return panel;
    }

    private void DrawOfferWall(RenderContext ctx, DesktopAdNetwork network)
    {
        var s = Scale;
        var offers = network.Offers.ToList();
        const float RowHeight = 150f;
        var panel = Panel(ctx, T("Adverts/OfferWall/Title"), offers.Count, RowHeight, out var y);
        for (var i = 0; i < offers.Count; i++)
        {
            var (term, gems, taken) = offers[i];
            var row = new Rect(panel.X + (Pad * s), y - (RowHeight * s) + (12 * s), panel.Width - (2 * Pad * s), (RowHeight - 24f) * s);
            ctx.FillRoundedRect(row, 28 * s, cPalette.Strip);
            ctx.Text(T(term), new Vector2(row.X + (30 * s), row.Center.Y), 40 * s, cPalette.Ink, TextAlign.Left);
            var button = new Rect(row.XMax - (260 * s), row.Y + (14 * s), 240 * s, row.Height - (28 * s));
            var label = taken ? T("Adverts/OfferWall/Done") : string.Format(CultureInfo.InvariantCulture, T("Adverts/OfferWall/Gems"), gems);
            ctx.FillRoundedRect(button, button.Height / 2f, taken ? cPalette.GreyBlue : cPalette.Grass);
            ctx.Text(label, button.Center, 38 * s, cPalette.Ink, TextAlign.Center);
            if (!taken)
            {
                m_Buttons.Add((button, i));
            }

            y -= RowHeight * s;
        }
    }

    private void DrawStatus(RenderContext ctx, DesktopAdNetwork network)
    {
        var s = Scale;
        var states = network.NetworkStates.ToList();
        const float RowHeight = 110f;
        var panel = Panel(ctx, T("Adverts/Status/Title"), states.Count, RowHeight, out var y);
        foreach (var (kind, state) in states)
        {
            var row = new Rect(panel.X + (Pad * s), y - (RowHeight * s) + (10 * s), panel.Width - (2 * Pad * s), (RowHeight - 20f) * s);
            ctx.FillRoundedRect(row, 24 * s, cPalette.Strip);
            ctx.Text(T("Adverts/Status/Kind/" + kind switch
            {
                eAdKind.INTERSTITIAL => "Interstitial",
                eAdKind.REWARDED_VIDEO => "Video",
                eAdKind.BANNER => "Banner",
                _ => "OfferWall",
            }), new Vector2(row.X + (30 * s), row.Center.Y), 40 * s, cPalette.Ink, TextAlign.Left);
            var colour = state == "Ready" ? cPalette.GrassDark : state == "Loading" ? cPalette.OrangeDark : cPalette.Coral;
            ctx.Text(T("Adverts/Status/State/" + state), new Vector2(row.XMax - (30 * s), row.Center.Y), 40 * s, colour, TextAlign.Right);
            y -= RowHeight * s;
        }
    }
}
