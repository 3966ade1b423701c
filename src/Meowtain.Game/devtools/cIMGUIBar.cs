/*
 * Draws a developer toolbar and, below it, the window of the selected mode, here a live frame-rate
 * graph. The bar registers OnGUI with the immediate-mode renderer, collects its child windows into
 * a table indexed by mode, and moves between them through ChangeWindow. A shown window takes frame
 * updates as well as draws: Update lays out the graph and takes samples, then the GUI event draws
 * what Update left behind. The graph widget keeps samples in a fixed-size array and offers PreGL
 * and MidGL as drawing hooks, which the frame-rate widget overrides for its labels and average
 * line.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI.Immediate;
using Meowtain.Game.core;
using Meowtain.Game.ui;

namespace Meowtain.Game.devtools;

/// <summary>
/// The developer toolbar along the top 6 % of the screen, drawn with the immediate-mode GUI: one
/// button per mode, each mode but <see cref="eModes.Hide"/> owning one draggable window. It starts
/// hidden; <see cref="OpenMenuBar"/> shows it with the frame-rate window.
/// </summary>
public class cIMGUIBar : Component
{
    /// <summary>
    /// The values double as indexes into ModeNames, m_Windows and the toolbar's buttons, so they
    /// must run from 0 without gaps. A new mode takes the next number.
    /// </summary>
    public enum eModes
    {
        Hide = 0,
        FPS_Graph = 1,
    }

    public static readonly string[] ModeNames = Enum.GetNames<eModes>();

    public eModes m_eCurrentMode;
    /// <summary>The bar's look, in the game's palette: ink panels, a navy title bar, the orange selection.</summary>
    public GuiSkin? m_Skin = new()
    {
        Box = ui.cPalette.Ink.WithAlpha(0.55f),
        Window = ui.cPalette.Ink.WithAlpha(0.88f),
        TitleBar = ui.cPalette.Navy,
        Button = ui.cPalette.Navy,
        ButtonHot = ui.cPalette.SkyDeep,
        Selected = ui.cPalette.Orange,
        Text = ui.cPalette.Cream,
        SelectedText = ui.cPalette.Ink,
        TitleHeight = 44f,
        FontSize = 28f,
    };
    public Vector2 vSize;
    /// <summary>
    /// One slot per mode, null where no window was found. The table itself is null until Start, and
    /// ChangeWindow does nothing until then.
    /// </summary>
    public cWindowBase?[]? m_Windows;
    public bool m_bHideBar = true;

    public ImmediateGuiRenderer? m_Gui;

    protected override void Awake()
    {
        Main.IMGUIBar = this;
        // Reuses a renderer already on the object, so that a second one is not added beside it.
        m_Gui = GameObject.GetComponent<ImmediateGuiRenderer>() ?? GameObject.AddComponent<ImmediateGuiRenderer>();
        m_Gui.AddHandler(OnGUI);
    }

    protected override void Start()
    {
        m_Windows = new cWindowBase?[ModeNames.Length];
        foreach (var window in GameObject.GetComponentsInChildren<cWindowBase>())
        {
            window.SetParent(this);
            // Hide is the enum's zero and so the type of a window that never set one. Such a
            // window is refused, which keeps slot 0 empty and lets Hide mean that nothing is
            // drawn.
            if (window.m_eWindowType == eModes.Hide)
            {
                Log.Error("Debug window with, Type = " + window.m_eWindowType);
                continue;
            }

            // The first window found for a mode keeps the slot; a later one is logged and never
            // shown by the bar.
            if (m_Windows[(int)window.m_eWindowType] is null)
            {
                m_Windows[(int)window.m_eWindowType] = window;
            }
            else
            {
                Log.Error("Duplicate objects with same menu type detected, Type = " + window.m_eWindowType);
            }
        }

        // An iOriginal of -1 means there is no previous window to hide. It also differs from every
        // mode, so the equality test in ChangeWindow cannot end the call early.
        ChangeWindow(-1, (int)m_eCurrentMode);
    }

    protected override void OnEnable()
    {
        // Set before the call because ChangeWindow reads m_eCurrentMode to decide whether the bar
        // hides. On an enable that comes before Start the call returns at once, and the bar is
        // hidden by m_bHideBar's initial value.
        m_eCurrentMode = eModes.Hide;
        ChangeWindow(-1, (int)eModes.Hide);
    }

    protected override void OnDestroy() => m_Gui?.RemoveHandler(OnGUI);

    protected override void Update()
    {
        if (cDeveloperMode.Enabled && Input.GetKeyDown(cDeveloperMode.ToolbarKey))
        {
            ToggleMenuBar();
        }
    }

    /// <summary>
    /// Hides one mode's window and shows another's. The caller must already have stored the new
    /// mode in m_eCurrentMode, because the last step tests that field and not iSelected.
    /// </summary>
    public void ChangeWindow(int iOriginal, int iSelected)
    {
        // OnGUI calls this on every drawn event, mostly with an unchanged mode, so equal arguments
        // must cost nothing and must not show the window again.
        if (iOriginal == iSelected || m_Windows is null)
        {
            return;
        }

        if (iOriginal != -1 && m_Windows[iOriginal] is { } original)
        {
            original.HideWindow();
        }

        if (m_Windows[iSelected] is { } selected)
        {
            selected.ShowWindow();
        }

        if (m_eCurrentMode == eModes.Hide)
        {
            m_bHideBar = true;
        }
    }

    /// <summary>The GUI event: the bar's backdrop and mode toolbar, then the selected mode's window.</summary>
    public void OnGUI(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (m_Skin is not null)
        {
            gui.Skin = m_Skin;
        }

        // Worked out even while the bar is hidden, so vSize follows the screen: a height of 1000
        // gives a bar of 60.
        vSize = new Vector2(gui.ScreenWidth, gui.ScreenHeight * 0.06f);
        if (m_bHideBar)
        {
            return;
        }

        // The toolbar overwrites the mode with the index of the chosen button, so the old mode is
        // kept for ChangeWindow to hide its window.
        var previous = m_eCurrentMode;
        gui.BeginGroup(new Rect(0f, 0f, vSize.X, vSize.Y));
        gui.Box(new Rect(0f, 0f, gui.ScreenWidth, gui.ScreenHeight));
        m_eCurrentMode = (eModes)gui.Toolbar(new Rect(0f, 0f, gui.ScreenWidth, vSize.Y), (int)m_eCurrentMode, ModeNames);
        gui.EndGroup();
        ChangeWindow((int)previous, (int)m_eCurrentMode);
        // Uses the mode just chosen, so a new window is drawn in the same event. After Hide the
        // slot is null, nothing more is drawn, and the bar itself is gone from the next event on.
        if (m_Windows is not null && m_Windows[(int)m_eCurrentMode] is { } window)
        {
            window.DrawBase(gui);
        }
    }

    public void OpenMenuBar()
    {
        if (m_bHideBar)
        {
            // The mode must be set before ChangeWindow: with Hide still stored there, its last
            // step would set m_bHideBar again and the bar would not open.
            m_eCurrentMode = eModes.FPS_Graph;
            m_bHideBar = false;
            ChangeWindow(-1, (int)eModes.FPS_Graph);
        }
    }

    /// <summary>
    /// Changes the flag alone. The mode and the window's own state stay as they are, and OnGUI
    /// returns before it draws either.
    /// </summary>
    public void HideMenuBar() => m_bHideBar = true;

    /// <summary>The key and the menu's button: open when hidden, hide when shown.</summary>
    public void ToggleMenuBar()
    {
        if (m_bHideBar)
        {
            OpenMenuBar();
        }
        else
        {
            HideMenuBar();
        }
    }
}

/// <summary>The base of the toolbar's windows: placement, the darker backdrop, dragging and clamping below the bar.</summary>
public class cWindowBase : Component
{
    public cIMGUIBar.eModes m_eWindowType;
    public cIMGUIBar? m_Parent;
    public Vector2 m_vScrollPos;
    /// <summary>
    /// A Width of 0 marks a window that has not been placed yet; DrawBase then asks for the initial
    /// rectangle. After that it holds the position the user dragged the window to.
    /// </summary>
    public Rect m_vWindowRect;
    public bool m_bVisible;
    public bool m_bClamped = true;
    public bool m_bDarken = true;

    protected float ScreenWidth => Host.ScreenWidth;

    protected float ScreenHeight => Host.ScreenHeight;

    public virtual void OnDraw(GuiFrame gui)
    {
    }

    public virtual Rect GetWindowInitialRect() => new(10f, 30f, 250f, 100f);

    public virtual string GetWindowName() => "Default";

    // A window's per-frame work is for while it shows: a hidden one takes no frames.
    public virtual void ShowWindow() => RunsUpdate = m_bVisible = true;

    public void HideWindow() => RunsUpdate = m_bVisible = false;

    /// <summary>
    /// Matches frame updates to m_bVisible from the start, so a window that begins hidden takes
    /// none until ShowWindow.
    /// </summary>
    protected override void Awake() => RunsUpdate = m_bVisible;

    public void SetParent(cIMGUIBar parent) => m_Parent = parent;

    /// <summary>
    /// Drops the placement, so a window that is enabled again returns to its initial rectangle at
    /// its next draw, sized for the screen of that moment.
    /// </summary>
    protected override void OnEnable() => m_vWindowRect = m_vWindowRect with { Width = 0f };

    public void DrawBase(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!m_bVisible)
        {
            return;
        }

        if (m_vWindowRect.Width == 0f)
        {
            m_vWindowRect = GetWindowInitialRect();
        }

        if (m_bDarken)
        {
            // Two translucent layers darken more than one: at the bar skin's alpha of 0.55 they
            // cover 1 - 0.45 × 0.45, about 0.8.
            gui.Box(m_vWindowRect);
            gui.Box(m_vWindowRect);
        }

        // The mode number serves as the window's id, which is distinct because the bar keeps one
        // window per mode. The returned rectangle carries any drag and must be stored, or the
        // window would not move.
        m_vWindowRect = gui.Window((int)m_eWindowType, m_vWindowRect, GetWindowName(), _ => DrawWindow(gui));
        if (m_bClamped)
        {
            // On a screen 1000 high the least y is 60 + 10 = 70, so an initial y of 30 becomes 70
            // after the first draw. For a window too large for the screen, Clamp raises the upper
            // bound to the lower one, since Math.Clamp throws when they are reversed.
            m_vWindowRect = Clamp(m_vWindowRect, gui.ScreenWidth, gui.ScreenHeight);
        }
    }

    /// <summary>Keeps a window on screen and below the bar: x in [10, w - width - 10], y in [h × 0.06 + 10, h - height - 10].</summary>
    public static Rect Clamp(Rect r, float screenWidth, float screenHeight) => r with
    {
        X = Math.Clamp(r.X, 10f, MathF.Max(10f, screenWidth - r.Width - 10f)),
        Y = Math.Clamp(r.Y, (screenHeight * 0.06f) + 10f, MathF.Max((screenHeight * 0.06f) + 10f, screenHeight - r.Height - 10f)),
    };

    public void DrawWindow(GuiFrame gui)
    {
        // The title bar's height is taken off, so the content area ends at the window's lower
        // edge.
        var body = new Rect(0f, 0f, m_vWindowRect.Width, m_vWindowRect.Height - gui.Skin.TitleHeight);
        m_vScrollPos = gui.BeginScrollView(body, m_vScrollPos, body.Size);
        OnDraw(gui);
        gui.EndScrollView();
    }
}

/// <summary>The frame-rate window: the graph of the last samples, the average and lowest, and four buttons.</summary>
public class cFPS_Window : cWindowBase
{
    public readonly cFPSWidget m_Widget = new(new cGraphWidget.cGraphInitialiser());

    /// <summary>
    /// Sets the type at construction, so it is in place when the bar's Start sorts the windows into
    /// slots.
    /// </summary>
    public cFPS_Window() => m_eWindowType = cIMGUIBar.eModes.FPS_Graph;

    public override string GetWindowName() => "FPS_Graph";

    public override Rect GetWindowInitialRect() => new(10f, 30f, ScreenWidth * 0.4f, ScreenHeight * 0.6f);

    protected override void Update()
    {
        if (m_bVisible)
        {
            // The unscaled time goes first and the scaled time second. Both are floats, so
            // swapping them would still compile.
            m_Widget.Update(m_vWindowRect, Time.UnscaledDeltaTime, Time.DeltaTime);
        }
    }

    public override void OnDraw(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        // Comes before the labels because drawing the graph recomputes m_fAverage, which the first
        // label prints.
        m_Widget.DrawGraph(gui);
        var w = m_vWindowRect.Width;
        // Taken from the widget's last Update; the labels and buttons stack downwards from the
        // graph's lower edge.
        var y = m_Widget.m_fTotalYHeight;
        var row = gui.Skin.FontSize + 12f;
        gui.Label(new Rect(8f, y, (w * 0.5f) - 8f, row), "Curent Avg: " + m_Widget.m_fAverage.ToString("0.00", CultureInfo.InvariantCulture));
        gui.Label(new Rect(w * 0.5f, y, (w * 0.5f) - 8f, row), "Lowest Ever: " + m_Widget.m_fLowest.ToString("0.00", CultureInfo.InvariantCulture));
        y += row + 6f;
        // Two columns: at a width of 400, bw is 192, the left button spans 8 to 196 and the right
        // one 200 to 388.
        var bw = (w - 16f) / 2f;
        // The caption names what a click will do, not the current state; the line-colour button
        // follows the same rule.
        if (gui.Button(new Rect(8f, y, bw - 4f, row), m_Widget.m_bDrawAverage ? "Hide Avg" : "Show Avg"))
        {
            m_Widget.m_bDrawAverage = !m_Widget.m_bDrawAverage;
        }

        if (gui.Button(new Rect(8f + bw, y, bw - 4f, row), m_Widget.m_bColourLines ? "Red lines" : "ColourLines"))
        {
            m_Widget.m_bColourLines = !m_Widget.m_bColourLines;
        }

        y += row + 6f;
        if (gui.Button(new Rect(8f, y, bw - 4f, row), "Reset lowest"))
        {
            m_Widget.ResetLowest();
        }

        if (gui.Button(new Rect(8f + bw, y, bw - 4f, row), "Reset all"))
        {
            m_Widget.ResetLowest();
            m_Widget.ClearGraph();
        }
    }
}

/// <summary>A line graph of up to <see cref="m_iNumPostions"/> samples, looping (the newest) or fixed (filled once).</summary>
public class cGraphWidget
{
    public enum eGraphMode
    {
        Looping = 0,
        Fixed = 1,
    }

    public sealed class cGraphInitialiser
    {
        public eGraphMode m_eGraphMode = eGraphMode.Looping;
        public float fDrawArea = 1f;
        public float m_fMinY;
        public float m_fMaxY = 60f;
        public float m_fMinX;
        public float m_fMaxX = 100f;
        public float m_fLeftPadding = 25f;
        public float m_fRightPadding = 10f;
        public float m_fTopPadding = 10f;
        public float m_fBottomPadding = 10f;
        public float m_fAxisLabelHeight = 18f;
        public float m_fWidthPercentage = 1f;
        public float m_fHeightPercentage = 0.75f;
        public Color m_LineColour = new(1f, 0f, 0f, 1f);
        public Color m_LowColour = new(1f, 0f, 0f, 1f);
        public Color m_HighColour = new(0f, 1f, 0f, 1f);
    }

    public bool m_bColourLines = true;
    /// <summary>
    /// Must stay equal to the length of m_vPositions, which is allocated once in the constructor;
    /// the indexes wrap or stop at this number.
    /// </summary>
    public int m_iNumPostions = 120;
    public Vector2[] m_vPositions;
    public float m_fTotalYHeight;
    public Rect m_vDrawRect;
    /// <summary>
    /// The slot the next sample goes into. In Fixed mode it is also the number of samples stored,
    /// and it equals m_iNumPostions when the graph is full.
    /// </summary>
    public int m_iInsertIndex;
    /// <summary>
    /// The slot where a looping graph starts drawing, kept one ahead of m_iInsertIndex, modulo the
    /// count. Fixed mode leaves it at 0.
    /// </summary>
    public int m_iDrawIndex;
    public cGraphInitialiser m_initialser;

    public cGraphWidget(cGraphInitialiser initialiser)
    {
        m_initialser = initialiser ?? throw new ArgumentNullException(nameof(initialiser));
        m_vPositions = new Vector2[m_iNumPostions];
        // Needs both the settings and the array, so it comes last.
        ClearGraph();
    }

    protected float L => m_initialser.m_fLeftPadding;

    protected float T => m_initialser.m_fTopPadding;

    /// <summary>The height in the plot of a value: the bottom line at 0, the top line at the range's top.</summary>
    public float YOf(float v) => m_vDrawRect.Height + T - (Math.Clamp(v / m_initialser.m_fMaxY, 0f, 1f) * m_vDrawRect.Height);

    public virtual void Update(Rect parentRect)
    {
        // The drawing code uses Width as the x of the plot's right end, so the plot itself is
        // Width - L wide. With the default settings a 400 × 600 window gives a Width of 365, a
        // Height of 450 and a total height of 470; a value of 30 then lies at y = 450 + 10 - 225 =
        // 235.
        m_vDrawRect = new Rect(parentRect.X - 10f, parentRect.Y - 18f, (parentRect.Width * m_initialser.m_fWidthPercentage) - (L + m_initialser.m_fRightPadding), parentRect.Height * m_initialser.m_fHeightPercentage);
        m_fTotalYHeight = m_vDrawRect.Height + T + m_initialser.m_fBottomPadding;
    }

    public void ClearGraph()
    {
        // Cleared slots hold 0, which a looping graph draws along the bottom line and
        // ComputeAverage leaves out.
        Array.Clear(m_vPositions);
        m_iInsertIndex = m_initialser.m_eGraphMode == eGraphMode.Looping ? m_iNumPostions - 1 : 0;
        m_iDrawIndex = 0;
    }

    /// <summary>
    /// Stores the value clamped to the configured ranges and returns it in that form, so an
    /// override works with what was stored: with the default top of 60, a rate of 144 is kept as
    /// 60.
    /// </summary>
    public virtual Vector2 AddNewValue(Vector2 vValue)
    {
        var i = m_initialser;
        var v = new Vector2(Math.Clamp(vValue.X, i.m_fMinX, i.m_fMaxX), Math.Clamp(vValue.Y, i.m_fMinY, i.m_fMaxY));
        if (i.m_eGraphMode == eGraphMode.Fixed)
        {
            // A full fixed graph drops further samples but still returns the clamped value.
            if (m_iInsertIndex < m_iNumPostions)
            {
                m_vPositions[m_iInsertIndex++] = v;
            }
        }
        else
        {
            // Overwrites the oldest sample. Both indexes then advance together, which keeps the
            // drawing start one slot past the insertion slot.
            m_vPositions[m_iInsertIndex] = v;
            m_iInsertIndex = (m_iInsertIndex + 1) % m_iNumPostions;
            m_iDrawIndex = (m_iDrawIndex + 1) % m_iNumPostions;
        }

        return v;
    }

    /// <summary>The colour of a vertex of value v: low to high over the lower half of the range, or the one line colour.</summary>
    public Color ColourOf(float v) => m_bColourLines
        ? Color.Lerp(m_initialser.m_LowColour, m_initialser.m_HighColour, Math.Clamp(2f * Math.Clamp(v / m_initialser.m_fMaxY, 0f, 1f), 0f, 1f))
        : m_initialser.m_LineColour;

    public void DrawGraph(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        // Labels are drawn here, before the line batch opens. MidGL runs inside the batch, after
        // the axis and before the samples, so the samples are drawn over whatever lines it adds.
        PreGL(gui);
        gui.BeginLines();
        DrawAxis(gui);
        MidGL(gui);
        if (m_initialser.m_eGraphMode == eGraphMode.Fixed)
        {
            DrawFixed(gui);
        }
        else
        {
            DrawLooping(gui);
        }

        gui.EndLines();
    }

    public virtual void PreGL(GuiFrame gui)
    {
    }

    public virtual void MidGL(GuiFrame gui)
    {
    }

    public void DrawAxis(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        var h = m_vDrawRect.Height;
        var w = m_vDrawRect.Width;
        gui.LineColour(Color.White);
        // Vertices are passed in pairs, one pair per line, which is why the corner where the two
        // axes meet appears twice.
        gui.Vertex(new Vector2(L - 1f, T));
        gui.Vertex(new Vector2(L - 1f, h + 1f + T));
        gui.Vertex(new Vector2(L - 1f, h + 1f + T));
        gui.Vertex(new Vector2(w, h + 1f + T));
        gui.LineColour(Color.White.WithAlpha(0.1f));
        foreach (var f in (float[])[0f, 0.25f, 0.5f, 0.75f, 1f])
        {
            gui.Vertex(new Vector2(L - 1f, T + (f * h)));
            gui.Vertex(new Vector2(w, T + (f * h)));
        }
    }

    public void DrawLooping(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        var n = m_iNumPostions;
        var s = (m_vDrawRect.Width - L) / n;
        // Draws n - 2 segments through n - 1 samples, oldest first. The slot at m_iInsertIndex is
        // left out: joining it on would link the newest sample to the oldest. With 120 slots and
        // an insertion index of 0, drawing runs from slot 1 to slot 119, the newest.
        for (var k = 0; k < n - 2; k++)
        {
            var a = m_vPositions[(m_iDrawIndex + k) % n].Y;
            var b = m_vPositions[(m_iDrawIndex + k + 1) % n].Y;
            gui.LineColour(ColourOf(a));
            gui.Vertex(new Vector2((s * k) + L, YOf(a)));
            gui.LineColour(ColourOf(b));
            gui.Vertex(new Vector2((s * (k + 1)) + L, YOf(b)));
        }
    }

    public void DrawFixed(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        // A line needs two samples.
        if (m_iInsertIndex < 2)
        {
            return;
        }

        var i0 = m_initialser;
        // Places a sample by its X within the configured range, so m_fMaxX must differ from
        // m_fMinX. With a plot Width of 365 and the default range, an X of 50 lands at 340 × 0.5 +
        // 25 = 195.
        float X(Vector2 p) => ((m_vDrawRect.Width - L) * ((p.X - i0.m_fMinX) / (i0.m_fMaxX - i0.m_fMinX))) + L;
        for (var i = 0; i <= m_iInsertIndex - 2; i++)
        {
            var a = m_vPositions[i];
            var b = m_vPositions[i + 1];
            gui.LineColour(ColourOf(a.Y));
            gui.Vertex(new Vector2(X(a), YOf(a.Y)));
            gui.LineColour(ColourOf(b.Y));
            gui.Vertex(new Vector2(X(b), YOf(b.Y)));
        }
    }

    public float GetTotalYHeight() => m_fTotalYHeight;
}

/// <summary>The frame-rate graph: samples the rate every <see cref="updateInterval"/> seconds of game time, keeps the average and the lowest.</summary>
public class cFPSWidget(cGraphWidget.cGraphInitialiser initialiser) : cGraphWidget(initialiser)
{
    /// <summary>
    /// Old averages the rates of the single frames in an interval; New inverts a smoothed frame
    /// time.
    /// </summary>
    public enum eFPSMode
    {
        Old = 0,
        New = 1,
    }

    public float updateInterval = 0.2f;
    public bool m_bDrawAverage;
    public float m_fDeltaTime;
    public float accum;
    public int frames;
    /// <summary>
    /// Game time left until the next sample. It starts at 0, so the first update takes one, and
    /// while game time stands still it does not run down.
    /// </summary>
    public float timeleft;
    public float m_fAverage;
    public float m_fLowest;
    public eFPSMode m_eMode = eFPSMode.New;

    /// <summary>Lays the plot out in the window, then samples: the countdown runs on game time, the smoothing on real time.</summary>
    public void Update(Rect parentRect, float unscaledDeltaTime, float deltaTime)
    {
        Update(parentRect);
        if (m_eMode == eFPSMode.New)
        {
            // Moves a tenth of the way to the newest frame time, which damps single slow frames:
            // from a steady 1/60 s, one frame of 0.1 s gives 0.025 s, a reading of 40 and not 10.
            m_fDeltaTime += (unscaledDeltaTime - m_fDeltaTime) * 0.1f;
            timeleft -= deltaTime;
            if (timeleft <= 0f)
            {
                // Adding the interval, and not assigning it, carries the overshoot over: a
                // countdown that ends at -0.01 restarts at 0.19, so samples keep their average
                // spacing.
                timeleft += updateInterval;
                // X is left at 0 because a looping graph places samples by slot.
                AddNewValue(new Vector2(0f, m_fDeltaTime > 0f ? 1f / m_fDeltaTime : 0f));
            }
        }
        else
        {
            // Counted before the sample is taken, so the division below has at least one frame.
            frames++;
            timeleft -= deltaTime;
            accum += deltaTime > 0f ? 1f / deltaTime : 0f;
            if (timeleft <= 0f)
            {
                AddNewValue(new Vector2(0f, accum / frames));
                accum = 0f;
                frames = 0;
                timeleft += updateInterval;
            }
        }
    }

    public override Vector2 AddNewValue(Vector2 vValue)
    {
        var v = base.AddNewValue(vValue);
        // Compares the clamped value, so the lowest stays within the graph's range.
        if (v.Y < m_fLowest)
        {
            m_fLowest = v.Y;
        }

        return v;
    }

    /// <summary>
    /// Starts again from the top of the range, which no clamped sample exceeds, so the next sample
    /// below it becomes the lowest.
    /// </summary>
    public void ResetLowest() => m_fLowest = m_initialser.m_fMaxY;

    /// <summary>The mean of the non-zero samples; 0 when there is none.</summary>
    public float ComputeAverage()
    {
        var sum = 0f;
        var n = 0;
        foreach (var p in m_vPositions)
        {
            // Keeps empty slots from pulling the mean down: samples of 60 and 30 among 120 slots
            // give 45, not 0.75. A sample of exactly 0 is left out too.
            if (p.Y != 0f)
            {
                sum += p.Y;
                n++;
            }
        }

        return n == 0 ? 0f : sum / n;
    }

    public override void PreGL(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        var lh = m_initialser.m_fAxisLabelHeight;
        var h = m_vDrawRect.Height;
        var max = m_initialser.m_fMaxY;
        // Half the label height is taken off so that each label is centred on its grid line: with
        // the defaults, the top label starts at y = 1 for the line at 10.
        gui.Label(new Rect(-6f, T - (lh * 0.5f), L, lh), max.ToString(CultureInfo.InvariantCulture));
        gui.Label(new Rect(-6f, T - (lh * 0.5f) + (0.5f * h), L, lh), (max * 0.5f).ToString(CultureInfo.InvariantCulture));
        gui.Label(new Rect(-6f, h + T - (lh * 0.5f), L, lh), "0");
    }

    public override void MidGL(GuiFrame gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        // Computed even when the line is not drawn, since the window prints the average in either
        // case.
        m_fAverage = ComputeAverage();
        if (m_bDrawAverage)
        {
            gui.LineColour(new Color(1f, 0.92f, 0.016f, 1f));
            gui.Vertex(new Vector2(L, YOf(m_fAverage)));
            gui.Vertex(new Vector2(m_vDrawRect.Width, YOf(m_fAverage)));
        }
    }
}
