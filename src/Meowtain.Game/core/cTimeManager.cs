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
/// </summary>
public class cTimeManager : Component
{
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
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime * m_TimeMultiplier;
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
