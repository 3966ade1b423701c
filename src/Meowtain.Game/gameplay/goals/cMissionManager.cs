/*
 * Runs mission mode from content that is read once and then selected from. Awake loads the JSON
 * through cMissionContent, which parses, prunes and validates it; one remaining problem empties
 * the whole mission list. A selection goes from an order position to a list index and resets the
 * result, and the run then asks the manager for gravity, scale, material and shapes.
 * CheckMissionFinish and OnDeath move the shared result and fail type on, and a success is written
 * to the player's save. Selecting a mission does not switch the mode on: m_bActive is separate,
 * and most twists apply only while it is set.
 */
using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.gameplay.goals;

/// <summary>
/// Mission mode: authored runs with a target height, a finish rule by type and a physics or control
/// twist. The list, its order and the reward chests come from content/missions/missions.json.
/// </summary>
public class cMissionManager : Component
{
    public const string ContentFile = "missions/missions.json";

    /// <summary>
    /// COUNT is a bound and not a type: Validate rejects it and anything above. A type without its
    /// own case in Finish gets the plain height rule.
    /// </summary>
    public enum eMissionType
    {
        REACH_X_HEIGHT = 0,
        HIGH_GRAVITY = 1,
        REDUCE_FRICTION = 2,
        BOUNCY_SHAPES = 3,
        USE_X_SHAPES_BEFORE_Y_HEIGHT = 4,
        REACH_X_USING_Y_SHAPES = 5,
        REACH_X_WITHOUT_ROTATING = 6,
        AUTO_DROP = 7,
        BIG_SHAPES = 8,
        SMALL_SHAPES = 9,
        COUNT = 10,
    }

    /// <summary>
    /// The values double as indexes into m_MissionIcons, which is built with COUNT entries, so they
    /// must run from 0 without gaps: AUTO_DROP is 12 and sits at m_MissionIcons[12].
    /// </summary>
    public enum eMissionIcon
    {
        REACH_X_HEIGHT = 0,
        HIGH_GRAVITY = 1,
        SPECIFIC_SHAPES_HEIGHT = 2,
        SLIPPY_SHAPES = 3,
        SMALL_SHAPES = 4,
        BIG_SHAPES = 5,
        BOUNCY_SHAPES = 6,
        AWKWARD_SHAPES = 7,
        STRAIGHT_SHAPES = 8,
        X_SHAPES_BEFORE_Y_HEIGHT = 9,
        REACH_X_USING_Y_SHAPES = 10,
        NO_ROTATING = 11,
        AUTO_DROP = 12,
        NO_CHECKPOINTS = 13,
        COUNT = 14,
    }

    public enum eMissionResult
    {
        RESULT_NOT_FINISHED = 0,
        RESULT_SUCCESS = 1,
        RESULT_FAIL = 2,
    }

    public enum eMissionFailType
    {
        NONE = 0,
        FAIL_DEATH = 1,
        FAIL_LIMIT = 2,
    }

    public cMissionData m_MissionData = new();
    public cMissionRewards m_MissionRewards = new();
    public cMissionOrder m_MissionOrder = new();

    /// <summary>The icons by <see cref="eMissionIcon"/>; each is drawn by <see cref="cMissionIconArt"/>.</summary>
    public readonly eMissionIcon[] m_MissionIcons = Enumerable.Range(0, (int)eMissionIcon.COUNT).Select(i => (eMissionIcon)i).ToArray();

    public cMissionInfo? m_CurrentMission;
    /// <summary>
    /// An index into m_MissionData.m_Missions. It is written only when a selection succeeds, so
    /// test m_CurrentMission to learn whether a mission is selected.
    /// </summary>
    public int m_iCurrentMissionIndex = -1;
    /// <summary>
    /// The position in m_MissionOrder.m_Order, not the list index: with the order [4, 0, 2],
    /// position 1 selects list mission 0. It is -1 while nothing is selected.
    /// </summary>
    public int m_iCurrentIndex = -1;
    public eMissionResult m_CurrentResult = eMissionResult.RESULT_NOT_FINISHED;
    public eMissionFailType m_CurrentFailType = eMissionFailType.NONE;
    public bool m_bActive;

    // The run's materials, this game's own (a material changed in one game never reaches another).
    private readonly PhysicsMaterial2D m_StandardMaterial = new("Stackable", 1f, 0f);
    /// <summary>
    /// The starting numbers of these materials hold until a Load succeeds; a failed Load leaves the
    /// materials as they were.
    /// </summary>
    private readonly PhysicsMaterial2D m_LowFrictionMaterial = new("Stackable Low Friction", 0.05f, 0f);
    private readonly PhysicsMaterial2D m_BouncyMaterial = new("Stackable Bouncy", 1f, 0.6f);

    /// <summary>The current mission's type; REACH_X_HEIGHT without one.</summary>
    public eMissionType m_MissionType => m_CurrentMission?.m_MissionType ?? eMissionType.REACH_X_HEIGHT;

    /// <summary>
    /// With no mission selected this is true, so an ordinary run keeps its checkpoints; m_bActive
    /// plays no part. m_bAllowContinues works the same way.
    /// </summary>
    public bool m_bAllowCheckpoints => m_CurrentMission?.m_bAllowCheckpoints ?? true;

    public bool m_bAllowContinues => m_CurrentMission?.m_bAllowContinues ?? true;

    protected override void Awake()
    {
        Main.MissionManager = this;
        m_iCurrentIndex = -1;
        if (Host.Content.Exists(ContentFile))
        {
            Load(Host.Content.ReadAllText(ContentFile), ContentFile);
        }
        else
        {
            Log.Error(ContentFile + " is missing; there are no missions");
        }
    }

    protected override void Start()
    {
        // The stacked cats share the configuration's shape material; the mission file's standard one
        // stands in only when no configuration is loaded.
        if (Main.GameConfig is { } config)
        {
            // This must come after the Load in Awake, which writes the file's standard values into
            // the same material and would otherwise replace the configuration's.
            m_StandardMaterial.Friction = config.m_ShapePhysicsMaterial.m_fFriction;
            m_StandardMaterial.Bounciness = config.m_ShapePhysicsMaterial.m_fBounciness;
        }

        for (var i = 0; i < m_MissionData.m_Missions.Count; i++)
        {
            var term = m_MissionData.m_Missions[i].m_DescriptionText;
            // A missing text is only reported: the mission stays in the list and can still be
            // selected.
            if (LocalizationManager.GetTranslation(term).Length == 0)
            {
                Log.Error(ContentFile + ": m_Missions[" + i + "]: the description term \"" + term + "\" has no text");
            }
        }
    }

    /// <summary>Reads and checks the mission file; a file with problems logs every one and leaves no missions.</summary>
    public bool Load(string json, string where)
    {
        var problems = new List<string>();
        var assets = cMissionContent.Read(json, where, problems);
        // Read can return content and still have found problems, so both are tested. Loading is
        // all or nothing: one bad mission leaves the list, the order and the rewards empty.
        if (assets is null || problems.Count > 0)
        {
            Log.Error("Missions could not be loaded:" + Environment.NewLine + string.Join(Environment.NewLine, problems));
            m_MissionData = new cMissionData();
            m_MissionOrder = new cMissionOrder();
            m_MissionRewards = new cMissionRewards();
            // The selected mission belongs to the list just replaced, so the selection is dropped
            // with it.
            SetMission(-1, -1);
            return false;
        }

        m_MissionData = assets.m_MissionData;
        m_MissionOrder = assets.m_MissionOrder;
        m_MissionRewards = assets.m_MissionRewards;
        Apply(m_StandardMaterial, m_MissionData.m_StandardPhysicMaterial);
        Apply(m_LowFrictionMaterial, m_MissionData.m_LowFrictionPhysicsMaterial);
        Apply(m_BouncyMaterial, m_MissionData.m_BouncyPhysicsMaterial);
        foreach (var mission in m_MissionData.m_Missions)
        {
            if (mission.m_OrderedSet is { } set)
            {
                // Each set gets its own generator, seeded by one draw from the host's, so dealing
                // shapes from one mission's set does not disturb the sequence of another's.
                set.m_Random = new Random(Host.Random.Next());
            }
        }

        return true;
    }

    private static void Apply(PhysicsMaterial2D target, cShapePhysicsMaterial authored)
    {
        // The values are copied into the existing material rather than swapping the object, so
        // whoever already holds the material sees the new values.
        target.Friction = authored.m_fFriction;
        target.Bounciness = authored.m_fBounciness;
    }

    // ---- Selection ----

    public void SetMission(int missionIndex, int buttonIndex)
    {
        // The old selection is cleared first, so an index outside the list works as a deselect.
        // That path skips ResetMission and leaves the last result in place.
        m_CurrentMission = null;
        m_iCurrentIndex = -1;
        if (missionIndex >= 0 && missionIndex < m_MissionData.m_Missions.Count)
        {
            m_CurrentMission = m_MissionData.m_Missions[missionIndex];
            m_iCurrentMissionIndex = missionIndex;
            m_iCurrentIndex = buttonIndex;
            ResetMission();
        }
    }

    /// <summary>Selects the mission at an order position (the mission map's buttons and the developer start).</summary>
    public bool SetMissionAtPosition(int position)
    {
        var order = m_MissionOrder.m_Order;
        if (position < 0 || position >= order.Count)
        {
            Log.Error("There is no mission at position " + position + " (the order has " + order.Count + ")");
            return false;
        }

        // Both numbers are passed on: the list index picks the mission, and the position is what
        // CycleCurrentMission steps from.
        SetMission(order[position], position);
        return m_CurrentMission is not null;
    }

    public void CycleCurrentMission(bool increase, bool refreshInfoScreen)
    {
        var order = m_MissionOrder.m_Order;
        if (order.Count == 0)
        {
            // Nothing to step through: the selection stays as it is.
            return;
        }

        // Stepping wraps at both ends. With three entries, up from 2 gives 3 and becomes 0; down
        // from 0 gives -1 and becomes 2. With nothing selected (-1), up gives the first entry and
        // down gives the last.
        var p = m_iCurrentIndex + (increase ? 1 : -1);
        if (p < 0)
        {
            p = order.Count - 1;
        }
        else if (p >= order.Count)
        {
            p = 0;
        }

        SetMission(order[p], p);
        if (refreshInfoScreen)
        {
            Main.MissionInfoScreen?.Refresh();
        }
    }

    public void ResetMission()
    {
        // The set is rewound and given the mission's order mode again, so a retry starts dealing
        // afresh. The result is cleared even when the mission has no set, or when no mission is
        // selected.
        if (m_CurrentMission?.m_OrderedSet is { } set)
        {
            set.ResetSet();
            set.SetRandomOrder(m_CurrentMission.m_bRandomOrder);
        }

        SetResult(eMissionResult.RESULT_NOT_FINISHED);
    }

    public void SetResult(eMissionResult result)
    {
        m_CurrentResult = result;
        // Going back to not finished also clears the fail reason, which would otherwise block the
        // next one in SetMissionFailType. Success and failure leave the reason alone.
        if (result == eMissionResult.RESULT_NOT_FINISHED)
        {
            m_CurrentFailType = eMissionFailType.NONE;
        }
    }

    public void SetMissionFailType(eMissionFailType failType)
    {
        // The first reason wins: once FAIL_DEATH is set, a later FAIL_LIMIT is ignored. NONE is
        // accepted at any time and opens the field again.
        if (failType == eMissionFailType.NONE || m_CurrentFailType == eMissionFailType.NONE)
        {
            m_CurrentFailType = failType;
        }
    }

    public void OnDeath()
    {
        // A death after the mission is already won does not take the success away. The reason is
        // not set here; it arrives through SetMissionFailType.
        if (m_CurrentResult == eMissionResult.RESULT_NOT_FINISHED)
        {
            m_CurrentResult = eMissionResult.RESULT_FAIL;
        }
    }

    // ---- The finish rule ----

    public eMissionResult CheckMissionFinish(int shapeCount, float currentHeight)
    {
        if (m_CurrentMission is not { } mission)
        {
            m_CurrentResult = eMissionResult.RESULT_NOT_FINISHED;
            return m_CurrentResult;
        }

        // A rule that answers not finished changes nothing, so a failure from OnDeath or an
        // earlier success stays. A success from the rule replaces an earlier failure.
        var rule = Finish(mission.m_MissionType, shapeCount, currentHeight, mission.m_fHeight, mission.m_fYValue);
        if (rule == eMissionResult.RESULT_SUCCESS)
        {
            m_CurrentResult = eMissionResult.RESULT_SUCCESS;
        }
        else if (rule == eMissionResult.RESULT_FAIL)
        {
            m_CurrentResult = eMissionResult.RESULT_FAIL;
            // A reason already recorded, such as a death, is kept; the limit is named only when
            // there is none.
            if (m_CurrentFailType == eMissionFailType.NONE)
            {
                m_CurrentFailType = eMissionFailType.FAIL_LIMIT;
            }
        }

        // The stored result is tested, not this call's rule, so a success kept from an earlier
        // check is passed to the save again at each later check.
        if (m_CurrentResult == eMissionResult.RESULT_SUCCESS)
        {
            Main.SaveDataPlayer.SetMissionCompleted(-1);
        }

        return m_CurrentResult;
    }

    /// <summary>A type's finish rule alone: success, a broken limit (failure) or not finished.</summary>
    public static eMissionResult Finish(eMissionType type, int n, float h, float x, float y)
    {
        float count = n;
        switch (type)
        {
            case eMissionType.HIGH_GRAVITY:
                // The comparison is strict here: with a target of 10, a height of exactly 10 does
                // not finish the mission, while the default rule below accepts it.
                return h > x ? eMissionResult.RESULT_SUCCESS : eMissionResult.RESULT_NOT_FINISHED;
            case eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT:
                // The stack must hold y shapes while staying at or under x. With y = 10 and x = 5,
                // ten shapes at 4.8 succeed and nine shapes at 5 fail. Ten shapes at 5.2 match
                // neither test and stay unfinished.
                if (count >= y && h <= x)
                {
                    return eMissionResult.RESULT_SUCCESS;
                }

                return count < y && h >= x ? eMissionResult.RESULT_FAIL : eMissionResult.RESULT_NOT_FINISHED;
            case eMissionType.REACH_X_USING_Y_SHAPES:
                // Success is tested before the limit, so the last allowed shape can still win.
                // With y = 8 and x = 12, eight shapes at 12 succeed, eight at 11 fail, and seven
                // at 11 go on.
                if (count <= y && h >= x)
                {
                    return eMissionResult.RESULT_SUCCESS;
                }

                return count >= y ? eMissionResult.RESULT_FAIL : eMissionResult.RESULT_NOT_FINISHED;
            case eMissionType.COUNT:
                return eMissionResult.RESULT_NOT_FINISHED;
            default:
                return h >= x ? eMissionResult.RESULT_SUCCESS : eMissionResult.RESULT_NOT_FINISHED;
        }
    }

    // ---- What the run asks ----

    public eStackableType GetNextShape() => m_CurrentMission?.m_OrderedSet is { } set ? set.GetNextShape() : eStackableType.NONE;

    /// <summary>The set that deals the mission's shapes, while a mission is active and has one.</summary>
    public cOrderedSet? GetMissionShapeSet() => m_bActive && m_CurrentMission?.m_OrderedSet is { m_Shapes.Count: > 0 } set ? set : null;

    /// <summary>
    /// Follows the selection and not m_bActive, so the target can be read before the mode is
    /// switched on. It is 0 with no mission selected.
    /// </summary>
    public float GetTargetHeight() => m_CurrentMission?.m_fHeight ?? 0f;

    /// <summary>
    /// The file's factor applies only in an active HIGH_GRAVITY mission; otherwise 0 means nothing
    /// is added.
    /// </summary>
    public float GetAdditionalGravity() => m_bActive && m_MissionType == eMissionType.HIGH_GRAVITY ? m_MissionData.m_fGravityAdditionalFactor : 0f;

    public float GetScaleModifier()
    {
        if (!m_bActive || m_CurrentMission is null)
        {
            // 1 is the neutral scale, used outside mission mode and for types that leave the size
            // alone.
            return 1f;
        }

        return m_MissionType switch
        {
            eMissionType.BIG_SHAPES => m_MissionData.m_fLargeScale,
            eMissionType.SMALL_SHAPES => m_MissionData.m_fSmallScale,
            _ => 1f,
        };
    }

    public PhysicsMaterial2D GetPhysicsMaterial(bool forceStandard)
    {
        // forceStandard lets a caller get the standard material even during a slippery or bouncy
        // mission. The returned object is the manager's own shared instance, so changing it
        // affects its other users.
        if (m_bActive && !forceStandard && m_CurrentMission is { } mission)
        {
            switch (mission.m_MissionType)
            {
                case eMissionType.REDUCE_FRICTION:
                    return m_LowFrictionMaterial;
                case eMissionType.BOUNCY_SHAPES:
                    return m_BouncyMaterial;
                default:
                    break;
            }
        }

        return m_StandardMaterial;
    }

    /// <summary>
    /// This is the file's value whatever the mission type is, so the caller has to check for
    /// AUTO_DROP itself. Validate keeps it above 0.
    /// </summary>
    public float GetAutoDropTime() => m_MissionData.m_fAutoDropTime;

    /// <summary>Turning is off in a no-turning mission.</summary>
    public bool ForbidsRotating() => m_bActive && m_CurrentMission is { m_MissionType: eMissionType.REACH_X_WITHOUT_ROTATING };

    /// <summary>The icon of a mission (-1: the current one; none without it or for an index outside the list).</summary>
    public eMissionIcon? GetMissionIcon(int missionIndex)
    {
        // Only -1 stands for the current mission; other negative numbers count as outside the list
        // and give null.
        var mission = missionIndex == -1
            ? m_CurrentMission
            : missionIndex >= 0 && missionIndex < m_MissionData.m_Missions.Count ? m_MissionData.m_Missions[missionIndex] : null;
        if (mission is null)
        {
            return null;
        }

        var i = (int)mission.m_MissionIcon;
        return i >= 0 && i < m_MissionIcons.Length ? m_MissionIcons[i] : null;
    }

    public void SetMissionActive(bool active) => m_bActive = active;

    public bool IsActive() => m_bActive;

    public eMissionResult GetCurrentResult() => m_CurrentResult;

    public eMissionFailType GetMissionFailType() => m_CurrentFailType;

    public int GetCurrentIndex() => m_iCurrentIndex;

    public cMissionInfo? GetCurrentMissionInfo() => m_CurrentMission;

    /// <summary>The HUD's counter of a mission with a cat budget: "{0} / {1}"; empty for other missions.</summary>
    public string GetSecondaryInfo(int activeStackables)
    {
        if (!m_bActive || m_CurrentMission is not { } mission)
        {
            return string.Empty;
        }

        // The count is authored as a float and cut to a whole number for the display.
        var y = (int)mission.m_fYValue;
        // One type counts up and the other counts down. With a value of 10, three cats show "3 /
        // 10" when shapes must be used; with a budget of 8, three cats show "5 / 8". Math.Max
        // holds the remainder at 0 once the budget is passed.
        return mission.m_MissionType switch
        {
            eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT => string.Format(CultureInfo.CurrentCulture, "{0} / {1}", activeStackables, mission.m_fYValue),
            eMissionType.REACH_X_USING_Y_SHAPES => string.Format(CultureInfo.CurrentCulture, "{0} / {1}", Math.Max(0, y - activeStackables), y),
            _ => string.Empty,
        };
    }
}

/// <summary>One authored mission.</summary>
public sealed class cMissionInfo
{
    public cMissionManager.eMissionType m_MissionType = cMissionManager.eMissionType.REACH_X_HEIGHT;
    public cMissionManager.eMissionIcon m_MissionIcon = cMissionManager.eMissionIcon.REACH_X_HEIGHT;
    /// <summary>
    /// The height Finish compares with: a target to reach for most types, but a ceiling for
    /// USE_X_SHAPES_BEFORE_Y_HEIGHT.
    /// </summary>
    public float m_fHeight;
    /// <summary>
    /// The shape count of the two counting types, where Validate asks for at least 1. Finish
    /// ignores it for the other types.
    /// </summary>
    public float m_fYValue;
    public bool m_bAllowSwapping = true;
    public bool m_bAllowCheckpoints = true;
    public cOrderedSet? m_OrderedSet;
    public bool m_bAllowContinues = true;
    public bool m_bRandomOrder = true;
    /// <summary>
    /// A localization term and not the text itself; GetDescription translates it before filling in
    /// the numbers.
    /// </summary>
    public string m_DescriptionText = string.Empty;

    public string GetDescription() => Describe(LocalizationManager.GetTranslation(m_DescriptionText));

    /// <summary>Fills "{HEIGHT}" (metres, "0.#" then "m") and "{YVALUE}" ("0.#") into a description.</summary>
    public string Describe(string text) => text
        .Replace("{HEIGHT}", m_fHeight.ToString("0.#", CultureInfo.CurrentCulture) + "m", StringComparison.Ordinal)
        .Replace("{YVALUE}", m_fYValue.ToString("0.#", CultureInfo.CurrentCulture), StringComparison.Ordinal);
}

/// <summary>The mission list with the twists' tuning and materials.</summary>
public sealed class cMissionData
{
    public float m_fGravityAdditionalFactor;
    public cShapePhysicsMaterial m_LowFrictionPhysicsMaterial = new();
    public cShapePhysicsMaterial m_BouncyPhysicsMaterial = new();
    public cShapePhysicsMaterial m_StandardPhysicMaterial = new();
    public float m_fAutoDropTime = 2f;
    public float m_fSmallScale = 0.5f;
    public float m_fLargeScale = 1.5f;
    public List<cMissionInfo> m_Missions = [];
}

/// <summary>The order of the mission map: indexes into the mission list.</summary>
public sealed class cMissionOrder
{
    /// <summary>
    /// A mission's place here is its position on the map. Validate allows no mission twice and no
    /// more entries than the save has mission slots.
    /// </summary>
    public List<int> m_Order = [];
}

/// <summary>The reward chests: one after every few missions of the order.</summary>
public sealed class cMissionRewards
{
    public enum eRewardType
    {
        MYSTERY_BOX = 0,
        COUNT = 1,
    }

    public int m_iMissionsPerReward = 3;
    public List<cMissionReward> m_Rewards = [];

    /// <summary>
    /// Counts the authored rewards, while ChestCount works from the order's length: ten missions at
    /// three per chest give three chests, and the tenth mission earns none.
    /// </summary>
    public int GetRewardCount() => m_Rewards.Count;

    /// <summary>The number of chests the map shows for an order of this length.</summary>
    public int ChestCount(int orderCount) => m_iMissionsPerReward <= 0 ? 0 : orderCount / m_iMissionsPerReward;

    /// <summary>
    /// Each call with a valid index adds the reward again, so call it once per chest. An index
    /// outside the list does nothing.
    /// </summary>
    public void GiveReward(int index)
    {
        if (index < 0 || index >= m_Rewards.Count)
        {
            return;
        }

        var player = Main.SaveDataPlayer;
        m_Rewards[index].GiveReward(player);
        player.SetMissionRewardCollected(index);
        // Asked after the reward is added, so the boxes just given can count towards an available
        // gift.
        if (player.IsXPGiftAvailable() && Main.Registry.ThemeManager is { } themes)
        {
            // The locked cats are refreshed before they are counted, so the decision does not rest
            // on an older list. With none locked the mission screens stay open, and the reward
            // remains in the player's data.
            themes.RefreshLockedCatThemes();
            if (themes.GetLockedCatCount() > 0 && Main.Registry.UIManager is { } ui)
            {
                ui.ShowPage(cPage.ePage.GIFT_BOX_SCREEN);
                ui.HidePage(cPage.ePage.MISSION_SELECT_SCREEN);
                ui.HidePage(cPage.ePage.MISSION_INFO_SCREEN);
            }
        }
    }
}

public sealed class cMissionReward
{
    public cMissionRewards.eRewardType m_RewardType = cMissionRewards.eRewardType.MYSTERY_BOX;
    public int m_iRewardQuantity = 1;

    public void GiveReward(core.save.cSaveDataComponent_Player.cSaveDataPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (m_RewardType == cMissionRewards.eRewardType.MYSTERY_BOX)
        {
            // The boxes are only added to a counter of gifts to redeem; opening them is a separate
            // step.
            player.m_nXPGiftsToRedeem += m_iRewardQuantity;
        }
    }
}

/// <summary>The three authored mission assets as one file, read and checked.</summary>
public sealed class cMissionContent
{
    public cMissionData m_MissionData = new();
    public cMissionOrder m_MissionOrder = new();
    public cMissionRewards m_MissionRewards = new();

    public static cMissionContent? Read(string json, string where, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        using var doc = cContentReader.Parse(json, where, problems);
        if (doc is null)
        {
            // Null means the text could not be parsed. Later problems still return the content, so
            // a caller must look at the problems list as well.
            return null;
        }

        var content = new cMissionContent();
        cContentReader.Populate(content, doc.RootElement, where, problems);
        // Values are checked only after a clean read, so a field that could not be filled does not
        // cause further messages about its default.
        if (problems.Count == 0)
        {
            // This must run before Validate, which treats an entry outside the list as a problem
            // and would make Load reject the whole file.
            SkipOrderOutsideList(content, where);
            Validate(content, where, problems);
        }

        return content;
    }

    /// <summary>
    /// An order entry that names no mission of the list is reported and left out; the other
    /// entries keep their order (each one's place on the map is its place in what is left).
    /// </summary>
    public static void SkipOrderOutsideList(cMissionContent c, string where)
    {
        ArgumentNullException.ThrowIfNull(c);
        var count = c.m_MissionData.m_Missions.Count;
        var order = c.m_MissionOrder.m_Order;
        // Walking backwards keeps removal from shifting entries not yet visited, and the logged
        // index matches the file's. With three missions, [0, 9, 1] becomes [0, 1], and mission 1
        // moves from position 2 to 1.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] < 0 || order[i] >= count)
            {
                Log.Error(where + ": m_Order[" + i + "] names mission " + order[i] + " but the list has " + count + "; it is skipped");
                order.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Problems are collected rather than thrown, so one pass reports them together; only a null
    /// argument throws.
    /// </summary>
    public static void Validate(cMissionContent c, string where, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(problems);
        var data = c.m_MissionData;
        Material(data.m_StandardPhysicMaterial, "m_StandardPhysicMaterial");
        Material(data.m_LowFrictionPhysicsMaterial, "m_LowFrictionPhysicsMaterial");
        Material(data.m_BouncyPhysicsMaterial, "m_BouncyPhysicsMaterial");
        // Written as a negated comparison because NaN fails every comparison: a plain "<= 0" would
        // let it through. The other negated tests here work the same way.
        if (!(data.m_fAutoDropTime > 0f))
        {
            problems.Add(where + ": m_fAutoDropTime must be above 0");
        }

        if (!(data.m_fSmallScale > 0f) || !(data.m_fLargeScale > 0f))
        {
            problems.Add(where + ": m_fSmallScale and m_fLargeScale must be above 0");
        }

        if (!float.IsFinite(data.m_fGravityAdditionalFactor))
        {
            problems.Add(where + ": m_fGravityAdditionalFactor must be a number");
        }

        for (var i = 0; i < data.m_Missions.Count; i++)
        {
            var m = data.m_Missions[i];
            var at = where + ": m_Missions[" + i + "]";
            if (m.m_MissionType is < 0 or >= cMissionManager.eMissionType.COUNT)
            {
                problems.Add(at + ": m_MissionType must be one of the ten mission types");
            }

            if (m.m_MissionIcon is < 0 or >= cMissionManager.eMissionIcon.COUNT)
            {
                problems.Add(at + ": m_MissionIcon is not an icon");
            }

            if (!(m.m_fHeight > 0f) || !float.IsFinite(m.m_fHeight))
            {
                problems.Add(at + ": m_fHeight must be above 0");
            }

            var needsY = m.m_MissionType is cMissionManager.eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT or cMissionManager.eMissionType.REACH_X_USING_Y_SHAPES;
            // The lower bound depends on the type: 0.5 is refused for the two counting types and
            // accepted for the others, which only need a value that is not negative.
            if (needsY ? !(m.m_fYValue >= 1f) : m.m_fYValue < 0f)
            {
                problems.Add(at + ": m_fYValue must be " + (needsY ? "a shape count of at least 1" : "0 or more"));
            }

            if (m.m_DescriptionText.Length == 0)
            {
                problems.Add(at + ": m_DescriptionText names no term");
            }

            if (m.m_OrderedSet is { } set)
            {
                // A mission may leave the set out, but one that is given must hold shapes, since
                // GetMissionShapeSet passes over an empty set.
                if (set.m_Shapes.Count == 0)
                {
                    problems.Add(at + ": m_OrderedSet has no shapes");
                }

                foreach (var s in set.m_Shapes)
                {
                    if (!cStackableTypes.IsCat(s))
                    {
                        problems.Add(at + ": m_OrderedSet names " + s + ", which is not a cat");
                    }
                }
            }
        }

        var seen = new HashSet<int>();
        foreach (var index in c.m_MissionOrder.m_Order)
        {
            if (index < 0 || index >= data.m_Missions.Count)
            {
                // Read has already removed such entries, so this branch matters to a caller that
                // runs Validate by itself.
                problems.Add(where + ": m_Order names mission " + index + " but the list has " + data.m_Missions.Count);
            }
            else if (!seen.Add(index))
            {
                problems.Add(where + ": m_Order names mission " + index + " twice");
            }
        }

        // The order's length is held to the save's slot count; a list mission left out of the
        // order does not count towards it.
        if (c.m_MissionOrder.m_Order.Count > core.save.cSaveDataComponent_Player.cSaveDataPlayer.m_MissionCount)
        {
            problems.Add(where + ": m_Order is longer than the save's mission slots");
        }

        if (c.m_MissionRewards.m_iMissionsPerReward < 1)
        {
            problems.Add(where + ": m_iMissionsPerReward must be at least 1");
        }

        for (var i = 0; i < c.m_MissionRewards.m_Rewards.Count; i++)
        {
            var r = c.m_MissionRewards.m_Rewards[i];
            if (r.m_RewardType is < 0 or >= cMissionRewards.eRewardType.COUNT || r.m_iRewardQuantity < 1)
            {
                problems.Add(where + ": m_Rewards[" + i + "] must be a MYSTERY_BOX of at least 1");
            }
        }

        void Material(cShapePhysicsMaterial m, string name)
        {
            // A bounciness above 1 is refused, while friction has no upper limit here.
            if (!(m.m_fFriction >= 0f) || !(m.m_fBounciness >= 0f) || m.m_fBounciness > 1f)
            {
                problems.Add(where + ": " + name + " needs a friction of 0 or more and a bounciness from 0 to 1");
            }
        }
    }
}
