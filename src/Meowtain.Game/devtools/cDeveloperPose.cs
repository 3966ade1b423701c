using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;

namespace Meowtain.Game.devtools;

/// <summary>
/// Developer poses of the title's challenge panel (the desktop's --pose NAME), so each of its looks
/// can be looked at in the window: once the title has settled, the panel is given the state asked
/// for. "challenge" shows a challenge under way, "challenge-done" one to collect, "challenge-waiting"
/// the countdown to the next set, "collect" presses the collect button (the prize flies to the level
/// bar) and "challenge-run" starts a run whose challenge completes a moment later. "missions" opens
/// the mission map with missions unlocked and the first four completed; "mission-info" then opens the
/// fifth mission's page. "gift-box" brings a returning player with a level-up gift back to the
/// title, where its gift box shows; "gift-box-open" then taps the box open (the unlock page
/// follows). "continue" plays a run of a few cats and lets the last one fall, so the continue page
/// shows over the tower; with --mission it plays that mission instead. With developer mode,
/// "debug-menu" opens the debug menu on its categories, "debug-challenges" and "debug-cheats" open it
/// on that category's rows, "hud-cheats" starts a run with the HUD's developer buttons shown, and
/// "framerate-banner" shows a banner at the bottom with the toolbar's frame-rate window dragged to the
/// bottom right corner, over the banner. The free gift's page: "free-gift" shows the wheels with the
/// gift ready, "free-gift-spun" once the inner wheel has landed, "free-gift-waiting" while the
/// countdown runs, "free-gift-box" the locker-key gift's box shut and "free-gift-box-open" opened on
/// its prize. The poses that open one page each, and the developer banner, are in the other part.
/// </summary>
public sealed partial class cDeveloperPose : Component
{
    private sealed class cPerGame
    {
        public string? m_Pose;
    }

    public static readonly string[] Poses = ["challenge", "challenge-done", "challenge-waiting", "collect", "challenge-run", "missions", "mission-info", "gift-box", "gift-box-open", "continue", "debug-menu", "debug-challenges", "debug-cheats", "hud-cheats", "framerate-banner", "free-gift", "free-gift-spun", "free-gift-waiting", "free-gift-box", "free-gift-box-open", .. PagePoses];

    /// <summary>Frames the gift page is given to come up before a pose spins its wheel or opens its box.</summary>
    private const int GiftPageFrames = 45;
    private int m_nGiftFrames = -1;
    private string? m_GiftPose;

    /// <summary>The best height the "continue" pose gives a player with a lower one, so the page shows it beside the run.</summary>
    public const float ContinueBest = 23.4f;

    /// <summary>Cats the "continue" pose stacks before it lets one fall.</summary>
    private const int ContinueCats = 3;

    private const int SettleFrames = 30;
    private int m_nTitleFrames;
    private int m_nRunFrames = -1;
    private bool m_bOpenGiftBox;
    private bool m_bPlayToContinue;
    private bool m_bStartRun;
    private int m_nDropped;
    private int m_nDropStep;

    // The debug-menu category to open once the menu has come up, and the frames until then.
    private string? m_sCategory;
    private int m_nCategoryFrames;

    /// <summary>The pose to take once the title shows; null for none.</summary>
    public static string? s_Pose { get => Main.PerGame<cPerGame>().m_Pose; set => Main.PerGame<cPerGame>().m_Pose = value; }

    protected override void Update()
    {
        UpdatePagePoses();
        if (m_nRunFrames >= 0 && ++m_nRunFrames == 60)
        {
            Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.STACK_CATS, 1f);
        }

        if (m_nGiftFrames >= 0 && ++m_nGiftFrames == GiftPageFrames)
        {
            m_nGiftFrames = -1;
            ActOnGiftPage(m_GiftPose);
        }

        if (m_sCategory is { } category && ++m_nCategoryFrames == 20)
        {
            m_sCategory = null;
            Main.UIManager.TryGetPage(cPage.ePage.DEBUG_MENU_SCREEN)?.GameObject.GetComponentInChildren<cDebugMenuScreen>()?.OpenCategory(category);
        }

        if (m_bOpenGiftBox && Main.Registry.UIManager is { } pages && pages.IsPageActive(cPage.ePage.GIFT_BOX_SCREEN) && !pages.IsTransitioning())
        {
            m_bOpenGiftBox = false;
            pages.TryGetPage(cPage.ePage.GIFT_BOX_SCREEN)?.TryGetButton(cButton.eButton.GIFT_SCREEN_OPEN_GIFT)?.ButtonPressed();
        }

        // The run to continue is taken from the title's first frame, before a developer mission start
        // (which waits for the title to settle) can begin its own run.
        if (s_Pose is "continue" or "results" && Main.Registry.GameManager is { m_State: cGameManager.eState.TITLE_SCREEN })
        {
            // The results pose plays the same run and declines its continue page.
            m_bDeclineContinue = s_Pose == "results";
            Log.Info("Developer pose: " + s_Pose);
            s_Pose = null;
            ReturningPlayer();
            Main.SaveDataPlayer.m_HighScore = MathF.Max(Main.SaveDataPlayer.m_HighScore, ContinueBest);
            m_bPlayToContinue = true;
            m_bStartRun = cMissionDeveloperStart.s_StartPosition is null;
        }

        if (m_bPlayToContinue)
        {
            PlayToContinue();
        }

        if ((s_Pose ?? (m_bStartRun ? "continue" : null)) is not { } pose || Main.Registry.GameManager is not { m_State: cGameManager.eState.TITLE_SCREEN } game
            || Main.Registry.UIManager is not { } ui || !ui.IsPageActive(cPage.ePage.TITLE_SCREEN))
        {
            m_nTitleFrames = 0;
            return;
        }

        if (++m_nTitleFrames < SettleFrames)
        {
            return;
        }

        if (pose == "continue")
        {
            m_bStartRun = false;
            Main.MissionManager.SetMission(-1, -1);
            game.StartState(cGameManager.eState.PLAYING);
            return;
        }

        if (TakePagePose(pose, game))
        {
            return;
        }

        s_Pose = null;
        Log.Info("Developer pose: " + pose);
        var player = Main.SaveDataPlayer;
        var config = Main.GameConfig!;
        ReturningPlayer();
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

        if (pose is "debug-menu" or "debug-challenges" or "debug-cheats" or "hud-cheats" or "framerate-banner")
        {
            PoseDeveloperTool(pose, game);
            return;
        }

        if (pose is "gift-box" or "gift-box-open")
        {
            // A returning player with a gift waiting: the title's entry shows the gift box.
            if (!player.IsXPGiftAvailable())
            {
                player.AddXPGift();
            }

            m_bOpenGiftBox = pose == "gift-box-open";
            game.StartState(cGameManager.eState.TITLE_SCREEN);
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

    /// <summary>A player past the first game and the first challenges, with enough games for the challenge panel.</summary>
    private static void ReturningPlayer()
    {
        var player = Main.SaveDataPlayer;
        var config = Main.GameConfig!;
        player.m_bFTUEComplete = true;
        player.m_nTotalChallengesComplete = Math.Max(player.m_nTotalChallengesComplete, config.m_nFTUEChallenges.Length);
        var games = (int)cSaveDataComponent_Stats.eStats.GAMES_COMPLETED;
        Main.SaveDataStats.m_SaveStats[games] = Math.Max(Main.SaveDataStats.m_SaveStats[games], config.m_nCompletedRunsBeforeInitialChallenges);
    }

    /// <summary>
    /// The "continue" pose's play, a step a frame as a finger would: the cat is pulled out of its
    /// bubble, aimed and let go over the tower once each cat before it has settled; the last one is
    /// let go past the pedestal's edge, and the fall brings the continue page.
    /// </summary>
    private void PlayToContinue()
    {
        if (Main.Registry.CatStackManager is not { } run || Main.Registry.CatStacker is not { } stacker || Main.CameraManager.m_MainCamera is not { } camera)
        {
            return;
        }

        if (run.m_eState != cCatStackManager.eState.PLAYING)
        {
            // Waiting for the run to start; once cats have been dropped, a run that is over ends the play.
            m_bPlayToContinue = m_nDropped == 0;
            return;
        }

        var settled = stacker.m_ActiveStackables.Count == 0 || stacker.m_ActiveStackables[^1].m_bSuccessfullyLocked;
        if (stacker.m_PendingStackable is null || stacker.m_PendingStackableHolder is not { } bubble || (m_nDropStep == 0 && !settled))
        {
            return;
        }

        var from = camera.WorldToScreenPoint(bubble.Position);
        var below = from - new System.Numerics.Vector2(0f, Host.ScreenWidth * 0.3f);
        var x = m_nDropped < ContinueCats ? 0f : 6f;
        var over = new System.Numerics.Vector2(camera.WorldToScreenPoint(new System.Numerics.Vector2(x, 0f)).X, below.Y - 5f);
        switch (m_nDropStep++)
        {
            case 0:
                stacker.ProcessTapDown(from);
                break;
            case 1:
                stacker.ProcessTapStay(below);
                break;
            case 2:
                stacker.ProcessTapStay(over);
                break;
            default:
                stacker.ProcessTapUp(from, over);
                m_nDropStep = 0;
                m_nDropped++;
                m_bPlayToContinue = m_nDropped <= ContinueCats;
                break;
        }
    }

    /// <summary>The developer tools' poses: the debug menu (on its categories or one category's rows), or the frame-rate window over a bottom banner.</summary>
    private void PoseDeveloperTool(string pose, cGameManager game)
    {
        if (!cDeveloperMode.Enabled)
        {
            Log.Warning("Developer pose " + pose + " needs developer mode (--dev)");
            return;
        }

        if (pose == "hud-cheats")
        {
            // The cheat's buttons in a run, as the debug menu's "Toggle Debug game options" shows them.
            Main.HUDScreen.ToggleDebugOptons();
            game.StartState(cGameManager.eState.PLAYING);
            return;
        }

        if (pose != "framerate-banner")
        {
            cButton.RunCommand(cButton.eButton.SHOW_DEBUG_MENU, "Developer pose");
            m_sCategory = pose switch { "debug-challenges" => "Challenges", "debug-cheats" => "Cheats", _ => null };
            m_nCategoryFrames = 0;
            return;
        }

        // The title's own banner when it shows one, else the test banner at the bottom.
        if (Main.UIManager is not { m_AdBannerOpen: true, m_AdBannerTop: false })
        {
            Main.AdFrameworkManager.SetBannerBlockTime(0);
            _ = Main.AdFrameworkManager.ShowBanner("BottomBannerTest");
        }

        if (Main.Registry.IMGUIBar is { } bar)
        {
            bar.OpenMenuBar();
            if (bar.GameObject.GetComponentInChildren<cFPS_Window>() is { } window)
            {
                // As far to the bottom right as a drag takes it; the next GUI event keeps it on screen.
                var rect = window.GetWindowInitialRect();
                window.m_vWindowRect = rect with { X = Host.ScreenWidth, Y = Host.ScreenHeight };
            }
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
