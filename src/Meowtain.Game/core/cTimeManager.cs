using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.devtools;

namespace Meowtain.Game.core;

public interface IResumeComponent
{
    void ResumeGame(float fDeltaTime);
}

public interface IUpdateComponent
{
    void UpdateGame(float fDeltaTime);
}

public interface ISaveComponent
{
    void SaveGame();
}

/// <summary>
/// Stamps the player record and saves the game when the app quits. It switches itself off at
/// creation; only after <see cref="StartGame"/> does it step, save on pause and measure resumes.
/// Its time multiplier (a developer's setting, 1 by default) is how fast game time runs: every
/// frame the engine's scaled time follows it, kept between 0 (game time stands still) and
/// <see cref="MaxTimeMultiplier"/>.
/// </summary>
public class cTimeManager : Component, IDebugMenuListener
{
    /// <summary>
    /// The fastest game time runs: eight times, which at 60 frames a second still takes every
    /// physics step (the engine takes at most eight a frame).
    /// </summary>
    public const float MaxTimeMultiplier = 8f;

    [DebugMenuField("Time", "Time Multiplier", 1.0f)]
    public float m_TimeMultiplier = 1.0f;
    public readonly List<IResumeComponent> m_ResumeComponents = [];
    public readonly List<IUpdateComponent> m_UpdateComponents = [];
    public readonly List<ISaveComponent> m_SaveComponents = [];
    public bool m_SaveDirty;

    /// <summary>Parses a stored local date-time text; a text that no longer parses counts as absent.</summary>
    public static bool TryParseStamp(string? text, out DateTime stamp)
    {
        stamp = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out stamp))
        {
            return true;
        }

        Log.Warning("Stored time stamp does not parse, treated as absent: " + text);
        return false;
    }

    protected override void Awake()
    {
        Main.SaveDataPlayer.CreateFirstSessionTimeStamp();
        Main.TimeManager = this;
        Enabled = false;
        Host.FrameStarted += ApplyTimeMultiplier;
    }

    protected override void OnDestroy() => Host.FrameStarted -= ApplyTimeMultiplier;

    /// <summary>
    /// Keeps the multiplier between 0 and <see cref="MaxTimeMultiplier"/> (a value that is not a
    /// number goes back to 1) and makes the engine's scaled time follow it; runs as every frame
    /// starts, switched off or not, and at once when the debug menu steps the value.
    /// </summary>
    public void ApplyTimeMultiplier()
    {
        var multiplier = float.IsFinite(m_TimeMultiplier) ? Math.Clamp(m_TimeMultiplier, 0f, MaxTimeMultiplier) : 1f;
        if (multiplier != m_TimeMultiplier)
        {
            m_TimeMultiplier = multiplier;
        }

        Time.SpeedMultiplier = multiplier;
    }

    public void OnDebugMenuValueChanged(string memberName) => ApplyTimeMultiplier();

    protected override void Update()
    {
        // The engine's scaled time already runs at the multiplier, so the frame time it gives is
        // the frame time × the multiplier that the update components are handed.
        var dt = Time.DeltaTime;
        foreach (var c in m_UpdateComponents.ToArray())
        {
            c.UpdateGame(dt);
        }

        if (m_SaveDirty)
        {
            m_SaveDirty = false;
            SaveGame();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (paused)
        {
            SaveGame();
        }
        else
        {
            ResumeGame();
        }
    }

    protected override void OnApplicationQuit() => SaveGame();

    public void RegisterResumeComponent(IResumeComponent component) => m_ResumeComponents.Add(component);

    public void RegisterUpdateComponent(IUpdateComponent component) => m_UpdateComponents.Add(component);

    public void RegisterSaveComponent(ISaveComponent component) => m_SaveComponents.Add(component);

    public void MarkSaveDirty() => m_SaveDirty = true;

    public void StartGame()
    {
        Enabled = true;
        ResumeGame();
    }

    /// <summary>Tells the resume components how long the app was away.</summary>
    public void ResumeGame()
    {
        var player = Main.SaveDataPlayer;
        if (!TryParseStamp(player.m_TimeStamp, out var stamp))
        {
            player.CreateTimeStamp();
            stamp = Host.Clock.Now;
        }

        var passed = (float)(Host.Clock.Now - stamp).TotalSeconds;
        foreach (var c in m_ResumeComponents.ToArray())
        {
            c.ResumeGame(passed);
        }
    }

    public void SaveGame()
    {
        foreach (var c in m_SaveComponents.ToArray())
        {
            c.SaveGame();
        }

        Main.SaveDataPlayer.CreateTimeStamp();
        Main.SaveDataManager!.SaveGame();
        Log.Info("Time manager saved the game");
    }
}
