using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay;
using Meowtain.Game.ui;

namespace Meowtain.Game.devtools;

/// <summary>
/// Developer poses of the title's challenge panel (the desktop's --pose NAME), so each of its looks
/// can be looked at in the window: once the title has settled, the panel is given the state asked
/// for. "challenge" shows a challenge under way, "challenge-done" one to collect, "challenge-waiting"
/// the countdown to the next set, "collect" presses the collect button (the prize flies to the level
/// bar) and "challenge-run" starts a run whose challenge completes a moment later. "missions" opens
/// the mission map with missions unlocked and the first four completed; "mission-info" then opens the
/// fifth mission's page. The free gift's page: "free-gift" shows the wheels with the gift ready,
/// "free-gift-spun" once the inner wheel has landed, "free-gift-waiting" while the countdown runs,
/// "free-gift-box" the locker-key gift's box shut and "free-gift-box-open" opened on its prize.
/// </summary>
public sealed class cDeveloperPose : Component
{
    private sealed class cPerGame
    {
        public string? m_Pose;
    }

    public static readonly string[] Poses = ["challenge", "challenge-done", "challenge-waiting", "collect", "challenge-run", "missions", "mission-info", "free-gift", "free-gift-spun", "free-gift-waiting", "free-gift-box", "free-gift-box-open"];

    /// <summary>Frames the gift page is given to come up before a pose spins its wheel or opens its box.</summary>
    private const int GiftPageFrames = 45;
    private int m_nGiftFrames = -1;
    private string? m_GiftPose;

    private const int SettleFrames = 30;
    private int m_nTitleFrames;
    private int m_nRunFrames = -1;

    /// <summary>The pose to take once the title shows; null for none.</summary>
    public static string? s_Pose { get => Main.PerGame<cPerGame>().m_Pose; set => Main.PerGame<cPerGame>().m_Pose = value; }

    protected override void Update()
    {
        if (m_nRunFrames >= 0 && ++m_nRunFrames == 60)
        {
            Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.STACK_CATS, 1f);
        }

        if (m_nGiftFrames >= 0 && ++m_nGiftFrames == GiftPageFrames)
        {
            m_nGiftFrames = -1;
            ActOnGiftPage(m_GiftPose);
        }

        if (s_Pose is not { } pose || Main.Registry.GameManager is not { m_State: cGameManager.eState.TITLE_SCREEN } game
            || Main.Registry.UIManager is not { } ui || !ui.IsPageActive(cPage.ePage.TITLE_SCREEN))
        {
            m_nTitleFrames = 0;
            return;
        }

        if (++m_nTitleFrames < SettleFrames)
        {
            return;
        }

        s_Pose = null;
        Log.Info("Developer pose: " + pose);
        var player = Main.SaveDataPlayer;
        var config = Main.GameConfig!;
        player.m_bFTUEComplete = true;
        player.m_nTotalChallengesComplete = Math.Max(player.m_nTotalChallengesComplete, config.m_nFTUEChallenges.Length);
        var games = (int)cSaveDataComponent_Stats.eStats.GAMES_COMPLETED;
        Main.SaveDataStats.m_SaveStats[games] = Math.Max(Main.SaveDataStats.m_SaveStats[games], config.m_nCompletedRunsBeforeInitialChallenges);
        if (pose.StartsWith("free-gift", StringComparison.Ordinal))
        {
            // The second gift is the locker keys' box; a first gift shows the wheels.
            player.m_FreeGiftsRecieved = pose.StartsWith("free-gift-box", StringComparison.Ordinal) ? 1 : 0;
            var gift = Main.FreeGiftManager;
            if (pose == "free-gift-waiting")
            {
                gift.m_TimeRemaining = (2 * 3600) + (14 * 60) + 37;
            }
            else
            {
                gift.SetTimeRemainingToZero();
            }

            cButton.RunCommand(cButton.eButton.FREE_GIFT_ENTER, "Developer pose");
            m_GiftPose = pose;
            m_nGiftFrames = 0;
            return;
        }

        if (pose is "missions" or "mission-info")
        {
            player.m_bFTUEMissionsComplete = true;
            for (var i = 0; i < 4; i++)
            {
                player.SetMissionCompleted(i);
            }

            cButton.RunCommand(cButton.eButton.MISSION_SCREEN_ENTER, "Developer pose");
            if (pose == "mission-info")
            {
                var missions = Main.MissionManager;
                missions.SetMission(missions.m_MissionOrder.m_Order[4], 4);
                missions.m_bActive = true;
                ui.ShowPage(cPage.ePage.MISSION_INFO_SCREEN);
            }

            return;
        }

        var challenges = Main.ChallengeManager;
        var done = pose is "challenge-done" or "collect";
        if (pose == "challenge-waiting")
        {
            challenges.WipeChallenges();
            player.m_ChallengeRefreshTime = cSaveDataHooks.Now().AddHours(2).AddMinutes(7).AddSeconds(42);
        }
        else
        {
            var quantity = pose == "challenge-run" ? 1 : 12;
            challenges.UseSlots([new sSavedChallenge
            {
                m_nChallengeIndex = Math.Max(0, Array.FindIndex(config.m_Challenges, c => c.m_ChallengeType == nameof(cChallengeManager.eChallengeTypes.STACK_CATS))),
                m_eChallengeType = (eSavedChallengeType)(int)cChallengeManager.eChallengeTypes.STACK_CATS,
                m_nChallengeQuantity = new sSavedPoint2(quantity, 0),
                m_nChallengeProgress = done ? quantity : pose == "challenge-run" ? 0f : 7f,
                m_bChallengeComplete = done,
            }]);
        }

        ui.ShowPage(cPage.ePage.TOP_BAR_SCREEN);
        ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        ui.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
        if (pose == "collect")
        {
            challenges.GiveChallengePrizeButton();
        }
        else if (pose == "challenge-run")
        {
            game.StartState(cGameManager.eState.PLAYING);
            m_nRunFrames = 0;
        }
    }

    /// <summary>Once the gift page is up: the wheel spun by a swipe of the player's, or the box opened by a tap.</summary>
    private static void ActOnGiftPage(string? pose)
    {
        if (pose == "free-gift-spun" && Main.Registry.FreeGiftWheelScreen is { } wheels)
        {
            wheels.ProcessSwipe(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(wheels.GetMinimumSwipeLength() + 40f, 0f));
        }
        else if (pose == "free-gift-box-open" && Main.Registry.FreeGiftManager?.m_FreeGiftScreen is { } box)
        {
            box.OpenBox();
        }
    }
}
