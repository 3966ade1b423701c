using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.menus;

/// <summary>
/// The script of the message page: each time the page comes up it shows the stored message and
/// marks it shown at once, with OK alone for a message without a link and the link's button
/// beside Close for one with a link. With nothing stored yet, the page says so.
/// </summary>
public class cBrMessageScreen : Component, IAwake
{
    public UILabel? m_Title;
    public UILabel? m_Body;
    public GameObject? m_OneButtonLayout;
    public GameObject? m_TwoButtonLayout;

    // The page's content is built switched on: only a showing after the page is made counts.
    private bool m_bAwoken;

    public void OnAwake() => m_bAwoken = true;

    protected override void OnEnable()
    {
        if (m_bAwoken)
        {
            ShowStoredMessage();
        }
    }

    public void ShowStoredMessage()
    {
        var remote = Main.RemoteDataManager;
        remote.GetBrMessageContents(out var title, out var message, out var url);
        remote.SetBrMessageShown();
        if (title.Length == 0 && message.Length == 0)
        {
            title = ScriptLocalization.UI_Message.NoneTitle;
            message = ScriptLocalization.UI_Message.None;
            url = string.Empty;
        }

        if (m_Title is not null)
        {
            m_Title.Text = title;
        }

        if (m_Body is not null)
        {
            m_Body.Text = message;
        }

        var oneButton = url.Length == 0 && m_OneButtonLayout is not null && m_TwoButtonLayout is not null;
        m_OneButtonLayout?.SetActive(oneButton);
        m_TwoButtonLayout?.SetActive(!oneButton);
    }
}
