using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay.goals;

/// <summary>
/// Developer start of a mission (the desktop's --mission N): once the title is up, the mission at that
/// position of the order starts in mission mode. Every mission run's end is logged with its result.
/// </summary>
public sealed class cMissionDeveloperStart : Component
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public int? m_iPosition;
        public cMissionDeveloperStart? m_Instance;
    }

    private const int SettleFrames = 30;
    private const Meowtain.Game.ui.cPage.ePage ui_Title = Meowtain.Game.ui.cPage.ePage.TITLE_SCREEN;

    private bool m_bSubscribed;
    private int m_nTitleFrames;

    /// <summary>The order position to start once the title shows; null for none.</summary>
    public static int? s_StartPosition
    {
        get => Main.PerGame<cPerGame>().m_iPosition;
        set
        {
            var game = Main.PerGame<cPerGame>();
            game.m_iPosition = value;
            if (value is not null && game.m_Instance is { IsDestroyed: false } start)
            {
                start.RunsUpdate = true;
            }
        }
    }

    protected override void Awake() => Main.PerGame<cPerGame>().m_Instance = this;

    protected override void Update()
    {
        if (!m_bSubscribed && Main.Registry.CatStackManager is { } run)
        {
            run.StateEntered += OnRunState;
            m_bSubscribed = true;
        }

        if (s_StartPosition is not { } position || Main.Registry.GameManager is not { m_State: cGameManager.eState.TITLE_SCREEN } game
            || Main.Registry.UIManager is not { } ui || !ui.IsPageActive(ui_Title))
        {
            m_nTitleFrames = 0;

            // With the run followed and no start asked for, there is nothing to do until one is.
            if (m_bSubscribed && s_StartPosition is null)
            {
                RunsUpdate = false;
            }

            return;
        }

        // Start as a player would: once the title has settled on screen.
        if (++m_nTitleFrames < SettleFrames)
        {
            return;
        }

        s_StartPosition = null;
        var missions = Main.MissionManager;
        if (!missions.SetMissionAtPosition(position))
        {
            return;
        }

        if (!Main.SaveDataPlayer.m_bFTUEComplete)
        {
            Log.Info("Developer mission start: the first-game tutorial is marked done");
            Main.SaveDataPlayer.m_bFTUEComplete = true;
        }

        var mission = missions.m_CurrentMission!;
        Log.Info("Developer mission start: position " + position + ", " + mission.m_MissionType + ", target " + mission.m_fHeight + "m" + (mission.m_fYValue > 0f ? ", Y " + mission.m_fYValue : string.Empty));
        missions.m_bActive = true;
        ui.HidePage(Meowtain.Game.ui.cPage.ePage.CHALLENGE_SCREEN);
        game.StartState(cGameManager.eState.PLAYING);
    }

    protected override void OnDestroy()
    {
        if (m_bSubscribed && Main.Registry.CatStackManager is { } run)
        {
            run.StateEntered -= OnRunState;
        }
    }

    private static void OnRunState(cCatStackManager.eState state)
    {
        if (state == cCatStackManager.eState.MISSION_END && Main.Registry.MissionManager is { m_CurrentMission: { } mission } missions)
        {
            Log.Info("Mission " + missions.m_iCurrentIndex + " (" + mission.m_MissionType + ") ended: " + missions.m_CurrentResult
                + (missions.m_CurrentFailType != cMissionManager.eMissionFailType.NONE ? " (" + missions.m_CurrentFailType + ")" : string.Empty)
                + " at " + Main.CatStackManager.GetScore().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "m with " + Main.CatStacker.GetActiveStackablesCount() + " shapes");
        }
    }
}
