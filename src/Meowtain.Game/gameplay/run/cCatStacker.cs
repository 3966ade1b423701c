/*
 * Runs the player's turn, from a cat waiting in its bubble to a cat dropped on the stack.
 * GetNewPendingStackable fills the bubble and draws the cat announced after it; the touch methods
 * move m_TouchState from pulling to dragging, and the lift either drops the cat, turns it or lets
 * it slip back. Update then steps whatever needs time: the retreat, the bubble pulses, the guide
 * line and the fallback for a drop that does not settle. Awake must build the layout before
 * anything else, since the holders are used without null checks, and Start fills the theme bags
 * that the choice of shapes depends on.
 */
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// Plays the run: the pending cat in its bubble and the announced next cat, the touches that pull,
/// aim, turn and drop it, the dropped cats, the summit, checkpoint bars, markers, the tutorial steps,
/// the background layers and the end-of-run scoring line.
/// </summary>
public partial class cCatStacker : Component, IReceiveInput
{
    /// <summary>
    /// A press leads from NONE to PULLING_PENDING, and a full pull to DRAGGING_PENDING. Moving the
    /// finger back up leads to PENDING_RETREATING, which ends in PULLING_PENDING if the finger is
    /// still down and in NONE if it has lifted.
    /// </summary>
    public enum eTouchState
    {
        NONE = 0,
        PULLING_PENDING = 1,
        DRAGGING_PENDING = 2,
        PENDING_RETREATING = 3,
    }

    /// <summary>
    /// The steps run in this order: enough turns lead to DRAG_AND_HOLD, a full pull to
    /// RELEASE_TO_DROP, and the drop to GAME_OVER_UNAVAILABLE. ContinueCatStacker can step back
    /// from RELEASE_TO_DROP to DRAG_AND_HOLD.
    /// </summary>
    public enum eFTUEStates
    {
        NONE = 0,
        TAP_TO_ROTATE = 1,
        DRAG_AND_HOLD = 2,
        RELEASE_TO_DROP = 3,
        GAME_OVER_UNAVAILABLE = 4,
    }

    /// <summary>One background layer that follows a share of the camera's movement.</summary>
    public sealed class cParallaxBkg
    {
        public Transform? m_Transform;
        /// <summary>
        /// Recorded once in Start, and the place that a reset and the end-of-run blend return to.
        /// </summary>
        public Vector2 m_StartPosition;
        public Vector2 m_FinalPosition;
        public float m_SpeedMultiplier;
    }

    public const float QuickTapSeconds = 0.4f;

    /// <summary>
    /// Slack for the quick tap: a touch held for exactly the tap time adds up frame times whose float
    /// sum lands a hair either side of it (24 frames at 60 fps), and it still counts as a tap.
    /// </summary>
    public const float QuickTapTolerance = 0.001f;

    public static readonly cAudioManager.eSound[] DeathSFX =
    [
        cAudioManager.eSound.CAT_FALL_01, cAudioManager.eSound.CAT_FALL_02, cAudioManager.eSound.CAT_FALL_03, cAudioManager.eSound.CAT_FALL_04,
    ];

    public static readonly cAudioManager.eSound[] MeowSFX =
    [
        cAudioManager.eSound.CAT_01, cAudioManager.eSound.CAT_02, cAudioManager.eSound.CAT_03, cAudioManager.eSound.CAT_04,
        cAudioManager.eSound.CAT_05, cAudioManager.eSound.CAT_06, cAudioManager.eSound.CAT_07, cAudioManager.eSound.CAT_08,
        cAudioManager.eSound.CAT_09, cAudioManager.eSound.CAT_10, cAudioManager.eSound.CAT_11, cAudioManager.eSound.CAT_12,
    ];

    public static readonly cAudioManager.eSound[] ImpactSFX =
    [
        cAudioManager.eSound.IMPACT_01, cAudioManager.eSound.IMPACT_02, cAudioManager.eSound.IMPACT_03, cAudioManager.eSound.IMPACT_04,
        cAudioManager.eSound.IMPACT_05, cAudioManager.eSound.IMPACT_06, cAudioManager.eSound.IMPACT_07,
    ];

    public int m_nTurnCount;

    public Transform? m_PendingHolder;
    public Vector2 m_PendingHolderResetPosition;
    public Transform? m_PendingStackableHolder;
    /// <summary>
    /// Replaced for each pending cat by that cat's own bubble scale, so this value holds only until
    /// the first cat arrives.
    /// </summary>
    public Vector2 m_PendingStackableHolderMinScale = new(0.85f);
    public Vector2 m_PendingStackableHolderMaxScale = Vector2.One;
    public Vector2 m_PendingStackableHolderScale = Vector2.One;
    public Vector2 m_PendingStackableHolderResetPosition;
    public Transform? m_PendingStackableHolderSprite;
    public Vector2 m_PendingStackableHolderSprite_Scale = Vector2.One;
    public Vector2 m_PendingStackableHolderSprite_MinScale = Vector2.One;
    public Vector2 m_PendingStackableHolderSprite_MaxScale = new(1.3f, 1.3f);
    public AnimationCurve m_PendingStackableHolderSprite_EnterAnimation = Pulse(0.35f);
    public AnimationCurve m_PendingStackableHolderSprite_RotateAnimation = Pulse(0.2f);
    public AnimationCurve m_PendingStackableHolderSprite_ReleasedAnimation = Pulse(0.3f);
    /// <summary>
    /// This and the next two timers are idle below zero, start when set to 0, and count up through
    /// their curve.
    /// </summary>
    public float m_fPendingStackableHolderSprite_EnterAnimationTimer = -1f;
    public float m_fPendingStackableHolderSprite_RotateAnimationTimer = -1f;
    public float m_fPendingStackableHolderSprite_ReleasedAnimationTimer = -1f;
    public Transform? m_PendingStackableDragHeight;
    public cGuideLineRenderer? m_PendingStackableDragLine;
    public Color m_PendingStackableDragLineColor = new(1f, 1f, 1f, 0f);
    public float m_fPendingStackableDragLineTargetAlpha;
    public cStackable? m_PendingStackable;
    /// <summary>
    /// Only Z is used. It holds the cat's turn in degrees and is not wrapped, so repeated turns go
    /// on past -360.
    /// </summary>
    public Vector3 m_PendingStackableEuler;
    public float m_fMaxPendingStackablePullDistance;
    public float m_fMaxPendingStackableReturnDistance;
    public bool m_bRotatedPending;
    public bool m_bNullPendingCountdownEnabled;
    /// <summary>
    /// Seconds from a drop until StepFallback steps in if no new pending cat has arrived.
    /// </summary>
    public float m_fNullPendingCountdownTime = 10f;
    public float m_fNullPendingCountdownTimer;
    public Vector2 m_PendingRetreatStartPosition;
    public float m_fPendingRetreatTime = 0.25f;
    public float m_fPendingRetreatTimer;
    /// <summary>
    /// NONE means that nothing is announced, and the next GetNewPendingStackable then draws a type
    /// first.
    /// </summary>
    public eStackableType m_NextPendingStackable = eStackableType.NONE;
    public cCatTheme? m_NextPendingStackableTheme;
    public Transform? m_CheckpointMarker;
    public Vector3 m_CheckpointPosition = new(0f, 0f, 0.1f);
    public Vector2 m_CurrentCheckpointInfo;
    public Transform? m_HighscoreMarker;
    public GameObject? m_HighscoreMarkerFX;
    public Vector3 m_HighscorePosition = new(0f, 0f, 0.1f);
    public bool m_bPassedHighscoreMarker;
    public Transform? m_MissionTargetMarker;
    public GameObject? m_MissionTargetMarkerFX;
    public Transform? m_MissionLimitMarker;
    public Transform[] m_ChallengeMarkers = [];
    public bool[] m_bChallengeCompletionState = new bool[3];
    /// <summary>
    /// Index 0 is the latest dropped type and index 1 the one before it.
    /// </summary>
    public eStackableType[] m_LastStackableTypesDropped = [eStackableType.NONE, eStackableType.NONE];
    public Transform? m_ActiveStackableHolder;
    public List<cStackable> m_ActiveStackables = [];
    public Vector2 m_StackSummit;
    public Vector2[] m_TopStackablePositions = [];
    public int m_nTopStackablePositionCount = 6;
    public GameObject? m_ProjectionBeam;
    public float m_fProjectionBeamScale = 5f;
    public bool m_bTouchDown;
    public float m_fTouchDownTime;
    public Vector2 m_TouchdownScreenPosition;
    /// <summary>
    /// Set when a retreat ends under a finger that is still down; the next ProcessTapStay then
    /// measures the new pull from where the finger is, not from the old press.
    /// </summary>
    public bool m_bResyncTouchdownScreenPosition;
    /// <summary>
    /// The lowest screen Y the finger has reached in this drag; the travel back up is measured from
    /// here.
    /// </summary>
    public float m_fLowestTouchPosition;
    public eTouchState m_TouchState = eTouchState.NONE;
    /// <summary>
    /// One bag of theme indexes for each shape number. An empty bag marks a shape that has no theme
    /// to offer.
    /// </summary>
    public readonly Dictionary<int, cShuffleBag<int>> m_StackableThemes = [];
    public float m_fNextMeowSFXTimer = -1f;
    public float m_fFtueInputDelayTimer;
    public bool m_bTotalingScores;
    public float m_fScoringLine;
    public float m_fScoringSpeed;
    public float m_fScoringTickTimer;
    public float m_fStepSizeScoringTick;
    public float m_fScoringTickPitch;
    public eFTUEStates m_CurrentFTUEState = eFTUEStates.NONE;
    public int m_nFTUESuccessfulRotates;
    public GameObject? m_FTUE_Overlay;
    public List<cParallaxBkg> m_ParallaxLayer = [];
    public bool m_bRandomStackableStartingRotation;
    public cPedestalController? m_PedestalController;
    public List<eStackableType> m_FTUEFirstShapes = [];
    public GameObject? m_RotateHint;
    public bool m_bAutoDropOn;
    public float m_fAutoDropTimer;
    public bool m_bWindEnabled;
    public Point2 m_WindRange = new(-100, 100);
    public float m_fWind;
    public bool m_bResultsParticlesPlaying;
    public float m_fResultsParticlesScale = 1f;

    /// <summary>The high-score celebration: confetti fountaining from the summit (made on first need).</summary>
    public Meowtain.Engine.Rendering.ParticleSystem? m_ResultsParticles;

    /// <summary>The frame whose touch time was last counted: held touches add their time once per frame.</summary>
    private long m_nTouchTimeFrame = -1;
    /// <summary>
    /// The frame in which the auto-drop timer was last counted, so that several touch samples in
    /// one frame take off its time only once.
    /// </summary>
    private long m_nAutoDropFrame = -1;
    private bool m_bLayoutBuilt;

    /// <summary>
    /// Rises from 0 to 1 in the first 40 percent and falls back to 0 by the end: for 0.35 seconds
    /// the peak is at 0.14. StepPulse relies on the zero at the end to stop.
    /// </summary>
    private static AnimationCurve Pulse(float seconds) =>
        new(new Keyframe(0f, 0f), new Keyframe(seconds * 0.4f, 1f), new Keyframe(seconds, 0f));

    private cGameplayConfiguration Config => Main.GameConfig ?? throw new InvalidOperationException("No gameplay configuration");

    private static cCatStackManager RunManager => Main.CatStackManager;

    private static bool RunIsPlaying => Main.CatStackManager.IsPlaying();

    private static bool MissionActive => Main.MissionManager.m_bActive;

    private Random Rng => Host.Random;

    protected override void Awake()
    {
        Main.CatStacker = this;
        // The layout comes first because the lines below read the holders and sprite it creates.
        // Their positions and scale are then kept as the rest state that pulls, pulses and resets
        // return to.
        BuildLayout();
        m_PendingHolderResetPosition = m_PendingHolder!.LocalPosition;
        m_PendingStackableHolderResetPosition = m_PendingStackableHolder!.LocalPosition;
        m_PendingStackableHolderSprite_MinScale = m_PendingStackableHolderSprite!.LocalScale;
        m_PendingStackableHolderSprite_Scale = m_PendingStackableHolderSprite.LocalScale;
        for (var t = (int)eStackableType.SHAPE_01; t <= (int)eStackableType.SHAPE_41; t++)
        {
            // Each bag gets its own seed from the host's random source. The bags stay empty until
            // Start fills them.
            m_StackableThemes[t] = new cShuffleBag<int>(Rng.Next());
        }
    }

    protected override void Start()
    {
        Main.InputManager.RegisterInputReceiver(this, true);
        // The interface width is read here for a first value; ProcessTapDown takes it again at
        // each press.
        SetPullDistances();
        PopulateStackableThemeBags();
        m_TopStackablePositions = new Vector2[m_nTopStackablePositionCount];
        foreach (var layer in m_ParallaxLayer)
        {
            layer.m_StartPosition = layer.m_Transform!.LocalPosition;
        }
    }

    /// <summary>Builds the stacker's scene objects: holders, bubble, guide line, beam, markers, scenery and pedestal.</summary>
    private void BuildLayout()
    {
        if (m_bLayoutBuilt)
        {
            return;
        }

        // The flag is set before the build, so even a call made during the build could not create
        // the scenery twice.
        m_bLayoutBuilt = true;
        cRunScenery.Build(this);
    }

    public void PopulateStackableThemeBags()
    {
        for (var t = (int)eStackableType.SHAPE_01; t <= (int)eStackableType.SHAPE_41; t++)
        {
            if (!m_StackableThemes.TryGetValue(t, out var bag))
            {
                bag = new cShuffleBag<int>(Rng.Next());
            }

            // Clearing first makes a repeated call safe from duplicates and drops themes that are
            // no longer available. Without a theme manager the bags end up empty.
            bag.Clear();
            if (Main.ThemeManager is { } themes)
            {
                foreach (var index in themes.GetAvailableStackableIndexes((eStackableType)t))
                {
                    bag.Add(index);
                }
            }

            m_StackableThemes[t] = bag;
        }
    }

    // ---- Choice of shapes and the pending cat ----

    public eStackableType GetStackableType(bool next)
    {
        var difficulty = Main.DifficultyManager;
        var stats = Main.SaveDataStats;
        // The choice itself is made in cNextShapeChoice; this gathers its inputs. The callback
        // lets it ask whether a shape has at least one theme in its bag.
        return cNextShapeChoice.GetStackableType(
            difficulty,
            next,
            stats.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.SAVE_STAT),
            stats.GetStatAsInt(cSaveDataComponent_Stats.eStats.ITEMS_STACKED, cSaveDataComponent_Stats.eStatType.SAVE_STAT),
            m_FTUEFirstShapes,
            Main.MissionManager.GetMissionShapeSet(),
            shape => m_StackableThemes.TryGetValue((int)shape, out var bag) && bag.m_Elements.Count > 0,
            m_nTurnCount);
    }

    private cCatTheme? DrawTheme(eStackableType shape)
    {
        var themes = Main.ThemeManager;
        if (themes is null)
        {
            return null;
        }

        // An empty or missing bag gives a null index rather than a draw, and GetCatThemeForShape
        // is left to deal with it.
        int? index = m_StackableThemes.TryGetValue((int)shape, out var bag) && bag.m_Elements.Count > 0 ? bag.GetNext() : null;
        return themes.GetCatThemeForShape(shape, index);
    }

    /// <summary>
    /// Replaces the pending cat and announces the one after it. Without arguments, the announced
    /// cat moves into the bubble and a new one is drawn. A forced pending type takes the bubble
    /// instead but still wears m_NextPendingStackableTheme, so callers should force a type that
    /// fits that theme.
    /// </summary>
    public void GetNewPendingStackable(eStackableType forcePendingType = eStackableType.NONE, eStackableType forceNextPendingType = eStackableType.NONE, cCatTheme? forceNextPendingTheme = null)
    {
        // Once a mission has a result no further cat is dealt, and the current pending cat is left
        // untouched.
        if (Main.MissionManager is { m_bActive: true } mission && mission.m_CurrentResult != cMissionManager.eMissionResult.RESULT_NOT_FINISHED)
        {
            return;
        }

        if (m_PendingStackable is not null)
        {
            // The holder goes back to unit scale while the old cat is still its child, before the
            // pool takes it.
            SetBubbleScale(Vector2.One);
            Main.Pooling.Push(m_PendingStackable);
            m_PendingStackable = null;
        }

        var difficulty = Main.DifficultyManager;
        // Nothing is announced at the start of a run or after an unforced checkpoint, so the type
        // and theme are drawn here before they are used below.
        if (m_NextPendingStackable == eStackableType.NONE)
        {
            m_NextPendingStackable = GetStackableType(false);
            difficulty.AddStackableTypeToCooldown(m_NextPendingStackable);
            m_NextPendingStackableTheme = DrawTheme(m_NextPendingStackable);
        }

        var type = forcePendingType;
        if (type == eStackableType.NONE)
        {
            type = m_NextPendingStackable;
            // Marks the announced cat as used up. With a forced type this is skipped and the
            // announcement stands until it is overwritten below.
            m_NextPendingStackable = eStackableType.NONE;
        }

        var cat = Main.Pooling.Pop(type);
        // Leaving here keeps m_PendingStackable null and any running countdown switched on, so
        // StepFallback can try again later.
        if (cat is null)
        {
            Log.Error("No pool for " + type);
            return;
        }

        m_PendingStackable = cat;
        cat.Transform.SetParent(m_PendingStackableHolder);
        cat.Transform.LocalPosition = Vector2.Zero;
        cat.Transform.LocalScale = new Vector2(ScaleModifier);
        // Either any angle from 0 up to 360 degrees or the shape's configured one. The result is
        // also stored in m_PendingStackableEuler, which RotatePending goes on counting from.
        var turn = m_bRandomStackableStartingRotation ? (float)Rng.NextDouble() * 360f : Config.GetStackableStartingRotation(type);
        m_PendingStackableEuler.Z = turn;
        cat.Transform.LocalRotation = m_PendingStackableEuler.Z;
        m_PendingStackableHolderMinScale = Vector2.One * cat.m_fBubbleScale;
        SetBubbleScale(m_PendingStackableHolderMinScale);

        // A checkpoint announces no follower of its own. If it was forced, the cat announced
        // before stays next; if it came from the announcement, the next stays NONE and is drawn at
        // the following call.
        if (type == eStackableType.CHECKPOINT)
        {
            cat.SpawnCheckpoint(m_NextPendingStackableTheme, m_CurrentCheckpointInfo.Y);
        }
        else
        {
            cat.Spawn(m_NextPendingStackableTheme);
            m_NextPendingStackable = forceNextPendingType != eStackableType.NONE ? forceNextPendingType : GetStackableType(true);
            difficulty.AddStackableTypeToCooldown(m_NextPendingStackable);
            m_NextPendingStackableTheme = forceNextPendingTheme ?? DrawTheme(m_NextPendingStackable);
            Main.HUDScreen.RefreshNextStackablePreview(m_NextPendingStackable, m_NextPendingStackableTheme);
            if (m_bWindEnabled)
            {
                // The upper bound is exclusive, so the default range gives whole numbers from -100
                // to 99. The wind is drawn with the pending cat and applied when it is released.
                m_fWind = Rng.Next(m_WindRange.x, m_WindRange.y);
                Main.HUDScreen.SetWindIndicator(m_fWind);
            }
        }

        Main.HUDScreen.RefreshNextStackablePreview(m_NextPendingStackable, m_NextPendingStackableTheme);
        // A new pending cat has arrived, so the fallback started by the last drop is no longer
        // needed.
        m_bNullPendingCountdownEnabled = false;
    }

    private static float ScaleModifier => Main.MissionManager.GetScaleModifier();

    public void SwapPendingStackable()
    {
        // Only a cat resting in its bubble changes places with the next one, never one under the finger.
        if (!RunIsPlaying || m_PendingStackable is null || m_NextPendingStackable == eStackableType.NONE
            || m_bTouchDown || m_TouchState != eTouchState.NONE)
        {
            return;
        }

        // The arguments are read before the call, so the pending cat's type and theme are saved
        // before it goes back to the pool. With A in the bubble and B announced, B moves in and A
        // is announced; A later comes back as a new cat at its starting turn.
        GetNewPendingStackable(m_NextPendingStackable, m_PendingStackable.m_StackableType, m_PendingStackable.m_CatTheme);
    }

    public void NextNewPendingStackable()
    {
        var stats = Main.SaveDataStats;
        var n = stats.GetStatAsInt(cSaveDataComponent_Stats.eStats.ITEMS_STACKED, cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        var l = m_FTUEFirstShapes;
        // Until a first game is completed, the cats follow m_FTUEFirstShapes by the number already
        // stacked. With three shapes, a count of 1 deals the second and announces the third; a
        // count of 2 deals the third and passes NONE, so the follower is drawn normally.
        if (stats.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.SAVE_STAT) <= 0 && n >= 0 && n < l.Count)
        {
            GetNewPendingStackable(l[n], n + 1 < l.Count ? l[n + 1] : eStackableType.NONE, null);
            return;
        }

        GetNewPendingStackable();
    }

    private void SetBubbleScale(Vector2 scale)
    {
        // The stored scale and the holder's scale are changed together here so that they cannot
        // drift apart.
        m_PendingStackableHolderScale = scale;
        m_PendingStackableHolder!.LocalScale = scale;
    }

    public bool HasRotatedStackable() => m_bRotatedPending;

    public int GetActiveStackableCount() => m_ActiveStackables.Count;

    public int GetActiveStackablesCount() => m_ActiveStackables.Count;

    public int GetActiveStackablesExcludingCheckpoints() => m_ActiveStackables.Count(s => !s.m_bIsCheckpoint);

    public bool PerformActionOnKeyDown() => false;

    public void DebugCycleToNextStackable()
    {
    }

    public void DebugSpawnCheckpoint()
    {
    }

    // ---- Touch ----

    public float GetMinimumSwipeLength() => cUIManager.InterfaceScreenWidth(Host) * 0.3f;

    /// <summary>
    /// The pull that takes the cat and the travel back up that returns it, from the width of the
    /// interface as drawn. Taken again at every touch: the window's shape and the graphics tier
    /// (the number of pixels the picture is drawn at) may have changed since the run began.
    /// </summary>
    private void SetPullDistances()
    {
        var width = cUIManager.InterfaceScreenWidth(Host);
        // On an interface 1000 wide, a travel of 250 takes the cat out and 200 back up returns it.
        m_fMaxPendingStackablePullDistance = width * 0.25f;
        m_fMaxPendingStackableReturnDistance = width * 0.2f;
    }

    public void ProcessTapDown(Vector2 position)
    {
        // A press is ignored while another is held, while a cat is still retreating, and during
        // the short delay at the start of the tutorial's drag step.
        if (!RunIsPlaying || m_PendingStackable is null || m_bTouchDown || m_TouchState == eTouchState.PENDING_RETREATING
            || (m_CurrentFTUEState == eFTUEStates.DRAG_AND_HOLD && m_fFtueInputDelayTimer > 0f))
        {
            return;
        }

        SetPullDistances();
        m_fTouchDownTime = 0f;
        // Marks this frame as counted, so a stay sample in the same frame adds no held time.
        m_nTouchTimeFrame = Time.FrameCount;
        m_bTouchDown = true;
        m_TouchdownScreenPosition = position;
        m_TouchState = eTouchState.PULLING_PENDING;
        RunManager.m_bGameInputReceived = true;
    }

    public void ProcessTapStay(Vector2 position)
    {
        if (!RunIsPlaying)
        {
            return;
        }

        // Several samples can arrive in one frame: the held time and the auto-drop count once per frame.
        var newFrame = m_nTouchTimeFrame != Time.FrameCount;
        if (newFrame)
        {
            m_fTouchDownTime += Time.DeltaTime;
            m_nTouchTimeFrame = Time.FrameCount;
        }

        var camera = Main.CameraManager.m_MainCamera;
        var ray = camera is null ? position : camera.ScreenToWorldPoint(position);
        if (m_bResyncTouchdownScreenPosition)
        {
            m_TouchdownScreenPosition = position;
            m_bResyncTouchdownScreenPosition = false;
        }

        // In the turning step of the tutorial the bubble does not react to a pull, which leaves
        // the quick tap as the only gesture with an effect.
        if (m_TouchState == eTouchState.PULLING_PENDING && m_PendingStackable is not null
            && m_CurrentFTUEState != eFTUEStates.TAP_TO_ROTATE
            && !(m_CurrentFTUEState == eFTUEStates.DRAG_AND_HOLD && m_fFtueInputDelayTimer > 0f))
        {
            var distance = Vector2.Distance(m_TouchdownScreenPosition, position);
            // With a full pull of 250, a travel of 125 gives 0.5: the scales stand halfway and the
            // holder has moved 0.25 * 3 * 0.5 = 0.375 towards the finger, out of 0.75 at most.
            var pull = PullAmount(distance, m_fMaxPendingStackablePullDistance);
            SetBubbleScale(Vector2.Lerp(m_PendingStackableHolderMinScale, m_PendingStackableHolderMaxScale, pull));
            // Normalizing a zero vector gives NaN, which would spoil the holder's position, so a
            // finger that has not moved gets no direction.
            var direction = position == m_TouchdownScreenPosition ? Vector2.Zero : Vector2.Normalize(position - m_TouchdownScreenPosition);
            m_PendingStackableHolder!.LocalPosition = m_PendingStackableHolderResetPosition + (0.25f * (direction * 3f * pull));
            m_PendingStackableHolderSprite_Scale = Vector2.Lerp(m_PendingStackableHolderSprite_MinScale, m_PendingStackableHolderSprite_MaxScale, pull);
            // Past a fifth of the pull, running pulses are stopped; they write the same sprite
            // scale and would overwrite the one set by the pull.
            if (pull > 0.2f)
            {
                m_fPendingStackableHolderSprite_EnterAnimationTimer = -1f;
                m_fPendingStackableHolderSprite_RotateAnimationTimer = -1f;
                m_fPendingStackableHolderSprite_ReleasedAnimationTimer = -1f;
            }

            if (pull >= 1f)
            {
                var cat = m_PendingStackable.Transform;
                // The cat leaves the bubble for the stacker before the bubble snaps back, so it
                // does not follow the holder's scale and position. Its own scale is set again
                // under the new parent.
                cat.SetParent(Transform);
                cat.LocalScale = new Vector2(ScaleModifier);
                SetBubbleScale(Vector2.One);
                m_PendingStackableHolder.LocalPosition = m_PendingStackableHolderResetPosition;
                m_TouchState = eTouchState.DRAGGING_PENDING;
                if (m_bAutoDropOn)
                {
                    m_fAutoDropTimer = Main.MissionManager.GetAutoDropTime();
                    // Marking this frame keeps the block below from taking time off the new timer
                    // straight away.
                    m_nAutoDropFrame = Time.FrameCount;
                }

                m_fLowestTouchPosition = position.Y;
                SetupProjectionBeam();
                m_fPendingStackableDragLineTargetAlpha = 1f;
                m_fPendingStackableHolderSprite_ReleasedAnimationTimer = 0f;
                if (m_CurrentFTUEState == eFTUEStates.DRAG_AND_HOLD)
                {
                    SetFTUEState(eFTUEStates.RELEASE_TO_DROP);
                }
            }
        }

        // Not an else branch: the sample that completes the pull also places the cat under the
        // finger. X follows the touch, while Y stays at the drag height.
        if (m_TouchState == eTouchState.DRAGGING_PENDING && m_PendingStackable is not null)
        {
            m_PendingStackable.Transform.LocalPosition = new Vector2(ClampToView(ray.X), m_PendingStackableDragHeight!.Position.Y);
            if (m_CurrentFTUEState != eFTUEStates.RELEASE_TO_DROP && !m_bAutoDropOn)
            {
                m_fLowestTouchPosition = MathF.Min(m_fLowestTouchPosition, position.Y);
                // With a lowest point of 300 and a return distance of 200, the cat goes back once
                // the finger reaches 500. Pulling lower moves the mark down with it. The
                // tutorial's release step and auto-drop runs allow no return.
                if (position.Y >= m_fLowestTouchPosition + m_fMaxPendingStackableReturnDistance)
                {
                    StartRetreat();
                    return;
                }
            }

            if (m_bAutoDropOn)
            {
                if (m_fAutoDropTimer > 0f && m_nAutoDropFrame != Time.FrameCount)
                {
                    m_fAutoDropTimer -= Time.DeltaTime;
                }

                m_nAutoDropFrame = Time.FrameCount;
                if (m_fAutoDropTimer <= 0f)
                {
                    m_fAutoDropTimer = 0f;
                    // The positions are not used by ProcessTapUp, so zeros will do. It also clears
                    // m_bTouchDown, which makes it ignore the finger's real lift later.
                    ProcessTapUp(Vector2.Zero, Vector2.Zero);
                }
            }
        }
    }

    /// <summary>Whether a touch held this long is a quick tap (the tap time itself included).</summary>
    public static bool IsQuickTap(float heldSeconds) => heldSeconds <= QuickTapSeconds + QuickTapTolerance;

    /// <summary>The share of a full pull for a finger travel (0..1).</summary>
    public static float PullAmount(float distance, float fullPull) => fullPull <= 0f ? 1f : Math.Clamp(distance / fullPull, 0f, 1f);

    /// <summary>Keeps a dragged cat over the visible part of the world.</summary>
    private float ClampToView(float x)
    {
        var camera = Main.CameraManager.m_MainCamera;
        if (camera is null)
        {
            return x;
        }

        var half = camera.HalfWidth;
        var cx = camera.Transform.Position.X;
        // A camera at X 2 with a half width of 3 allows -1 to 5. The limit applies to the cat's
        // origin, so part of a wide cat can still reach past the edge.
        return Math.Clamp(x, cx - half, cx + half);
    }

    private void StartRetreat()
    {
        var cat = m_PendingStackable!;
        m_TouchState = eTouchState.PENDING_RETREATING;
        // The parent changes before the local position is read, so the start of the retreat is
        // measured in the bubble's space, where zero is its centre.
        cat.Transform.SetParent(m_PendingStackableHolder);
        cat.Transform.LocalScale = new Vector2(ScaleModifier);
        m_PendingRetreatStartPosition = cat.Transform.LocalPosition;
        m_fPendingRetreatTimer = 0f;
        HideBeam();
        m_fPendingStackableDragLineTargetAlpha = 0f;
    }

    private void HideBeam()
    {
        if (m_ProjectionBeam is { } beam)
        {
            // The beam hangs on the dragged cat. Detaching it keeps it from going along to the
            // stack, the bubble or the pool.
            beam.Transform.SetParent(Transform);
            beam.SetActive(false);
        }
    }

    /// <summary>
    /// Ends a touch according to its state: a dragged cat is dropped, while an unfinished pull
    /// springs back and, if it was quick, turns the cat.
    /// </summary>
    public void ProcessTapUp(Vector2 start, Vector2 end)
    {
        if (!m_bTouchDown)
        {
            return;
        }

        // The run can stop under a held finger; the touch must still end, but without a drop.
        if (!RunIsPlaying)
        {
            ClearTouch();
            return;
        }

        if (m_TouchState == eTouchState.DRAGGING_PENDING && m_PendingStackable is not null)
        {
            HideBeam();
            m_nTurnCount++;
            // The older entry is moved before the newer one is overwritten, or the previous type
            // would be lost.
            m_LastStackableTypesDropped[1] = m_LastStackableTypesDropped[0];
            m_LastStackableTypesDropped[0] = m_PendingStackable.m_StackableType;
            var cat = m_PendingStackable;
            cat.Transform.SetParent(m_ActiveStackableHolder);
            cat.ReleaseStackable(m_fWind);
            m_ActiveStackables.Add(cat);
            // Each drop arms the fallback, and GetNewPendingStackable disarms it when the next cat
            // is in place.
            m_bNullPendingCountdownEnabled = true;
            m_fNullPendingCountdownTimer = m_fNullPendingCountdownTime;
            m_PendingStackable = null;
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.DROP);
            m_fPendingStackableDragLineTargetAlpha = 0f;
            if (m_bAutoDropOn)
            {
                m_fAutoDropTimer = 0f;
            }

            if (m_CurrentFTUEState == eFTUEStates.RELEASE_TO_DROP)
            {
                SetFTUEState(eFTUEStates.GAME_OVER_UNAVAILABLE);
            }
        }
        else if (m_TouchState == eTouchState.PULLING_PENDING)
        {
            SetBubbleScale(m_PendingStackableHolderMinScale);
            m_PendingStackableHolder!.LocalPosition = m_PendingStackableHolderResetPosition;
            m_PendingStackableHolderSprite_Scale = m_PendingStackableHolderSprite_MinScale;
            // A hold of 0.4 seconds or less turns the cat, however far it was pulled short of the
            // full distance; a longer hold only lets it spring back.
            if (IsQuickTap(m_fTouchDownTime))
            {
                RotatePending();
            }
        }

        m_bTouchDown = false;
        // A retreat is left to finish: StepRetreat sees that the finger is gone and sets NONE
        // itself.
        if (m_TouchState != eTouchState.PENDING_RETREATING)
        {
            m_TouchState = eTouchState.NONE;
        }
    }

    public void ProcessSwipe(Vector2 start, Vector2 end)
    {
    }

    /// <summary>
    /// A touch that ends while the run is not in play (paused, or a fall being settled) ends without
    /// a drop or a turn: a cat held in the drag is back in its bubble when play goes on.
    /// </summary>
    private void ClearTouch()
    {
        if (m_PendingStackable is { } cat && m_TouchState is eTouchState.DRAGGING_PENDING or eTouchState.PENDING_RETREATING)
        {
            cat.Transform.SetParent(m_PendingStackableHolder);
            cat.Transform.LocalScale = new Vector2(ScaleModifier);
            // Puts the cat at the bubble's centre at once, without the timed retreat, since Update
            // does not step it while the run is not playing.
            cat.Transform.LocalPosition = Vector2.Zero;
            HideBeam();
            m_fPendingStackableDragLineTargetAlpha = 0f;
        }

        SetBubbleScale(m_PendingStackableHolderMinScale);
        m_PendingStackableHolder!.LocalPosition = m_PendingStackableHolderResetPosition;
        m_PendingStackableHolderSprite_Scale = m_PendingStackableHolderSprite_MinScale;
        m_bTouchDown = false;
        m_TouchState = eTouchState.NONE;
    }

    public void ProcessPressureDown()
    {
        if (m_TouchState != eTouchState.DRAGGING_PENDING)
        {
            return;
        }

        RotatePending();
        if (m_TouchState == eTouchState.DRAGGING_PENDING)
        {
            // A turn changes the cat's width and highest point, so the beam is fitted again;
            // RotatePending has detached it from the cat.
            SetupProjectionBeam();
        }
    }

    public void RotatePending()
    {
        // Turning is blocked in the tutorial's drag and release steps, during the delay of its
        // turning step, where a mission forbids it, and when there is no cat.
        if (m_CurrentFTUEState is eFTUEStates.DRAG_AND_HOLD or eFTUEStates.RELEASE_TO_DROP
            || (m_CurrentFTUEState == eFTUEStates.TAP_TO_ROTATE && m_fFtueInputDelayTimer > 0f)
            || (Main.MissionManager.ForbidsRotating())
            || m_PendingStackable is null)
        {
            return;
        }

        if (m_ProjectionBeam is { ActiveSelf: true } beam)
        {
            // Detached first, or the beam would turn with the cat and no longer stand upright.
            beam.Transform.SetParent(Transform);
        }

        m_PendingStackableEuler.Z -= 90f;
        m_PendingStackable.Transform.LocalRotation = m_PendingStackableEuler.Z;
        m_bRotatedPending = true;
        Main.HUDScreen.RotatedStackable();
        iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.ImpactMedium);
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.ROTATE_SHAPE);
        m_fPendingStackableHolderSprite_RotateAnimationTimer = 0f;
        if (m_CurrentFTUEState == eFTUEStates.TAP_TO_ROTATE)
        {
            m_nFTUESuccessfulRotates++;
            // Only turns that passed the checks above count, so taps during the input delay do not
            // bring the tutorial forward.
            if (m_nFTUESuccessfulRotates >= Config.m_nFTUERotatesRequired)
            {
                SetFTUEState(eFTUEStates.DRAG_AND_HOLD);
            }
        }
    }

    public void SetupProjectionBeam()
    {
        if (m_ProjectionBeam is not { } beam || m_PendingStackable is null)
        {
            return;
        }

        var cat = m_PendingStackable;
        // The beam is placed and scaled as a child of the stacker, the same parent the dragged cat
        // has, and is then hung on the cat so that it follows the drag.
        beam.Transform.SetParent(Transform);
        // With a beam scale of 5, the offset is 5 * 0.5 * 0.0078125, about 0.02 below the cat's
        // highest point.
        beam.Transform.LocalPosition = new Vector2(cat.Transform.LocalPosition.X, cat.GetHighestPoint().Y - (m_fProjectionBeamScale * 0.5f * 0.0078125f));
        beam.Transform.LocalScale = new Vector2(cat.GetProjectionWidth(), m_fProjectionBeamScale);
        beam.Transform.SetParent(cat.Transform);
        beam.SetActive(true);
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.SHAPE_SNAPPING_TO_LINE);
    }

    // ---- Frame step ----

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // The exact comparison is sound because -1 is only ever assigned as an off mark: a timer
        // that counts down to zero or below plays at once and is set to 5 or more. This runs
        // before the play check, so meows do not depend on the run being in play.
        if (m_fNextMeowSFXTimer != -1f)
        {
            m_fNextMeowSFXTimer -= dt;
            if (m_fNextMeowSFXTimer <= 0f)
            {
                PlayMeowSFX();
            }
        }

        if (Host.Input.GetKeyDown(Key.P))
        {
            StartScoreTotaling();
        }

        // Stepped ahead of the play check so that the scoring line can move when the run is no
        // longer in play.
        if (m_bTotalingScores)
        {
            StepScoringLine(dt);
        }

        if (!RunIsPlaying)
        {
            // A touch that ended while the run was not in play is over here too: the pause command
            // drops the press it came with (the back key while dragging), and the finger's lift never
            // comes to this receiver.
            if (m_bTouchDown && Main.Registry.InputManager is { } input && !input.IsPressed())
            {
                ClearTouch();
            }

            return;
        }

        m_fFtueInputDelayTimer = MathF.Max(0f, m_fFtueInputDelayTimer - dt);
        // The retreat goes before the pulses because finishing it starts the enter pulse, which
        // then takes its first step in the same frame.
        StepRetreat(dt);
        StepSpritePulses(dt);
        StepFallback(dt);
        StepChallengeMarkers();
        StepGuideLine(dt);
    }

    /// <summary>A challenge's height line goes away once the challenge is done or failed in this run.</summary>
    private void StepChallengeMarkers()
    {
        if (Main.ChallengeManager is not { } challenges)
        {
            return;
        }

        var n = Math.Min(Math.Min(challenges.m_nCurrentChallengeCount, m_ChallengeMarkers.Length), m_bChallengeCompletionState.Length);
        for (var i = 0; i < n; i++)
        {
            var marker = m_ChallengeMarkers[i].GameObject;
            if (!marker.ActiveInHierarchy)
            {
                continue;
            }

            // A challenge that was complete when the run began already has its flag set, so this
            // branch leaves its line standing.
            if (!m_bChallengeCompletionState[i] && challenges.GetCurrentChallengeComplete(i))
            {
                m_bChallengeCompletionState[i] = true;
                marker.SetActive(false);
            }

            if (challenges.GetHasFailedChallengeThisRun(i))
            {
                marker.SetActive(false);
            }
        }
    }

    private void StepRetreat(float dt)
    {
        if (m_TouchState != eTouchState.PENDING_RETREATING || m_PendingStackable is null)
        {
            return;
        }

        m_fPendingRetreatTimer += dt;
        // With a retreat time of 0.25 seconds, 0.125 gives 0.5: the cat is halfway back and the
        // bubble halfway from its largest to its smallest scale.
        var t = Math.Clamp(m_fPendingRetreatTimer / m_fPendingRetreatTime, 0f, 1f);
        m_PendingStackable.Transform.LocalPosition = Vector2.Lerp(m_PendingRetreatStartPosition, Vector2.Zero, t);
        SetBubbleScale(Vector2.Lerp(m_PendingStackableHolderMaxScale, m_PendingStackableHolderMinScale, t));
        if (t >= 1f)
        {
            // A finger still down goes straight into a new pull without lifting. The held time
            // runs on from the first press, so a later lift is judged by the whole hold.
            if (m_bTouchDown)
            {
                m_TouchState = eTouchState.PULLING_PENDING;
                m_bResyncTouchdownScreenPosition = true;
            }
            else
            {
                m_TouchState = eTouchState.NONE;
            }

            m_fPendingStackableHolderSprite_EnterAnimationTimer = 0f;
        }
    }

    private void StepSpritePulses(float dt)
    {
        // The three pulses write the same sprite scale, so when several run at once the last one
        // stepped wins: release over rotate, rotate over enter.
        StepPulse(ref m_fPendingStackableHolderSprite_EnterAnimationTimer, m_PendingStackableHolderSprite_EnterAnimation, dt);
        StepPulse(ref m_fPendingStackableHolderSprite_RotateAnimationTimer, m_PendingStackableHolderSprite_RotateAnimation, dt);
        StepPulse(ref m_fPendingStackableHolderSprite_ReleasedAnimationTimer, m_PendingStackableHolderSprite_ReleasedAnimation, dt);
        // Applied every frame, pulse or not, because pulls and lifts change only the stored scale.
        m_PendingStackableHolderSprite!.LocalScale = m_PendingStackableHolderSprite_Scale;
    }

    private void StepPulse(ref float timer, AnimationCurve curve, float dt)
    {
        if (timer < 0f)
        {
            return;
        }

        timer += dt;
        var v = curve.Evaluate(timer);
        m_PendingStackableHolderSprite_Scale = Vector2.Lerp(m_PendingStackableHolderSprite_MinScale, m_PendingStackableHolderSprite_MaxScale, Math.Clamp(v, 0f, 1f));
        // The curve comes back to zero at its end. The sprite scale is then at its minimum, and
        // the timer goes back to idle.
        if (v == 0f)
        {
            timer = -1f;
        }
    }

    private void StepGuideLine(float dt)
    {
        var a = m_PendingStackableDragLineColor.A;
        if (a != m_fPendingStackableDragLineTargetAlpha)
        {
            // Alpha changes by 2 a second, so a full fade takes half a second. Min and Max stop it
            // exactly on the target, which is why the test for inequality above can end the fade.
            var step = 2f * dt;
            a = a < m_fPendingStackableDragLineTargetAlpha
                ? MathF.Min(m_fPendingStackableDragLineTargetAlpha, a + step)
                : MathF.Max(m_fPendingStackableDragLineTargetAlpha, a - step);
            m_PendingStackableDragLineColor = m_PendingStackableDragLineColor.WithAlpha(a);
        }

        if (m_PendingStackableDragLine is { } line)
        {
            line.Color = m_PendingStackableDragLineColor;
        }
    }

    /// <summary>A dropped cat that never settles is landed by force; a missing pending cat is replaced.</summary>
    private void StepFallback(float dt)
    {
        if (!m_bNullPendingCountdownEnabled)
        {
            return;
        }

        m_fNullPendingCountdownTimer -= dt;
        // The timer is not reset here, so once it has run out the steps below are tried in each
        // frame until a new pending cat disarms the countdown.
        if (m_fNullPendingCountdownTimer > 0f || m_ActiveStackables.Count == 0)
        {
            return;
        }

        var last = m_ActiveStackables[^1];
        // Works in two stages: the last cat is frozen first, and only when it counts as locked, in
        // a later frame, is a missing pending cat replaced.
        if (!last.m_bSuccessfullyLocked)
        {
            last.FreezeStackable(true);
        }
        else if (m_PendingStackable is null)
        {
            GetNewPendingStackable();
        }
    }
}
