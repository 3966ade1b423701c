namespace Meowtain.Engine.Backends;

/// <summary>A display's mode: its size in pixels and its refresh rate.</summary>
public readonly record struct DisplayMode(int Width, int Height, int RefreshRate);

/// <summary>
/// What a backend with a window offers beyond drawing: the window's size, the display it sits on,
/// and pictures of the window enlarged by a whole factor. Tools that resize the window (the
/// screenshot tool) use it when the backend has it.
/// </summary>
public interface IWindowControl
{
    int WindowWidth { get; }

    int WindowHeight { get; }

    bool IsFullScreen { get; }

    DisplayMode Display { get; }

    void SetWindowSize(int width, int height, bool fullScreen, int refreshRate);

    /// <summary>Writes the frame just drawn, enlarged <paramref name="scale"/> times, to a PNG file. False when it could not.</summary>
    bool SaveScreenshot(string path, int scale);
}
