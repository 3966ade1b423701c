using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.devtools;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// The skin manager: holds the catalogue, unlocks the default skins at start, keeps the locked gift
/// skins split into common and rare, draws the skin a gift unlocks (rare skins paced by the
/// configuration's curve), counts store skins and raises <see cref="OnCatThemeUnlocked"/>.
/// The unlock state is read through <see cref="m_UnlockState"/> (the player record's skin records).
/// </summary>
public sealed class cThemeManager : Component
{
    public delegate void CatThemeUnlocked(cCatTheme newTheme);

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public CatThemeUnlocked? OnCatThemeUnlocked;
    }

    private static cPerGame PerGame => Meowtain.Game.core.Main.PerGame<cPerGame>();

    public static event CatThemeUnlocked OnCatThemeUnlocked { add => PerGame.OnCatThemeUnlocked += value; remove => PerGame.OnCatThemeUnlocked -= value; }

    [DebugMenuField("Themes", "Log themes to console", true)]
    public bool m_bLogUnlockedThemes;
    public bool m_bInitialized;
    public cCatTheme[] m_DefaultCatThemes = [];
    public List<cCatTheme> m_CatThemes = [];
    public readonly List<int> m_CommonLockedThemeIndexes = [];
    public readonly List<int> m_RareLockedThemeIndexes = [];

    /// <summary>The player's skin records; set before start (the player's save record).</summary>
    public ISkinUnlockState? m_UnlockState;

    /// <summary>The configuration whose rare-skin curve paces the gift draw.</summary>
    public cGameplayConfiguration? m_Config;

    /// <summary>The generator of the gift draw; the engine's when not set.</summary>
    public Random? m_Random;

    /// <summary>Takes the authored catalogue and default skins.</summary>
    public void SetCatalogue(cSkinCatalogue catalogue)
    {
        m_CatThemes = [.. catalogue.Themes];
        m_DefaultCatThemes = [.. catalogue.Defaults];
    }

    protected override void Awake() => RegisterWithMain();

    protected override void Start() => Initialize();

    protected override void Update()
    {
        if (!m_bInitialized || !m_bLogUnlockedThemes)
        {
            return;
        }

        m_bLogUnlockedThemes = false;
        if (m_UnlockState is null)
        {
            return;
        }

        // One line per skin the player owns, under the console's Themes category.
        foreach (var hash in m_UnlockState.RecordHashes)
        {
            var theme = GetCatThemeFromID(hash);
            if (theme is not null && m_UnlockState.IsUnlocked(hash))
            {
                DebugExtensions.LogThemes("Cats Unlocked: " + theme.m_sID);
            }
        }
    }

    /// <summary>Unlocks the default skins a player does not own yet (one save), then builds the locked lists.</summary>
    public void Initialize()
    {
        if (!TryState(out var state))
        {
            return;
        }

        foreach (var theme in m_DefaultCatThemes)
        {
            if (theme is not null && !IsCatThememUnlocked(theme))
            {
                UnlockCatTheme(theme);
                state.MarkSeenInStore(theme.m_iHash);
            }
        }

        state.Save();
        RefreshLockedCatThemes();
        m_bInitialized = true;
    }

    public bool IsCatThememUnlocked(cCatTheme theme) => m_UnlockState?.IsUnlocked(theme.m_iHash) ?? false;

    public bool HasCatThemeBeenSeenInStore(cCatTheme theme) => m_UnlockState?.IsSeenInStore(theme.m_iHash) ?? false;

    /// <summary>Marks the skin unlocked in the player record and tells the listeners. Callers save.</summary>
    public void UnlockCatTheme(cCatTheme theme)
    {
        if (!TryState(out var state))
        {
            return;
        }

        state.Unlock(theme.m_iHash);
        PerGame.OnCatThemeUnlocked?.Invoke(theme);
    }

    /// <summary>Rebuilds the lists of locked gift skins (skins without a record are left out).</summary>
    public void RefreshLockedCatThemes()
    {
        m_CommonLockedThemeIndexes.Clear();
        m_RareLockedThemeIndexes.Clear();
        var state = m_UnlockState;
        if (state is null)
        {
            return;
        }

        for (var i = 0; i < m_CatThemes.Count; i++)
        {
            var theme = m_CatThemes[i];
            if (theme.m_eUnlockMethod != eUnlockMethod.VideoLottery || !state.HasRecord(theme.m_iHash) || state.IsUnlocked(theme.m_iHash))
            {
                continue;
            }

            (theme.m_bRareSkin ? m_RareLockedThemeIndexes : m_CommonLockedThemeIndexes).Add(i);
        }
    }

    public int GetLockedCatCount() => m_CommonLockedThemeIndexes.Count + m_RareLockedThemeIndexes.Count;

    /// <summary>
    /// The gift draw: a rare skin when the rare curve says so (at the skins unlocked since the last
    /// rare one) or when no common skin is left; null when nothing is locked. The caller unlocks and saves.
    /// </summary>
    public cCatTheme? GetRandomLockedCat()
    {
        if (!TryState(out var state))
        {
            return null;
        }

        var random = m_Random ?? Host.Random;
        var rare = false;
        if (m_RareLockedThemeIndexes.Count > 0)
        {
            var v = random.NextSingle();
            rare = v <= (m_Config?.m_RareSkinUnlockCurve.Evaluate(state.SkinUnlocksSinceRare) ?? 0f);
        }

        if (!rare && m_CommonLockedThemeIndexes.Count == 0)
        {
            rare = true;
        }

        if (m_CommonLockedThemeIndexes.Count == 0 && m_RareLockedThemeIndexes.Count == 0)
        {
            return null;
        }

        List<int> list;
        if (rare)
        {
            state.SkinUnlocksSinceRare = 0;
            list = m_RareLockedThemeIndexes;
        }
        else
        {
            if (m_RareLockedThemeIndexes.Count > 0)
            {
                state.SkinUnlocksSinceRare++;
            }

            list = m_CommonLockedThemeIndexes;
        }

        return m_CatThemes[list[random.Next(list.Count)]];
    }

    public int GetStoreCatCount() => m_CatThemes.Count(t => t.m_bShowInStore);

    public int GetUnlockedStoreCatCount() => m_CatThemes.Count(t => t.m_bShowInStore && IsCatThememUnlocked(t));

    public int GetCatCount() => m_CatThemes.Count;

    public cCatTheme? GetCatThemeFromIndex(int index) => index >= 0 && index < m_CatThemes.Count ? m_CatThemes[index] : null;

    /// <summary>Catalogue indexes, in order, of the unlocked skins of a shape (the stacker's skin bag).</summary>
    public List<int> GetAvailableStackableIndexes(eStackableType type)
    {
        var result = new List<int>();
        for (var i = 0; i < m_CatThemes.Count; i++)
        {
            if (m_CatThemes[i].m_StackableType == type && IsCatThememUnlocked(m_CatThemes[i]))
            {
                result.Add(i);
            }
        }

        return result;
    }

    /// <summary>
    /// The skin a new cat of <paramref name="type"/> wears, from an index drawn from its skin bag
    /// (null when the bag was empty). A drawn skin of another shape, or an empty bag, gives the shape's
    /// own first catalogue skin, so a cat never wears another shape's skin.
    /// </summary>
    public cCatTheme? GetCatThemeForShape(eStackableType type, int? drawnIndex)
    {
        if (drawnIndex is { } i && GetCatThemeFromIndex(i) is { } drawn && drawn.m_StackableType == type)
        {
            return drawn;
        }

        var own = m_CatThemes.FirstOrDefault(t => t.m_StackableType == type);
        if (own is null)
        {
            Log.Error("$!$Themes$!$No skin in the catalogue for " + type);
        }
        else if (drawnIndex is not null)
        {
            Log.Warning("$!$Themes$!$Skin index " + drawnIndex + " does not dress " + type + "; using " + own.m_sID);
        }

        return own;
    }

    public cCatTheme? GetCatThemeFromID(int iIDHash) => m_CatThemes.FirstOrDefault(t => t.m_iHash == iIDHash);

    public int GetCatThemeIndex(cCatTheme theme) => m_CatThemes.FindIndex(t => t.m_iHash == theme.m_iHash);

    public int GetVideosWatchedForCat(int iID)
    {
        if (m_UnlockState is null || !m_UnlockState.HasRecord(iID))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Theme Manager] Failed to get videos watched for Cat ID: {0}!", iID));
            return 0;
        }

        return m_UnlockState.GetVideosWatched(iID);
    }

    public void IncreaseVideosWatchedForCat(int iID)
    {
        if (m_UnlockState is null || !m_UnlockState.HasRecord(iID))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Theme Manager] Failed to increase video watched count for Cat ID: {0}!", iID));
            return;
        }

        m_UnlockState.SetVideosWatched(iID, m_UnlockState.GetVideosWatched(iID) + 1);
    }

    /// <summary>
    /// A developer's action: unlocks every catalogue skin the player does not own yet (each one
    /// told to the listeners, as any unlock is), saves once and rebuilds the locked lists.
    /// </summary>
    [DebugMenuMethod("Themes", "Unlock All themes", eDebugMenuType.ACTION)]
    public void UnlockAll()
    {
        if (!TryState(out var state))
        {
            return;
        }

        var unlocked = 0;
        foreach (var theme in m_CatThemes)
        {
            if (state.HasRecord(theme.m_iHash) && !state.IsUnlocked(theme.m_iHash))
            {
                UnlockCatTheme(theme);
                unlocked++;
            }
        }

        state.Save();
        RefreshLockedCatThemes();
        DebugExtensions.LogThemes("Unlock all: " + unlocked + " more skins unlocked");
    }

    public void UnlockAllCatThemes()
    {
    }

    private bool TryState(out ISkinUnlockState state)
    {
        state = m_UnlockState!;
        if (state is not null)
        {
            return true;
        }

        Log.Error("$!$Themes$!$The skin manager has no player skin records; nothing is unlocked");
        return false;
    }

    private void RegisterWithMain() => Meowtain.Game.core.Main.ThemeManager = this;
}
