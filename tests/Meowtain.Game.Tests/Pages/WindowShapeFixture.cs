using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Pages;

/// <summary>Where a banner shows: none, at the window's bottom (the game's own) or at its top.</summary>
public enum eBannerPlace
{
    NONE,
    BOTTOM,
    TOP,
}

/// <summary>
/// The window shapes the game is looked at in, the banner as the game shows it there, and how the
/// interface is measured as drawn: the rectangles of what a page draws, the interface's area, and
/// the draw records of the headless backend (top-left pixels) for the world's shapes.
/// </summary>
internal static class WindowShape
{
    /// <summary>The three window shapes: the default, a tall phone and a landscape window.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (1080, 2280), (1280, 720)];

    /// <summary>The gap kept between two controls, and between a control and a banner, in interface units.</summary>
    public const float MinimumGap = 24f;

    /// <summary>The banner's height in pixels: it keeps its share of the window's height, as the desktop's network sizes it.</summary>
    public static int BannerPixels(int height) => (int)MathF.Round(150f * height / MeowtainGame.ReferenceHeight);

    /// <summary>Opens (or closes) the banner on the UI manager and on the test's advert library, so the game's own calls keep it.</summary>
    public static void Banner(GameHost game, eBannerPlace place)
    {
        var pixels = BannerPixels(game.Host.ScreenHeight);
        game.Adverts.BannerFill = place != eBannerPlace.NONE;
        game.Adverts.BannerAtTop = place == eBannerPlace.TOP;
        game.Adverts.BannerHeight = pixels;
        Main.UIManager.OnBannerAdvertOpened(place != eBannerPlace.NONE, place == eBannerPlace.TOP, place == eBannerPlace.NONE ? 0 : pixels);
    }

    /// <summary>Interface units per screen pixel's inverse: screen pixels per interface unit.</summary>
    public static float Scale => Main.UIManager.m_CanvasScaler!.ScaleFactor;

    /// <summary>
    /// The interface's area in screen pixels (bottom-left origin): the column of the layout's
    /// width centred in the window, the window's whole height, less a shown banner.
    /// </summary>
    public static Rect InterfaceArea(GameHost game)
    {
        var canvas = Main.UIManager.m_CanvasScaler!;
        var s = canvas.ScaleFactor;
        var w = game.Host.ScreenWidth;
        var h = (float)game.Host.ScreenHeight;
        var left = MathF.Max(0f, canvas.LetterboxOffset.X * s);
        var right = MathF.Min(w, left + (MeowtainGame.ReferenceWidth * s));
        var ui = Main.UIManager;
        var bottom = ui is { m_AdBannerOpen: true, m_AdBannerTop: false } ? ui.m_AdBannerHeight : 0f;
        var top = ui is { m_AdBannerOpen: true, m_AdBannerTop: true } ? h - ui.m_AdBannerHeight : h;
        return Rect.FromMinMax(new Vector2(left, bottom), new Vector2(right, top));
    }

    /// <summary>
    /// Every graphic a subtree draws, with its rectangle in screen pixels (bottom-left origin): shown,
    /// visible, not see-through, cut to the masks above it. Backdrops that fill the window by design
    /// are left out; a turned element counts with its rectangle before the turn (a wheel's disc).
    /// </summary>
    public static IEnumerable<(string Path, Rect Rect, UIGraphic Graphic)> Graphics(Transform root, string path)
    {
        var found = new List<(string, Rect, UIGraphic)>();
        Collect(root, 1f, null, path, found);
        return found;
    }

    private static void Collect(Transform t, float alpha, Rect? clip, string path, List<(string, Rect, UIGraphic)> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        foreach (var g in go.GetComponents<CanvasGroup>())
        {
            if (g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
            }
        }

        if (go.GetComponent<RectTransform>() is { } rt)
        {
            if (rt.FillsWindow)
            {
                return;
            }

            var r = Unturned(rt);
            foreach (var g in go.GetComponents<UIGraphic>())
            {
                if (!g.IsActiveAndEnabled || !g.Visible || g is UIHitArea || g.DrawColor(alpha).A < 0.02f || g is UILabel { Text.Length: 0 })
                {
                    continue;
                }

                if (Cut(r, clip) is { } shown)
                {
                    into.Add((path + "/" + g.GetType().Name, shown, g));
                }
            }

            if (go.GetComponent<UIRectMask>() is { IsActiveAndEnabled: true })
            {
                clip = Cut(r, clip) ?? default;
            }
        }

        foreach (var child in t.Children)
        {
            Collect(child, alpha, clip, path + "/" + child.GameObject.Name, into);
        }
    }

    /// <summary>An element's rectangle on the screen; a turned one counts as its own rectangle about the same centre (a wheel's disc).</summary>
    public static Rect Unturned(RectTransform rt)
    {
        var frame = rt.ComputeFrame();
        var bounds = frame.ToCanvas(frame.Layout);
        var (_, flat) = frame.TakeTurnOut();
        var size = frame.IsTurned ? System.Numerics.Vector2.Abs(flat.Layout.Size * flat.Scale) : bounds.Size;
        var s = rt.RootCanvas?.ScaleFactor ?? 1f;
        return Rect.FromCenter(bounds.Center * s, size * s);
    }

    public static Rect? Cut(Rect r, Rect? clip)
    {
        if (clip is not { } k)
        {
            return r;
        }

        var min = Vector2.Max(r.Min, k.Min);
        var max = Vector2.Min(r.Max, k.Max);
        return max.X > min.X && max.Y > min.Y ? Rect.FromMinMax(min, max) : null;
    }

    /// <summary>How far a rectangle reaches past an area on any side, in pixels (0 inside it).</summary>
    public static float Overhang(Rect r, Rect area) =>
        MathF.Max(MathF.Max(area.X - r.X, r.XMax - area.XMax), MathF.Max(area.Y - r.Y, r.YMax - area.YMax));

    /// <summary>The gap between two rectangles stacked one above the other, in pixels (negative: they overlap).</summary>
    public static float VerticalGap(Rect upper, Rect lower) => upper.Y - lower.YMax;

    /// <summary>A button's whole look (its face and the darker base beneath it) on the screen.</summary>
    public static Rect ButtonLook(GameObject face)
    {
        var holder = face.Transform.Parent!.GameObject;
        var rect = holder.GetComponent<RectTransform>()!.ScreenRect;
        if (holder.Transform.Find("Base")?.GameObject.GetComponent<RectTransform>() is { } under)
        {
            var b = under.ScreenRect;
            rect = Rect.FromMinMax(Vector2.Min(rect.Min, b.Min), Vector2.Max(rect.Max, b.Max));
        }

        return rect;
    }

    /// <summary>Every shown button of a subtree: its name (holder/face), its face and its whole look on the screen.</summary>
    public static IEnumerable<(string Name, GameObject Face, Rect Look)> Buttons(GameObject root) =>
        root.GetComponentsInChildren<UIButton>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.TargetGraphic is { Visible: true })
            .Select(b => (b.GameObject.Transform.Parent!.GameObject.Name + "/" + b.GameObject.Name, b.GameObject,
                b.GameObject.Transform.Parent!.Find("Base") is not null ? ButtonLook(b.GameObject) : b.GetComponent<RectTransform>()!.ScreenRect));

    /// <summary>Screen pixels (bottom-left) of a draw record's bounds, which the backend keeps from the top left.</summary>
    public static Rect FromTop(GameHost game, Rect topLeft) => new(topLeft.X, game.Host.ScreenHeight - topLeft.YMax, topLeft.Width, topLeft.Height);

    /// <summary>Runs a frame with every shape recorded under the name of the object that drew it; returns the records.</summary>
    public static IReadOnlyList<DrawRecord> RecordFrame(GameHost game)
    {
        game.Backend.RecordShapes = true;
        game.Host.Rendering.FlushPerRenderer = true;
        try
        {
            game.Step();
            return game.Backend.LastFrame.ToList();
        }
        finally
        {
            game.Backend.RecordShapes = false;
            game.Host.Rendering.FlushPerRenderer = false;
        }
    }
}
