/*
 * Holds the game's translations and the components that put them, and other live text, on screen.
 * cLocalisationParametersManager loads the table in its Awake and registers itself as a parameter
 * provider; cLocalize then looks up its term and fills in placeholders each time it is enabled or
 * the language changes. A press on cChangeLanguageButton goes through SetLanguage, which stores
 * the choice and raises OnLocalizeEvent, so enabled labels and buttons redraw. Loading empties the
 * subscribers and providers, so it has to come before either is added. cTextUpdater works by
 * polling instead: it rebuilds its text from saved settings and scores on each update.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.ui.text;

/// <summary>A source of global parameters ("{[NAME]}" inside a translation).</summary>
public interface ILocalizationParamsManager
{
    /// <summary>The parameter's text, or null to leave it untouched.</summary>
    string? GetParameterValue(string Param);
}

/// <summary>
/// The term table: every player-facing word by term ("UI/SettingsScreen/Music"), one translation
/// per language, the current language and the providers of global parameters. The table is the
/// packaged file "localisation/terms.json"; the chosen language is kept in the preferences.
/// </summary>
public static class LocalizationManager
{
    public const string TableFile = "localisation/terms.json";
    public const string LanguagePrefsKey = "LocalisationLanguage";
    /// <summary>
    /// The fallback at three points: before a table is loaded, when the saved language is not
    /// offered, and when a term lacks the current language.
    /// </summary>
    public const string DefaultLanguageCode = "en";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Term first, then language code, then text. Keys compare ordinally, so a difference in
        /// case makes a different term or code.
        /// </summary>
        public readonly Dictionary<string, Dictionary<string, string>> s_Terms = new(StringComparer.Ordinal);
        public EngineHost? s_Host;
        public string s_Current = DefaultLanguageCode;
        public Action? OnLocalizeEvent;
        public readonly List<ILocalizationParamsManager> ParamManagers = [];
        public readonly List<(string Name, string Code)> s_Languages = [];
    }

    /// <summary>
    /// Fetched anew at each use; the static properties below only forward to it, so no language
    /// state sits in static fields shared between hosts.
    /// </summary>
    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    private static Dictionary<string, Dictionary<string, string>> s_Terms => PerGame.s_Terms;
    private static List<(string Name, string Code)> s_Languages => PerGame.s_Languages;
    private static EngineHost? s_Host { get => PerGame.s_Host; set => PerGame.s_Host = value; }
    private static string s_Current { get => PerGame.s_Current; set => PerGame.s_Current = value; }

    /// <summary>Raised after the current language changes; localised labels redraw themselves.</summary>
    public static event Action OnLocalizeEvent { add => PerGame.OnLocalizeEvent += value; remove => PerGame.OnLocalizeEvent -= value; }

    /// <summary>
    /// The live list, not a copy. Its order matters: ApplyParameters takes the first non-null
    /// answer, so an earlier provider wins over a later one for the same name.
    /// </summary>
    public static List<ILocalizationParamsManager> ParamManagers => PerGame.ParamManagers;

    public static IReadOnlyList<(string Name, string Code)> Languages => s_Languages;

    public static IEnumerable<string> Terms => s_Terms.Keys;

    public static string CurrentLanguageCode
    {
        get => s_Current;
        set => SetLanguage(value);
    }

    /// <summary>
    /// When no entry matches, FirstOrDefault gives a tuple whose Name is null, so the bare code is
    /// returned, for example "en" while the table is empty.
    /// </summary>
    public static string CurrentLanguage => s_Languages.FirstOrDefault(l => l.Code == s_Current).Name ?? s_Current;

    /// <summary>Loads the table for a host and takes the language saved in its preferences.</summary>
    public static void Initialise(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        s_Host = host;
        // Emptying everything first lets the method run again for a reload without mixing old
        // terms or languages into the new table.
        s_Terms.Clear();
        s_Languages.Clear();
        ParamManagers.Clear();
        // Drops all subscribers, so a label or button enabled before this call no longer hears of
        // language changes until it is enabled again.
        PerGame.OnLocalizeEvent = null;
        try
        {
            using var doc = JsonDocument.Parse(host.Content.ReadAllText(TableFile));
            foreach (var lang in doc.RootElement.GetProperty("languages").EnumerateArray())
            {
                s_Languages.Add((lang.GetProperty("name").GetString() ?? string.Empty, lang.GetProperty("code").GetString() ?? string.Empty));
            }

            foreach (var term in doc.RootElement.GetProperty("terms").EnumerateObject())
            {
                var translations = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var t in term.Value.EnumerateObject())
                {
                    // A JSON null is stored as an empty string. Since the entry then exists,
                    // GetTranslation returns it as it is and does not go on to English.
                    translations[t.Name] = t.Value.GetString() ?? string.Empty;
                }

                s_Terms[term.Name] = translations;
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("The localisation table " + TableFile + " could not be read: " + ex.Message);
        }

        var saved = host.Prefs.GetString(LanguagePrefsKey, DefaultLanguageCode);
        // Set directly rather than through SetLanguage, so loading neither writes the preferences
        // nor raises the event. A saved code the table does not list gives "en", and the
        // preference itself is left untouched.
        s_Current = HasLanguage(saved) ? saved : DefaultLanguageCode;
    }

    public static bool HasLanguage(string code) => s_Languages.Any(l => l.Code == code);

    public static List<string> GetAllLanguagesCode() => s_Languages.Select(l => l.Code).ToList();

    public static void SetLanguage(string code)
    {
        if (!HasLanguage(code))
        {
            Log.Error("Language not in the localisation table: " + code);
            return;
        }

        // Choosing the current language again does nothing, which spares a save and a redraw of
        // every subscriber.
        if (code == s_Current)
        {
            return;
        }

        // The new code must be in place before the event is raised, because the handlers read the
        // current language while they redraw.
        s_Current = code;
        s_Host?.Prefs.SetString(LanguagePrefsKey, code);
        s_Host?.Prefs.Save();
        PerGame.OnLocalizeEvent?.Invoke();
    }

    /// <summary>The translation of a term in the current language ("" for a missing term, English when a language lacks it).</summary>
    public static string GetTranslation(string term)
    {
        if (!s_Terms.TryGetValue(term, out var translations))
        {
            return string.Empty;
        }

        // Only a missing entry leads to English. With { "en": "Play" } and "fr" current, the first
        // lookup fails and the second gives "Play".
        if (translations.TryGetValue(s_Current, out var text) || translations.TryGetValue(DefaultLanguageCode, out text))
        {
            return text;
        }

        return string.Empty;
    }

    /// <summary>Fills "{[NAME]}" from the global parameter providers; a parameter no provider knows stays as it is.</summary>
    public static string ApplyParameters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var start = text.IndexOf("{[", StringComparison.Ordinal);
        if (start < 0)
        {
            return text;
        }

        // In the loop, i is the first character not yet copied and start is the next "{[". For
        // "Best: {[HIGHSCORE]}!" start is 6 and end is 17, so the name is the 9 characters from 8;
        // i then moves to 19 and the "!" is copied after the loop.
        var sb = new StringBuilder(text.Length + 16);
        var i = 0;
        while (start >= 0)
        {
            var end = text.IndexOf("]}", start + 2, StringComparison.Ordinal);
            if (end < 0)
            {
                // An opening without a closing "]}" ends the search; the final Append copies it
                // and the rest of the text unchanged.
                break;
            }

            sb.Append(text, i, start - i);
            var name = text.Substring(start + 2, end - start - 2);
            string? value = null;
            foreach (var provider in ParamManagers)
            {
                value = provider.GetParameterValue(name);
                if (value is not null)
                {
                    break;
                }
            }

            sb.Append(value ?? text.Substring(start, end + 2 - start));
            i = end + 2;
            // The search goes on in the source text, not in the result, so a placeholder inside a
            // provider's value is not expanded.
            start = text.IndexOf("{[", i, StringComparison.Ordinal);
        }

        sb.Append(text, i, text.Length - i);
        return sb.ToString();
    }
}

/// <summary>A label that shows the translation of one term and redraws itself when the language changes.</summary>
public class cLocalize : Component
{
    public string m_Term = string.Empty;
    public UILabel? m_Label;

    protected override void Awake() => m_Label = GetComponent<UILabel>();

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizeEvent += OnLocalize;
        // Redraws at once, since a language change made while the label was disabled did not reach
        // it.
        OnLocalize();
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizeEvent -= OnLocalize;

    public void OnLocalize()
    {
        // An empty term leaves the label's own text alone, whereas a term missing from the table
        // blanks it.
        if (m_Label is not null && m_Term.Length > 0)
        {
            m_Label.Text = LocalizationManager.ApplyParameters(LocalizationManager.GetTranslation(m_Term));
        }
    }
}

/// <summary>Gives the global parameter "HIGHSCORE" to translations.</summary>
public class cLocalisationParametersManager : Component, ILocalizationParamsManager
{
    protected override void Awake()
    {
        Main.Registry.LocalisationParameters ??= this;
        // Must come before the Add below, because Initialise empties the provider list and would
        // remove this component again.
        LocalizationManager.Initialise(Host);
        LocalizationManager.ParamManagers.Add(this);
    }

    public string? GetParameterValue(string Param)
    {
        if (Param == "HIGHSCORE")
        {
            // Taking the larger value lets the best score rise during a run, before the save holds
            // it: a run at 12 against a saved 10 shows 12.
            var best = Math.Max(PerGame.RunScore(), Main.SaveDataPlayer.m_HighScore);
            return cHeightReadout.Number(best);
        }

        Log.Error("Localisation parameter not found: " + Param);
        // Null makes ApplyParameters ask the next provider and, if none answers, leave the
        // placeholder visible in the text.
        return null;
    }

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Func<float> RunScore = static () => 0f;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>The score of the run under way (0 until the run reports one).</summary>
    public static Func<float> RunScore { get => PerGame.RunScore; set => PerGame.RunScore = value; }
}

/// <summary>A language button of the language page; it hides itself for a language the table does not offer.</summary>
public class cChangeLanguageButton : Component
{
    public static readonly Color SelectedColor = cPalette.Orange;
    public static readonly Color IdleColor = cPalette.Cream;

    public string m_LanguageCode = "en";
    public UIButton? m_ButtonComponent;
    public List<string> m_AvailableLanguageCodes = [];

    protected override void Awake()
    {
        m_ButtonComponent = GameObject.GetComponentInChildren<UIButton>(includeInactive: true);
        m_ButtonComponent?.OnClick.AddListener(ButtonPress);
        // A snapshot taken once, so the table has to be loaded before this component awakes; with
        // an empty list the button hides itself.
        m_AvailableLanguageCodes = LocalizationManager.GetAllLanguagesCode();
        if (!m_AvailableLanguageCodes.Contains(m_LanguageCode))
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizeEvent += ShowSelection;
        ShowSelection();
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizeEvent -= ShowSelection;

    public bool IsCurrentLanguage() => LocalizationManager.CurrentLanguageCode == m_LanguageCode;

    public void ButtonPress()
    {
        if (IsCurrentLanguage())
        {
            return;
        }

        // The setter raises OnLocalizeEvent before it returns, so this button and the previously
        // selected one have both been recoloured by ShowSelection when the change is logged.
        LocalizationManager.CurrentLanguageCode = m_LanguageCode;
        Main.AnalyticsManager.LogSetLanguageChange();
    }

    private void ShowSelection()
    {
        if (m_ButtonComponent?.GetComponent<UIImage>() is { } image)
        {
            image.Color = IsCurrentLanguage() ? SelectedColor : IdleColor;
        }
    }
}

/// <summary>Opens the link under the press inside a rich-text label ("BrPolicy": the privacy policy).</summary>
public class cRichTextLinkHandler : Component
{
    public string m_BrPrivacyPolicyURL = cButton.PrivacyPolicyURL;

    /// <summary>Told the address when no browser could open it (the page then shows it).</summary>
    public Action<string>? m_OnCouldNotOpen;

    protected override void Awake()
    {
        if (GetComponent<UIButton>() is { } button)
        {
            button.OnClick.AddListener(OnPressed);
        }
    }

    public void OnPressed()
    {
        var label = GameObject.GetComponentInChildren<UILabel>();
        if (label is null || EventSystem.Get(Host) is not { } events)
        {
            return;
        }

        // Null means the press landed on no link, which is normal because the whole label area
        // acts as the button.
        var link = label.FindLinkAt(events.LastPressPosition);
        if (link is null)
        {
            return;
        }

        if (link == "BrPolicy")
        {
            if (!cButton.OpenExternalUrl(m_BrPrivacyPolicyURL))
            {
                m_OnCouldNotOpen?.Invoke(m_BrPrivacyPolicyURL);
            }
        }
        else
        {
            Log.Error("Unexpected Link ID: " + link);
        }
    }
}

/// <summary>A label filled from game state: settings switches, the best score, mission counters.</summary>
public class cTextUpdater : Component
{
    public enum eText
    {
        NOT_SET = 0,
        SETTINGS_MUSIC = 1,
        SETTINGS_REPLAYKIT = 2,
        SETTINGS_SFX = 3,
        TITLE_HIGHSCORE = 4,
        MISSIONS_UNLOCKED_LEVEL = 5,
        MISSION_SECONDARY_INFO = 6,
        COUNT = 7,
    }

    /// <summary>
    /// Belongs to this one component and is reused by each SetFormattedNumber call, so its content
    /// matters only between the fill and the ToString.
    /// </summary>
    private readonly StringBuilder s_Number = new();

    public eText m_TextType;
    public UILabel? m_Text;
    /// <summary>
    /// While true, the text is rebuilt on every update, so a SetText from outside lasts only until
    /// the next one for the types RefreshText handles. Set it to false to keep such a text.
    /// </summary>
    public bool m_bUpdateEnabled = true;
    public bool m_bAccesFromManager;
    public bool m_bRefreshOnPageTransition;

    protected override void Awake()
    {
        m_Text = GetComponent<UILabel>();
        // The type has to be assigned before Awake, since it is also the key under which the label
        // is registered with the UI manager.
        if (m_TextType == eText.NOT_SET)
        {
            Log.Error("Text type not set!" + GameObject.Name);
        }
        else if (m_bAccesFromManager)
        {
            Main.UIManager.RegisterText(m_TextType, this);
        }
    }

    protected override void Start()
    {
        RefreshText();
    }

    protected override void Update()
    {
        if (m_bUpdateEnabled)
        {
            RefreshText();
        }
    }

    public void SetText(string text)
    {
        if (m_Text is not null)
        {
            m_Text.Text = text;
        }
    }

    public void SetFormattedNumber(int value)
    {
        cGlobalData.SetFormattedNumber(s_Number, value);
        SetText(s_Number.ToString());
    }

    public void RefreshText()
    {
        // Without a label or loaded player data nothing is written; the next update tries again
        // while m_bUpdateEnabled is set.
        if (m_Text is null || Main.SaveDataComponentPlayer is null)
        {
            return;
        }

        var player = Main.SaveDataPlayer;
        switch (m_TextType)
        {
            case eText.SETTINGS_MUSIC:
                // The audio and effects settings store "disabled", so true shows Off. The replay
                // setting below stores "enabled", so there true shows On.
                SetText(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_AUDIO) ? ScriptLocalization.UI_General.Off : ScriptLocalization.UI_General.On);
                break;
            case eText.SETTINGS_SFX:
                SetText(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_SFX) ? ScriptLocalization.UI_General.Off : ScriptLocalization.UI_General.On);
                break;
            case eText.SETTINGS_REPLAYKIT:
                if (Main.LuxApp is { } lux && lux.IsReplayKitAvailable())
                {
                    SetText(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_ENABLED_REPLAYKIT) ? ScriptLocalization.UI_General.On : ScriptLocalization.UI_General.Off);
                }
                else
                {
                    SetText(ScriptLocalization.UI_General.NA);
                }

                break;
            case eText.TITLE_HIGHSCORE:
                SetText(cHeightReadout.Best(player.m_HighScore));
                break;
            case eText.MISSIONS_UNLOCKED_LEVEL:
                var level = Main.GameConfig?.m_nUnlockMissionsAtLevel ?? 0;
                // A plain replacement rather than string.Format, so other braces in a translation
                // cannot throw. With level 5, "{0}" becomes "5"; without a game config it becomes
                // "0".
                SetText(ScriptLocalization.UI_TitleScreen.UnlockMissions.Replace("{0}", level.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal));
                break;
            case eText.MISSION_SECONDARY_INFO:
                // Needs both the mission manager and the stacker, as the info depends on the
                // number of active stackables; until both are registered the label is blank.
                SetText(Main.Registry.MissionManager is { } missions && Main.Registry.CatStacker is { } stacker
                    ? missions.GetSecondaryInfo(stacker.GetActiveStackablesCount())
                    : string.Empty);
                break;
            default:
                break;
        }
    }
}
