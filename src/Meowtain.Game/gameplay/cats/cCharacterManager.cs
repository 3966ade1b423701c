/*
 * Keeps a character list in step with the store category's lock news and answers lookups on it.
 * Awake publishes the component through Main and has SetCharacters index the list with every
 * character locked; Start then subscribes to the category, whose events flip the flags and move
 * the running count. A free gift takes two steps: GiveCharacterForFree remembers the character and
 * asks the store for it, and the unlock event selects it. OnDestroy ends the subscription.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.economy;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// The characters of the inventory's character category: it names the starting character, follows
/// the category's lock and unlock news and selects a character given for free once it arrives.
/// </summary>
public class cCharacterManager : Component
{
    /// <summary>One character: its inventory id, the object it shows and whether it is unlocked.</summary>
    public sealed class cCharacterItem
    {
        public string m_InventoryID = string.Empty;
        public Func<Scene, GameObject>? m_CharacterPrefab;
        public bool m_Unlocked;
        public Func<Scene, GameObject>? m_LockerIconPrefab;
    }

    public int m_StarterCharacterIndex;
    public cCharacterItem[] m_Characters = [];
    /// <summary>
    /// Scratch bag that GetRandomLockedCharacterIndex empties and refills on each call, so nothing
    /// put in it from elsewhere survives a draw.
    /// </summary>
    public cShuffleBag<int> m_RandomLockerCharacter = new(0);
    public cCharacterItem? m_LastAwardedCharacter;
    /// <summary>
    /// Set by GiveCharacterForFree and cleared once that same object is reported newly unlocked. It
    /// holds one character, so a second gift before the first arrives replaces it.
    /// </summary>
    public cCharacterItem? m_CharacterToSelectOnUnlock;
    /// <summary>
    /// Running count moved by store events and zeroed by SetCharacters; it is not recomputed from
    /// the m_Unlocked flags, so code that changes a flag directly must change this too.
    /// </summary>
    public int m_NumUnlockedCharacters;
    /// <summary>
    /// Ordinal comparison makes ids case-sensitive.
    /// </summary>
    public readonly Dictionary<string, int> m_InventoryIDToIndex = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> m_IndexToInventoryID = [];

    /// <summary>
    /// The category Start subscribed to, kept so that OnDestroy unsubscribes from that same object
    /// even if Main.Characters has changed or gone by then.
    /// </summary>
    private cSingleSelectionCategory? m_Subscribed;
    private Random? m_Random;

    /// <summary>
    /// Made on first use and seeded with one draw from the host's generator; later picks here take
    /// nothing more from the host's sequence.
    /// </summary>
    private Random Rng => m_Random ??= new Random(Host.Random.Next());

    protected override void Awake()
    {
        Main.CharacterManager = this;
        SetCharacters(m_Characters);
    }

    /// <summary>Takes a character list (authored, or a test's): indexes both ways, every character locked.</summary>
    public void SetCharacters(cCharacterItem[] characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        m_Characters = characters;
        m_InventoryIDToIndex.Clear();
        m_IndexToInventoryID.Clear();
        m_NumUnlockedCharacters = 0;
        for (var i = 0; i < characters.Length; i++)
        {
            // If two characters share an id, the later index wins here, while the index-to-id map
            // keeps both entries.
            m_InventoryIDToIndex[characters[i].m_InventoryID] = i;
            m_IndexToInventoryID[i] = characters[i].m_InventoryID;
            characters[i].m_Unlocked = false;
        }

        // With no category, or a starter index outside the list (as with an empty list), the
        // category's starting item is left as it was.
        if (Main.Characters is { } category && m_StarterCharacterIndex >= 0 && m_StarterCharacterIndex < characters.Length)
        {
            category.StartingItem = characters[m_StarterCharacterIndex].m_InventoryID;
        }
    }

    protected override void Start()
    {
        if (Main.Characters is { } category)
        {
            m_Subscribed = category;
            category.Subscribe(OnCharacterStoreEvent);
        }
    }

    protected override void OnDestroy()
    {
        m_Subscribed?.Unsubscribe(OnCharacterStoreEvent);
        m_Subscribed = null;
    }

    public void OnCharacterStoreEvent(cSingleSelectionCategory.EventType eventType, string itemId)
    {
        // News about items that are not in the character list is ignored.
        if (!m_InventoryIDToIndex.TryGetValue(itemId, out var index))
        {
            return;
        }

        var character = m_Characters[index];
        switch (eventType)
        {
            // Both unlock events set the flag and raise the count, but only NEWLY_UNLOCKED can
            // trigger the selection, so a report of an already owned character never changes the
            // player's choice.
            case cSingleSelectionCategory.EventType.ALREADY_UNLOCKED:
            case cSingleSelectionCategory.EventType.NEWLY_UNLOCKED:
                character.m_Unlocked = true;
                m_NumUnlockedCharacters++;
                if (eventType == cSingleSelectionCategory.EventType.NEWLY_UNLOCKED && ReferenceEquals(character, m_CharacterToSelectOnUnlock))
                {
                    Main.Characters?.Select(itemId);
                    m_CharacterToSelectOnUnlock = null;
                }

                break;
            case cSingleSelectionCategory.EventType.NEWLY_LOCKED:
                character.m_Unlocked = false;
                m_NumUnlockedCharacters--;
                break;
            default:
                break;
        }
    }

    public void GiveCharacterForFree(string itemId, string why)
    {
        // An unknown id gives null and an unlocked character fails the pattern, so in both cases
        // nothing is requested from the store.
        if (GetCharacterWithInventoryID(itemId) is { m_Unlocked: false } character)
        {
            // Must be set before the store call: if the unlock event is raised during that call,
            // the handler already has to find the character here.
            m_CharacterToSelectOnUnlock = character;
            Main.LuxStoreManager.GiveItemForFree(itemId, 1, why, false);
        }
    }

    public cCharacterItem? GetCharacterWithInventoryID(string id) =>
        m_InventoryIDToIndex.TryGetValue(id, out var i) ? m_Characters[i] : null;

    public int GetCharacterIndexWithInventoryID(string id) => m_InventoryIDToIndex.TryGetValue(id, out var i) ? i : -1;

    /// <summary>
    /// Without the rookie, one is taken off the running count: 5 unlocked gives 4.
    /// </summary>
    public int GetNumUnlockedCharacters(bool includeRookie) => includeRookie ? m_NumUnlockedCharacters : m_NumUnlockedCharacters - 1;

    public int GetNumOfCharacters() => m_Characters.Length;

    public cCharacterItem? GetRandomCharacter()
    {
        if (m_Characters.Length == 0)
        {
            return null;
        }

        // Index 0 is left out whenever there is another choice: with 4 characters the draw is from
        // 1 to 3, as the upper bound is exclusive.
        return m_Characters.Length == 1 ? m_Characters[0] : m_Characters[Rng.Next(1, m_Characters.Length)];
    }

    /// <summary>
    /// Rebuilds the bag from the current flags, so a character unlocked since the last call cannot
    /// be drawn; returns -1 when none is locked.
    /// </summary>
    public int GetRandomLockedCharacterIndex()
    {
        m_RandomLockerCharacter.Clear();
        for (var i = 0; i < m_Characters.Length; i++)
        {
            if (!m_Characters[i].m_Unlocked)
            {
                m_RandomLockerCharacter.Add(i);
            }
        }

        return m_RandomLockerCharacter.m_Elements.Count == 0 ? -1 : m_RandomLockerCharacter.GetNext();
    }

    public cCharacterItem? GetRandomLockedCharacter() => GetRandomLockedCharacterIndex() is var i and >= 0 ? m_Characters[i] : null;

    public cCharacterItem? GetRandomLockersCharacter(cCharacterItem? excludeItem)
    {
        _ = excludeItem;
        Log.Error("[cCharacterManager] Could not find a random character that is not a premium and not the starter!");
        return m_Characters.Length > 0 ? m_Characters[0] : null;
    }

    /// <summary>
    /// Picks at random among characters whose id differs from the given one, locked or not. A null
    /// argument excludes nobody; null comes back when no other character exists.
    /// </summary>
    public cCharacterItem? GetSecondTeamForLocker(cCharacterItem? currentTeam)
    {
        var others = m_Characters.Where(c => c.m_InventoryID != currentTeam?.m_InventoryID).ToArray();
        return others.Length == 0 ? null : others[Rng.Next(others.Length)];
    }

    /// <summary>
    /// An unknown index gives the placeholder text instead of an exception, and the store is not
    /// asked.
    /// </summary>
    public string GetCharacterName(int characterID) =>
        m_IndexToInventoryID.TryGetValue(characterID, out var id) ? Main.LuxStoreManager.GetItemName(id, true) : "<NAME_NOT_FOUND>";

    public string GetCharacterName(string itemId) =>
        m_InventoryIDToIndex.ContainsKey(itemId) ? Main.LuxStoreManager.GetItemName(itemId, true) : "<NAME_NOT_FOUND>";

    public cCharacterItem? GetLastAwardedCharacter() => m_LastAwardedCharacter;

    public void ProcessCharacterUnlockAchievements()
    {
    }
}
