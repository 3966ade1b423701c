/*
 * Moves an object 0.3 units a frame so that its trail records points, then empties the trail in
 * one of four ways and keeps moving to see that it stays empty. Undoing whatever stopped it must
 * bring back one point a frame, with bounds that contain the object's latest position.
 */
using System.Numerics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Engine.Tests.Rendering;

/// <summary>
/// A trail that stops emitting goes quiet once its last point has faded, and records again from
/// the first frame it is told to emit, whichever way it was emptied.
/// </summary>
public class TrailRendererTests
{
    [Theory]
    [InlineData("faded", "emit again")]
    [InlineData("cleared", "emit again")]
    [InlineData("length zero", "length again")]
    [InlineData("switched off and on", "emit again")]
    public void A_trail_emptied_while_idle_records_again_once_it_emits(string emptied, string resumed)
    {
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("T");
        var go = scene.Create("comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        var x = 0f;
        void Move(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                x += 0.3f;
                go.Transform.Position = new Vector2(x, 0f);
                host.RunFrame();
            }
        }

        Move(10);
        Assert.True(trail.PositionCount > 2);

        trail.Emitting = false;
        switch (emptied)
        {
            case "faded":
                Move(30);
                break;
            case "cleared":
                trail.Clear();
                Move(3);
                break;
            case "length zero":
                // Emission stays on here and the zero length alone keeps the trail empty, which is
                // why this case resumes through Time.
                trail.Emitting = true;
                trail.Time = 0f;
                Move(3);
                break;
            default:
                // The points fade first; switching the component off and on must not start
                // recording while Emitting is still false.
                Move(30);
                trail.Enabled = false;
                host.RunFrame();
                trail.Enabled = true;
                break;
        }

        Assert.Equal(0, trail.PositionCount);
        Move(5);
        Assert.Equal(0, trail.PositionCount);

        if (resumed == "length again")
        {
            trail.Time = 0.2f;
        }
        else
        {
            trail.Emitting = true;
        }

        Move(4);
        // One point for each of the four frames: a trail that woke a frame late would have three.
        Assert.Equal(4, trail.PositionCount);
        Assert.True(trail.TryGetWorldBounds(out var bounds));
        Assert.True(bounds.Contains(new Vector2(x, 0f)), emptied + ": the bounds follow the new points");
    }
}
