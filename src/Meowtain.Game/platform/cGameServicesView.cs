/*
 * Draws the open game-services view and handles the input that closes it. Which view is open lives
 * in the device's game services as a string: Update and Draw both read it from there, and closing
 * goes through CloseView. Draw picks the leaderboard or the achievements from that string, sizes
 * the panel to the row count, and records the Close button's rectangle. Update tests touches
 * against that recorded rectangle, so input follows what was last drawn. The static IsShowing is
 * also read by cNativeDialogPresenter, which keeps its input blocker on while a view is open.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.platform;

/// <summary>
/// The game-services module's own views over the game: a leaderboard (rank, avatar, name and best
/// score of each player, the signed-in player highlighted) and the achievements with their
/// progress. While one is open it owns every touch and the back key; Close or back shuts it.
/// </summary>
public sealed class cGameServicesView : Renderer
{
    /// <summary>
    /// Sizes are in units of the 1080-wide canvas; Draw multiplies them by its scale s to get
    /// pixels.
    /// </summary>
    private const float PanelWidth = 940f;
    private const float RowHeight = 124f;
    private const float Pad = 48f;

    private readonly Dictionary<string, TextureHandle> m_Avatars = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by Draw in screen pixels and hit-tested by Update.
    /// </summary>
    private Rect m_Close;
    private bool m_PressedClose;

    protected override void Awake()
    {
        Space = RenderSpace.Screen;
        // Just under the 30000 of cNativeDialogPresenter, whose dialogs belong over this view.
        SortingOrder = 29990;
        IsOverlay = true;
    }

    private static DesktopGameServices Services => DesktopAndroid.Device.GameServices;

    /// <summary>The most of the window's height the panel takes.</summary>
    public const float FitShare = 0.94f;

    /// <summary>The panel as last drawn, in screen pixels (bottom-left origin).</summary>
    public Rect PanelRect { get; private set; }

    /// <summary>True while a view covers the game.</summary>
    public static bool IsShowing => Services.OpenView is not null;

    /// <summary>
    /// The back key has two guards: the dialog count covers a dialog still open, and
    /// TookBackKeyThisFrame covers one the presenter has already closed in this frame, so a single
    /// press does not shut both.
    /// </summary>
    protected override void Update()
    {
        if (!IsShowing)
        {
            // Forgets a half-made press, so it cannot carry over to the next view that opens.
            m_PressedClose = false;
            return;
        }

        // A dialog over the view answers the back key first.
        if (Input.BackPressed && DesktopAndroid.Device.Dialogs.Count == 0 && PlatformSetup.Presenter(Host) is not { TookBackKeyThisFrame: true })
        {
            Services.CloseView();
            return;
        }

        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began)
            {
                m_PressedClose = m_Close.Contains(t.Position);
            }
            else if (t.Phase == TouchPhase.Ended)
            {
                // Close needs the touch to go down and come up on the button; sliding off before
                // release leaves the view open.
                if (m_PressedClose && m_Close.Contains(t.Position))
                {
                    Services.CloseView();
                }

                m_PressedClose = false;
            }
        }
    }

    protected override void Draw(RenderContext ctx)
    {
        var view = Services.OpenView;
        if (view is null)
        {
            return;
        }

        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        ctx.FillGradientRect(new Rect(0, 0, w, h), cPalette.DialogDim, cPalette.DialogDim);
        // "leaderboard:abc" yields the id "abc"; a string without the prefix yields null, which
        // selects the achievements.
        var leaderboard = view.StartsWith("leaderboard:", StringComparison.Ordinal) ? view["leaderboard:".Length..] : null;
        // The last entry of achievementIDs gets no row; DrawAchievements stops at the same bound,
        // and the two must agree or the panel height is wrong.
        var rows = leaderboard is not null ? Services.Rows(leaderboard).Count : cSaveDataComponent_Achievements.cAchievements.achievementIDs.Length - 1;
        // Ten rows give 96 + 100 + 1240 + 40 + 130 = 1606 units. A 1920 x 1080 window then scales
        // by 1080 * 0.94 / 1606, about 0.63, instead of 1920 / 1080.
        var panelH = (Pad * 2f) + 100f + (rows * RowHeight) + 40f + 130f;

        // Laid out for the 1080-wide canvas, and set smaller where the window is too low for it (a landscape window).
        var s = MathF.Min(w / 1080f, h * FitShare / panelH);
        var panel = Rect.FromCenter(new Vector2(w / 2f, h / 2f), new Vector2(PanelWidth, panelH) * s);
        PanelRect = panel;
        // The shadow lies 12 units lower and must be drawn before the panel that covers it.
        ctx.FillRoundedRect(new Rect(panel.X, panel.Y - (12 * s), panel.Width, panel.Height), 48 * s, cPalette.DialogShadow);
        ctx.FillRoundedRect(panel, 48 * s, cPalette.Cream);
        var title = leaderboard is not null ? ScriptLocalization.Social.Leaderboards : ScriptLocalization.Social.Achievements;
        var y = panel.YMax - ((Pad + 40f) * s);
        ctx.Text(title, new Vector2(panel.Center.X, y), 68 * s, cPalette.Ink, TextAlign.Center);
        // Steps from the title's centre to the first row's centre; y grows upwards, so each later
        // row subtracts RowHeight.
        y -= (60f + (RowHeight / 2f)) * s;

        if (leaderboard is not null)
        {
            DrawLeaderboard(ctx, leaderboard, panel, y, s);
        }
        else
        {
            DrawAchievements(ctx, panel, y, s);
        }

        m_Close = new Rect(panel.Center.X - (200 * s), panel.Y + (Pad * s), 400 * s, 120 * s);
        ctx.FillRoundedRect(m_Close, 40 * s, cPalette.Orange);
        ctx.Text(ScriptLocalization.Social.Close, m_Close.Center, 52 * s, cPalette.Ink, TextAlign.Center);
    }

    private void DrawLeaderboard(RenderContext ctx, string leaderboard, Rect panel, float y, float s)
    {
        var rank = 0;
        foreach (var (id, name, score, isMe) in Services.Rows(leaderboard))
        {
            // Rank is the position in the order Services.Rows returns, so equal scores still get
            // successive ranks.
            rank++;
            // Centred on y: it starts 56 units below and is 112 high, leaving 12 between rows.
            var row = new Rect(panel.X + (Pad * s), y - (RowHeight / 2f * s) + (6 * s), panel.Width - (2 * Pad * s), (RowHeight - 12f) * s);
            ctx.FillRoundedRect(row, 30 * s, isMe ? cPalette.Gold : cPalette.Strip);
            ctx.Text(rank.ToString(CultureInfo.InvariantCulture), new Vector2(row.X + (56 * s), y), 52 * s, cPalette.Ink, TextAlign.Center);
            var avatar = Avatar(id);
            var half = 44f * s;
            var c = new Vector2(row.X + (160 * s), y);
            ctx.Texture(avatar, c + new Vector2(-half, -half), c + new Vector2(half, -half), c + new Vector2(half, half), c + new Vector2(-half, half), new Rect(0, 0, 1, 1), Color.White);
            ctx.Text(isMe ? name + " (" + ScriptLocalization.Social.Me + ")" : name, new Vector2(row.X + (230 * s), y), 46 * s, cPalette.Ink, TextAlign.Left);
            ctx.Text(score.ToString(CultureInfo.CurrentCulture) + "m", new Vector2(row.XMax - (36 * s), y), 50 * s, cPalette.Ink, TextAlign.Right);
            y -= RowHeight * s;
        }
    }

    private static void DrawAchievements(RenderContext ctx, Rect panel, float y, float s)
    {
        var ids = cSaveDataComponent_Achievements.cAchievements.achievementIDs;
        for (var i = 0; i < ids.Length - 1; i++)
        {
            // Turns a percentage into a 0 to 1 share: 45 becomes 0.45, and 250 is held at 1.
            var progress = (float)Math.Clamp(Services.AchievementProgress(ids[i]) / 100d, 0d, 1d);
            var row = new Rect(panel.X + (Pad * s), y - (RowHeight / 2f * s) + (6 * s), panel.Width - (2 * Pad * s), (RowHeight - 12f) * s);
            ctx.FillRoundedRect(row, 30 * s, progress >= 1f ? cPalette.Gold : cPalette.Strip);
            var label = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Social.Achievement, i + 1);
            ctx.Text(label, new Vector2(row.X + (36 * s), y), 46 * s, cPalette.Ink, TextAlign.Left);
            var bar = new Rect(row.XMax - (36 * s) - (300 * s), y - (14 * s), 300 * s, 28 * s);
            ctx.FillRoundedRect(bar, 14 * s, cPalette.Outline);
            if (progress > 0f)
            {
                // The fill is at least as wide as it is high, which leaves room for its rounded
                // ends: 2 % of 300 would be 6 units and is drawn as 28.
                ctx.FillRoundedRect(new Rect(bar.X, bar.Y, Math.Max(bar.Height, bar.Width * progress), bar.Height), 14 * s, cPalette.GrassDark);
            }

            ctx.Text(((int)Math.Round(progress * 100f)).ToString(CultureInfo.InvariantCulture) + " %", new Vector2(bar.X - (20 * s), y), 42 * s, cPalette.Ink, TextAlign.Right);
            y -= RowHeight * s;
        }
    }

    private TextureHandle Avatar(string id)
    {
        // Draw asks for each avatar every frame, so the texture is created on first use and kept
        // by player id.
        if (!m_Avatars.TryGetValue(id, out var texture))
        {
            texture = EncodedTexture.Create(Host.Backend, DesktopGameServices.AvatarPng(id));
            m_Avatars[id] = texture;
        }

        return texture;
    }
}
