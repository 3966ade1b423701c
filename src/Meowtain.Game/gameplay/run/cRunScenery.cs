using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// The run's scene objects, drawn procedurally in the game's flat, soft-outlined style: the bubble,
/// guide line and aiming beam, the checkpoint and best-score lines, the pedestal, the sky, parallax
/// hills and the clouds the tower climbs past.
/// </summary>
public static class cRunScenery
{
    public static readonly Color Outline = cPalette.CatOutline;
    public static readonly Color SkyLow = cPalette.SkyBottom;
    public static readonly Color SkyHigh = cPalette.SkyTop;
    public static readonly Color SkyDeep = cPalette.SkyDeep;
    public static readonly Color Checkpoint = cPalette.Apricot;
    public static readonly Color Best = cPalette.Coral;

    /// <summary>The height of the pending bubble above the camera's centre.</summary>
    public const float BubbleAboveCamera = 4.9f;

    public static void Build(cCatStacker stacker)
    {
        ArgumentNullException.ThrowIfNull(stacker);
        var root = stacker.GameObject;
        var restCameraY = 3f;

        var stack = root.CreateChild("ActiveStackables");
        stacker.m_ActiveStackableHolder = stack.Transform;

        var holder = root.CreateChild("PendingHolder");
        holder.Transform.LocalPosition = new Vector2(0f, restCameraY + BubbleAboveCamera);
        stacker.m_PendingHolder = holder.Transform;
        var bubble = holder.CreateChild("Bubble");
        stacker.m_PendingStackableHolder = bubble.Transform;
        var sprite = holder.CreateChild("BubbleSprite");
        var circle = sprite.AddComponent<CircleRenderer>();
        circle.Radius = 1.05f;
        circle.Color = Color.White.WithAlpha(0.32f);
        circle.OutlineColor = Color.White.WithAlpha(0.85f);
        circle.OutlineWidth = 0.07f;
        circle.SortingOrder = -5;
        var shine = sprite.CreateChild("Shine").AddComponent<CircleRenderer>();
        shine.Transform.LocalPosition = new Vector2(-0.5f, 0.55f);
        shine.Radius = 0.16f;
        shine.Color = Color.White.WithAlpha(0.7f);
        shine.SortingOrder = -4;
        stacker.m_PendingStackableHolderSprite = sprite.Transform;
        sprite.SetActive(false);

        var dragHeight = holder.CreateChild("DragHeight");
        dragHeight.Transform.LocalPosition = new Vector2(0f, -0.2f);
        stacker.m_PendingStackableDragHeight = dragHeight.Transform;
        stacker.m_PendingStackableDragLine = dragHeight.AddComponent<cGuideLineRenderer>();
        stacker.m_PendingStackableDragLine.Color = stacker.m_PendingStackableDragLineColor;
        dragHeight.SetActive(false);

        var beam = root.CreateChild("ProjectionBeam");
        beam.AddComponent<cProjectionBeamRenderer>().SortingOrder = -7;
        beam.SetActive(false);
        stacker.m_ProjectionBeam = beam;

        var scoring = root.CreateChild("ScoringLine");
        scoring.AddComponent<cScoringLineRenderer>().SortingOrder = 30;
        scoring.CreateChild("ScoringTicks").AddComponent<cScoringTicksRenderer>().SortingOrder = 31;

        stacker.m_CheckpointMarker = Marker(root, "CheckpointMarker", Checkpoint, static () => ScriptLocalization.UI_Run.Checkpoint).Transform;
        stacker.m_CheckpointMarker.GameObject.SetActive(false);
        stacker.m_HighscoreMarker = Marker(root, "HighscoreMarker", Best, static () => ScriptLocalization.UI_Run.BestLine).Transform;
        stacker.m_HighscoreMarker.GameObject.SetActive(false);
        stacker.m_HighscoreMarkerFX = stacker.m_HighscoreMarker.GameObject.CreateChild("FX");
        stacker.m_HighscoreMarkerFX.AddComponent<cMarkerRenderer>().Configure(Best.Shade(0.4f), static () => ScriptLocalization.UI_Run.NewBest, 0.22f);
        stacker.m_HighscoreMarkerFX.SetActive(false);
        stacker.m_MissionTargetMarker = Marker(root, "MissionTargetMarker", cPalette.Mint, static () => ScriptLocalization.UI_Run.Target).Transform;
        stacker.m_MissionTargetMarker.GameObject.SetActive(false);
        stacker.m_MissionTargetMarkerFX = MissionTargetCelebration(stacker.m_MissionTargetMarker.GameObject);
        stacker.m_MissionLimitMarker = Marker(root, "MissionLimitMarker", cPalette.Violet, static () => ScriptLocalization.UI_Run.Limit).Transform;
        stacker.m_MissionLimitMarker.GameObject.SetActive(false);

        // The markers' dashes share one look whose time makes them drift slowly along their lines.
        var dashes = new cSharedMaterialTimeProperty.cMaterialSetup { m_Name = "Marker dashes", m_TimeMultiplier = 0.35f };
        using (root.Scene.BeginBatch())
        {
            root.AddComponent<cSharedMaterialTimeProperty>().m_SharedMaterials.Add(dashes);
        }

        foreach (var marker in root.GetComponentsInChildren<cMarkerRenderer>(includeInactive: true))
        {
            marker.SharedMaterial = dashes.m_SharedMaterial;
        }
        stacker.m_RotateHint = root.CreateChild("RotateHint");
        stacker.m_FTUE_Overlay = root.CreateChild("FTUEOverlay");
        stacker.m_FTUE_Overlay.SetActive(false);

        // Sky behind everything; its colours deepen as the camera climbs.
        root.CreateChild("Sky").AddComponent<cSkyRenderer>();

        var background = root.CreateChild("Background");
        var far = Layer(background, "Far mountains", 0.92f, layer => Hills(layer, cPalette.FarMountains, -120, [(-4.5f, -4.6f, 6.5f), (2.5f, -5.6f, 7.5f), (8.5f, -5f, 6f)]));
        // The furthest range is the first decoration a low tier does without.
        using (root.Scene.BeginBatch())
        {
            far.m_Transform!.GameObject.AddComponent<cDisableOnQuality>().m_bDisableOnLow = true;
        }

        stacker.m_ParallaxLayer.Add(far);
        stacker.m_ParallaxLayer.Add(Layer(background, "Far hills", 0.75f, layer => Hills(layer, cPalette.FarHills, -110, [(-5f, -6.9f, 7.5f), (4.5f, -7.6f, 8f)])));
        stacker.m_ParallaxLayer.Add(Layer(background, "Near hills", 0.45f, layer => Hills(layer, cPalette.NearHills, -100, [(-6.5f, -9.6f, 9f), (6f, -10.1f, 9.5f)])));

        var clouds = root.CreateChild("Clouds");
        var field = clouds.AddComponent<cCloudField>();
        var random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var y = 7f + (i * 6.5f) + ((float)random.NextDouble() * 2.5f);
            var x = ((i % 2 == 0) ? -1f : 1f) * (1.5f + ((float)random.NextDouble() * 3.5f));
            var cloud = clouds.CreateChild("Cloud").AddComponent<cCloudRenderer>();
            cloud.Transform.LocalPosition = new Vector2(x, y);
            cloud.m_fScale = 0.6f + ((float)random.NextDouble() * 0.6f);
            cloud.m_fDrift = 0.08f + ((float)random.NextDouble() * 0.15f);
            cloud.SortingOrder = -30;
            cloud.m_fOpacity = i % 3 == 0 ? 0.6f : 0.92f;
            field.m_Clouds.Add(cloud);
        }

        // Below the medium tier the clouds stand still.
        using (root.Scene.BeginBatch())
        {
            var still = clouds.AddComponent<cDisableBasedOnQuality>();
            still.m_ScriptToDisable = field;
            still.m_DisableBelow = cQualityManager.eQuality.MEDIUM;
        }

        var ground = root.CreateChild("Ground").AddComponent<cGroundRenderer>();
        ground.Transform.LocalPosition = new Vector2(0f, -1.2f);
        ground.Color = cPalette.Ground;
        ground.m_TopColour = cPalette.GroundTop;
        ground.SortingOrder = -90;

        var pedestal = root.CreateChild("Pedestal");
        pedestal.Transform.LocalPosition = new Vector2(0f, -0.6f);
        var body = pedestal.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        pedestal.AddComponent<BoxCollider2D>().Size = new Vector2(4.4f, 1.2f);
        pedestal.AddComponent<cPedestalRenderer>().SortingOrder = -8;
        stacker.m_PedestalController = pedestal.AddComponent<cPedestalController>();
        stacker.m_PedestalController.m_Rigidbody = body;
    }

    /// <summary>
    /// The mission target line's celebration: switched on when a mission succeeds, its confetti
    /// bursts from the line one frame later, at real speed whatever the game's time does.
    /// </summary>
    private static GameObject MissionTargetCelebration(GameObject marker)
    {
        var fx = marker.CreateChild("FX");
        fx.SetActive(false);
        var confetti = cEffectTemplates.MissionConfetti(fx).GameObject;
        confetti.AddComponent<cUnscaledTimeParticleSystem>();
        fx.AddComponent<cOnEnable>().m_DisableObjects.Add(confetti);
        fx.AddComponent<cDelayPFXEnable>().m_Target = confetti;
        return fx;
    }

    private static GameObject Marker(GameObject root, string name, Color color, Func<string> label)
    {
        var go = root.CreateChild(name);
        go.AddComponent<cMarkerRenderer>().Configure(color, label, 0.3f);
        return go;
    }

    private static cCatStacker.cParallaxBkg Layer(GameObject parent, string name, float speed, Action<GameObject> fill)
    {
        var go = parent.CreateChild(name);
        fill(go);
        return new cCatStacker.cParallaxBkg { m_Transform = go.Transform, m_SpeedMultiplier = speed, m_StartPosition = go.Transform.LocalPosition };
    }

    /// <summary>How far to each side the hills repeat, so a wide window sees hills to its edges.</summary>
    private static readonly float[] HillRepeats = [-60f, -40f, -20f, 0f, 20f, 40f, 60f];

    private static void Hills(GameObject layer, Color color, int order, (float X, float Y, float R)[] hills)
    {
        foreach (var shift in HillRepeats)
        {
            foreach (var (x, y, r) in hills)
            {
                var hill = layer.CreateChild("Hill").AddComponent<CircleRenderer>();
                hill.Transform.LocalPosition = new Vector2(x + shift, y);
                hill.Radius = r;
                hill.Color = color;
                hill.SortingOrder = order;
            }
        }
    }
}

/// <summary>
/// The scenery's colour set: the sky's three colours, read every frame, so that the remote override
/// file "SceneryColours.json" shows at once.
/// </summary>
public sealed class cSceneryColours : Component
{
    public const string ObjectName = "SceneryColours";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public cSceneryColours? m_Current;
    }

    public Color m_SkyLow = cRunScenery.SkyLow;
    public Color m_SkyHigh = cRunScenery.SkyHigh;
    public Color m_SkyDeep = cRunScenery.SkyDeep;

    /// <summary>The game's colour set, or null before the scene is made.</summary>
    public static cSceneryColours? Current => Main.PerGame<cPerGame>().m_Current;

    protected override void Awake() => Main.PerGame<cPerGame>().m_Current = this;

    protected override void OnDestroy()
    {
        if (Main.PerGame<cPerGame>().m_Current == this)
        {
            Main.PerGame<cPerGame>().m_Current = null;
        }
    }
}

/// <summary>The sky gradient, warm near the ground and deepening blue as the camera climbs.</summary>
public sealed class cSkyRenderer : Renderer
{
    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    public cSkyRenderer()
    {
        Space = RenderSpace.Background;
        SortingOrder = -1000;
    }

    protected override void Draw(RenderContext ctx)
    {
        var height = Main.CameraManager.m_Position.Y;
        var t = Math.Clamp((height - 3f) / 60f, 0f, 1f);
        var colours = cSceneryColours.Current;
        var low = colours?.m_SkyLow ?? cRunScenery.SkyLow;
        var high = colours?.m_SkyHigh ?? cRunScenery.SkyHigh;
        var bottom = Color.Lerp(low, high, t);
        var top = Color.Lerp(high, colours?.m_SkyDeep ?? cRunScenery.SkyDeep, t);
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        ctx.FillGradientRect(new Rect(0, 0, w, h * 0.5f), bottom, Color.Lerp(bottom, top, 0.5f));
        ctx.FillGradientRect(new Rect(0, h * 0.5f, w, h * 0.5f), Color.Lerp(bottom, top, 0.5f), top);
    }
}

/// <summary>A soft cloud of overlapping puffs that drifts slowly sideways; it fades with the camera's cloud opacity.</summary>
public sealed class cCloudRenderer : Renderer
{
    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    public float m_fScale = 1f;
    public float m_fDrift = 0.1f;
    public float m_fOpacity = 0.92f;
    private float m_fOffset;

    private static readonly (float X, float Y, float R)[] Puffs = [(-0.9f, 0f, 0.6f), (0f, 0.25f, 0.8f), (0.9f, 0f, 0.6f), (0.3f, -0.15f, 0.6f)];

    /// <summary>One frame of drift (the cloud field moves every cloud of the sky in one call).</summary>
    public void Drift(float fDeltaTime)
    {
        m_fOffset += m_fDrift * fDeltaTime;
        if (m_fOffset > 12f)
        {
            m_fOffset -= 24f;
        }
    }

    private readonly Mesh m_Mesh = new();
    private (Color Colour, float Scale, float PixelsPerUnit) m_MeshKey;

    protected override void Draw(RenderContext ctx)
    {
        var alpha = Main.CameraManager.CloudAlpha;
        if (alpha <= 0f || !ctx.DrawsShapes)
        {
            return;
        }

        // The puffs are built once about the cloud's centre and moved with it.
        var colour = Color.White.WithAlpha(m_fOpacity * alpha);
        var key = (colour, m_fScale, ctx.PixelsPerUnit);
        if (!m_Mesh.IsBuilt || key != m_MeshKey)
        {
            m_MeshKey = key;
            ctx.BeginMesh(m_Mesh);
            foreach (var (x, y, r) in Puffs)
            {
                ctx.FillCircle(new Vector2(x, y) * m_fScale, r * m_fScale, colour);
            }

            ctx.EndMesh();
        }

        ctx.DrawMesh(m_Mesh, Transform.Position + new Vector2(m_fOffset, 0f), 0f);
    }

    protected override bool TryGetWorldBounds(out Rect bounds)
    {
        // The widest puff reaches 1.5 and the highest 1.05 cloud units from the centre.
        bounds = Rect.FromCenter(Transform.Position + new Vector2(m_fOffset, 0f), new Vector2(3.2f * m_fScale));
        return true;
    }
}

/// <summary>
/// Moves the sky's clouds along each frame: one call for the whole field rather than one per cloud,
/// so the sky's cost does not grow with how many clouds it holds.
/// </summary>
public sealed class cCloudField : Component
{
    public readonly List<cCloudRenderer> m_Clouds = [];

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        foreach (var cloud in m_Clouds)
        {
            if (cloud.HasStarted && cloud.IsActiveAndEnabled)
            {
                cloud.Drift(dt);
            }
        }
    }
}

/// <summary>A height line across the view with its label: checkpoint, best score, mission lines.</summary>
public sealed class cMarkerRenderer : Renderer
{
    protected override bool DrawsOnly => true;

    /// <summary>The label's text, read when drawn so that it follows the player's language.</summary>
    public Func<string> m_Label = static () => string.Empty;
    public float m_fTextSize = 0.3f;

    public void Configure(Color color, Func<string> label, float textSize)
    {
        Color = color;
        m_Label = label;
        m_fTextSize = textSize;
        SortingOrder = -6;
    }

    protected override void Draw(RenderContext ctx)
    {
        // The results show the finished tower on its own: the run's lines went with the run.
        if (Main.Registry.UIManager?.TryGetPage(cPage.ePage.RESULTS_SCREEN)?.IsPageActive() ?? false)
        {
            return;
        }

        var camera = Main.CameraManager.m_MainCamera;
        var cx = camera?.Transform.Position.X ?? 0f;
        var half = (camera?.HalfWidth ?? 4.5f) + 1f;
        var y = Transform.Position.Y;
        const float dash = 0.45f;
        // The shared look's time (0..1) moves the dashes along by one dash and gap per cycle.
        var start = cx - half - (dash * 2f) + (GetMaterialFloat(cMaterialTimeProperty.DefaultPropertyName) * dash * 2f);
        for (var x = start; ctx.DrawsShapes && x < cx + half; x += dash * 2f)
        {
            ctx.Line(new Vector2(x, y), new Vector2(x + dash, y), 0.09f, Tint);
        }

        // Near the top of the view the label would sit on the height readout: the line alone says enough there.
        var top = camera is null ? float.MaxValue : camera.WorldBounds.YMax;
        var label = m_Label();
        if (label.Length > 0 && y < top - 2.2f)
        {
            // The label hangs under the line at the left, clear of the height readout and the next
            // cat; while it would stand in the run's top bar (the pause button, the best height), the
            // line goes without it.
            var size = ctx.MeasureText(label, m_fTextSize);
            var left = cx - half + 1.3f;
            var rect = new Rect(left - 0.12f, y - 0.12f - size.Y, size.X + 0.24f, size.Y + 0.08f);
            if (camera is null || Main.Registry.HUDScreen is not { } hud || camera.WorldToScreenPoint(new Vector2(rect.X, rect.YMax)).Y < hud.TopBarFoot())
            {
                ctx.FillRoundedRect(rect, 0.12f, Tint);
                ctx.Text(label, new Vector2(left, rect.Center.Y), m_fTextSize, Color.White);
            }
        }
    }
}

/// <summary>
/// The end-of-run scoring line sweeping up the tower, with a tick at every metre it has passed
/// and the height it has reached.
/// </summary>
public sealed class cScoringLineRenderer : Renderer
{
    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    protected override void Draw(RenderContext ctx)
    {
        var stacker = Main.CatStacker;
        if (!Shows(stacker))
        {
            return;
        }

        var camera = Main.CameraManager.m_MainCamera;
        var cx = camera?.Transform.Position.X ?? 0f;
        var half = camera?.HalfWidth ?? 4.5f;
        var y = MathF.Min(stacker.m_fScoringLine, stacker.m_StackSummit.Y);
        var gold = cPalette.Gold;
        ctx.FillGradientRect(new Rect(cx - half, y - 0.6f, half * 2f, 0.6f), gold.WithAlpha(0f), gold.WithAlpha(0.45f));
        ctx.Line(new Vector2(cx - half, y), new Vector2(cx + half, y), 0.1f, gold);
    }

    /// <summary>Whether the scoring line shows now (the count of the run's height).</summary>
    public static bool Shows(cCatStacker? stacker) =>
        stacker is not null && (stacker.m_bTotalingScores || Main.CatStackManager.m_eState is cCatStackManager.eState.TOTAL_HEIGHT or cCatStackManager.eState.TAKE_SCREENSHOT_DELAY);
}

/// <summary>
/// The scoring line's ruler: a tick at every metre it has passed, at the left edge of the
/// interface's column (on a wide window the view reaches far past the tower; the ruler stays by it).
/// </summary>
public sealed class cScoringTicksRenderer : Renderer
{
    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    protected override void Draw(RenderContext ctx)
    {
        var stacker = Main.CatStacker;
        if (!cScoringLineRenderer.Shows(stacker))
        {
            return;
        }

        var cameras = Main.CameraManager;
        var cx = cameras.m_MainCamera?.Transform.Position.X ?? 0f;
        var left = cx - cameras.InterfaceHalfWidth() + 0.35f;
        var y = MathF.Min(stacker!.m_fScoringLine, stacker.m_StackSummit.Y);
        for (var m = 1; m <= MathF.Floor(y); m++)
        {
            var w = m % 5 == 0 ? 0.5f : 0.28f;
            ctx.Line(new Vector2(left, m), new Vector2(left + w, m), 0.07f, Color.White.WithAlpha(0.9f));
        }
    }
}

/// <summary>
/// The ground under the stage: a band shading from the grass's colour at its top, and beneath it
/// the ground's own colour down to the view's foot, across the whole view whatever its size (the
/// results pull far out over a tall tower).
/// </summary>
public sealed class cGroundRenderer : Renderer
{
    /// <summary>How deep the shaded band reaches under the ground's top.</summary>
    public const float BandDepth = 22f;

    public Color m_TopColour = cPalette.GroundTop;

    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    protected override void Draw(RenderContext ctx)
    {
        var top = Transform.Position.Y;
        var view = Main.CameraManager.m_MainCamera?.WorldBounds ?? new Rect(-80f, top - BandDepth, 160f, BandDepth);
        if (view.Y >= top)
        {
            return;
        }

        var left = view.X - 1f;
        var width = view.Width + 2f;
        var bottom = top - BandDepth;
        var tint = Tint;
        ctx.FillGradientRect(new Rect(left, bottom, width, BandDepth), tint, m_TopColour.WithAlpha(m_TopColour.A * tint.A));
        if (view.Y < bottom)
        {
            ctx.FillGradientRect(new Rect(left, view.Y - 1f, width, bottom - view.Y + 1f), tint, tint);
        }
    }
}

/// <summary>The guide line at the drag height while a cat is dragged: a soft dashed line.</summary>
public sealed class cGuideLineRenderer : Renderer
{
    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    protected override void Draw(RenderContext ctx)
    {
        var tint = Tint;
        if (tint.A <= 0.01f)
        {
            return;
        }

        var camera = Main.CameraManager.m_MainCamera;
        var cx = camera?.Transform.Position.X ?? 0f;
        var half = camera?.HalfWidth ?? 4.5f;
        var y = Transform.Position.Y;
        LastGap = CatGap();
        LastDashes = 0;
        for (var x = cx - half; x < cx + half; x += DashStep)
        {
            // The line stops short of the cat hanging on it, either side.
            if (Crosses(x, LastGap))
            {
                continue;
            }

            ctx.Line(new Vector2(x, y), new Vector2(x + DashLength, y), 0.06f, tint.WithAlpha(tint.A * 0.8f));
            LastDashes++;
        }
    }

    public const float DashLength = 0.25f;
    public const float DashStep = 0.5f;

    /// <summary>The gap left around the dragged cat when the line was last drawn (world x); empty without one.</summary>
    public (float From, float To) LastGap { get; private set; } = (float.PositiveInfinity, float.NegativeInfinity);

    /// <summary>The dashes drawn the last time.</summary>
    public int LastDashes { get; private set; }

    /// <summary>Whether a dash starting at <paramref name="x"/> would reach into the gap.</summary>
    public static bool Crosses(float x, (float From, float To) gap) => x + DashLength > gap.From && x < gap.To;

    /// <summary>The gap kept around a cat dragged along the line (world x, from and to); an empty one without.</summary>
    private static (float From, float To) CatGap()
    {
        const float margin = 0.2f;
        var stacker = Main.Registry.CatStacker;
        if (stacker is not { m_TouchState: cCatStacker.eTouchState.DRAGGING_PENDING or cCatStacker.eTouchState.PENDING_RETREATING, m_PendingStackable.m_Collider: { } collider })
        {
            return (float.PositiveInfinity, float.NegativeInfinity);
        }

        var b = collider.Bounds;
        return (b.X - margin, b.XMax + margin);
    }
}

/// <summary>The aiming beam under a dragged cat: a translucent band from the cat down to the ground.</summary>
public sealed class cProjectionBeamRenderer : Renderer
{
    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    protected override void Draw(RenderContext ctx)
    {
        var cat = Transform.Parent?.GameObject.GetComponent<cStackable>();
        if (cat?.m_Collider is not { } collider)
        {
            return;
        }

        var b = collider.Bounds;
        var camera = Main.CameraManager.m_MainCamera;
        var bottom = camera is null ? -5f : camera.WorldBounds.Y;
        var rect = Rect.FromMinMax(new Vector2(b.X, bottom), new Vector2(b.XMax, b.Y));
        ctx.FillGradientRect(rect, Color.White.WithAlpha(0f), Color.White.WithAlpha(0.38f));
        ctx.Line(new Vector2(b.Center.X, bottom), new Vector2(b.Center.X, b.Y), 0.04f, Color.White.WithAlpha(0.55f));
    }
}

/// <summary>The pedestal: a grassy stone plinth under the tower.</summary>
public sealed class cPedestalRenderer : Renderer
{
    /// <summary>How far the column reaches under the pedestal's position (with its outline).</summary>
    public const float DepthBelow = 2.84f;

    /// <summary>Shapes only: a backend that draws none has nothing to ask of it.</summary>
    protected override bool DrawsShapesOnly => true;

    protected override void Draw(RenderContext ctx)
    {
        var p = Transform.Position;
        var body = Rect.FromCenter(p + new Vector2(0f, -0.15f), new Vector2(4.1f, 0.95f));
        var column = Rect.FromCenter(p + new Vector2(0f, -1.6f), new Vector2(3.2f, 2.4f));
        ctx.FillRoundedRect(column, 0.2f, cPalette.Bark);
        ctx.StrokeRoundedRect(column, 0.2f, 0.07f, cRunScenery.Outline);
        ctx.FillRoundedRect(body, 0.25f, cPalette.BarkLight);
        ctx.StrokeRoundedRect(body, 0.25f, 0.08f, cRunScenery.Outline);
        var grass = Rect.FromCenter(p + new Vector2(0f, 0.42f), new Vector2(4.4f, 0.36f));
        ctx.FillRoundedRect(grass, 0.18f, cPalette.Grass);
        ctx.StrokeRoundedRect(grass, 0.18f, 0.07f, cRunScenery.Outline);
    }
}
