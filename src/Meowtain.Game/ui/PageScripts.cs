// The scripts of the pages whose own screens come later: each enters the registry when its page
// is created and offers what other parts already call on it.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

public class cMissionSelectScreen : Component
{
    protected override void Awake() => Main.MissionSelectScreen = this;

    public void RefreshButtonAnimators()
    {
    }
}

public class cMissionInfoScreen : Component
{
    protected override void Awake() => Main.MissionInfoScreen = this;
}

public class cXpBar : Component
{
    protected override void Awake() => Main.m_TopBarXpBar = this;
}

public class cNoAdScreen : Component
{
    protected override void Awake() => Main.NoAdScreen = this;
}

/// <summary>The settings page's script: redraws its switches and applies a changed quality tier.</summary>
public class cSettingsScreen : Component
{
    protected override void Awake() => Main.SettingsScreen = this;

    public void Refresh()
    {
        foreach (var text in GameObject.GetComponentsInChildren<cTextUpdater>(includeInactive: true))
        {
            text.RefreshText();
        }
    }

    public void TryApplyQualityChanges()
    {
    }
}

public class cCreditsScreen : Component
{
    protected override void Awake() => Main.CreditsScreen = this;

    public void OnPageTransitionStarted()
    {
    }

    public void OnPageTransitionEnded()
    {
    }
}

public class cContinueScreen : Component
{
    protected override void Awake() => Main.ContinueScreen = this;
}

public class cResultsScreen : Component
{
    protected override void Awake() => Main.ResultsScreen = this;
}

public class cChallengeScreen : Component
{
    protected override void Awake() => Main.ChallengeScreen = this;
}

/// <summary>
/// The unlock page's script: a gift unlocks a random locked skin (saved at once), and leaving the
/// page returns to the title. The skin's preview and name come with the page's own screen.
/// </summary>
public class cUnlockScreen : Component
{
    /// <summary>The skin unlocked last; none after leaving.</summary>
    public cCatTheme? m_UnlockTheme;

    protected override void Awake() => Main.UnlockScreen = this;

    /// <summary>Unlocks a random locked skin and saves; false when none is left (the caller then shows nothing).</summary>
    public bool Setup()
    {
        var themes = Main.ThemeManager;
        m_UnlockTheme = themes?.GetRandomLockedCat();
        if (themes is null || m_UnlockTheme is null)
        {
            return false;
        }

        themes.UnlockCatTheme(m_UnlockTheme);
        Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.UNLOCK_CATS_TOTAL, 1f);
        Main.SaveDataManager?.SaveGame();
        Log.Info("Unlocked skin " + m_UnlockTheme.m_sName);
        return true;
    }

    /// <summary>Leaves the page: the new skins join the run's bags, and the run or the title carries on.</summary>
    public void OnContinueButtonPressed()
    {
        Main.CatStacker.PopulateStackableThemeBags();
        m_UnlockTheme = null;
        Main.UIManager.HidePage(cPage.ePage.UNLOCK_SCREEN);
        if (Main.CatStackManager is { m_eState: cCatStackManager.eState.SHOWING_RESULTS } run)
        {
            run.SetState(cCatStackManager.eState.NONE);
        }
        else
        {
            Main.GameManager.StartStateAfterAds("GameOver_Alt_Int", cGameManager.eState.TITLE_SCREEN);
        }
    }
}

public class cCatDetailsScreen : Component
{
    protected override void Awake() => Main.CatDetailsScreen = this;
}
