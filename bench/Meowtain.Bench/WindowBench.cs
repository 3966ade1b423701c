using System.Diagnostics;
using Meowtain.Desktop;
using Meowtain.Engine.Backends;
using Meowtain.Game;
using Raylib_cs;

namespace Meowtain.Bench;

/// <summary>
/// Frame time in the real window (run it under Xvfb for the software renderer) with towers of 20,
/// 80 and 150 cats, beside a bare Raylib loop that draws the very triangles of the game's last
/// frame and nothing else: the floor that drawing alone costs on this machine.
/// </summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [20, 80, 150];
        var window = RaylibBackend.Open(540, 960, MeowtainGame.ReferenceWidth, MeowtainGame.ReferenceHeight, "Meowtain benchmark", out var error);
        if (window is null)
        {
            Console.Error.WriteLine("Window benchmark: " + error);
            return 3;
        }

        using (window)
        {
            window.Unpaced = true;
            window.SetTargetFrameRate(0);
            window.FixedFrameSeconds = 1.0 / 60.0;
            foreach (var cats in sizes)
            {
                // The tower is built without drawing it, one physics step a frame.
                window.DrawsShapes = false;
                window.FixedFrameSeconds = 0.02;
                using var tower = new Tower(window, cats);
                window.DrawsShapes = true;
                window.FixedFrameSeconds = 1.0 / 60.0;
                for (var i = 0; i < 60; i++)
                {
                    tower.Host.RunFrame();
                }

                const int Frames = 300;
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < Frames; i++)
                {
                    tower.Host.RunFrame();
                }

                var game = watch.Elapsed.TotalMilliseconds / Frames;
                window.RecordVertices = true;
                tower.Host.RunFrame();
                tower.Host.RunFrame();
                window.RecordVertices = false;
                var vertices = window.RecordedVertices.ToArray();
                var bare = Bare(vertices, Frames);
                Console.WriteLine("// Window " + cats + " cats (" + tower.Cats + " in the tower): " + game.ToString("0.00") + " ms a game frame, "
                    + tower.Host.Rendering.DrawnLastFrame + " renderers drawn, " + (vertices.Length / 3) + " triangles; bare Raylib drawing the same triangles: "
                    + bare.ToString("0.00") + " ms a frame");
            }
        }

        return 0;
    }

    /// <summary>Draws the same triangles straight through Rlgl, at the window's scale, for a number of frames.</summary>
    private static double Bare(Vertex[] vertices, int frames)
    {
        var scale = MathF.Min(Raylib.GetScreenWidth() / (float)MeowtainGame.ReferenceWidth, Raylib.GetScreenHeight() / (float)MeowtainGame.ReferenceHeight);
        var watch = new Stopwatch();
        for (var f = 0; f < frames + 30; f++)
        {
            if (f == 30)
            {
                watch.Start();
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode2D(new Camera2D(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, 0f, scale));
            for (var start = 0; start < vertices.Length; start += 3000)
            {
                var count = Math.Min(3000, vertices.Length - start);
                Rlgl.CheckRenderBatchLimit(count);
                Rlgl.Begin(DrawMode.Triangles);
                for (var i = start; i < start + count; i++)
                {
                    ref readonly var v = ref vertices[i];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }

                Rlgl.End();
            }

            Raylib.EndMode2D();
            Raylib.EndDrawing();
        }

        return watch.Elapsed.TotalMilliseconds / frames;
    }
}
