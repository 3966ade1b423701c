using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Game.core;

/// <summary>The framework's screenshot: the frame just drawn, kept as a texture of the screen's size and shared as PNG.</summary>
public partial class LuxApp
{
    /// <summary>The last capture, the screen's size; <see cref="TextureHandle.None"/> before the first and after a capture that failed.</summary>
    public TextureHandle m_ScreenshotTexture = TextureHandle.None;

    // The capture's pixels, kept beside its texture so that it can be encoded for the share sheet.
    private byte[]? m_ScreenshotPixels;

    /// <summary>
    /// Copies the frame just drawn into <see cref="m_ScreenshotTexture"/> (made again only when the
    /// screen's size changed). Call it once a camera has drawn. A frame that cannot be read back is
    /// logged and leaves no picture, so nothing older is shown or shared in its place.
    /// </summary>
    public bool TakeScreenshot()
    {
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        var size = (long)w * h * 4;
        if (w <= 0 || h <= 0 || size > Array.MaxLength)
        {
            Log.Error("Screenshot: a " + w + " x " + h + " screen cannot be captured");
            DropScreenshot();
            return false;
        }

        var sameSize = m_ScreenshotTexture.IsValid && m_ScreenshotTexture.Width == w && m_ScreenshotTexture.Height == h
            && m_ScreenshotPixels is { } kept && kept.Length == size;
        var pixels = sameSize ? m_ScreenshotPixels! : new byte[size];
        if (!Host.ReadFrame(pixels))
        {
            Log.Error("Screenshot: the frame just drawn could not be read back; there is no picture until the next capture");
            DropScreenshot();
            return false;
        }

        if (sameSize)
        {
            Host.Backend.UpdateTexture(m_ScreenshotTexture, pixels);
        }
        else
        {
            m_ScreenshotTexture = Host.Backend.CreateTexture(w, h, pixels);
            m_ScreenshotPixels = pixels;
        }

        return m_ScreenshotTexture.IsValid;
    }

    /// <summary>
    /// The PNG bytes of <paramref name="picture"/>, which must be the framework's current capture;
    /// null, with the reason logged, for anything else or when encoding fails.
    /// </summary>
    public byte[]? EncodeScreenshot(TextureHandle picture)
    {
        if (!picture.IsValid)
        {
            return null;
        }

        if (picture != m_ScreenshotTexture || m_ScreenshotPixels is null)
        {
            Log.Error("Share: the picture (texture " + picture.Id + ") is not the capture the framework holds, so it cannot be encoded as PNG");
            return null;
        }

        try
        {
            return PngWriter.Write(picture.Width, picture.Height, m_ScreenshotPixels);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or OutOfMemoryException)
        {
            Log.Error("Share: the picture could not be encoded as PNG: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Opens the device's share sheet with the text, the subject, the picture encoded as PNG and the
    /// link. A picture that cannot be encoded is logged and the rest is shared without it.
    /// </summary>
    public void ShowShareSheet(string title, string subject, TextureHandle picture, string url)
    {
        var png = EncodeScreenshot(picture);
        if (picture.IsValid && png is null)
        {
            Log.Warning("Share: the text is shared without its picture");
        }

        ShowShareSheet(title, subject, png, url);
    }

    private void DropScreenshot()
    {
        m_ScreenshotTexture = TextureHandle.None;
        m_ScreenshotPixels = null;
    }
}
