using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui.run;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.layouts;

/// <summary>The pages of a run: the heads-up page, the tutorial page and the pause page.</summary>
public static partial class cPageLayouts
{
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);

    /// <summary>Where the hints sit: under the cat's bubble at the top of the view.</summary>
    private static readonly Vector2 HintPosition = new(0f, -600f);

    /// <summary>
    /// The heads-up page: pause (top left), the best height (top centre), the next cat (top right,
    /// tap it to swap), the wind under the pause button, and the height line that follows the summit.
    /// </summary>
    public static GameObject HUDPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.HUD_SCREEN, eKind.OVERLAY, typeof(cHUDScreen));
        content.AddComponent<cPageShownRelay>();
        var hud = root.GetComponent<cHUDScreen>()!;

        // The height line: dashes across the view with the height in a pill at its left end.
        var line = UIFactory.CreateElement(content, "Scoreline", Vector2.Zero, new Vector2(0f, 90f), Vector2.Zero);
        line.AnchorMin = Vector2.Zero;
        line.AnchorMax = new Vector2(1f, 0f);
        line.SizeDelta = new Vector2(0f, 90f);
        line.Pivot = new Vector2(0.5f, 0.5f);
        UIFactory.CreateStretched(line.GameObject, "Dashes", 0f, 40f, 0f, 40f).GameObject.AddComponent<cDashedLineGraphic>().Color = Navy.WithAlpha(0.75f);
        var tag = UIFactory.CreateElement(line.GameObject, "Height", new Vector2(0f, 0.5f), new Vector2(250f, 90f), new Vector2(40f, 0f));
        Pill(tag, Cream);
        hud.m_ScoreText = Label(tag.GameObject, "Label", string.Empty, 58f, Ink, Vector2.Zero, new Vector2(220f, 80f));
        hud.m_ScorelineHolder = line;

        // Pause, the best height, the next cat and the wind keep below a cutout at the top.
        var topBar = SafeAreaBar(content, "TopBar", core.cSafeRegionHelper.eHelperType.TOP);
        hud.m_TopBar = topBar;
        hud.m_PauseButton = PauseButton(topBar);

        var best = UIFactory.CreateElement(topBar, "Best", TopCentre, new Vector2(400f, 96f), new Vector2(0f, -50f));
        Pill(best, Cream.WithAlpha(0.94f));
        var bestLabel = Label(best.GameObject, "Label", string.Empty, 46f, Ink, Vector2.Zero, new Vector2(360f, 80f));
        hud.m_BestText = bestLabel;

        // A gold ribbon across the foot of the best-height pill, clear of the cat's bubble.
        var newBest = UIFactory.CreateElement(topBar, "NewBest", TopCentre, new Vector2(340f, 66f), new Vector2(0f, -124f));
        Pill(newBest, Gold);
        Label(newBest.GameObject, "Label", "UI/Run/NewBest", 40f, Ink, Vector2.Zero, new Vector2(310f, 56f));
        newBest.GameObject.SetActive(false);
        hud.m_HighscoreSurpassedParticles = newBest.GameObject;

        // The next cat: a ring the preview sits in; tapping it swaps the cat in the bubble with it.
        var next = UIFactory.CreateElement(topBar, "Next", TopRight, new Vector2(210f, 270f), new Vector2(-40f, -40f));
        var nextTag = UIFactory.CreateElement(next.GameObject, "Tag", TopCentre, new Vector2(200f, 70f), Vector2.Zero);
        Pill(nextTag, Cream.WithAlpha(0.94f));
        Label(nextTag.GameObject, "Label", "UI/Run/Next", 40f, Ink, Vector2.Zero, new Vector2(180f, 60f));
        var ring = UIFactory.CreateElement(next.GameObject, "SwapButton", new Vector2(0.5f, 0f), new Vector2(190f, 190f), Vector2.Zero);
        // The ring's middle is left clear: the preview is a world shape beneath the page, on its own light disc.
        var ringImage = ring.AddImage(Cream.WithAlpha(0f));
        ringImage.Shape = ImageShape.Ellipse;
        ringImage.OutlineWidth = 7f;
        ringImage.OutlineColor = Cream;
        var swap = ring.GameObject.AddComponent<UIButton>();
        swap.TargetGraphic = ringImage;
        swap.DisabledColor = Color.White;
        var swapCommand = ring.GameObject.AddComponent<cButton>();
        swapCommand.m_Button = eButton.SWAP_STACKABLES;
        swapCommand.m_bAccessButtonGlobally = true;
        var badge = UIFactory.CreateElement(ring.GameObject, "SwapBadge", new Vector2(1f, 0f), new Vector2(72f, 72f), new Vector2(-14f, 14f));
        var badgeImage = badge.AddImage(Orange);
        badgeImage.Shape = ImageShape.Ellipse;
        badgeImage.OutlineWidth = 5f;
        badgeImage.OutlineColor = OrangeDark;
        badgeImage.RaycastTarget = false;
        Icon(badge.GameObject, cIconGraphic.eIcon.SWAP, Ink, 14f);
        var slot = UIFactory.CreateElement(ring.GameObject, "Preview", Centre, new Vector2(150f, 150f), Vector2.Zero);
        hud.m_NextStackablePreviewHolder = slot;
        hud.m_SwapPendingHolder = ring.GameObject;

        // The wind: which way it blows and how hard, under the pause button.
        var wind = UIFactory.CreateElement(topBar, "Wind", TopLeft, new Vector2(250f, 96f), new Vector2(40f, -215f));
        Pill(wind, Cream.WithAlpha(0.94f));
        var leftArrow = Icon(wind.GameObject, cIconGraphic.eIcon.ARROW_LEFT, Navy, 0f, new Vector2(-80f, 0f), new Vector2(70f, 70f));
        var rightArrow = Icon(wind.GameObject, cIconGraphic.eIcon.ARROW_RIGHT, Navy, 0f, new Vector2(-80f, 0f), new Vector2(70f, 70f));
        Label(wind.GameObject, "Label", "UI/Run/Wind", 30f, Navy, new Vector2(40f, 22f), new Vector2(150f, 40f));
        hud.m_WindText = Label(wind.GameObject, "Value", string.Empty, 42f, Ink, new Vector2(40f, -16f), new Vector2(150f, 50f));
        hud.m_WindArrow_Left = leftArrow;
        hud.m_WindArrow_Right = rightArrow;
        hud.m_WindHolder = wind.GameObject;
        wind.GameObject.SetActive(false);

        hud.m_RotateHintLabel = Hint(content, "RotateHint", "UI/Run/HintTurn", cIconGraphic.eIcon.PAW).GameObject;
        hud.m_RotateHintLabel.SetActive(false);

        // The current challenge and its progress, low on the screen.
        content.AddComponent<cChallengeRunLines>();

        // Developers get the developer buttons, hidden until the debug menu's "Toggle Debug game options".
        if (devtools.cDeveloperMode.Enabled)
        {
            hud.m_DebugObjectHolder = DeveloperOptions(content);
        }

        return root;
    }

    /// <summary>The HUD's developer buttons at the left edge: drop a cat from the top, complete the challenges.</summary>
    private static GameObject DeveloperOptions(GameObject content)
    {
        var holder = UIFactory.CreateElement(content, "DebugOptions", new Vector2(0f, 0.5f), new Vector2(340f, 220f), new Vector2(40f, 240f)).GameObject;
        devtools.cDevPageLayouts.ActionButton(holder, "DropCat", "UI/Debug/DropCat", new Vector2(340f, 96f), new Vector2(0f, 58f), () =>
        {
            if (Main.CatStackManager.GetComponent<cCatDropper>() is { } dropper)
            {
                dropper.Drop();
            }
        }, eButtonLook.CHOICE);
        devtools.cDevPageLayouts.ActionButton(holder, "CompleteChallenges", "UI/Debug/CompleteChallenges", new Vector2(340f, 96f), new Vector2(0f, -58f), () => Main.ChallengeManager.CompleteAllChallenges(), eButtonLook.CHOICE);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>The tutorial page: one hint per step of the first game, and its own pause button.</summary>
    public static GameObject FTUEPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.F_T_U_E_SCREEN, eKind.OVERLAY, typeof(cFTUEScreen));
        var ftue = root.GetComponent<cFTUEScreen>()!;
        ftue.m_PauseButton = PauseButton(SafeAreaBar(content, "TopBar", core.cSafeRegionHelper.eHelperType.TOP));
        foreach (var (step, term, icon) in new[]
        {
            (cCatStacker.eFTUEStates.TAP_TO_ROTATE, "UI/Run/HintTurn", cIconGraphic.eIcon.PAW),
            // Pull and drop point down, towards the tower.
            (cCatStacker.eFTUEStates.DRAG_AND_HOLD, "UI/Run/HintPull", cIconGraphic.eIcon.ARROW_DOWN),
            (cCatStacker.eFTUEStates.RELEASE_TO_DROP, "UI/Run/HintDrop", cIconGraphic.eIcon.ARROW_DOWN),
        })
        {
            var hint = Hint(content, "Hint " + step, term, icon);
            ftue.m_HintGroups[step] = hint.GameObject.AddComponent<CanvasGroup>();
            if (step == cCatStacker.eFTUEStates.TAP_TO_ROTATE)
            {
                // Under the hint, a paw for each turn asked for, filled as the cat turns.
                var row = UIFactory.CreateElement(hint.GameObject, "TurnProgress", Centre, new Vector2(320f, 72f), new Vector2(0f, -110f));
                Pill(row, Cream.WithAlpha(0.95f));
                ftue.m_TurnProgress = UIFactory.CreateStretched(row.GameObject, "Paws").GameObject.AddComponent<cTurnProgressGraphic>();
            }

            hint.GameObject.SetActive(false);
            ftue.m_FTUEStateObjects.Add(new cFTUEScreen.sFTUEStateObjects { m_FTUEState = step, m_StateObjects = [hint.GameObject] });
        }

        // It points at the title's missions entry, so it keeps above the bottom inset with it.
        ftue.m_MissionTitleHolder = MissionTitleHint(SafeAreaBar(content, "BottomHints", core.cSafeRegionHelper.eHelperType.BOTTOM));
        return root;
    }

    /// <summary>The pause page: the run stands still behind it; resume (also the back key) or go home.</summary>
    public static GameObject PausePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.PAUSE_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(820f, 860f), Vector2.Zero).GameObject;

        var badge = UIFactory.CreateElement(panel, "Badge", TopCentre, new Vector2(190f, 190f), new Vector2(0f, 95f));
        var disc = badge.AddImage(Orange);
        disc.Shape = ImageShape.Ellipse;
        disc.OutlineWidth = 8f;
        disc.OutlineColor = Cream;
        disc.RaycastTarget = false;
        Icon(badge.GameObject, cIconGraphic.eIcon.PAUSE, Ink, 50f);

        Label(panel, "Title", "UI/Pages/Pause", 96f, Ink, new Vector2(0f, 200f), new Vector2(720f, 130f));
        Label(panel, "Message", "UI/Run/PauseMessage", 50f, Navy, new Vector2(0f, 85f), new Vector2(720f, 90f));
        var resume = Button(panel, "ResumeButton", "UI/Run/Resume", eButton.PAUSE_CONTINUE, new Vector2(580f, 160f), new Vector2(0f, -100f), bBackKey: true);
        IconBeside(resume, cIconGraphic.eIcon.PLAY, new Vector2(580f, 160f));
        var home = Button(panel, "HomeButton", "UI/Run/Home", eButton.PAUSE_QUIT, new Vector2(580f, 140f), new Vector2(0f, -290f), eButtonLook.SECONDARY);
        IconBeside(home, cIconGraphic.eIcon.HOME, new Vector2(580f, 140f));
        return root;
    }

    /// <summary>A round pause button in the top-left corner; the back key presses it too.</summary>
    private static cButton PauseButton(GameObject content)
    {
        var pause = Button(content, "PauseButton", string.Empty, eButton.GAMEPLAY_PAUSE, new Vector2(150f, 150f), new Vector2(40f, -40f), eButtonLook.CHOICE, bBackKey: true, anchor: TopLeft);
        Icon(pause.GameObject, cIconGraphic.eIcon.PAUSE, Ink, 42f);
        return pause;
    }

    /// <summary>A hint under the bubble: a cream pill with an icon and the hint's words.</summary>
    private static RectTransform Hint(GameObject content, string name, string term, cIconGraphic.eIcon icon)
    {
        var hint = UIFactory.CreateElement(content, name, TopCentre, new Vector2(900f, 120f), HintPosition);
        Pill(hint, Cream.WithAlpha(0.95f));
        Icon(hint.GameObject, icon, Orange, 0f, new Vector2(-385f, 0f), new Vector2(80f, 80f));
        Label(hint.GameObject, "Label", term, 46f, Ink, new Vector2(40f, 0f), new Vector2(760f, 100f));
        return hint;
    }

    private static UIImage Pill(RectTransform rt, Color colour)
    {
        var pill = rt.AddImage(colour, rt.SizeDelta.Y * 0.5f);
        pill.RaycastTarget = false;
        pill.OutlineWidth = 5f;
        pill.OutlineColor = Outline;
        return pill;
    }

    /// <summary>An icon filling its parent, less a margin.</summary>
    private static GameObject Icon(GameObject parent, cIconGraphic.eIcon icon, Color colour, float margin)
    {
        var rt = UIFactory.CreateStretched(parent, "Icon", margin, margin, margin, margin);
        var g = rt.GameObject.AddComponent<cIconGraphic>();
        g.m_Icon = icon;
        g.Color = colour;
        return rt.GameObject;
    }

    private static GameObject Icon(GameObject parent, cIconGraphic.eIcon icon, Color colour, float margin, Vector2 position, Vector2 size)
    {
        _ = margin;
        var rt = UIFactory.CreateElement(parent, "Icon " + icon, Centre, size, position);
        var g = rt.GameObject.AddComponent<cIconGraphic>();
        g.m_Icon = icon;
        g.Color = colour;
        return rt.GameObject;
    }

    /// <summary>Puts an icon at the left of a button's words and moves the words over to make room.</summary>
    private static void IconBeside(cButton button, cIconGraphic.eIcon icon, Vector2 size)
    {
        var label = button.GameObject.GetComponentInChildren<UILabel>()!.GetComponent<RectTransform>()!;
        label.AnchoredPosition = new Vector2(40f, 0f);
        label.SizeDelta = new Vector2(size.X - 200f, label.SizeDelta.Y);
        Icon(button.GameObject, icon, Ink, 0f, new Vector2((-size.X * 0.5f) + 95f, 0f), new Vector2(size.Y * 0.42f, size.Y * 0.42f));
    }
}

/// <summary>A dashed horizontal line through the middle of its element.</summary>
public class cDashedLineGraphic : UIGraphic
{
    public float m_fDash = 34f;
    public float m_fGap = 22f;

    public cDashedLineGraphic()
    {
        RaycastTarget = false;
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var scale = dc.PixelScale.X > 0f ? dc.PixelScale.X : 1f;
        var dash = m_fDash * scale;
        var step = (m_fDash + m_fGap) * scale;
        var colour = DrawColor(dc.GroupAlpha);
        for (var x = r.X; x < r.XMax; x += step)
        {
            var w = MathF.Min(dash, r.XMax - x);
            dc.Render.FillRoundedRect(new Rect(x, r.Y, w, r.Height), r.Height * 0.5f, colour);
        }
    }
}
