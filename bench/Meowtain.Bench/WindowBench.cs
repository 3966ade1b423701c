using System.Diagnostics;
using Meowtain.Desktop;
using Meowtain.Engine;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Raylib_cs;

namespace Meowtain.Bench;

/// <summary>
/// Frame time in the real window at 540 x 960 (under Xvfb, Mesa's software renderer), each beside a
/// bare Raylib loop that draws the very same frame: the game's frames are recorded as they are drawn
/// (triangles with their textures, texts with their fonts, clips, the drawing target and its copy
/// into the window) and drawn again by <see cref="BareReplay"/> with the window library's calls and
/// nothing of the game, each game frame followed by the bare loop's. Two cases: the first frames of
/// runs started from the title (the first run is recorded, the next ones timed, each frame beside the
/// recorded frame at the same place in the run), and a settled tower of 150 cats (ten times a frame
/// recorded, then 30 frames of the game, each followed by that frame drawn bare). One frame of each
/// case is also written by both sides and compared pixel by pixel, so the bare loop is known to draw
/// what the game drew.
/// </summary>
public static class WindowBench
{
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>--window [CATS] [RUNS] [RUN_FRAMES]: prints the figures, then a RESULT line for the summary.</summary>
    public static int Run(string[] args)
    {
        var cats = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 150;
        var runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4;
        var runFrames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 120;
        var window = RaylibBackend.Open(540, 960, MeowtainGame.ReferenceWidth, MeowtainGame.ReferenceHeight, "Meowtain benchmark", out var error);
        if (window is null)
        {
            Console.Error.WriteLine("Window benchmark: " + error);
            return 3;
        }

        var pictures = Path.Combine(Path.GetTempPath(), "meowtain-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(pictures);
        var result = new Dictionary<string, object> { ["pictures"] = pictures };
        using (window)
        {
            window.Unpaced = true;
            window.SetTargetFrameRate(0);
            var recorder = new RecordingBackend(window);
            using var replay = new BareReplay();
            RunStarts(recorder, replay, runs, runFrames, pictures, result);
            TowerFrames(recorder, replay, cats, pictures, result);
        }

        result["peakKb"] = Children.PeakMemoryKb();
        Children.PrintResult(result);
        return 0;
    }

    /// <summary>
    /// The first frames of runs, each started from the title as its Play button starts it and left
    /// for the title again once its frames are taken; the first run is recorded, the others timed
    /// (the start and the first frame counted as one frame), each frame followed by the bare loop
    /// drawing the recorded frame at the same place.
    /// </summary>
    private static void RunStarts(RecordingBackend recorder, BareReplay replay, int runs, int runFrames, string pictures, Dictionary<string, object> result)
    {
        var window = recorder.Inner;
        window.FixedFrameSeconds = FrameSeconds;
        var data = BenchGame.NewDataFolder();
        try
        {
            using var host = new EngineHost(recorder, new HostOptions { DataFolder = data, Seed = 7, Clock = new FakeClock(DateTime.UtcNow) });
            MeowtainGame.Boot(host, new GameOptions { Seed = 7 });
            Frames(host, 600, () => Main.Registry.GameManager?.m_State == cGameManager.eState.TITLE_SCREEN);
            Main.SaveDataPlayer.m_bFTUEComplete = true;
            Frames(host, 120, () => false);

            var captured = Math.Min(runFrames - 1, 60);
            recorder.Record = true;
            StartRun();
            for (var i = 0; i < runFrames; i++)
            {
                if (i == captured)
                {
                    recorder.CaptureNextFrameTo = Path.Combine(pictures, "run-game.png");
                }

                host.RunFrame();
            }

            recorder.Record = false;
            var recorded = recorder.Frames.ToArray();
            recorder.Frames.Clear();
            replay.Draw(recorded[captured], Path.Combine(pictures, "run-bare.png"));
            result["runAlike"] = BareReplay.Alike(Path.Combine(pictures, "run-game.png"), Path.Combine(pictures, "run-bare.png"));
            result["runTriangles"] = recorded[captured].Triangles;
            result["runTexts"] = recorded[captured].Texts;
            result["runTexturedRuns"] = recorded[captured].TexturedRuns;
            result["runScreen"] = recorded[captured].ScreenWidth + " x " + recorded[captured].ScreenHeight + (recorded[captured].IntoTarget ? " through a target" : " straight into the window");
            BackToTitle(host);

            // Each frame of the game is followed by the bare loop's drawing of the recorded frame at
            // the same place in the run, so that on a busy machine both meet the same load.
            var game = new List<double>();
            var bare = new List<double>();
            for (var r = 1; r < runs; r++)
            {
                for (var i = 0; i < runFrames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    if (i == 0)
                    {
                        StartRun();
                    }

                    host.RunFrame();
                    game.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    t = Stopwatch.GetTimestamp();
                    replay.Draw(recorded[i]);
                    bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }

                BackToTitle(host);
            }

            result["runs"] = runs;
            result["runFrames"] = runFrames;
            result["runGame"] = game;
            result["runBare"] = bare;
            Console.WriteLine("// Window, a run's first " + runFrames + " frames (" + (runs - 1) + " runs): " + Stats.F(Stats.Median(game)) + " ms a frame by median ("
                + Stats.F(Stats.Mean(game)) + " mean); the bare loop drawing the same frames " + Stats.F(Stats.Median(bare)) + " ms (" + Stats.F(Stats.Mean(bare)) + " mean); frame "
                + captured + ": " + recorded[captured].Triangles + " triangles, " + recorded[captured].Texts + " texts, " + recorded[captured].TexturedRuns + " textured runs, "
                + result["runScreen"] + "; pixels alike " + Stats.F(100 * (double)result["runAlike"], 2) + "%");
        }
        finally
        {
            window.FixedFrameSeconds = null;
            BenchGame.DeleteFolder(data);
        }
    }

    /// <summary>A settled tower: ten times a frame recorded, then 30 frames of the game, each followed by the bare loop drawing that frame.</summary>
    private static void TowerFrames(RecordingBackend recorder, BareReplay replay, int cats, string pictures, Dictionary<string, object> result)
    {
        const int Rounds = 10;
        const int Stretch = 30;
        var window = recorder.Inner;

        // The tower is built without drawing it, one physics step a frame.
        recorder.Dark = 0.02;
        using var tower = new Tower(recorder, cats);
        recorder.Dark = null;
        window.FixedFrameSeconds = FrameSeconds;
        Frames(tower.Host, 60, () => false);

        var game = new List<double>();
        var bare = new List<double>();
        RecordedFrame frame = null!;
        for (var k = 0; k < Rounds; k++)
        {
            recorder.Record = true;
            tower.Host.RunFrame();
            recorder.Record = false;
            frame = recorder.Frames[^1];
            recorder.Frames.Clear();
            for (var i = 0; i < Stretch; i++)
            {
                var t = Stopwatch.GetTimestamp();
                tower.Host.RunFrame();
                game.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                replay.Draw(frame);
                bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }

        recorder.Record = true;
        recorder.CaptureNextFrameTo = Path.Combine(pictures, "tower-game.png");
        tower.Host.RunFrame();
        recorder.Record = false;
        frame = recorder.Frames[^1];
        recorder.Frames.Clear();
        replay.Draw(frame, Path.Combine(pictures, "tower-bare.png"));
        var alike = BareReplay.Alike(Path.Combine(pictures, "tower-game.png"), Path.Combine(pictures, "tower-bare.png"));
        window.FixedFrameSeconds = null;

        result["towerCats"] = tower.Cats;
        result["towerGame"] = game;
        result["towerBare"] = bare;
        result["towerAlike"] = alike;
        result["towerTriangles"] = frame.Triangles;
        result["towerTexts"] = frame.Texts;
        result["towerTexturedRuns"] = frame.TexturedRuns;
        result["towerRenderers"] = tower.Host.Rendering.DrawnLastFrame;
        result["towerScreen"] = frame.ScreenWidth + " x " + frame.ScreenHeight + (frame.IntoTarget ? " through a target" : " straight into the window");
        Console.WriteLine("// Window, " + cats + " cats (" + tower.Cats + " in the tower): " + Stats.F(Stats.Median(game)) + " ms a frame by median (" + Stats.F(Stats.Mean(game)) + " mean), "
            + tower.Host.Rendering.DrawnLastFrame + " renderers drawn, " + frame.Triangles + " triangles, " + frame.Texts + " texts, " + frame.TexturedRuns + " textured runs, "
            + result["towerScreen"] + "; the bare loop drawing the same frame " + Stats.F(Stats.Median(bare)) + " ms (" + Stats.F(Stats.Mean(bare)) + " mean); pixels alike "
            + Stats.F(100 * alike, 2) + "%");
    }

    /// <summary>A bare Raylib window (the game's window flags) opened and its first frame shown, in a fresh process: the floor of the game's first title frame.</summary>
    public static int FirstFrame()
    {
        var entered = Stopwatch.GetTimestamp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(RaylibBackend.WindowFlags);
        Raylib.InitWindow(540, 960, "Bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Bare window: no window could be opened");
            return 3;
        }

        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 32, 46, 255));
        Raylib.EndDrawing();
        var shown = Stopwatch.GetTimestamp();
        var peak = Children.PeakMemoryKb();
        Raylib.CloseWindow();
        Children.PrintResult(new Dictionary<string, object> { ["frequency"] = Stopwatch.Frequency, ["entered"] = entered, ["shown"] = shown, ["peakKb"] = peak });
        return 0;
    }

    private static void StartRun()
    {
        Main.MissionManager.SetMission(-1, -1);
        Main.GameManager.StartState(cGameManager.eState.PLAYING);
    }

    /// <summary>Leaves the run as the pause page's quit does, and lets the title settle.</summary>
    private static void BackToTitle(EngineHost host)
    {
        Main.CatStackManager.SetState(cCatStackManager.eState.QUIT);
        if (!Frames(host, 900, () => Main.GameManager.m_State == cGameManager.eState.TITLE_SCREEN && Main.CatStackManager.m_eState == cCatStackManager.eState.NONE))
        {
            throw new InvalidOperationException("The run did not go back to the title: " + Main.GameManager.m_State + ", run " + Main.CatStackManager.m_eState);
        }

        Frames(host, 120, () => false);
    }

    private static bool Frames(EngineHost host, int max, Func<bool> done)
    {
        for (var i = 0; i < max; i++)
        {
            if (done())
            {
                return true;
            }

            host.RunFrame();
        }

        return done();
    }
}
