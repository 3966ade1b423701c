using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// The game's orthographic camera: eases up to keep the summit in view (its target only rises),
/// defines the death line, pulls out over the whole tower at the end of a run, eases back on the
/// results page, slides sideways in the menus, and fades the clouds.
/// </summary>
public class cCameraManager : Component
{
    public const float MenuShift = 10f;

    public Camera? m_MainCamera;
    public Transform? m_Transform;
    public Vector2 m_Position;
    public float m_fMinimumPosition_Y = 3f;
    public float m_fMinimumEndGameCameraPosition_Y = 1.5f;
    public float m_fOffsetToSummit = 3f;
    public Vector2 m_OldPosition;
    public Vector2 m_TargetPosition;
    public float m_fInitialOrthoSize = 5f;
    public float m_fMinimumOrthoSize = 3f;
    public float m_fTargetOrthoSize;
    public bool m_bMoving;
    public bool m_bEndGameCamera;
    public bool m_bResultsGameCamera;
    public AnimationCurve m_MovementCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_fMovementTime = 2f;
    public float m_fMovementTimer;
    public float m_fUnitsBelowCameraForDeath = 8f;
    public float m_fAlpha = 1f;
    public float m_fAlphaDelta;
    public bool m_bCameraOffset = true;
    public float m_fCameraOffset = 1f;
    public bool m_bZoomBackIn;

    /// <summary>The cloud layers' opacity is read from here by the cloud renderers.</summary>
    public float CloudAlpha => m_fAlpha;

    protected override void Awake()
    {
        Main.CameraManager = this;
        m_MainCamera ??= GetComponent<Camera>();
        m_Transform = Transform;
        m_Position = new Vector2(Transform.LocalPosition.X, 0f);
        m_OldPosition = m_Position;
        m_TargetPosition = m_Position;
        if (m_MainCamera is not null)
        {
            m_fInitialOrthoSize = m_MainCamera.OrthographicSize;

            // A window taller than the reference shows more sky and ground, never less of the tower's width.
            m_MainCamera.MinAspect = 1080f / 1920f;
        }

        m_bZoomBackIn = false;
        m_fCameraOffset = 1f;
        m_bCameraOffset = true;
        ResetCamera();
    }

    protected override void Start() => m_fUnitsBelowCameraForDeath = Main.GameConfig?.m_fUnitsBelowCameraForDeath ?? m_fUnitsBelowCameraForDeath;

    private float RestHeight => MathF.Max(m_fMinimumPosition_Y, m_fOffsetToSummit);

    public void ResetCamera()
    {
        m_TargetPosition = new Vector2(0f, RestHeight);
        m_Position = m_TargetPosition;
        m_OldPosition = m_Position;
        m_bMoving = false;
        Place();
        if (m_MainCamera is not null)
        {
            m_MainCamera.OrthographicSize = m_fInitialOrthoSize;
        }

        m_fAlphaDelta = 1f;
        m_bZoomBackIn = false;
        m_bEndGameCamera = false;
        m_bResultsGameCamera = false;
        m_TowerFraming = null;
    }

    public void SetNewTarget(Vector2 newTarget)
    {
        m_OldPosition = m_Position;
        m_TargetPosition.X = newTarget.X;
        var y = newTarget.Y + m_fOffsetToSummit;
        if (y > m_TargetPosition.Y)
        {
            m_TargetPosition.Y = y;
        }

        m_bMoving = true;
        m_fMovementTimer = 0f;
    }

    public float DeathHeight() => m_Position.Y - m_fUnitsBelowCameraForDeath;

    public void ShowEndGameCamera(float fSummit)
    {
        m_OldPosition = m_Position;
        var half = fSummit * 0.5f;
        m_TargetPosition.Y = MathF.Max(m_fMinimumEndGameCameraPosition_Y, half);
        m_TargetPosition.X = Main.CatStacker.GetHorizontalCentreOfStack();
        m_fTargetOrthoSize = MathF.Max(m_fMinimumOrthoSize, half + 1.5f);
        m_fMovementTimer = 0f;
        m_bMoving = true;
        m_bEndGameCamera = true;
        Main.CatStacker.SetParallaxFinalPositions();
    }

    public void ShowResultsCamera() => m_bResultsGameCamera = true;

    // The results' view of the tower (where the camera eases to and its size), until the camera is reset.
    private (Vector2 Position, float OrthoSize)? m_TowerFraming;

    /// <summary>
    /// Eases the view until the whole tower stands between two heights of the screen (fractions from
    /// its bottom), so that the pages over it leave it in sight. Where a page's card stands under the
    /// tower, <paramref name="fFloor"/> is its foot: the view is wide enough for the pedestal to end
    /// above it, so none of it shows below the card (a short tower is seen a little further off).
    /// </summary>
    public void ShowTowerBetween(float fViewBottom, float fViewTop, float fFloor = 0f)
    {
        var stacker = Main.CatStacker;
        var summit = MathF.Max(stacker.m_StackSummit.Y, 0.5f);
        var band = Math.Clamp(fViewTop - fViewBottom, 0.1f, 1f);
        var ortho = MathF.Max(m_fMinimumOrthoSize, (summit + 0.8f) / (2f * band));

        // The fractions are of the whole screen: a bottom banner changes how the view lies on it, so
        // its share is allowed for (nothing changes without one).
        var first = ViewAt(ortho);
        ortho = MathF.Max(m_fMinimumOrthoSize, (summit + 0.8f) / (2f * band * (first.Half / first.BareHalf)));
        var view = ViewAt(ortho);
        var bottom = Math.Clamp(fViewBottom, 0f, 1f);

        // Where the camera stands for a size, so that the tower's foot sits at the band's bottom.
        float Centre(float size, (float Half, float Offset, float BareHalf) at) =>
            TowerFootY + (size * (1f - (2f * bottom))) - at.Offset - ((bottom - 0.5f) * 2f * (at.Half - at.BareHalf));

        // Where a height falls on the screen (a share of its height from the foot) for a view.
        float Share(float y, float size, (float Half, float Offset, float BareHalf) at) =>
            (y - (Centre(size, at) + at.Offset - at.Half)) / (2f * at.Half);

        var floor = Math.Clamp(fFloor, 0f, 1f);
        if (floor > 0f)
        {
            // The pedestal under the tower's foot ends above the floor: the view widens until it does.
            var foot = PedestalFootY() - 0.1f;
            for (var i = 0; i < 6; i++)
            {
                var anchor = Share(TowerFootY, ortho, view);
                var low = Share(foot, ortho, view);
                if (low >= floor || anchor - floor <= 0.01f)
                {
                    break;
                }

                ortho *= (anchor - low) / (anchor - floor) * 1.01f;
                view = ViewAt(ortho);
            }
        }

        var centreY = Centre(ortho, view);
        m_TowerFraming = (new Vector2(stacker.GetHorizontalCentreOfStack(), centreY), ortho);
        m_bMoving = false;
        m_bResultsGameCamera = false;
    }

    /// <summary>The height the framing puts at the foot of its band: just under the pedestal's grass.</summary>
    private const float TowerFootY = -0.3f;

    /// <summary>The lowest point of the pedestal in the world (where it stands at its game position).</summary>
    private static float PedestalFootY()
    {
        var pedestal = Main.Registry.CatStacker?.m_PedestalController;
        var y = pedestal is null ? -0.6f : pedestal.m_vStartPos.Y;
        return y - cPedestalRenderer.DepthBelow;
    }

    /// <summary>How the view would lie at a size with the banner as it is: half its height, its centre's offset from the camera, and half its height without the banner.</summary>
    private (float Half, float Offset, float BareHalf) ViewAt(float ortho)
    {
        if (m_MainCamera is not { } camera)
        {
            return (ortho, 0f, ortho);
        }

        var (size, inset) = (camera.OrthographicSize, camera.BottomInset);
        camera.OrthographicSize = ortho;
        camera.BottomInset = ViewInset();
        var half = camera.ViewHalfHeight;
        var offset = camera.ViewCentre.Y - camera.Transform.Position.Y;
        camera.BottomInset = 0f;
        var bare = camera.ViewHalfHeight;
        camera.OrthographicSize = size;
        camera.BottomInset = inset;
        return (half, offset, bare);
    }

    public void SetCameraOffsetMode(bool bCameraOffset, bool bZoomBackIn, bool bInstant)
    {
        m_bCameraOffset = bCameraOffset;
        if (bInstant)
        {
            m_fCameraOffset = bCameraOffset ? 1f : 0f;
        }

        if (bZoomBackIn)
        {
            m_bZoomBackIn = true;
        }
    }

    public void UpdatePFX(float fAlpha) => m_fAlpha = Math.Clamp(fAlpha, 0f, 1f);

    // The pedestal's half width and a little air: what must stay clear of the view in the menus.
    private const float PedestalClearance = 3f;

    /// <summary>
    /// How far the menus slide the view off the pedestal: the usual distance, or more on a window wide
    /// enough to show the pedestal at its edge from there.
    /// </summary>
    public float MenuShiftForView => m_MainCamera is { } camera ? MathF.Max(MenuShift, camera.HalfWidth + PedestalClearance) : MenuShift;

    private float Shift => MenuShiftForView * m_fCameraOffset;

    /// <summary>
    /// Half the width of the interface's column in world units: the whole view on a portrait window,
    /// the pages' portrait column (centred on the view) on a wider one.
    /// </summary>
    public float InterfaceHalfWidth()
    {
        if (m_MainCamera is not { } camera)
        {
            return 4.5f;
        }

        var ppu = camera.PixelsPerUnit;
        if (Main.Registry.UIManager?.m_CanvasScaler is not { } canvas || !(ppu > 0f))
        {
            return camera.HalfWidth;
        }

        var column = MathF.Min(Host.ScreenWidth, canvas.ReferenceResolution.X * canvas.ScaleFactor);
        return MathF.Min(camera.HalfWidth, column * 0.5f / ppu);
    }

    private void Place() => Transform.LocalPosition = m_Position + new Vector2(Shift, 0f);

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>
    /// The rows a banner at the window's bottom covers, in pixels (0 without one): the view keeps what
    /// it must show above them, so the pedestal and the tower's foot stay in sight. The camera's
    /// position is the same either way, so the death line under it stays within what can be seen.
    /// </summary>
    public static float BannerInset() =>
        Main.Registry.UIManager is { m_AdBannerOpen: true, m_AdBannerTop: false } ui ? MathF.Max(0f, ui.m_AdBannerHeight) : 0f;

    // The banner's rows as the view allows for them: fully in play, not at all in the menus (their
    // pages are laid out over the whole window's world), blended while the view slides between them.
    private float ViewInset() => BannerInset() * (1f - m_fCameraOffset);

    /// <summary>One frame of the camera (public for tests).</summary>
    public void Step(float dt)
    {
        m_fCameraOffset = Math.Clamp(m_fCameraOffset + (m_bCameraOffset ? 2f * dt : -2f * dt), 0f, 1f);
        var camera = m_MainCamera;
        camera?.BottomInset = ViewInset();
        if (m_TowerFraming is { } framing)
        {
            var k = Math.Clamp(4f * dt, 0f, 1f);
            if (camera is not null)
            {
                camera.OrthographicSize = Lerp(camera.OrthographicSize, framing.OrthoSize, k);
            }

            Transform.LocalPosition = Vector2.Lerp(Transform.LocalPosition, framing.Position, k);
            return;
        }

        if (m_bResultsGameCamera)
        {
            if (camera is not null)
            {
                camera.OrthographicSize = Lerp(camera.OrthographicSize, m_fInitialOrthoSize, 5f * dt);
            }

            var goal = new Vector2(Shift, RestHeight);
            Transform.LocalPosition = Vector2.Lerp(Transform.LocalPosition, goal, Math.Clamp(5f * dt, 0f, 1f));
            return;
        }

        if (m_fAlphaDelta != 0f)
        {
            var alpha = Math.Clamp(m_fAlpha + (m_fAlphaDelta * dt), 0f, 1f);
            UpdatePFX(alpha);
            if ((m_fAlphaDelta > 0f && alpha >= 1f) || (m_fAlphaDelta < 0f && alpha <= 0f))
            {
                m_fAlphaDelta = 0f;
            }
        }

        if (!m_bMoving)
        {
            Place();
            if (m_bZoomBackIn && camera is not null)
            {
                camera.OrthographicSize = Lerp(camera.OrthographicSize, m_fInitialOrthoSize, dt);
            }

            return;
        }

        m_fMovementTimer += dt;
        var t = m_MovementCurve.Evaluate(MathF.Min(1f, m_fMovementTimer / m_fMovementTime));
        var previous = m_Position;
        m_Position = Vector2.Lerp(m_OldPosition, m_TargetPosition, Math.Clamp(t, 0f, 1f));
        Place();
        var delta = m_Position - previous;
        if (m_bEndGameCamera)
        {
            Main.CatStacker.SetEndGameParallax(t);
            if (camera is not null)
            {
                camera.OrthographicSize = Lerp(m_fInitialOrthoSize, m_fTargetOrthoSize, t);
            }

            UpdatePFX(1f - t);
        }
        else
        {
            Main.CatStacker.CameraPositionUpdated(delta);
            Main.CatStacker.CameraPositionUpdatedBackground(delta);
            Main.HUDScreen.CameraPositionUpdated();
        }

        if (m_fMovementTimer >= m_fMovementTime)
        {
            m_bMoving = false;
            if (m_bEndGameCamera)
            {
                Main.CatStackManager.SetState(cCatStackManager.eState.TOTAL_HEIGHT);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}

/// <summary>The platform under the tower: stands at its game position during a run, glides away when hidden.</summary>
public class cPedestalController : Component
{
    public bool m_bHidden;
    public Engine.Physics.Rigidbody2D? m_Rigidbody;
    public Vector2 m_vStartPos;
    public Vector2 m_vEndPosition;
    private bool m_bStarted;

    protected override void Awake() => m_Rigidbody ??= GetComponent<Engine.Physics.Rigidbody2D>();

    protected override void Start() => TakeStart();

    private void TakeStart()
    {
        if (m_bStarted)
        {
            return;
        }

        m_bStarted = true;
        m_vStartPos = m_Rigidbody?.Position ?? Transform.Position;
        m_vEndPosition = m_vStartPos + new Vector2(0f, -15f);
    }

    protected override void Update()
    {
        if (m_Rigidbody is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var target = m_bHidden ? m_vEndPosition : m_vStartPos;
        var factor = Math.Clamp(m_bHidden ? dt : 4f * dt, 0f, 1f);
        m_Rigidbody.MovePosition(Vector2.Lerp(m_Rigidbody.Position, target, factor));
    }

    public void JumpToGamePosition()
    {
        TakeStart();
        Enabled = false;
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.Position = m_vStartPos;
        }

        Transform.Position = m_vStartPos;
    }
}
