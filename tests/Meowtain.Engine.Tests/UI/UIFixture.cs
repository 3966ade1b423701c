/*
 * Starts a headless engine with a canvas and an event system, and gives UI tests short ways to add
 * buttons, send pointer input and run frames. Tests speak in canvas units from the bottom left;
 * ToTopLeft turns these into the backend's pixels for taps and raw pointer events alike. Input is
 * queued on the backend first and takes effect in the frames the same helper then runs.
 */
using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

/// <summary>A headless host with one scene, a root canvas and an event system.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1080, int height = 1920)
    {
        // Shape recording is switched on before any frame runs, as tests read the drawn bounds
        // from the backend's last frame.
        Backend = new HeadlessBackend(width, height) { RecordShapes = true };
        Host = new EngineHost(Backend, new HostOptions { Seed = 1 });
        Host.Rendering.FlushPerRenderer = true;
        Scene = Host.Scenes.CreateScene("UI");
        Canvas = UIFactory.CreateCanvas(Scene, "Canvas");
        Events = UIFactory.CreateEventSystem(Scene);
    }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    public Scene Scene { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public GameObject Root => Canvas.GameObject;

    /// <summary>A button with a plain panel, placed by its centre in canvas units; counts its clicks.</summary>
    public (UIButton Button, Func<int> Clicks) Button(GameObject parent, string name, Vector2 center, Vector2 size)
    {
        // The zero anchor makes the centre count from the parent's lower-left corner, and the
        // middle pivot set next puts the button's centre on that point.
        var rt = UIFactory.CreateElement(parent, name, Vector2.Zero, size, center);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AddImage(Color.White);
        var b = rt.GameObject.AddComponent<UIButton>();
        // The listener and the returned function share this variable, so a test holding the
        // function reads the current count at each call.
        var n = 0;
        b.OnClick.AddListener(() => n++);
        return (b, () => n);
    }

    /// <summary>Canvas units (origin bottom left) to the backend's top-left pixels.</summary>
    public Vector2 ToTopLeft(Vector2 canvasPoint)
    {
        var s = Canvas.ScaleFactor;
        // Scaling comes before the flip because the screen height is already in pixels: at scale 1
        // and height 1920, (540, 1210) becomes (540, 710).
        return new Vector2(canvasPoint.X * s, Backend.ScreenHeight - (canvasPoint.Y * s));
    }

    public void Tap(Vector2 canvasPoint)
    {
        Backend.QueueTap(ToTopLeft(canvasPoint));
        Frames(2);
    }

    public void Down(Vector2 canvasPoint) => Raw(PointerEventKind.Down, canvasPoint);

    public void MoveTo(Vector2 canvasPoint) => Raw(PointerEventKind.Move, canvasPoint);

    public void Up(Vector2 canvasPoint) => Raw(PointerEventKind.Up, canvasPoint);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.RunFrame();
        }
    }

    public void Dispose() => Host.Dispose();

    private void Raw(PointerEventKind kind, Vector2 canvasPoint)
    {
        var p = ToTopLeft(canvasPoint);
        Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(kind, p)));
        Host.RunFrame();
    }
}
