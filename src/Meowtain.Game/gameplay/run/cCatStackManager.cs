/*
 * Drives a run as a state machine whose score and XP are worked out from the stacker's summit when
 * asked for. Awake loads the content and wires it into the save hooks and the sibling managers,
 * then Start enters NONE, which resets the run and hands control back to the game manager.
 * SetState does the entry work of a state at once and may enter a further state from inside that
 * work. Update carries what takes time: the shared countdown, the wait for an advert, the ramp
 * back to full speed after a pause, and the play clock. Time scale, physics step and m_fTimeScale
 * are changed together, so new code that touches one must look after the others.
 */
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.run;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// The life of one run: set-up, play, death and continue, the end-of-run tally, the share screenshot,
/// the results and back to the title. Also the score, the run's XP and the play clock.
/// </summary>
public class cCatStackManager : Component
{
    /// <summary>
    /// INTRO, RESTART, CONTINUE, RESUME and QUIT are commands more than resting states: their entry
    /// work moves on to another state within the same call.
    /// </summary>
    public enum eState
    {
        NONE = 0,
        INTRO = 1,
        RESTART = 2,
        CONTINUE = 3,
        PLAYING = 4,
        DEAD = 5,
        END_GAME = 6,
        TOTAL_HEIGHT = 7,
        TAKE_SCREENSHOT_DELAY = 8,
        TAKE_SCREENSHOT = 9,
        SHOWING_RESULTS = 10,
        PAUSED = 11,
        RESUME = 12,
        QUIT = 13,
        /// <summary>
        /// SetStateAfterAds writes this value straight into m_eState, so StateEntered is not raised
        /// for it; Update leaves it once the advert has gone.
        /// </summary>
        ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON = 14,
        MISSION_END = 15,
    }

    /// <summary>The physics step at normal speed.</summary>
    public const float NormalFixedStep = 0.02f;

    /// <summary>The smallest physics step the resume ramp may set: physics never steps near zero.</summary>
    public const float MinimumFixedStep = 0.005f;

    public cGameplayConfiguration m_Configuration = new();
    public cGameplayContent? m_Content;
    /// <summary>
    /// Counts only deaths that pass the forgiveness test in EnterDead. A continue keeps the count,
    /// because the retry limit is measured against it; ResetRun clears it.
    /// </summary>
    public int m_nDeathsThisRun;
    /// <summary>
    /// Mirror of Time.TimeScale. RestoreNormalTime tests this copy to decide whether there is
    /// anything to undo, so write both or neither.
    /// </summary>
    public float m_fTimeScale = 1f;
    public bool m_bResuming;
    public float m_fResumeTransitionTime = 3f;
    public float m_fResumeTransitionTimer;
    public AnimationCurve m_ResumeTransitionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// Real time of the previous ramp step. The ramp cannot be timed with scaled time, which stands
    /// still at the scale of 0 it starts from.
    /// </summary>
    public float m_fResumingLastTime;
    /// <summary>
    /// Gates the play clock: time counts from the first input of a run, not from INTRO, and stops
    /// at END_GAME or MISSION_END.
    /// </summary>
    public bool m_bGameInputReceived;
    public float m_fPlayDuration;
    public string? m_AdsLocation;
    public eState m_AdsFollowOnState = eState.NONE;
    public eState m_eState = eState.NONE;
    /// <summary>
    /// One countdown in seconds shared by DEAD, TAKE_SCREENSHOT_DELAY and TAKE_SCREENSHOT. What
    /// happens when it runs out depends on the state at that moment, and in other states it runs
    /// out without effect.
    /// </summary>
    public float m_fStateTransitionTimer;
    public bool m_bNewResultsValues;

    /// <summary>The death being entered comes from a finished mission, not a fall.</summary>
    private bool m_bDeathFromMissionFinish;

    /// <summary>Every state entered, oldest first (tests and the bot read it).</summary>
    public event Action<eState>? StateEntered;

    protected override void Awake()
    {
        Main.CatStackManager = this;
        LoadContent();
    }

    /// <summary>Loads the shapes, configuration and skins and hands them to the managers of the run.</summary>
    private void LoadContent()
    {
        // On a content failure the error is logged and the method stops, so the default
        // configuration stays in place and none of the hooks or managers below are set up.
        try
        {
            m_Content = cGameplayContent.Load(Host.Content);
        }
        catch (cContentException ex)
        {
            Log.Error("Gameplay content could not be loaded: " + ex.Message);
            return;
        }

        m_Configuration = m_Content.Configuration;
        var world = PhysicsWorld.For(Host);
        // The configuration receives a setter instead of the world itself, so gravity is written
        // to the physics world of this host.
        m_Configuration.Init(g => world.Gravity = g);
        world.TimeToSleep = 0.5f;

        var skins = m_Content.Skins;
        // The hooks are delegates and look up the mission, score and configuration when they are
        // called, so they need no refresh as a run goes on.
        cSaveDataHooks.CatSkinIds = () => [.. skins.Themes.Select(t => t.m_sID)];
        // A level costs at least 1 XP; a configured 0 or negative value comes out as 1.
        cSaveDataHooks.LevelXP = level => Math.Max(1, m_Configuration.GetLevelXP(level));
        cSaveDataHooks.RunScore = GetScore;
        cLocalisationParametersManager.RunScore = GetScore;
        cSaveDataHooks.IsMissionActive = () => Main.MissionManager.m_bActive;
        cSaveDataHooks.CurrentMissionIndex = () => Main.MissionManager.m_iCurrentIndex;
        cSaveDataHooks.ChallengeRefreshMinutes = () => m_Configuration.m_nChallengeRefreshMinutes;
        cSaveDataHooks.SubmitHighScore = score =>
        {
            if (cNativeSocial.AgentSet)
            {
                Main.SocialPlayerManager.UpdateMyScore(score, "Main", 0, 0);
            }
        };

        if (GameObject.GetComponent<cDifficultyManager>() is { } difficulty)
        {
            difficulty.m_GameplayConfig = m_Configuration;
            difficulty.m_TurnCount = () => Main.CatStacker.m_nTurnCount;
            // Null tells the difficulty manager that no mission is active, which differs from a
            // target height of 0.
            difficulty.m_MissionTargetHeight = () => Main.MissionManager is { m_bActive: true } m ? m.GetTargetHeight() : null;
        }

        if (GameObject.GetComponent<cThemeManager>() is { } themes)
        {
            themes.m_Config = m_Configuration;
            themes.SetCatalogue(skins);
            themes.m_UnlockState = new cPlayerSkinUnlockState(skins);
        }

        if (GameObject.GetComponent<cPooling>() is { } pooling)
        {
            pooling.SetTemplates(m_Content.Shapes, m_Configuration);
        }

        if (GameObject.GetComponent<cCatStacker>() is { } stacker)
        {
            stacker.m_FTUEFirstShapes = [m_Configuration.m_FTUEInitialType];
        }
    }

    /// <summary>
    /// Entering NONE resets the run and then, through HandBack, brings up the title or the privacy
    /// page. Awake must have run first, since SetState relies on the registered managers.
    /// </summary>
    protected override void Start() => SetState(eState.NONE);

    public eState GetState() => m_eState;

    public bool IsPlaying() => m_eState == eState.PLAYING;

    public float GetPlayDuration() => m_fPlayDuration;

    public void GameInputReceived() => m_bGameInputReceived = true;

    /// <summary>The run's score in metres: summit ×multiplier ×10, rounded half to even, ×0.1.</summary>
    public float GetScore() => Score(Main.CatStacker.m_StackSummit.Y, m_Configuration.m_fScoreMetresMultiplier);

    public static float Score(float summit, float multiplier) => cCatStacker.Metres(summit, multiplier);

    /// <summary>The metres shown for a world height (the score's rounding).</summary>
    public float GetMetres(float height) => Score(height, m_Configuration.m_fScoreMetresMultiplier);

    /// <summary>
    /// The best height to show with the run: the saved best, or this run's score once it is higher.
    /// A mission run never sets a best, so there the saved best alone.
    /// </summary>
    public float GetShownHighScore()
    {
        // The saved best is rounded like the score before the two are compared, so the shown
        // values cannot differ by a hidden fraction.
        var best = cHeightReadout.Round(Main.SaveDataPlayer.m_HighScore);
        return Main.MissionManager.m_bActive ? best : MathF.Max(best, GetScore());
    }

    public int GetXPEarnedThisRun() => XP(Main.CatStacker.m_StackSummit.Y, m_Configuration.m_fHeighScoreScaling);

    /// <summary>
    /// Rounds down, so part of a point earns nothing: a summit of 12.5 with a scaling of 2.5 gives
    /// 31.25 and pays 31 XP.
    /// </summary>
    public static int XP(float summit, float scaling) => (int)MathF.Floor(summit * scaling);

    /// <summary>
    /// Answers true once for each INTRO and clears the flag as it does so. A second caller in the
    /// same run gets false, so only one place should consume it.
    /// </summary>
    public bool GetResultsValues()
    {
        if (!m_bNewResultsValues)
        {
            return false;
        }

        m_bNewResultsValues = false;
        return true;
    }

    public void SetStateAfterAds(string adsLocation, eState followOnState)
    {
        m_AdsLocation = adsLocation;
        m_AdsFollowOnState = followOnState;
        // The interstitial is requested only if adverts should be shown at all. If either answer
        // is no, the follow-on state is entered within this call.
        if (!(Main.GameManager.ShouldShowAdverts()) || !(Main.AdFrameworkManager.ShowInterstitial(adsLocation, null)))
        {
            SetState(followOnState);
            return;
        }

        // Only the field is set, as there is no entry work; Update enters the follow-on state when
        // the advert and any page transition are over.
        m_eState = eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON;
    }

    /// <summary>A landing finished the mission: the run ends even with one cat standing.</summary>
    public void EnterDeadFromMissionFinish()
    {
        m_bDeathFromMissionFinish = true;
        // The flag has to be lowered even if entering DEAD throws, or the next ordinary fall would
        // count as a mission finish and lose its forgiveness.
        try
        {
            SetState(eState.DEAD);
        }
        finally
        {
            m_bDeathFromMissionFinish = false;
        }
    }

    /// <summary>
    /// The field and the event come before the entry work, so listeners already read the new state.
    /// Cases may call SetState again: INTRO raises INTRO, then PLAYING, before the outer call
    /// returns. Code placed after such an inner call therefore runs with the later state in
    /// m_eState.
    /// </summary>
    public void SetState(eState newState)
    {
        m_eState = newState;
        StateEntered?.Invoke(newState);
        var ui = Main.UIManager;
        var stacker = Main.CatStacker;
        switch (newState)
        {
            case eState.NONE:
                ResetRun();
                HandBack();
                break;
            case eState.INTRO:
                Main.DifficultyManager.ResetDifficulty();
                stacker?.Play();
                m_fPlayDuration = 0f;
                m_bGameInputReceived = false;
                m_bNewResultsValues = true;
                Main.AudioManager.ChangeAmbient(cAudioManager.eAmbient.LIGHT_BREEZE, 0f);
                ui?.HidePage(cPage.ePage.U_I_BACKGROUND_SCREEN);
                SetState(eState.PLAYING);
                break;
            case eState.RESTART:
                // Play again from the results: through NONE's reset straight into a new run.
                Log.Info("Restart: a new run from the results");
                ui?.HidePage(cPage.ePage.RESULTS_SCREEN);
                ui?.HidePage(cPage.ePage.STACK_SCORING_SCREEN);
                ui?.HidePage(cPage.ePage.U_I_BACKGROUND_SCREEN);
                // NONE is set and announced by hand because SetState(NONE) would also run
                // HandBack, which leads to the title or an advert instead of a new run.
                m_eState = eState.NONE;
                StateEntered?.Invoke(eState.NONE);
                ResetRun();
                if (Main.GameManager is { } game)
                {
                    game.StartState(cGameManager.eState.PLAYING);
                }
                else
                {
                    SetState(eState.INTRO);
                }

                break;
            case eState.CONTINUE:
                if (Main.MissionManager is { m_bActive: true } mission)
                {
                    // The outcome is reopened before play goes on, so the mission does not carry
                    // the result of the last death into the continued run.
                    mission.SetResult(cMissionManager.eMissionResult.RESULT_NOT_FINISHED);
                }

                stacker?.ContinueCatStacker();
                SetState(eState.PLAYING);
                break;
            case eState.PLAYING:
                ui?.ShowPage(Main.SaveDataPlayer.m_bFTUEComplete ? cPage.ePage.HUD_SCREEN : cPage.ePage.F_T_U_E_SCREEN);
                break;
            case eState.DEAD:
                EnterDead(stacker);
                break;
            case eState.END_GAME:
                m_bGameInputReceived = false;
                Main.Registry.AnalyticsManager?.OnGameOver(stacker?.m_ActiveStackables);
                stacker?.DisableBubbleAndLines();
                if (stacker is { m_ActiveStackables.Count: > 0 })
                {
                    stacker.RemoveLastStackable();
                }

                if (Main.MissionManager.m_bActive)
                {
                    // The results state is entered here, yet the challenge, audio, achievement and
                    // banner steps after this branch still run once the inner call returns.
                    SetState(eState.SHOWING_RESULTS);
                }
                else
                {
                    // Aims above the summit by a fifth of its height: a summit of 10 gives 12. No
                    // countdown is started, so TOTAL_HEIGHT has to be entered by a call from
                    // outside this class.
                    Main.CameraManager.ShowEndGameCamera((stacker?.m_StackSummit.Y ?? 0f) * 1.2f);
                }

                Main.ChallengeManager.ResetChallengeManager(stacker?.m_StackSummit.Y ?? -1f);
                Main.AudioManager.StopAmbient(1f);
                Main.SaveDataStats.CheckAchievements();
                var player = Main.SaveDataPlayer;
                // The null fallback binds tighter than the conditional: a rotated cat resets the
                // streak to 0, while no rotation, or no stacker, adds 1.
                player.m_nRunsWithoutRotating = stacker?.m_bRotatedPending ?? false ? 0 : player.m_nRunsWithoutRotating + 1;
                Main.GameManager.ShowBannerAd("Menus");
                break;
            case eState.TOTAL_HEIGHT:
                ui?.ShowPage(cPage.ePage.STACK_SCORING_SCREEN);
                Main.StackScoringScreen?.SetState(cStackScoringScreen.eState.CountingHeight);
                stacker?.StartScoreTotaling();
                break;
            case eState.TAKE_SCREENSHOT_DELAY:
                // The delay must be above 0, since Update acts only on a countdown that is still
                // positive when the frame begins.
                m_fStateTransitionTimer = m_Configuration.m_fTakeScreenshotDelay;
                break;
            case eState.TAKE_SCREENSHOT:
                social.cScreenShotHelper.OnUICamera()?.TakeScreenshot(cButton.eButton.GAME_RESULT_SHARE);
                // Started whether or not a screenshot helper was found, so the results follow in
                // either case.
                m_fStateTransitionTimer = 0.5f;
                break;
            case eState.SHOWING_RESULTS:
                ui?.ShowPage(cPage.ePage.RESULTS_SCREEN);
                ui?.ShowPage(cPage.ePage.U_I_BACKGROUND_SCREEN);
                break;
            case eState.PAUSED:
                ui?.ShowPage(cPage.ePage.PAUSE_SCREEN);
                m_fTimeScale = 0f;
                Time.TimeScale = 0f;
                Main.AudioManager.PauseIngameSounds(true);
                Main.LuxApp.EnableScreenEdgeProtection(false);
                // Stops a ramp that was still running, so a second pause during the speed-up is
                // not overridden by it.
                m_bResuming = false;
                break;
            case eState.RESUME:
                // PLAYING is written directly, so neither StateEntered nor the HUD page is
                // triggered for it. The time scale remains 0 until the first ramp step in Update.
                m_eState = eState.PLAYING;
                ui?.HidePage(cPage.ePage.PAUSE_SCREEN);
                Main.AudioManager.PauseIngameSounds(false);
                Main.LuxApp.EnableScreenEdgeProtection(true);
                m_fResumeTransitionTimer = 0f;
                m_bResuming = true;
                // Stamped now so that the first step measures only the time since resuming; an old
                // stamp would count the whole pause and could end the ramp at once.
                m_fResumingLastTime = (float)Time.RealtimeSinceStartup;
                break;
            case eState.QUIT:
                // A quit from the pause screen arrives with time scale 0, which must be undone
                // before NONE leads on to the title.
                RestoreNormalTime();
                ui?.HidePage(cPage.ePage.PAUSE_SCREEN);
                SetState(eState.NONE);
                break;
            case eState.MISSION_END:
                m_bGameInputReceived = false;
                // The death that ended the mission is already in the count and is taken off again:
                // one death reports 0, three report 2.
                Main.Registry.AnalyticsManager?.OnMissionOver(m_nDeathsThisRun - 1);
                stacker?.DisableBubbleAndLines();
                if (Main.MissionManager.m_CurrentResult == cMissionManager.eMissionResult.RESULT_SUCCESS)
                {
                    Main.CameraManager.ShowEndGameCamera((stacker?.m_StackSummit.Y ?? 0f) * 1.2f);
                }
                else
                {
                    ui?.ShowPage(cPage.ePage.MISSION_RESULT_SCREEN);
                }

                Main.SaveDataStats.CheckAchievements();
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Shared by NONE and RESTART. It clears the run only and chooses no next screen.
    /// </summary>
    private void ResetRun()
    {
        m_nDeathsThisRun = 0;
        Main.ChallengeManager.ResetChallengeManager(-1f);
        Main.CatStacker.ResetCatStacker();
        Main.CameraManager.ResetCamera();
    }

    private void EnterDead(cCatStacker? stacker)
    {
        stacker?.PlayDeathSFX();
        var fall = !m_bDeathFromMissionFinish;
        // A fall with one cat standing, or during the tutorial state GAME_OVER_UNAVAILABLE, is
        // forgiven: play goes on, no death is counted and no countdown starts. Listeners have
        // already been told of DEAD by then, and PLAYING is not announced. A mission finish skips
        // this test, as it must end the run even with a single cat.
        if (fall && stacker is not null && (stacker.m_ActiveStackables.Count == 1 || stacker.m_CurrentFTUEState == cCatStacker.eFTUEStates.GAME_OVER_UNAVAILABLE))
        {
            m_eState = eState.PLAYING;
            stacker.ContinueCatStacker();
            return;
        }

        RestoreNormalTime();
        m_nDeathsThisRun++;
        Main.UIManager.HidePage(cPage.ePage.HUD_SCREEN);
        Main.UIManager.HidePage(cPage.ePage.F_T_U_E_SCREEN);
        // Update calls ContinueDecision when this second has passed.
        m_fStateTransitionTimer = 1f;
        iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.Failure);
    }

    /// <summary>Normal speed again: time scale 1 and the normal physics step.</summary>
    private void RestoreNormalTime()
    {
        // An exact comparison works here because full speed is always stored as the literal 1,
        // both here and at the end of the ramp.
        if (m_fTimeScale != 1f)
        {
            m_bResuming = false;
            m_fTimeScale = 1f;
            m_fResumeTransitionTimer = m_fResumeTransitionTime;
            Time.TimeScale = 1f;
        }

        // Outside the test on purpose of order: the physics step is put back even when the scale
        // already reads 1.
        Time.FixedDeltaTime = NormalFixedStep;
    }

    private static void HandBack()
    {
        var gameManager = Main.GameManager;
        if (gameManager is null)
        {
            return;
        }

        // Until a game has been completed in this session the player goes on without an advert, to
        // the privacy page if consent is still open and otherwise to the title.
        if (Main.SaveDataStats.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.THIS_SESSION) < 1)
        {
            if (cPrivacyHelper.m_bWaitingForConsent)
            {
                Main.UIManager.ShowPage(cPage.ePage.PRIVACY_SCREEN);
            }
            else
            {
                gameManager.StartState(cGameManager.eState.TITLE_SCREEN, false);
            }

            return;
        }

        // The first placement needs both an active mission and an interstitial ready for it; every
        // other case uses the alternative placement.
        var location = (Main.MissionManager.m_bActive) && (Main.AdFrameworkManager.TestCanShowInterstitial("GameOver_Int", out _))
            ? "GameOver_Int"
            : "GameOver_Alt_Int";
        gameManager.StartStateAfterAds(location, cGameManager.eState.TITLE_SCREEN);
    }

    protected override void Update()
    {
        // The countdown fires once, in the frame that takes it to 0 or below, because later frames
        // fail this test. A state entered from here may start it again, as TAKE_SCREENSHOT does.
        if (m_fStateTransitionTimer > 0f)
        {
            m_fStateTransitionTimer -= Time.DeltaTime;
            if (m_fStateTransitionTimer <= 0f)
            {
                switch (m_eState)
                {
                    case eState.TAKE_SCREENSHOT:
                        Main.StackScoringScreen?.SetState(cStackScoringScreen.eState.Results);
                        SetStateAfterAds("GameOver_Int", eState.SHOWING_RESULTS);
                        break;
                    case eState.TAKE_SCREENSHOT_DELAY:
                        SetState(eState.TAKE_SCREENSHOT);
                        break;
                    case eState.DEAD:
                        ContinueDecision();
                        break;
                    default:
                        break;
                }
            }
        }

        // Waits for the page transition as well as the advert, so the follow-on state does not
        // open pages while the interface is still moving.
        if (m_eState == eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON && !(Main.AdFrameworkManager.IsActive(true))
            && !(Main.UIManager.IsTransitioning()))
        {
            SetState(m_AdsFollowOnState);
        }

        if (m_eState != eState.PAUSED && m_bResuming)
        {
            StepResumeRamp();
        }

        if (m_bGameInputReceived)
        {
            m_fPlayDuration += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Raises the speed from 0 to 1 over m_fResumeTransitionTime. With the default 3 seconds and
    /// curve, 1.5 seconds gives progress 0.5, scale 0.5 and a physics step of 0.01.
    /// </summary>
    private void StepResumeRamp()
    {
        var now = (float)Time.RealtimeSinceStartup;
        m_fResumeTransitionTimer += now - m_fResumingLastTime;
        m_fResumingLastTime = now;
        if (m_fResumeTransitionTimer >= m_fResumeTransitionTime)
        {
            m_bResuming = false;
            m_fResumeTransitionTimer = m_fResumeTransitionTime;
        }

        // A duration of 0 counts as finished, which avoids dividing by it.
        var progress = m_fResumeTransitionTime <= 0f ? 1f : m_fResumeTransitionTimer / m_fResumeTransitionTime;
        // A curve may overshoot its end values, so the result is held between 0 and 1.
        var scale = Math.Clamp(m_ResumeTransitionCurve.Evaluate(progress), 0f, 1f);
        if (!m_bResuming)
        {
            // The ramp is over: whatever the curve ends on, the run goes on at normal speed.
            scale = 1f;
        }

        m_fTimeScale = scale;
        Time.TimeScale = scale;
        // The step shrinks with the speed until the floor takes over below scale 0.25: at 0.1 the
        // product is 0.002 and 0.005 is used.
        Time.FixedDeltaTime = m_bResuming ? MathF.Max(MinimumFixedStep, NormalFixedStep * scale) : NormalFixedStep;
    }

    /// <summary>One second after a death that counts: offer a continue, or end the run.</summary>
    private void ContinueDecision()
    {
        var stacker = Main.CatStacker;
        stacker?.m_RotateHint?.SetActive(false);
        Main.Registry.AnalyticsManager?.LogDeath();
        var score = GetScore();
        var best = Main.SaveDataPlayer.m_HighScore;
        var mission = Main.MissionManager;
        var missionActive = mission?.m_bActive ?? false;
        if (missionActive)
        {
            // Comes before the continue rule, which reads the mission's result and fail type after
            // the mission has dealt with this death.
            mission!.OnDeath();
        }

        // Uses the saved count, not the session count of HandBack, so a returning player who has
        // finished a game earlier qualifies.
        var gamesCompleted = Main.SaveDataStats.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        if (ContinueAllowed(m_Configuration, m_nDeathsThisRun, score, best, gamesCompleted, missionActive,
                mission?.m_CurrentResult ?? cMissionManager.eMissionResult.RESULT_NOT_FINISHED,
                mission?.m_bAllowContinues ?? false, mission?.m_CurrentFailType ?? cMissionManager.eMissionFailType.NONE))
        {
            stacker?.ShowPendingHolder(false);
            Main.UIManager.ShowPage(cPage.ePage.CONTINUE_SCREEN);
            return;
        }

        SetState(missionActive ? eState.MISSION_END : eState.END_GAME);
    }

    /// <summary>The continue rule: within a mission only the mission decides; outside, retries, share of the best and a finished game.</summary>
    public static bool ContinueAllowed(cGameplayConfiguration config, int deaths, float score, float best, int gamesCompleted, bool missionActive,
        cMissionManager.eMissionResult missionResult, bool missionAllowsContinues, cMissionManager.eMissionFailType failType)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Without a mission this part always agrees. Within one, a success, a mission that forbids
        // continues or a FAIL_LIMIT failure refuses.
        var missionAllows = !missionActive
            || (missionResult != cMissionManager.eMissionResult.RESULT_SUCCESS && missionAllowsContinues && failType != cMissionManager.eMissionFailType.FAIL_LIMIT);
        // Share of the best in percent: 10 against a best of 20 gives 50. With no best yet the
        // share is 0, which passes only if the required percentage is 0 or less.
        var share = best > 0f ? score / best * 100f : 0f;
        // Deaths include the current one, so a limit of 1 allows a continue after the first death
        // and refuses it after the second. A negative limit means no limit.
        var normalAllows = (deaths <= config.m_iRetriesPerRun || config.m_iRetriesPerRun < 0)
            && share >= config.m_fContinueHighScorePercentage
            && gamesCompleted > 0;
        return missionAllows && (normalAllows || missionActive);
    }
}
