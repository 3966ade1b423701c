/*
 * Holds the player's challenge slots and takes each one from draw to prize. Awake registers the
 * component and Start adopts the player record's slot array, so later changes reach the array that
 * is saved. GenerateNewChallenges fills the slots from the configuration table,
 * UpdateChallengeProgress matches reported events against each slot's task and marks it complete,
 * and ResetChallengeManager clears what may not carry over to another run.
 * GiveChallengePrizeButton then empties the slots, adds the XP and either draws again or sets a
 * refresh time; IncreaseChallengePrizeRewardBar later plays the gain on the level bar. The
 * remaining methods answer questions for display without changing a slot's progress, apart from
 * two debug actions.
 */
using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;
using sCurrentChallenge = Meowtain.Game.core.save.sSavedChallenge;

namespace Meowtain.Game.gameplay.goals;

/// <summary>
/// The player's current challenge: drawn from the configuration's challenge table with quantities
/// that grow with the high score, fed by the run's events, collected for XP, and renewed at once or
/// after the refresh wait. The slots are the player record's own array and are saved on every change.
/// </summary>
public class cChallengeManager : Component
{
    /// <summary>
    /// The numbers are cast to and from the saved challenge type, and the names are parsed from the
    /// configuration rows, so neither can change freely. ResetChallengeManager also relies on the
    /// order, testing a range from STACK_DIFFERENT_CATS to CHECKPOINTS_REACHED.
    /// </summary>
    public enum eChallengeTypes
    {
        NONE = 0,
        HEIGHT = 1,
        HEIGHT_TOTAL = 2,
        STACK_DIFFERENT_CATS = 3,
        STACK_CATS = 4,
        STACK_CATS_UNDER_HEIGHT = 5,
        HEIGHT_USING_MAX_STACK_COUNT = 6,
        HEIGHT_WITHIN_SECONDS = 7,
        HEIGHT_USING_NON_ROTATED_CATS = 8,
        CHECKPOINTS_REACHED = 9,
        STACK_MISC_TOTAL = 10,
        LEVEL_UP_TOTAL = 11,
        STACK_COLOUR_CATS_TOTAL = 12,
        UNLOCK_CATS_TOTAL = 13,
        HEIGHT_IN_ROW = 14,
    }

    /// <summary>
    /// Emptied and refilled at each generation with the row indexes that may be drawn; Awake
    /// replaces this first bag.
    /// </summary>
    public cShuffleBag<int> m_AvailableChallengeIndexes = new(0);
    public int m_nTotalChallengeCount;
    public bool m_bAdvancedPlayer;
    /// <summary>
    /// An index of -1 marks an empty slot. After Start this is the same array as the player
    /// record's.
    /// </summary>
    public sCurrentChallenge[] m_CurrentChallenges = [new sCurrentChallenge { m_nChallengeIndex = -1 }];
    public int m_nCurrentChallengeCount = 1;
    /// <summary>
    /// Lets a run add at most one step to a streak: set by the landing that reaches the height,
    /// cleared when ResetChallengeManager meets an unfinished streak.
    /// </summary>
    public bool m_bHeightInRowAcheivedThisRun;
    public readonly Dictionary<eStackableType, int> m_StackableChallengeFlagValues = [];
    /// <summary>
    /// Slot numbers whose completion page is still to be shown; UpdateChallengeProgress adds them
    /// and takes one off per call.
    /// </summary>
    public readonly Queue<int> m_CompleteChallengePopupIndexes = new();
    public cGameplayConfiguration? m_Config;
    /// <summary>
    /// This and the next two fields keep the level, XP and gain of the last collected prize until
    /// the bar animation uses them; -1 then means nothing is waiting.
    /// </summary>
    public int m_nChallengeComplete_OldLevel;
    public int m_nChallengeComplete_OldXP;
    public int m_nChallengeComplete_XPEarned;

    private Random? m_Random;

    public cChallengeManager()
    {
        // One bit per shape, so a set of different cats fits in one number: SHAPE_01 gets 1,
        // SHAPE_01 + 2 gets 4. All 17 bits together make 131071, which a float progress value
        // still holds exactly.
        for (var i = 0; i < 17; i++)
        {
            m_StackableChallengeFlagValues[eStackableType.SHAPE_01 + i] = 1 << i;
        }
    }

    /// <summary>
    /// Falls back to a default configuration so that methods called before Start still work; Start
    /// sets the field again from Main.
    /// </summary>
    private cGameplayConfiguration Config => m_Config ??= Main.GameConfig ?? new cGameplayConfiguration();

    private Random Rng => m_Random ??= new Random(Host.Random.Next());

    protected override void Awake()
    {
        Main.ChallengeManager = this;
        m_Random = new Random(Host.Random.Next());
        m_AvailableChallengeIndexes = new cShuffleBag<int>(Host.Random.Next());
    }

    protected override void Start()
    {
        m_Config = Main.GameConfig ?? new cGameplayConfiguration();
        var player = Main.SaveDataPlayer;
        if (player.m_Challenges is null || player.m_Challenges.Length == 0)
        {
            player.m_Challenges = [new sCurrentChallenge { m_nChallengeIndex = -1 }];
        }

        // The array is shared, not copied: writing to a slot here changes the player record too.
        m_CurrentChallenges = player.m_Challenges;
        m_nCurrentChallengeCount = m_CurrentChallenges.Length;
        m_nTotalChallengeCount = m_Config.m_Challenges.Length;
        // A zero quantity in the first slot means it holds no usable challenge, so all slots are
        // put in the plain empty state. Nothing is drawn here; HasChallenges stays false until a
        // generation.
        if (m_CurrentChallenges[0].m_nChallengeQuantity.x == 0)
        {
            WipeChallenges();
        }

        // Reports rows whose text is missing at start, and leaves them in the table: they can
        // still be drawn.
        for (var i = 0; i < m_Config.m_Challenges.Length; i++)
        {
            var term = m_Config.m_Challenges[i].m_ChallengeString;
            if (LocalizationManager.GetTranslation(term).Length == 0)
            {
                Log.Error("m_Challenges[" + i + "]: the text term \"" + term + "\" has no text; the challenge shows without words");
            }
        }
    }

    /// <summary>Lets tests and tools work on a slot array of their own (the player record's is the usual one).</summary>
    public void UseSlots(sCurrentChallenge[] slots)
    {
        // The array, its cached length and the player record's reference must change together;
        // otherwise loops would run over the wrong count or saves would miss the progress.
        m_CurrentChallenges = slots;
        m_nCurrentChallengeCount = slots.Length;
        Main.SaveDataPlayer.m_Challenges = slots;
    }

    /// <summary>
    /// Looks at the first slot alone, so an empty first slot halts progress and collecting for the
    /// others as well.
    /// </summary>
    public bool HasChallenges() => m_nCurrentChallengeCount > 0 && m_CurrentChallenges[0].m_nChallengeIndex != -1;

    private static eChallengeTypes TypeOf(in sCurrentChallenge slot) => (eChallengeTypes)(int)slot.m_eChallengeType;

    /// <summary>
    /// Gives null for a slot out of range, for an empty slot, and for a saved index that the
    /// current table no longer reaches, so callers need a single null check.
    /// </summary>
    private cChallengeRow? RowOf(int slot)
    {
        if (slot < 0 || slot >= m_nCurrentChallengeCount)
        {
            return null;
        }

        var index = m_CurrentChallenges[slot].m_nChallengeIndex;
        var rows = Config.m_Challenges;
        return index >= 0 && index < rows.Length ? rows[index] : null;
    }

    // ---- Generation ----

    public void RefreshChallenges()
    {
        GenerateNewChallenges();
        Save();
    }

    /// <summary>
    /// Replaces all slots, finished or not. Each slot takes the next introductory row while there
    /// are any, then a random row from the bag, with quantities set by the high score's tier. The
    /// result is stored, saved and redrawn.
    /// </summary>
    public void GenerateNewChallenges()
    {
        var config = Config;
        var player = Main.SaveDataPlayer;
        var tier = config.GetChallengeTierFromHighscore(player.m_HighScore);
        var themes = Main.Registry.ThemeManager;
        var storeCats = themes?.GetStoreCatCount() ?? 0;
        var unlockedStoreCats = themes?.GetUnlockedStoreCatCount() ?? 0;
        var cooldown = player.m_nCooldownChallengeIndexes;
        var rows = config.m_Challenges;

        m_AvailableChallengeIndexes.Clear();
        for (var i = 0; i < rows.Length; i++)
        {
            if (InCooldown(cooldown, i))
            {
                continue;
            }

            // With no store cat left to unlock the task could not be finished, so the row stays
            // out of the bag. This also holds when no theme manager exists, as both counts are
            // then 0.
            if (RowType(rows[i]) == eChallengeTypes.UNLOCK_CATS_TOTAL && unlockedStoreCats >= storeCats)
            {
                continue;
            }

            m_AvailableChallengeIndexes.Add(i);
        }

        var done = player.m_nTotalChallengesComplete;
        // Remembers the row of the last filled slot, the one that goes into the cooldown; -1 means
        // no slot was filled.
        var last = -1;
        for (var s = 0; s < m_nCurrentChallengeCount; s++)
        {
            int index;
            (int X, int Y) q;
            // Introductory rows are taken in order by the number of challenges completed: with 2
            // done and a list of 5, slot 0 takes entry 2. They come straight from the list, past
            // the cooldown and unlock filters above.
            var ftue = s + done < config.m_nFTUEChallenges.Length;
            if (ftue)
            {
                index = config.m_nFTUEChallenges[done + s];
            }
            else if (m_AvailableChallengeIndexes.m_Elements.Count > 0)
            {
                index = m_AvailableChallengeIndexes.GetNext();
            }
            else
            {
                Log.Error("No challenge row is free to draw (the table has " + rows.Length + " rows); the slot stays empty");
                m_CurrentChallenges[s] = new sCurrentChallenge { m_nChallengeIndex = -1 };
                continue;
            }

            // Guards against a configured introductory index outside the table; an empty slot is
            // stored instead of reading past the rows.
            if (index < 0 || index >= rows.Length)
            {
                Log.Error("Challenge row " + index + " does not exist; the slot stays empty");
                m_CurrentChallenges[s] = new sCurrentChallenge { m_nChallengeIndex = -1 };
                continue;
            }

            var row = rows[index];
            q = row.GetQuantity(tier, ftue, Rng);
            if (RowType(row) == eChallengeTypes.UNLOCK_CATS_TOTAL)
            {
                // Never asks for more cats than are left: a quantity of 5 with 8 store cats and 6
                // unlocked becomes 2.
                q.X = Math.Min(q.X, storeCats - unlockedStoreCats);
            }

            m_CurrentChallenges[s] = new sCurrentChallenge
            {
                m_nChallengeIndex = index,
                m_eChallengeType = (core.save.eSavedChallengeType)(int)RowType(row),
                m_nChallengeQuantity = new core.save.sSavedPoint2(q.X, q.Y),
                m_nChallengeProgress = 0f,
                m_bChallengeComplete = false,
            };
            last = index;
        }

        if (last >= 0)
        {
            PushCooldown(cooldown, last, config.m_nChallengeCooldownLength);
        }

        player.m_Challenges = m_CurrentChallenges;
        Save();
        RedrawPage();
    }

    /// <summary>The row's task; a name the table does not know (rejected at load) reads as none.</summary>
    public static eChallengeTypes RowType(cChallengeRow row) =>
        Enum.TryParse<eChallengeTypes>(row.m_ChallengeType, out var t) && Enum.IsDefined(t) ? t : eChallengeTypes.NONE;

    /// <summary>
    /// Entries are packed from the front, so the first -1 ends the list and nothing after it is
    /// looked at.
    /// </summary>
    private static bool InCooldown(int[] cooldown, int row)
    {
        foreach (var c in cooldown)
        {
            if (c == -1)
            {
                return false;
            }

            if (c == row)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts a row in front of the cooldown; the walk ends at the first free entry, and the oldest falls off.</summary>
    public static void PushCooldown(int[] cooldown, int row, int length)
    {
        // Each step writes the carried row and picks up the one it displaced. With length 3,
        // pushing 2 onto [4, 7, -1, -1] gives [2, 4, 7, -1]; pushing 9 next gives [9, 2, 4, -1],
        // and 7 is dropped.
        var carried = row;
        // The configured length may exceed the saved array, so the shorter one limits the walk; a
        // length of 0 stores nothing.
        var n = Math.Min(length, cooldown.Length);
        for (var i = 0; i < n; i++)
        {
            var old = cooldown[i];
            cooldown[i] = carried;
            if (old == -1)
            {
                return;
            }

            carried = old;
        }
    }

    /// <summary>
    /// Empties the slots and saves. The task type is left as it was, so an empty slot must be
    /// recognised by its index of -1 and not by its type.
    /// </summary>
    public void WipeChallenges()
    {
        for (var i = 0; i < m_nCurrentChallengeCount; i++)
        {
            var slot = m_CurrentChallenges[i];
            slot.m_nChallengeIndex = -1;
            slot.m_nChallengeQuantity = default;
            slot.m_nChallengeProgress = 0f;
            slot.m_bChallengeComplete = false;
            m_CurrentChallenges[i] = slot;
        }

        Main.SaveDataPlayer.m_Challenges = m_CurrentChallenges;
        Save();
    }

    // ---- Progress ----

    public void UpdateChallengeProgress(eChallengeTypes challenge, float nInfo)
    {
        // Nothing counts while a mission is active. What nInfo carries depends on the event: a
        // gain in height for HEIGHT, the stackable's type for STACK_DIFFERENT_CATS, the height
        // reached for STACK_CATS and HEIGHT_IN_ROW, a colour number for STACK_COLOUR_CATS_TOTAL,
        // and an amount for checkpoints, levels and unlocks.
        if (!HasChallenges() || Main.MissionManager.m_bActive)
        {
            return;
        }

        var changed = false;
        for (var i = 0; i < m_nCurrentChallengeCount; i++)
        {
            // Taken by reference, so the changes below land in the array itself.
            ref var slot = ref m_CurrentChallenges[i];
            if (slot.m_bChallengeComplete || slot.m_nChallengeIndex == -1)
            {
                continue;
            }

            var type = TypeOf(slot);
            float x = slot.m_nChallengeQuantity.x;
            float y = slot.m_nChallengeQuantity.y;
            var before = slot.m_nChallengeProgress;
            var complete = false;
            switch (challenge)
            {
                // Both height tasks add up gains in the same way; they differ in
                // ResetChallengeManager, which zeroes HEIGHT and lets HEIGHT_TOTAL carry on.
                case eChallengeTypes.HEIGHT when type is eChallengeTypes.HEIGHT or eChallengeTypes.HEIGHT_TOTAL:
                    // Heights come to one decimal: the sum stays on that grid, so ten gains of 0.5 make 5.
                    slot.m_nChallengeProgress = cHeightReadout.Round(slot.m_nChallengeProgress + nInfo);
                    complete = slot.m_nChallengeProgress >= x;
                    break;
                case eChallengeTypes.STACK_DIFFERENT_CATS when type == eChallengeTypes.STACK_DIFFERENT_CATS:
                    // Progress is a bit set here, not a count. With progress 5 (two shapes), a
                    // shape of bit 2 gives 7, whose three set bits are compared with X; stacking a
                    // known shape again changes nothing. A type without a bit is ignored.
                    if (m_StackableChallengeFlagValues.TryGetValue((eStackableType)(int)nInfo, out var bit))
                    {
                        var mask = (int)slot.m_nChallengeProgress | bit;
                        slot.m_nChallengeProgress = mask;
                        complete = System.Numerics.BitOperations.PopCount((uint)mask) >= x;
                    }

                    break;
                // One stacked cat serves several tasks: plain counting, counting below a height,
                // and the height tasks with a condition, for which nInfo is the tower's height.
                case eChallengeTypes.STACK_CATS:
                    switch (type)
                    {
                        case eChallengeTypes.STACK_CATS:
                            slot.m_nChallengeProgress += 1f;
                            complete = slot.m_nChallengeProgress >= x;
                            break;
                        case eChallengeTypes.STACK_CATS_UNDER_HEIGHT:
                            // The limit itself is excluded: with Y at 10, a cat landing at 9.9
                            // counts and one at 10 does not.
                            if (y > nInfo)
                            {
                                slot.m_nChallengeProgress += 1f;
                            }

                            complete = slot.m_nChallengeProgress >= x;
                            break;
                        case eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT or eChallengeTypes.HEIGHT_WITHIN_SECONDS or eChallengeTypes.HEIGHT_USING_NON_ROTATED_CATS:
                            complete = HeightTest(ref slot, type, nInfo);
                            break;
                        default:
                            break;
                    }

                    break;
                case eChallengeTypes.CHECKPOINTS_REACHED or eChallengeTypes.LEVEL_UP_TOTAL or eChallengeTypes.UNLOCK_CATS_TOTAL when type == challenge:
                    slot.m_nChallengeProgress += nInfo;
                    complete = slot.m_nChallengeProgress >= x;
                    break;
                // Other stacked objects have their own total, but they also raise the tower, so a
                // height task with a stack limit is tested here too.
                case eChallengeTypes.STACK_MISC_TOTAL:
                    if (type == eChallengeTypes.STACK_MISC_TOTAL)
                    {
                        slot.m_nChallengeProgress += 1f;
                        complete = slot.m_nChallengeProgress >= x;
                    }
                    else if (type == eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT)
                    {
                        complete = HeightTest(ref slot, type, nInfo);
                    }

                    break;
                case eChallengeTypes.STACK_COLOUR_CATS_TOTAL when type == eChallengeTypes.STACK_COLOUR_CATS_TOTAL:
                    // For this task Y is the wanted colour's number, not an amount.
                    if (y == nInfo)
                    {
                        slot.m_nChallengeProgress += 1f;
                    }

                    complete = slot.m_nChallengeProgress >= x;
                    break;
                // X is the height each run must reach and Y is how many runs in a row. Further
                // landings above X in the same run add nothing.
                case eChallengeTypes.HEIGHT_IN_ROW when type == eChallengeTypes.HEIGHT_IN_ROW:
                    if (!m_bHeightInRowAcheivedThisRun && nInfo >= x)
                    {
                        slot.m_nChallengeProgress += 1f;
                        m_bHeightInRowAcheivedThisRun = true;
                    }

                    complete = slot.m_nChallengeProgress >= y;
                    break;
                default:
                    break;
            }

            if (complete)
            {
                slot.m_bChallengeComplete = true;
                m_CompleteChallengePopupIndexes.Enqueue(i);
                Main.Registry.AnalyticsManager?.NewDesignEvent("Challenges:Complete");
            }

            // Comparing with the earlier value avoids a save for events that moved nothing.
            changed |= complete || slot.m_nChallengeProgress != before;
        }

        // One entry is handled per call, so if two slots complete together the second page is
        // asked for on a later call that gets this far.
        if (m_CompleteChallengePopupIndexes.Count > 0)
        {
            Main.Registry.UIManager?.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
            Main.Registry.AudioManager?.TryPlaySound(cAudioManager.eSound.CHALLENGE_COMPLETE);
            m_CompleteChallengePopupIndexes.Dequeue();
        }

        if (changed)
        {
            Main.SaveDataPlayer.m_Challenges = m_CurrentChallenges;
            Save();
        }
    }

    /// <summary>
    /// A height task with a condition: the height is taken while below X; reaching X completes only when the
    /// condition holds, and otherwise the progress stays at X or above, so the run gives it no more.
    /// </summary>
    private static bool HeightTest(ref sCurrentChallenge slot, eChallengeTypes type, float height)
    {
        float x = slot.m_nChallengeQuantity.x;
        // At or past X the outcome is already decided. With X 20 and a limit of 5 cats, reaching
        // 21 with 6 cats stores 21 and returns false, and later calls stop here until
        // ResetChallengeManager sets the progress back to 0.
        if (slot.m_nChallengeProgress >= x)
        {
            return false;
        }

        // The height replaces the progress instead of adding to it, as it is the tower's present
        // height.
        slot.m_nChallengeProgress = height;
        return height >= x && ConditionHolds(type, slot.m_nChallengeQuantity.y);
    }

    /// <summary>
    /// Limits are inclusive: exactly Y cats or Y seconds still passes. GetHasFailedChallengeThisRun
    /// tests the opposite with a strict comparison, so the two must change together.
    /// </summary>
    private static bool ConditionHolds(eChallengeTypes type, int y) => type switch
    {
        eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT => TowerCatCount() <= y,
        eChallengeTypes.HEIGHT_WITHIN_SECONDS => Main.CatStackManager.GetPlayDuration() <= y,
        eChallengeTypes.HEIGHT_USING_NON_ROTATED_CATS => !Main.CatStacker.HasRotatedStackable(),
        _ => true,
    };

    /// <summary>
    /// Checkpoints sit among the active stackables but are not the player's cats, so they are left
    /// out; everything else there counts.
    /// </summary>
    private static int TowerCatCount()
    {
        var n = 0;
        foreach (var s in Main.CatStacker.m_ActiveStackables)
        {
            if (!s.m_bIsCheckpoint)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Clears progress that must be made within one run. A height of -1 means there is no result to
    /// judge, so a streak is then kept as it is.
    /// </summary>
    public void ResetChallengeManager(float fStackHeight)
    {
        if (!HasChallenges())
        {
            return;
        }

        // The run hands over its summit in world units; a streak is judged on the metres the
        // player was shown, as the landings that counted toward it were.
        var shown = fStackHeight == -1f ? -1f : cHeightReadout.Metres(fStackHeight, (Main.GameConfig ?? Config).m_fScoreMetresMultiplier);
        for (var i = 0; i < m_nCurrentChallengeCount; i++)
        {
            ref var slot = ref m_CurrentChallenges[i];
            // A completed slot stays untouched so that its prize can still be collected.
            if (slot.m_bChallengeComplete)
            {
                continue;
            }

            var type = TypeOf(slot);
            // Covers HEIGHT and the types numbered 3 to 9. HEIGHT_TOTAL and the totals numbered 10
            // to 13 keep their progress from run to run.
            if (type == eChallengeTypes.HEIGHT || (type >= eChallengeTypes.STACK_DIFFERENT_CATS && type <= eChallengeTypes.CHECKPOINTS_REACHED))
            {
                slot.m_nChallengeProgress = 0f;
            }
            else if (type == eChallengeTypes.HEIGHT_IN_ROW)
            {
                m_bHeightInRowAcheivedThisRun = false;
                // A run that fell short breaks the streak: with X at 15, a shown 14.9 sets it to
                // 0, while 15 keeps it.
                if (shown != -1f && slot.m_nChallengeQuantity.x > shown)
                {
                    slot.m_nChallengeProgress = 0f;
                }
            }
        }

        Main.SaveDataPlayer.m_Challenges = m_CurrentChallenges;
        Save();
    }

    // ---- Collecting ----

    public void GiveChallengePrizeButton()
    {
        if (!HasChallenges() || !m_CurrentChallenges[0].m_bChallengeComplete)
        {
            // Only a completed challenge pays; a stray press (double tap, stale page) takes nothing.
            Log.Warning("The challenge prize was asked for without a completed challenge");
            return;
        }

        var config = Config;
        var player = Main.SaveDataPlayer;
        Main.Registry.AudioManager?.TryPlaySound(cAudioManager.eSound.SCORE_TO_XP);
        // Emptying the slots before paying makes a second press fail the check above, even when no
        // new challenge is drawn.
        WipeChallenges();
        // Level and XP are noted before AddXP changes them, because the bar has to start its
        // animation from the old values.
        m_nChallengeComplete_OldLevel = player.m_nPlayerLevel;
        m_nChallengeComplete_OldXP = player.m_nPlayerXP;
        // The reward scales with the XP of the level held before the prize, and the cast drops the
        // fraction: 250 XP at a multiplier of 0.25 gives 62.
        m_nChallengeComplete_XPEarned = (int)(config.GetLevelXP(m_nChallengeComplete_OldLevel) * config.m_fChallengeXpReward_LevelXPMultiplier);
        player.AddXP(m_nChallengeComplete_XPEarned);
        player.AddChallengesComplete();
        // Tested after this prize has been added to the count. Below the limit a new challenge is
        // drawn at once; otherwise the count starts over, the slots stay empty and the time from
        // which a refresh is due is stored. Nothing in this class watches that time.
        if (player.m_nChallengesComplete < config.m_nChallengeCountBeforeRefreshRequired)
        {
            RefreshChallenges();
        }
        else
        {
            player.ResetChallengesComplete();
            player.m_ChallengeRefreshTime = core.save.cSaveDataHooks.Now().AddMinutes(config.m_nChallengeRefreshMinutes);
        }

        Save();
        RedrawPage();
        iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.Success);

        // The prize flies from the button to the title's level bar, which shows the old level until it lands.
        Main.m_TopBarXpBar?.Refresh(m_nChallengeComplete_OldLevel, m_nChallengeComplete_OldXP);
        Main.Registry.PickupManager?.SpawnUIPickup(cPickupManager.ePickupType.XP, cPickupManager.ePickupDestination.XP_BAR_TITLE, cPickupManager.ePickupSource.COLLECT_BUTTON, 1);

        // A level gained here plays on the top bar once the icon lands. The title keeps its buttons
        // meanwhile: when no gift page follows the level-up nothing would give them back.
    }

    /// <summary>
    /// Plays the noted gain on the level bar and ignores the amount passed in. Setting the three
    /// values to -1 afterwards keeps a second call from playing the same prize again.
    /// </summary>
    public void IncreaseChallengePrizeRewardBar(int nAmount)
    {
        _ = nAmount;
        if (m_nChallengeComplete_OldLevel >= 0 && m_nChallengeComplete_XPEarned >= 0)
        {
            Main.m_TopBarXpBar?.StartFill(m_nChallengeComplete_OldLevel, m_nChallengeComplete_OldXP, m_nChallengeComplete_XPEarned);
        }

        m_nChallengeComplete_OldLevel = -1;
        m_nChallengeComplete_OldXP = -1;
        m_nChallengeComplete_XPEarned = -1;
    }

    // ---- Queries ----

    public bool GetCurrentChallengeComplete(int index) => index >= 0 && index < m_nCurrentChallengeCount && m_CurrentChallenges[index].m_bChallengeComplete;

    /// <summary>
    /// Fills the row's translated text: {0} becomes X, and {1} becomes Y or, for a colour task, the
    /// colour's word. An empty slot gives an empty string.
    /// </summary>
    public string GetCurrentChallengeString(int index)
    {
        if (RowOf(index) is not { } row)
        {
            return string.Empty;
        }

        var slot = m_CurrentChallenges[index];
        var text = LocalizationManager.GetTranslation(row.m_ChallengeString);
        var colour = TypeOf(slot) == eChallengeTypes.STACK_COLOUR_CATS_TOTAL;
        var culture = CultureInfo.CurrentCulture;

        // The HUD asks every frame: the line is built again only when what it is made of changes.
        var key = (text, colour, slot.m_nChallengeQuantity.x, slot.m_nChallengeQuantity.y, culture, LocalizationManager.CurrentLanguageCode);
        // The key holds the text, both quantities, the culture and the language, so a change in
        // any of them builds the line anew.
        if (m_LastLine is { } last && last.Key == key)
        {
            return last.Line;
        }

        var y = colour
            ? ColourName((eStackableColor)slot.m_nChallengeQuantity.y)
            : slot.m_nChallengeQuantity.y.ToString(culture);
        var line = text
            .Replace("{0}", slot.m_nChallengeQuantity.x.ToString(culture), StringComparison.Ordinal)
            .Replace("{1}", y, StringComparison.Ordinal);
        m_LastLine = (key, line);
        return line;
    }

    /// <summary>
    /// Keeps one line, not one per slot, so asking for slots with different texts in turn rebuilds
    /// it each time.
    /// </summary>
    private ((string, bool, int, int, CultureInfo, string) Key, string Line)? m_LastLine;

    /// <summary>The colour's word in the player's language (its lower-case name when no term translates it).</summary>
    private static string ColourName(eStackableColor colour)
    {
        var name = colour.ToString().ToLowerInvariant();
        var term = "Challenges/Colour/" + colour;
        var translated = LocalizationManager.GetTranslation(term);
        // Both an empty result and the term handed back unchanged are read as a missing
        // translation.
        return translated.Length == 0 || translated == term ? name : translated;
    }

    public bool DisplayCurrentChallengeProgressBar(int index) => RowOf(index)?.m_bShowProgressBar ?? false;

    /// <summary>
    /// For different cats the stored bit set is turned into a count, so 7 is reported as 3; showing
    /// the raw value would be meaningless.
    /// </summary>
    public float GetCurrentChallengeProgress(int index)
    {
        if (index < 0 || index >= m_nCurrentChallengeCount)
        {
            return 0f;
        }

        var slot = m_CurrentChallenges[index];
        return TypeOf(slot) == eChallengeTypes.STACK_DIFFERENT_CATS
            ? System.Numerics.BitOperations.PopCount((uint)(int)slot.m_nChallengeProgress)
            : slot.m_nChallengeProgress;
    }

    /// <summary>
    /// Gives the goal that matches GetCurrentChallengeProgress: for a streak that is Y, the number
    /// of runs, as X is the height.
    /// </summary>
    public int GetCurrentChallengeQuantity(int index)
    {
        if (index < 0 || index >= m_nCurrentChallengeCount)
        {
            return 0;
        }

        var slot = m_CurrentChallenges[index];
        return TypeOf(slot) == eChallengeTypes.HEIGHT_IN_ROW ? slot.m_nChallengeQuantity.y : slot.m_nChallengeQuantity.x;
    }

    /// <summary>
    /// The height at which to draw a marker, or -1 for none. It is the target X for height tasks,
    /// but the ceiling Y for stacking under a height; empty and completed slots have no line.
    /// </summary>
    public float GetChallengeHeightLine(int index)
    {
        if (index < 0 || index >= m_nCurrentChallengeCount)
        {
            return -1f;
        }

        var slot = m_CurrentChallenges[index];
        if (slot.m_nChallengeIndex == -1 || slot.m_bChallengeComplete)
        {
            return -1f;
        }

        float height = TypeOf(slot) switch
        {
            eChallengeTypes.HEIGHT or eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT or eChallengeTypes.HEIGHT_WITHIN_SECONDS
                or eChallengeTypes.HEIGHT_USING_NON_ROTATED_CATS or eChallengeTypes.HEIGHT_IN_ROW => slot.m_nChallengeQuantity.x,
            eChallengeTypes.STACK_CATS_UNDER_HEIGHT => slot.m_nChallengeQuantity.y,
            _ => -1f,
        };
        if (height != -1f)
        {
            DebugExtensions.LogChallenges("Height = " + height.ToString(CultureInfo.InvariantCulture));
        }

        return height;
    }

    /// <summary>
    /// Tells whether the condition is broken at this moment, from the live score, tower, play time
    /// or rotation; nothing is stored. Tasks without such a condition report false.
    /// </summary>
    public bool GetHasFailedChallengeThisRun(int index)
    {
        if (index < 0 || index >= m_nCurrentChallengeCount)
        {
            return false;
        }

        var slot = m_CurrentChallenges[index];
        var y = slot.m_nChallengeQuantity.y;
        return TypeOf(slot) switch
        {
            eChallengeTypes.STACK_CATS_UNDER_HEIGHT => Main.CatStackManager.GetScore() > y,
            eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT => TowerCatCount() > y,
            eChallengeTypes.HEIGHT_WITHIN_SECONDS => Main.CatStackManager.GetPlayDuration() > y,
            eChallengeTypes.HEIGHT_USING_NON_ROTATED_CATS => Main.CatStacker.HasRotatedStackable(),
            _ => false,
        };
    }

    /// <summary>
    /// Uses the first unfinished slot with a time limit and gives -1 when there is none. The result
    /// also drops below zero once play goes past the limit.
    /// </summary>
    public float GetTimeRemainingForChallenge()
    {
        for (var i = 0; i < m_nCurrentChallengeCount; i++)
        {
            var slot = m_CurrentChallenges[i];
            if (!slot.m_bChallengeComplete && slot.m_nChallengeIndex != -1 && TypeOf(slot) == eChallengeTypes.HEIGHT_WITHIN_SECONDS)
            {
                return slot.m_nChallengeQuantity.y - Main.CatStackManager.GetPlayDuration();
            }
        }

        return -1f;
    }

    /// <summary>
    /// Sets the slots complete directly, so no completion page is queued and no XP is paid; the
    /// prize button still has to collect it. Empty slots are skipped.
    /// </summary>
    [DebugMenuMethod("Challenges", "Complete All", eDebugMenuType.ACTION)]
    public void CompleteAllChallenges()
    {
        var player = Main.SaveDataPlayer;
        for (var i = 0; i < m_nCurrentChallengeCount; i++)
        {
            if (m_CurrentChallenges[i].m_nChallengeIndex != -1)
            {
                m_CurrentChallenges[i].m_bChallengeComplete = true;
                player.AddChallengesComplete();
            }
        }

        RedrawPage();
    }

    /// <summary>
    /// The new draw overwrites the slots just completed, so their prize is not paid.
    /// </summary>
    [DebugMenuMethod("Challenges", "Generate New Challenges", eDebugMenuType.ACTION)]
    public void CompleteCurrentChallengeAndGenerateNewChallenge()
    {
        CompleteAllChallenges();
        GenerateNewChallenges();
    }

    /// <summary>
    /// An empty slot counts as not complete, so this is true only when each slot holds a finished
    /// challenge.
    /// </summary>
    public bool AreAllChallengesComplete()
    {
        for (var i = 0; i < m_nCurrentChallengeCount; i++)
        {
            if (m_CurrentChallenges[i].m_nChallengeIndex == -1 || !m_CurrentChallenges[i].m_bChallengeComplete)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Here an empty slot counts as done, unlike in AreAllChallengesComplete: a single empty slot
    /// gives 1 here and false there.
    /// </summary>
    public int ChallengesCompleteCount()
    {
        var n = 0;
        for (var i = 0; i < m_nCurrentChallengeCount; i++)
        {
            if (m_CurrentChallenges[i].m_nChallengeIndex == -1 || m_CurrentChallenges[i].m_bChallengeComplete)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Does nothing when no save manager is registered, so the class also works without one.
    /// </summary>
    private static void Save() => Main.Registry.SaveDataManager?.SaveGame();

    private static void RedrawPage() => Main.ChallengeScreen?.RefreshChallengeUI();
}
