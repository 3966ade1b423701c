using System.Collections;
using System.Text.Json;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Engine.Timing;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.devtools;

/// <summary>A target of the screenshot tool: its folder name and size, and whether it takes part.</summary>
public sealed class Resolution : IEquatable<Resolution>
{
    public Resolution(int width, int height)
        : this(width, height, width + "x" + height)
    {
    }

    public Resolution(int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public bool Use { get; set; } = true;

    public override string ToString() => Width + "x" + Height;

    public bool Equals(Resolution? other) => other is not null && Width == other.Width && Height == other.Height && Name == other.Name;

    public override bool Equals(object? obj) => Equals(obj as Resolution);

    public override int GetHashCode() => Width.GetHashCode() ^ Height.GetHashCode() ^ (Name?.GetHashCode(StringComparison.Ordinal) ?? 0);

    public static bool operator ==(Resolution? a, Resolution? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(Resolution? a, Resolution? b) => !(a == b);
}

/// <summary>The tool's settings, authored in content: the target sizes, the key combination and the output folder.</summary>
public sealed class ScreenshotsToolSettings
{
    public const string ContentPath = "devtools/screenshots.json";

    public string Name { get; init; } = "screenshots";

    public Resolution[] Resolutions { get; set; } = [];

    public Key[] KeysCombination { get; set; } = [];

    public string Path { get; set; } = string.Empty;

    public ScreenshotsTool.LogMode LogMode { get; set; }

    /// <summary>Reads the settings file; null (logged) when it is missing or unreadable.</summary>
    public static ScreenshotsToolSettings? Load(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.Content.Exists(ContentPath))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(host.Content.ReadAllText(ContentPath));
            var root = doc.RootElement;
            var settings = new ScreenshotsToolSettings { Name = System.IO.Path.GetFileNameWithoutExtension(ContentPath) };
            var resolutions = new List<Resolution>();
            foreach (var r in root.GetProperty("resolutions").EnumerateArray())
            {
                var w = r.GetProperty("width").GetInt32();
                var h = r.GetProperty("height").GetInt32();
                var res = r.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } name ? new Resolution(w, h, name) : new Resolution(w, h);
                res.Use = !r.TryGetProperty("use", out var use) || use.GetBoolean();
                resolutions.Add(res);
            }

            settings.Resolutions = [.. resolutions];
            settings.KeysCombination = root.TryGetProperty("keys", out var keys)
                ? [.. keys.EnumerateArray().Select(k => Enum.Parse<Key>(k.GetString() ?? string.Empty, ignoreCase: false))]
                : [];
            settings.Path = root.TryGetProperty("path", out var path) ? path.GetString() ?? string.Empty : string.Empty;
            settings.LogMode = root.TryGetProperty("logMode", out var mode) ? Enum.Parse<ScreenshotsTool.LogMode>(mode.GetString() ?? "None") : ScreenshotsTool.LogMode.None;
            return settings;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException or IOException)
        {
            Log.Error(ContentPath + " not read: " + ex.Message);
            return null;
        }
    }
}

/// <summary>The language hook: the tool captures once per language.</summary>
public abstract class LanguageAdapter : Component
{
    public abstract void Backup();

    public abstract int Count { get; }

    public abstract void SetLanguage(int index);

    public abstract string Current();

    public abstract void Restore();
}

/// <summary>The resolution hook: told after each change of the window's size.</summary>
public abstract class ResolutionAdapter : Component
{
    public abstract void OnResolutionChanged(Resolution resolution);
}

/// <summary>The game's languages, in the order of the localisation table.</summary>
public sealed class cLocalisationLanguageAdapter : LanguageAdapter
{
    private string? m_sBackup;

    public override int Count => LocalizationManager.Languages.Count;

    public override void Backup() => m_sBackup = LocalizationManager.CurrentLanguageCode;

    public override void SetLanguage(int index) => LocalizationManager.SetLanguage(LocalizationManager.Languages[index].Code);

    public override string Current() => LocalizationManager.CurrentLanguageCode;

    public override void Restore()
    {
        if (m_sBackup is not null)
        {
            LocalizationManager.SetLanguage(m_sBackup);
        }
    }
}

/// <summary>
/// Lays the game out again for each target: the game's screen takes the target's size (so a tablet
/// gets a tablet's layout, not a letterboxed phone), and goes back to its own size at the end.
/// </summary>
public sealed class cScreenResolutionAdapter : ResolutionAdapter
{
    private (int Width, int Height)? m_Original;

    public override void OnResolutionChanged(Resolution resolution)
    {
        ArgumentNullException.ThrowIfNull(resolution);
        var tool = GetComponent<ScreenshotsTool>();
        if (tool is { m_bResetting: true })
        {
            if (m_Original is { } o)
            {
                Host.Backend.SetScreenResolution(o.Width, o.Height);
            }

            m_Original = null;
        }
        else
        {
            m_Original ??= (Host.ScreenWidth, Host.ScreenHeight);
            Host.Backend.SetScreenResolution(resolution.Width, resolution.Height);
        }

        Main.Registry.UIManager?.RecalculateUIBorders();
    }
}

/// <summary>
/// The screenshot tool (developer mode): holding the key combination (left Shift and Space by
/// default) captures the screen as PNG files, for each target size of the settings and each
/// language, under "Screenshots" in the data folder. A run freezes game time, sizes the window
/// for each target in turn (smaller by a whole divisor when the display is smaller, and the
/// picture enlarged by it), and restores the window, the time scale and the language. The P key
/// pauses and resumes game time.
/// </summary>
public class ScreenshotsTool : Component
{
    public enum LogMode
    {
        None = 0,
        Error = 1,
        Warning = 2,
        All = 3,
    }

    public const string className = "ScreenshotsTool";
    public const string settingsClassName = "ScreenshotsToolSettings";
    public const float CameraSettleSeconds = 0.25f;

    public ScreenshotsToolSettings? settings;
    public LogMode logMode;
    public Routine? mainCoroutine;
    public ResolutionAdapter? resolutionAdapter;
    public LanguageAdapter? languageAdapter;
    public int captureCount;
    public float gameTimeScale = 1f;
    public Resolution? windowResolution;
    public DisplayMode screenResolution;
    public bool userFullScreen;

    /// <summary>True while the window goes back to its size before the run.</summary>
    public bool m_bResetting;

    /// <summary>The files written (or attempted) by the runs, in order.</summary>
    public readonly List<string> m_CapturedFiles = [];

    /// <summary>The tool of this game, made on first use.</summary>
    public static ScreenshotsTool Instance
    {
        get
        {
            if (Main.Registry.ScreenshotsTool is { IsDestroyed: false } tool)
            {
                return tool;
            }

            var go = Main.Host.Scenes.ActiveScene!.Create(className);
            var made = go.AddComponent<ScreenshotsTool>();
            Log.Info(className + " object created as " + go.Name);
            return made;
        }
    }

    private void Write(LogMode level, string message, Exception? exception = null)
    {
        if (logMode < level)
        {
            return;
        }

        switch (level)
        {
            case LogMode.Error when exception is not null:
                Log.Error(message, exception);
                break;
            case LogMode.Error:
                Log.Error(message);
                break;
            case LogMode.Warning:
                Log.Warning(message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }

    protected override void Awake()
    {
        if (Main.Registry.ScreenshotsTool is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            Destroy(this);
            return;
        }

        Main.ScreenshotsTool = this;
        if (settings is null)
        {
            var loaded = ScreenshotsToolSettings.Load(Host);
            logMode = loaded?.LogMode ?? logMode;
            Write(LogMode.All, "Settings not configured, trying to load from resources");
            if (loaded is not null)
            {
                settings = loaded;
                Write(LogMode.All, "Using " + loaded.Name + " settings asset");
            }
            else
            {
                settings = new ScreenshotsToolSettings();
                Write(LogMode.Warning, "No " + settingsClassName + " asset was not found in Resources, using default configuration.");
            }
        }
        else
        {
            Write(LogMode.All, "Using " + settings.Name + " settings asset");
        }

        if (settings.Resolutions.Length == 0)
        {
            Write(LogMode.Warning, "Resolutions for capture is empty. The current resolution will be used.");
        }

        if (settings.KeysCombination.Length == 0)
        {
            Write(LogMode.Warning, "KeyCombination for capture is empty. The default keys combination will be used (Shift+Space).");
        }

        if (string.IsNullOrEmpty(settings.Path))
        {
            Write(LogMode.Warning, "Path for capture is empty. The default path will be used (Screenshots subfolder at the root folder).");
        }
    }

    protected override void Start()
    {
        resolutionAdapter = GetComponent<ResolutionAdapter>();
        languageAdapter = GetComponent<LanguageAdapter>();
    }

    protected override void Update()
    {
        if (!cDeveloperMode.Enabled)
        {
            return;
        }

        if (mainCoroutine is not { IsRunning: true })
        {
            var keys = settings?.KeysCombination is { Length: > 0 } k ? k : [Key.LeftShift, Key.Space];
            if (keys.All(Input.GetKey) && keys.Any(Input.GetKeyDown))
            {
                Capture(null);
            }
        }

        if (Input.GetKeyDown(Key.P))
        {
            Time.TimeScale = Time.TimeScale == 1f ? 0f : 1f;
        }
    }

    public void FreezeTime() => Time.TimeScale = 0f;

    public void RestoreTime() => Time.TimeScale = gameTimeScale;

    /// <summary>Starts a run that calls <paramref name="callback"/> at its end.</summary>
    public Routine Capture(Action? callback)
    {
        mainCoroutine = StartRoutine(Run(callback));
        return mainCoroutine;
    }

    /// <summary>Starts a run after <paramref name="seconds"/> of real time (a page that asked for it has gone by then).</summary>
    public void CaptureAfter(float seconds)
    {
        IEnumerator Delayed()
        {
            yield return new WaitForSecondsRealtime(seconds);
            if (mainCoroutine is not { IsRunning: true })
            {
                mainCoroutine = StartRoutine(Run(null));
            }
        }

        StartRoutine(Delayed());
    }

    private IWindowControl? Window => Host.Backend as IWindowControl;

    private Resolution CurrentSize() => Window is { } w ? new Resolution(w.WindowWidth, w.WindowHeight) : new Resolution(Host.ScreenWidth, Host.ScreenHeight);

    private IEnumerator Run(Action? callback)
    {
        windowResolution = CurrentSize();
        screenResolution = Window?.Display ?? new DisplayMode(Host.ScreenWidth, Host.ScreenHeight, 60);
        userFullScreen = Window?.IsFullScreen ?? false;
        gameTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        captureCount++;
        var list = settings?.Resolutions ?? [];
        if (list.Length == 0)
        {
            var capture = CaptureRoutine(windowResolution, 1);
            while (capture.MoveNext())
            {
                yield return capture.Current;
            }
        }
        else
        {
            foreach (var entry in list)
            {
                if (!entry.Use)
                {
                    continue;
                }

                if (entry.Width < 10 || entry.Height < 10)
                {
                    Write(LogMode.Warning, entry.Name + "'s width or height is less than 10. This resolution is not supported, so it'll be ignored.");
                    continue;
                }

                yield return new WaitForSecondsRealtime(CameraSettleSeconds);
                var divisor = SetResolution(entry);
                yield return null;
                yield return null;
                var capture = CaptureRoutine(entry, divisor);
                while (capture.MoveNext())
                {
                    yield return capture.Current;
                }
            }

            yield return new WaitForSecondsRealtime(CameraSettleSeconds);
            ResetResolution();
            yield return null;
        }

        Time.TimeScale = gameTimeScale;
        mainCoroutine = null;
        callback?.Invoke();
    }

    private IEnumerator CaptureRoutine(Resolution resolution, int multiplier)
    {
        if (languageAdapter is null)
        {
            CaptureFrame(resolution, multiplier);
            yield return null;
            yield break;
        }

        languageAdapter.Backup();
        for (var i = 0; i < languageAdapter.Count; i++)
        {
            languageAdapter.SetLanguage(i);
            Write(LogMode.All, "Language changed to: " + languageAdapter.Current());
            yield return null;
            CaptureFrame(resolution, multiplier);
            yield return null;
        }

        Write(LogMode.All, "Resetting language");
        languageAdapter.Restore();
        yield return null;
    }

    /// <summary>Replaces every character that cannot be in a path or a file name by "-".</summary>
    public static string SafeName(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bad = System.IO.Path.GetInvalidFileNameChars().Concat(System.IO.Path.GetInvalidPathChars()).Append('/').Append('\\').ToHashSet();
        return string.Concat(text.Select(c => bad.Contains(c) ? '-' : c));
    }

    /// <summary>The file a capture of this run writes: folder / language / size / size_run.png.</summary>
    public string FileFor(Resolution resolution)
    {
        ArgumentNullException.ThrowIfNull(resolution);
        var language = languageAdapter is null ? "." : SafeName(languageAdapter.Current());
        var configured = settings?.Path ?? string.Empty;
        var data = Host.DataFolder ?? System.IO.Path.GetTempPath();
        var folder = string.IsNullOrEmpty(configured) ? System.IO.Path.Combine(data, "Screenshots")
            : System.IO.Path.IsPathRooted(configured) ? configured : System.IO.Path.Combine(data, configured);
        var size = SafeName(resolution.Name);
        if (size.Length == 0)
        {
            size = resolution.ToString();
        }

        var directory = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}", folder, language, size);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}_{2}.png", directory, resolution, captureCount);
    }

    private void CaptureFrame(Resolution resolution, int multiplier)
    {
        try
        {
            var file = FileFor(resolution);
            PrivateFiles.CreateFolder(System.IO.Path.GetDirectoryName(file)!);
            m_CapturedFiles.Add(System.IO.Path.GetFullPath(file));
            Host.CaptureScreenshot(file, multiplier);
            Write(LogMode.All, "Saved image as: " + file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Write(LogMode.Error, "The screenshot was not saved", ex);
        }
    }

    /// <summary>
    /// The smallest whole divisor that fits the target on the display; the window takes the target
    /// divided by it, and the picture is enlarged by it.
    /// </summary>
    public static int Divisor(Resolution resolution, DisplayMode display)
    {
        ArgumentNullException.ThrowIfNull(resolution);
        var d = 1;
        while (display.Width < resolution.Width / d || display.Height < resolution.Height / d)
        {
            d++;
        }

        return d;
    }

    public int SetResolution(Resolution resolution)
    {
        ArgumentNullException.ThrowIfNull(resolution);
        Write(LogMode.All, "Setting resolution to: " + resolution);
        var d = Divisor(resolution, screenResolution);
        SetWindow(resolution.Width / d, resolution.Height / d, false, 60);
        resolutionAdapter?.OnResolutionChanged(resolution);
        return d;
    }

    public void ResetResolution()
    {
        if (windowResolution is null)
        {
            return;
        }

        Write(LogMode.All, "Resetting resolution to: " + windowResolution);
        SetWindow(windowResolution.Width, windowResolution.Height, userFullScreen, screenResolution.RefreshRate);
        m_bResetting = true;
        try
        {
            resolutionAdapter?.OnResolutionChanged(new Resolution(windowResolution.Width, windowResolution.Height));
        }
        finally
        {
            m_bResetting = false;
        }
    }

    private void SetWindow(int width, int height, bool fullScreen, int refreshRate)
    {
        if (Window is { } window)
        {
            window.SetWindowSize(width, height, fullScreen, refreshRate);
        }
    }
}
