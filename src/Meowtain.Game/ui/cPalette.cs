using Meowtain.Engine.Mathematics;

namespace Meowtain.Game.ui;

/// <summary>
/// Every colour of the game in one place: the pages, the alert dialogs, the run's stand-in pages,
/// the cats and the scenery all take theirs from here. Bold, friendly, flat colours.
/// </summary>
public static class cPalette
{
    // ---- Interface ----

    /// <summary>Text and the darkest interface lines.</summary>
    public static readonly Color Ink = Color.FromHex("#3D2B1F");

    /// <summary>Panels and light buttons.</summary>
    public static readonly Color Cream = Color.FromHex("#FFF8EE");

    /// <summary>The soft outline of panels and light buttons.</summary>
    public static readonly Color Outline = Color.FromHex("#E6D3BC");

    /// <summary>Primary buttons and the chosen option.</summary>
    public static readonly Color Orange = Color.FromHex("#F4A259");

    public static readonly Color OrangeDark = Color.FromHex("#D9823B");

    /// <summary>Switches that are on.</summary>
    public static readonly Color Grass = Color.FromHex("#7CC77A");

    public static readonly Color GrassDark = Color.FromHex("#5AA858");

    /// <summary>Secondary buttons (stay, cancel, credits).</summary>
    public static readonly Color GreyBlue = Color.FromHex("#B8C4CF");

    public static readonly Color GreyBlueDark = Color.FromHex("#93A2B0");

    /// <summary>Titles over the sky, links and the run's stand-in texts.</summary>
    public static readonly Color Navy = Color.FromHex("#3D5A80");

    /// <summary>The strip behind a settings row.</summary>
    public static readonly Color Strip = Color.FromHex("#FCEBD7");

    /// <summary>Tints of a button under the pointer and while pressed.</summary>
    public static readonly Color ButtonHighlighted = new(1f, 0.97f, 0.93f);

    public static readonly Color ButtonPressed = new(0.88f, 0.86f, 0.84f);

    /// <summary>The dimmed blocker behind a popup page.</summary>
    public static readonly Color PopupDim = Ink.WithAlpha(0.45f);

    /// <summary>The shadow under a page's panel.</summary>
    public static readonly Color PanelShadow = Ink.WithAlpha(0.18f);

    /// <summary>The dimmed window behind an alert dialog, and the shadow under its panel.</summary>
    public static readonly Color DialogDim = new(0.05f, 0.08f, 0.14f, 0.55f);

    public static readonly Color DialogShadow = new(0f, 0f, 0f, 0.18f);

    /// <summary>Go-ahead buttons of the run's pages (continue, play again) and the mission target.</summary>
    public static readonly Color Mint = Color.FromHex("#6BCB77");

    /// <summary>Decline buttons, a new best height and the best-height line.</summary>
    public static readonly Color Coral = Color.FromHex("#F25F5C");

    /// <summary>The home button and checkpoint bars.</summary>
    public static readonly Color Apricot = Color.FromHex("#FFB347");

    // ---- Sky and scenery ----

    public static readonly Color SkyTop = Color.FromHex("#8FD3F4");

    public static readonly Color SkyBottom = Color.FromHex("#FFE3C7");

    /// <summary>The sky far above the tower.</summary>
    public static readonly Color SkyDeep = Color.FromHex("#4F8FD8");

    /// <summary>The clear colour behind the first screen and the contact sheet.</summary>
    public static readonly Color SkyPale = Color.FromHex("#BFE6F5");

    public static readonly Color FarMountains = Color.FromHex("#B9D7EA");

    public static readonly Color FarHills = Color.FromHex("#A8DCA0");

    public static readonly Color NearHills = Grass;

    public static readonly Color Ground = Color.FromHex("#5DB060");

    public static readonly Color GroundTop = Color.FromHex("#6FBF6A");

    /// <summary>Gold: checkpoint bars without a theme, stars.</summary>
    public static readonly Color Gold = Color.FromHex("#FFD166");

    /// <summary>The second colour of checkpoint bars without a theme.</summary>
    public static readonly Color Ember = Color.FromHex("#EF8354");

    /// <summary>The mission limit marker.</summary>
    public static readonly Color Violet = Color.FromHex("#9B5DE5");

    /// <summary>The pedestal's wood.</summary>
    public static readonly Color Bark = Color.FromHex("#B08968");

    public static readonly Color BarkLight = Color.FromHex("#DDB892");

    // ---- Cats ----

    /// <summary>The outline of cats and of the scenery's drawn shapes.</summary>
    public static readonly Color CatOutline = Color.FromHex("#5B3A29");

    public static readonly Color CatFur = Orange;

    public static readonly Color CatFurLight = Color.FromHex("#FFF1E0");

    public static readonly Color CatEye = Color.FromHex("#2B2118");

    public static readonly Color CatNose = Color.FromHex("#E8798E");

    public static readonly Color CatCheek = Color.FromHex("#F7A1B0");

    public static readonly Color CatInnerEar = Color.FromHex("#F7B6C2");

    /// <summary>The inner ear of a pink cat.</summary>
    public static readonly Color CatInnerEarPink = Color.FromHex("#E88FA3");
}
