// Stand-ins for the stacking run until the gameplay lands: the managers register themselves in
// the registry and answer what the app state machine asks of them. The run goes INTRO -> PLAYING
// and ends through END_GAME (which counts the game) into NONE, which hands back to the app.
// This file is removed when the gameplay is merged.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay;

public class cCatStackManager : Component
{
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
        ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON = 14,
        MISSION_END = 15,
    }

    public cGameplayConfiguration m_Configuration = new();
    public eState m_eState = eState.NONE;

    protected override void Awake() => Main.CatStackManager = this;

    protected override void Start() => SetState(eState.NONE);

    public eState GetState() => m_eState;

    public bool IsPlaying() => m_eState == eState.PLAYING;

    public void SetState(eState newState)
    {
        m_eState = newState;
        switch (newState)
        {
            case eState.NONE:
                HandBack();
                break;
            case eState.INTRO:
                Main.UIManager!.HidePage(cPage.ePage.U_I_BACKGROUND_SCREEN);
                SetState(eState.PLAYING);
                break;
            case eState.PLAYING:
                Main.UIManager!.ShowPage(Main.SaveDataPlayer.m_bFTUEComplete ? cPage.ePage.HUD_SCREEN : cPage.ePage.F_T_U_E_SCREEN);
                break;
            case eState.END_GAME:
            case eState.MISSION_END:
                Main.SaveDataStats.IncreaseStat(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, 1, true);
                Main.SaveDataManager!.SaveGame();
                Main.UIManager!.HidePage(cPage.ePage.HUD_SCREEN);
                Main.UIManager.HidePage(cPage.ePage.F_T_U_E_SCREEN);
                SetState(eState.NONE);
                break;
            default:
                break;
        }
    }

    private static void HandBack()
    {
        var gameManager = Main.GameManager!;
        if (Main.SaveDataStats.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.THIS_SESSION) < 1)
        {
            if (cPrivacyHelper.m_bWaitingForConsent)
            {
                Main.UIManager!.ShowPage(cPage.ePage.PRIVACY_SCREEN);
            }
            else
            {
                gameManager.StartState(cGameManager.eState.TITLE_SCREEN, false);
            }

            return;
        }

        var location = Main.MissionManager!.m_bActive && Main.AdFrameworkManager!.TestCanShowInterstitial("GameOver_Int", out _)
            ? "GameOver_Int"
            : "GameOver_Alt_Int";
        gameManager.StartStateAfterAds(location, cGameManager.eState.TITLE_SCREEN);
    }
}

public class cPedestalController : Component
{
    public bool m_bHidden;
}

public class cCatStacker : Component
{
    public cPedestalController? m_PedestalController;

    protected override void Awake()
    {
        Main.CatStacker = this;
        m_PedestalController = AddComponent<cPedestalController>();
    }
}

public class cMissionManager : Component
{
    public enum eMissionResult
    {
        RESULT_NOT_FINISHED = 0,
        RESULT_SUCCESS = 1,
        RESULT_FAIL = 2,
    }

    public bool m_bActive;
    public eMissionResult m_CurrentResult = eMissionResult.RESULT_NOT_FINISHED;

    protected override void Awake() => Main.MissionManager = this;

    public void ResetMission() => m_CurrentResult = eMissionResult.RESULT_NOT_FINISHED;
}

public class cChallengeManager : Component
{
    protected override void Awake() => Main.ChallengeManager = this;

    public bool HasChallenges() => false;
}

public class cAudioManager : Component
{
    public enum eMusic
    {
        NOT_SET = -1,
        MAIN_MENU = 0,
    }

    public eMusic m_CurrentMusic = eMusic.NOT_SET;

    protected override void Awake() => Main.AudioManager = this;

    public void PlayMusic(eMusic music)
    {
        if (m_CurrentMusic != music)
        {
            m_CurrentMusic = music;
            Log.Info("Music: " + music);
        }
    }
}

public class cCameraManager : Component
{
    protected override void Awake() => Main.CameraManager = this;
}

public class cCharacterManager : Component
{
    protected override void Awake() => Main.CharacterManager = this;
}

public class cPooling : Component
{
    protected override void Awake() => Main.Pooling = this;
}

public class cEffectsPooling : Component
{
    protected override void Awake() => Main.EffectsPooling = this;
}

/// <summary>The pickup overlay page's script; it enters the registry when its page is created.</summary>
public class cPickupManager : Component
{
    protected override void Awake() => Main.PickupManager = this;

    public void KillAll()
    {
    }
}
