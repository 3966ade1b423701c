// The scripts of the pages whose own screens come later: each enters the registry when its page
// is created and offers what other parts already call on it.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

/// <summary>The loading screen's flag that the title reads before its first interstitial.</summary>
public static class cLoadingScreen
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public bool m_CrossPromoFinished;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static bool m_CrossPromoFinished { get => PerGame.m_CrossPromoFinished; set => PerGame.m_CrossPromoFinished = value; }
}

public class cTitleScreen : Component
{
    protected override void Awake() => Main.TitleScreen = this;

    public void ShowMissionsLocked() => Log.Info("Title: missions are locked");

    public void StartMissionTutorial()
    {
        if (Main.GameManager is { } game)
        {
            game.m_bFTUEMissionsActive = true;
        }
    }

    public void EndMissionTutorial()
    {
        if (Main.GameManager is { } game)
        {
            game.m_bFTUEMissionsActive = false;
        }
    }
}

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

public class cFTUEScreen : Component
{
    protected override void Awake() => Main.FTUEScreen = this;
}

public class cHUDScreen : Component
{
    protected override void Awake() => Main.HUDScreen = this;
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
