using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.run;

/// <summary>
/// The run's challenge lines for the HUD: the current challenge's text with its progress, and the
/// seconds left of a timed challenge. Hung on a page's content, it lays itself out and rewrites a text when what it shows changes;
/// it shows nothing in missions or without a challenge.
/// </summary>
public class cChallengeRunLines : Component
{
    public UILabel? m_LineText;
    public UILabel? m_ProgressText;
    public UILabel? m_TimeText;
    private GameObject? m_Holder;
    private string m_LastLine = string.Empty;

    protected override void OnEnable() => Build();

    protected override void Update()
    {
        Build();
        var challenges = Main.Registry.ChallengeManager;
        var mission = Main.Registry.MissionManager;
        var show = challenges is not null && challenges.HasChallenges() && mission is not { m_bActive: true };
        m_Holder!.SetActive(show);
        if (!show)
        {
            return;
        }

        var line = challenges!.GetCurrentChallengeString(0);
        if (!string.Equals(line, m_LastLine, StringComparison.Ordinal))
        {
            m_LastLine = line;
            m_LineText!.Text = line;
        }

        // The tag and the seconds are written again only when what they show changes.
        var progress = (challenges.GetCurrentChallengeProgress(0), challenges.GetCurrentChallengeQuantity(0), challenges.GetCurrentChallengeComplete(0), challenges.GetHasFailedChallengeThisRun(0),
            CultureInfo.CurrentCulture, LocalizationManager.CurrentLanguageCode);
        if (m_LastProgress != progress)
        {
            m_LastProgress = progress;
            m_ProgressText!.Text = Progress(progress.Item1, progress.Item2, progress.Item3, progress.Item4);
        }

        var t = challenges.GetTimeRemainingForChallenge();
        m_TimeText!.GameObject.SetActive(t >= 0f);
        if (t >= 0f)
        {
            var seconds = (Math.Round(t, MidpointRounding.ToEven), CultureInfo.CurrentCulture);
            if (m_LastSeconds != seconds)
            {
                m_LastSeconds = seconds;
                m_TimeText.Text = SecondsText(t);
            }
        }
    }

    private (float, int, bool, bool, CultureInfo, string)? m_LastProgress;
    private (double, CultureInfo)? m_LastSeconds;

    /// <summary>The timed challenge's seconds: "{0}s", rounded to the nearest whole second (halves to even).</summary>
    public static string SecondsText(float seconds) =>
        Math.Round(seconds, MidpointRounding.ToEven).ToString("0", CultureInfo.CurrentCulture) + "s";

    /// <summary>The progress tag of the line: done, missed in this run, or "progress / quantity".</summary>
    public static string Progress(float progress, int quantity, bool complete, bool failedThisRun)
    {
        if (complete)
        {
            return LocalizationManager.GetTranslation("Challenges/Complete");
        }

        if (failedThisRun)
        {
            return LocalizationManager.GetTranslation("Challenges/MissedThisRun");
        }

        var shown = Math.Min(MathF.Floor(progress * 10f) / 10f, quantity);
        return shown.ToString("0.#", CultureInfo.CurrentCulture) + " / " + quantity.ToString(CultureInfo.CurrentCulture);
    }

    private void Build()
    {
        if (m_Holder is not null)
        {
            return;
        }

        // Low on the screen, clear of the bubble and of the falling cats.
        var holder = UIFactory.CreateElement(GameObject, "Challenge Lines", new Vector2(0.5f, 0f), new Vector2(760f, 150f), new Vector2(0f, 130f));
        m_Holder = holder.GameObject;
        var pill = holder.AddImage(Cream.WithAlpha(0.85f), 40f);
        pill.RaycastTarget = false;
        pill.OutlineWidth = 4f;
        pill.OutlineColor = Outline;
        m_LineText = Label(m_Holder, "Line", string.Empty, 38f, Ink, new Vector2(0f, 28f), new Vector2(720f, 70f));
        m_ProgressText = Label(m_Holder, "Progress", string.Empty, 34f, Navy, new Vector2(-90f, -38f), new Vector2(420f, 56f));
        m_TimeText = Label(m_Holder, "Time", string.Empty, 34f, OrangeDark, new Vector2(230f, -38f), new Vector2(200f, 56f));
    }
}
