using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.store;

/// <summary>
/// The gift's reveal: a random locked skin is unlocked, saved and shown on its cat with its name.
/// While more gifts wait the page offers to open the next; once per showing a video can win a
/// second skin, shown beside the first. Leaving returns to the title.
/// </summary>
public class cUnlockScreen : Component, IAwake
{
    public cPagePreview? m_UnlockedStackablePreviewHolder;
    public cStackablePreview? m_CurrentStackablePreview;
    public GameObject? m_PreviousUnlockHolder;
    public cPagePreview? m_PreviousStackablePreviewHolder;
    public cStackablePreview? m_PreviousStackablePreview;

    /// <summary>The skin unlocked last; none after leaving.</summary>
    public cCatTheme? m_UnlockTheme;

    public cVideoAdController? m_AdditionalUnlockButton;
    public GameObject? m_GiftButton;
    public bool m_bAdditionalPrizeUnlocked;
    public UILabel? m_CatName;

    private bool m_bAwoken;

    public void OnAwake()
    {
        m_bAwoken = true;
        Main.UnlockScreen = this;
        m_AdditionalUnlockButton = GetComponent<cVideoAdController>();
        if (m_AdditionalUnlockButton is not null)
        {
            m_AdditionalUnlockButton.m_AdType = cVideoAdsManager.eAdType.ADDITIONAL_UNLOCK_PRIZE;
            m_AdditionalUnlockButton.m_OnReward = _ => UnlockAdditionalPrize();
        }
    }

    /// <summary>Unlocks a random locked skin, saves and shows it; false when none is left (the caller then shows nothing).</summary>
    public bool Setup()
    {
        var themes = Main.ThemeManager;
        m_UnlockTheme = themes.GetRandomLockedCat();
        if (m_UnlockTheme is null)
        {
            return false;
        }

        themes.UnlockCatTheme(m_UnlockTheme);
        Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.UNLOCK_CATS_TOTAL, 1f);
        Main.SaveDataManager.SaveGame();
        Log.Info("Unlocked skin " + m_UnlockTheme.m_sName);

        cPagePreview.Return(m_CurrentStackablePreview);
        m_CurrentStackablePreview = cPagePreview.Place(m_UnlockedStackablePreviewHolder, m_UnlockTheme);
        if (m_CatName is not null)
        {
            m_CatName.Text = SkinText(m_UnlockTheme.m_sName);
        }

        Main.AudioManager.TryPlaySound(cAudioManager.eSound.SKIN_UNLOCKED);
        return true;
    }

    // The skins' texts in the languages other than English, read once from their file, one per host.
    private sealed class cPerGame
    {
        public readonly Dictionary<string, IReadOnlyDictionary<string, string>> SkinStrings = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// A skin's text in the player's language: the term table, then the skins' own file for that
    /// language (content/skins/strings_CODE.json), then the catalogue's English.
    /// </summary>
    public static string SkinText(string term)
    {
        if (term.Length == 0)
        {
            return string.Empty;
        }

        var text = LocalizationManager.GetTranslation(term);
        if (text.Length > 0)
        {
            return text;
        }

        var code = LocalizationManager.CurrentLanguageCode;
        if (code != "en" && SkinStrings(code).TryGetValue(term, out var local) && local.Length > 0)
        {
            return local;
        }

        return Main.CatStackManager.m_Content?.Skins.Strings.GetValueOrDefault(term) ?? string.Empty;
    }

    private static IReadOnlyDictionary<string, string> SkinStrings(string code)
    {
        var cache = Main.PerGame<cPerGame>().SkinStrings;
        if (cache.TryGetValue(code, out var known))
        {
            return known;
        }

        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = "skins/strings_" + code + ".json";
        var content = Main.CatStackManager.Host.Content;
        if (content.Exists(path))
        {
            try
            {
                foreach (var (key, value) in System.Text.Json.JsonSerializer.Deserialize(content.ReadAllText(path), GameJson.Default.DictionaryStringString) ?? [])
                {
                    strings[key] = value;
                }
            }
            catch (System.Text.Json.JsonException ex)
            {
                Log.Error(path + ": the skins' texts could not be read (" + ex.Message + "); English is shown");
            }
        }

        cache[code] = strings;
        return strings;
    }

    protected override void OnEnable()
    {
        if (!m_bAwoken)
        {
            return;
        }

        m_bAdditionalPrizeUnlocked = false;
        Refresh();
    }

    private void Refresh()
    {
        var themes = Main.ThemeManager;
        if (Main.SaveDataPlayer.IsXPGiftAvailable())
        {
            themes.RefreshLockedCatThemes();
            m_GiftButton?.SetActive(themes.GetLockedCatCount() > 0);
            return;
        }

        if (m_bAdditionalPrizeUnlocked)
        {
            return;
        }

        themes.RefreshLockedCatThemes();
        m_GiftButton?.SetActive(false);
        m_AdditionalUnlockButton?.Show(themes.GetLockedCatCount() > 0);
        m_PreviousUnlockHolder?.SetActive(false);
        cPagePreview.Return(m_PreviousStackablePreview);
        m_PreviousStackablePreview = null;
    }

    /// <summary>Opens the next waiting gift in place of the skin shown.</summary>
    public void GiftButtonPressed()
    {
        Main.SaveDataPlayer.ReedemedXPGift();
        Setup();
        Refresh();
    }

    /// <summary>The extra-prize video was watched: the first skin moves aside and a second one is won.</summary>
    public void UnlockAdditionalPrize()
    {
        m_AdditionalUnlockButton?.Show(false);
        m_PreviousUnlockHolder?.SetActive(true);
        if (m_CurrentStackablePreview is not null && m_PreviousStackablePreviewHolder is not null)
        {
            m_UnlockedStackablePreviewHolder?.Release();
            m_PreviousStackablePreviewHolder.Hold(m_CurrentStackablePreview);
            m_PreviousStackablePreview = m_CurrentStackablePreview;
        }

        m_bAdditionalPrizeUnlocked = true;
        m_CurrentStackablePreview = null;
        Setup();
        Refresh();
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
