namespace Meowtain.Engine.Backends;

/// <summary>How a window shows the picture the game asks for: the picture fills the whole window.</summary>
public static class WindowShape
{
    /// <summary>The requested resolution grown along one side to the window's proportions.</summary>
    public static (int Width, int Height) Fit((int Width, int Height) requested, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || requested.Width <= 0 || requested.Height <= 0)
        {
            return requested;
        }

        var window = (double)windowWidth / windowHeight;
        var asked = (double)requested.Width / requested.Height;
        if (Math.Abs(window - asked) < 1e-3)
        {
            return requested;
        }

        return window > asked
            ? ((int)Math.Round(requested.Height * window), requested.Height)
            : (requested.Width, (int)Math.Round(requested.Width / window));
    }
}
