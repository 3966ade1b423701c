using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.ui.store;

/// <summary>A skin the player owns, up close: its cat in front of the page, its name, what it likes and what it does not.</summary>
public class cCatDetailsScreen : Component, IAwake
{
    public cCatTheme? m_UnlockTheme;
    public cStackablePreview? m_CurrentStackablePreview;
    public cPagePreview? m_StackablePreviewHolder;
    public UILabel? m_CatName;
    public UILabel? m_Likes;
    public UILabel? m_Dislikes;

    private bool m_bAwoken;

    public void OnAwake()
    {
        m_bAwoken = true;
        Main.CatDetailsScreen = this;
    }

    /// <summary>Remembers the skin and shows the page.</summary>
    public void Setup(cCatTheme DetailTheme)
    {
        m_UnlockTheme = DetailTheme;
        Main.UIManager.ShowPage(cPage.ePage.CAT_DETAILS_SCREEN);
    }

    protected override void OnEnable()
    {
        if (!m_bAwoken)
        {
            return;
        }

        cPagePreview.Return(m_CurrentStackablePreview);
        m_CurrentStackablePreview = null;
        if (m_UnlockTheme is not { } theme)
        {
            return;
        }

        m_CurrentStackablePreview = cPagePreview.Place(m_StackablePreviewHolder, theme);
        Set(m_CatName, theme.m_sName);
        Set(m_Likes, theme.m_sLikes);
        Set(m_Dislikes, theme.m_sDislikes);
    }

    private static void Set(UILabel? label, string term)
    {
        if (label is not null)
        {
            label.Text = cUnlockScreen.SkinText(term);
        }
    }
}
