using System.Globalization;
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.social;

/// <summary>
/// The share capture, on the UI camera's object: armed for a command, it takes the picture right
/// after that camera has drawn the next frame, then switches itself off a frame later. It also
/// shares a run's result: a text by the score against the best, the store link and the last capture.
/// </summary>
public sealed class cScreenShotHelper : Component
{
    public const string ScoreTag = "[SCORE]";
    public const string AppTag = "[APP]";
    public const string StoreLinkTag = "[Store Link]";

    /// <summary>The command the capture was armed for; <see cref="cButton.eButton.COUNT"/> when idle.</summary>
    public cButton.eButton m_Type = cButton.eButton.COUNT;

    public bool m_bTakeScreenshot;

    private readonly StringBuilder sb = new();

    /// <summary>The helper on the UI camera, taken afresh at each use; null when there is none.</summary>
    public static cScreenShotHelper? OnUICamera()
    {
        var helper = Main.UIManager.m_UICamera?.GetComponent<cScreenShotHelper>();
        if (helper is null)
        {
            Log.Error("Screenshot: the UI camera carries no share capture");
        }

        return helper;
    }

    protected override void Awake()
    {
        // Idle until armed: it costs nothing between captures.
        if (!m_bTakeScreenshot)
        {
            Enabled = false;
        }
    }

    /// <summary>Arms a capture for <paramref name="type"/>; a second call before the capture only changes the command.</summary>
    public void TakeScreenshot(cButton.eButton type)
    {
        m_Type = type;
        m_bTakeScreenshot = true;
        Enabled = true;
    }

    protected override void OnPostRender()
    {
        if (m_bTakeScreenshot)
        {
            Main.LuxApp.TakeScreenshot();
            m_bTakeScreenshot = false;
            return;
        }

        m_Type = cButton.eButton.COUNT;
        Enabled = false;
    }

    /// <summary>Shares the last run: its text, the game's name, the last capture and the store link.</summary>
    public void ShareScreenshotResultsScreen()
    {
        var app = Main.LuxApp;
        var subject = ScriptLocalization.App_Name;
        var picture = app.m_ScreenshotTexture;
        var text = ShareText(sb, Main.CatStackManager.GetScore(), Main.SaveDataPlayer.m_HighScore, ScriptLocalization.Sharing.ShareHighscore, ScriptLocalization.Sharing.ShareScore, subject);
        if (!picture.IsValid)
        {
            Log.Warning("Share: no picture has been captured yet, so the text is shared without one");
        }

        app.ShowShareSheet(text, subject, picture, app.SHARE_APP_URL);
    }

    /// <summary>
    /// The share text: the best's text when <paramref name="score"/> reaches <paramref name="highScore"/>
    /// (the results page has stored a new best already), else the score's; the score's whole metres
    /// in place of the score tag, the game's name in place of its tag, and the store link's tag removed
    /// (the link travels beside the text).
    /// </summary>
    public static string ShareText(StringBuilder sb, float score, float highScore, string highscoreText, string scoreText, string appName)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Clear();
        sb.Append(score >= highScore ? highscoreText : scoreText);
        sb.Replace(ScoreTag, WholeNumber(score));
        sb.Replace(AppTag, appName);
        sb.Replace(StoreLinkTag, string.Empty);
        return sb.ToString();
    }

    /// <summary>
    /// The score as the share text writes it in every language: the fraction dropped (12.9 gives
    /// 12), plain decimal digits without separators.
    /// </summary>
    public static string WholeNumber(float score)
    {
        var whole = float.IsNaN(score) ? 0 : score >= int.MaxValue ? int.MaxValue : score <= int.MinValue ? int.MinValue : (int)score;
        return whole.ToString(CultureInfo.InvariantCulture);
    }
}
