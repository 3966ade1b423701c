using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Serialization;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.gameplay.config;

/// <summary>
/// The shapes' physics material as the configuration authors it. The physics layer builds its own
/// material from these values; <see cref="cGameplayConfiguration.Init"/> writes the friction.
/// </summary>
public sealed class cShapePhysicsMaterial
{
    public float m_fFriction = 0.4f;
    public float m_fBounciness;
}

/// <summary>One row of the challenge table (the challenge manager turns it into its own challenge record).</summary>
public sealed class cChallengeRow
{
    /// <summary>The task, by its challenge type name (HEIGHT, STACK_CATS, ...).</summary>
    public string m_ChallengeType = "NONE";
    public string m_ChallengeString = string.Empty;
    public sTierQuantities[] m_TierQuantities = [];
    public sTierQuantities m_FTUEQuantity;
    public bool m_bShowProgressBar = true;

    /// <summary>The challenge kinds a row may name, in their numeric order.</summary>
    public static readonly string[] ChallengeTypeNames =
    [
        "NONE", "HEIGHT", "HEIGHT_TOTAL", "STACK_DIFFERENT_CATS", "STACK_CATS", "STACK_CATS_UNDER_HEIGHT",
        "HEIGHT_USING_MAX_STACK_COUNT", "HEIGHT_WITHIN_SECONDS", "HEIGHT_USING_NON_ROTATED_CATS", "CHECKPOINTS_REACHED",
        "STACK_MISC_TOTAL", "LEVEL_UP_TOTAL", "STACK_COLOUR_CATS_TOTAL", "UNLOCK_CATS_TOTAL", "HEIGHT_IN_ROW",
    ];

    /// <summary>
    /// The quantities (X, Y) of this row. First challenges take the fixed quantities when they are set;
    /// otherwise a draw within the tier's ranges. A tier the row does not define, negative ones included,
    /// logs and gives (999, 999).
    /// </summary>
    public (int X, int Y) GetQuantity(int nTier, bool bFTUE, Random random)
    {
        if (bFTUE)
        {
            if (m_FTUEQuantity.m_Quantity_X.x != 0 || m_FTUEQuantity.m_Quantity_Y.x != 0)
            {
                return (m_FTUEQuantity.m_Quantity_X.x, m_FTUEQuantity.m_Quantity_Y.x);
            }

            Log.Error("FTUE Quantities is not defined in " + m_ChallengeType);
        }

        if (nTier < 0 || nTier >= m_TierQuantities.Length)
        {
            Log.Error("Tier " + nTier + " is not defined in " + m_ChallengeType);
            return (999, 999);
        }

        var q = m_TierQuantities[nTier];
        return (Draw(q.m_Quantity_X, random), Draw(q.m_Quantity_Y, random));
    }

    private static int Draw(sRange r, Random random) => r.y <= r.x ? r.x : random.Next(r.x, r.y);

    /// <summary>A whole-number range: x the lower bound, y the upper bound (not included).</summary>
    public struct sRange
    {
        public int x;
        public int y;
    }

    public struct sTierQuantities
    {
        public sRange m_Quantity_X;
        public sRange m_Quantity_Y;
    }
}

/// <summary>
/// The game's one tuning record: physics, one settings row per stackable, continue rules, results and
/// XP scaling, checkpoints, the difficulty curves, challenges, unlock pacing and the tutorial. The
/// constructor gives the defaults; the authored values come from content/config/ (see
/// <see cref="cGameplayConfigurationLoader"/>). After <see cref="Init"/> only the remote overrides
/// write it, in place, and it checks and rebuilds itself after each.
/// </summary>
public sealed class cGameplayConfiguration : INamedAsset, IOverwriteListener
{
    /// <summary>The record's name: the remote override file "GameplayConfiguration.json" feeds it.</summary>
    public const string AssetName = "GameplayConfiguration";

    private Action<Vector2>? m_SetWorldGravity;

    public int[] m_iRequiredScoresOnInnerWheel = [0];
    public int[] m_iRequiredScoresOnMultiplierWheel = [0];
    public Vector2 m_Gravity = new(0f, -9.81f);
    public float m_InitialCollisionVelocityDampening = 0.5f;
    public cShapePhysicsMaterial m_ShapePhysicsMaterial = new();
    public float m_fMaterialFriction = 1f;
    public List<sStackableSetting> m_StackableSettings = [];
    public readonly Dictionary<int, int> m_StackableSettingDictionary = [];
    public int m_iRetriesPerRun = 1;
    public int m_iRetryCountdownTime = 5;
    public float m_fRetryOfferedPercentageChance = 50f;
    public float m_fDesiredResultsScaler = 0.5f;
    public float m_fResultsLineMinSpeed = 1f;
    public float m_fResultsLineMaxSpeed = 5f;
    public float m_fHeighScoreScaling = 10f;
    public float m_iSecondLevelUpPercentage = 10f;
    public cConfigCurve m_PlayerLevelXPCurve = new();
    public Vector2[] m_CheckpointInfo = [];
    public int m_nMinHighscoreForMarker = 10;
    public float m_fScoreMetresMultiplier = 1f;
    public float m_fUnitsBelowCameraForDeath = 8f;
    public float m_fTakeScreenshotDelay = 2f;
    public cConfigCurve m_Difficulty2WeightingOverTurns = new();
    public cConfigCurve m_Difficulty0WeightingOverTurns = new();
    public int m_nContinuesPerRun = 1;
    public int m_nContinueGems = 10;
    public float m_fContinueHighScorePercentage;
    public int m_nCompletedRunsBeforeInitialChallenges = 3;
    public int m_nChallengeCountBeforeRefreshRequired = 3;
    public int m_nChallengeRefreshMinutes = 180;
    public int m_nChallengeCooldownLength = 5;
    public float m_fChallengeXpReward_LevelXPMultiplier = 0.1f;
    public int[] m_nChallengeTierHighscoreThresholds = [];
    public int[] m_nFTUEChallenges = [];
    public int m_nUnlockMissionsAtLevel = 3;
    public cChallengeRow[] m_Challenges = [];
    public cConfigCurve m_RareSkinUnlockCurve = new();
    public cConfigCurve m_StoreAdWatchCountCurve = new();
    public eStackableType m_FTUEInitialType = eStackableType.SHAPE_07;
    public float m_fFtueInputDelay = 1.5f;
    public int m_nFTUERotatesRequired = 4;

    /// <summary>
    /// Prepares the record: the world's gravity (through <paramref name="setWorldGravity"/>, which the
    /// physics layer supplies), the shape-to-row look-up with overrides, and the material's friction.
    /// </summary>
    public void Init(Action<Vector2>? setWorldGravity = null)
    {
        m_SetWorldGravity = setWorldGravity ?? m_SetWorldGravity;
        m_SetWorldGravity?.Invoke(m_Gravity);
        m_StackableSettingDictionary.Clear();
        for (var k = 0; k < m_StackableSettings.Count; k++)
        {
            var row = m_StackableSettings[k];
            var served = k;
            if (row.m_OverrideStackableType != eStackableType.NONE)
            {
                var i = m_StackableSettings.FindIndex(r => r.m_StackableType == row.m_OverrideStackableType);
                if (i >= 0)
                {
                    served = i;
                }
                else
                {
                    Log.Error("Could not find override type: " + row.m_OverrideStackableType + " for type: " + row.m_StackableType);
                }
            }

            m_StackableSettingDictionary.TryAdd((int)row.m_StackableType, served);
        }

        m_ShapePhysicsMaterial.m_fFriction = m_fMaterialFriction;
    }

    public string Name => AssetName;

    /// <summary>Overwritten values must keep the authored rules; then the look-ups and the world's gravity follow them.</summary>
    public void OnOverwritten(List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        cGameplayConfigurationLoader.Validate(this, problems, static _ => AssetName);
        if (problems.Count == 0)
        {
            Init();
        }
    }

    /// <summary>The difficulty class of a shape; -1 (no bag) when the shape has no row.</summary>
    public int GetStackableDifficulty(eStackableType type) => TryGetRow(type, out var row) ? row.m_nDifficulty : -1;

    public int GetStackableXP(eStackableType type) => TryGetRow(type, out var row) ? row.m_nXP : 0;

    public float GetStackableStartingRotation(eStackableType type) => Float(type, static r => r.m_fStartingRotation, 0f);

    public float GetStackableMass(eStackableType type) => Float(type, static r => r.m_fMass, 1f);

    public float GetStackableGravity(eStackableType type) => Float(type, static r => r.m_fGravity, 1f);

    public float GetStackableLinearDrag(eStackableType type) => Float(type, static r => r.m_fLinearDrag, 0f);

    public float GetStackableAngularDrag(eStackableType type) => Float(type, static r => r.m_fAngularDrag, 0.05f);

    /// <summary>The overriding shape of a row, or the shape itself.</summary>
    public eStackableType GetOverrideType(eStackableType type) =>
        TryGetRow(type, out var row) && row.m_OverrideStackableType != eStackableType.NONE ? row.m_OverrideStackableType : type;

    /// <summary>XP needed for a level: the level curve, truncated toward zero.</summary>
    public int GetLevelXP(int nLevel) => (int)m_PlayerLevelXPCurve.Evaluate(nLevel);

    /// <summary>
    /// The challenge tier of a high score: the first threshold above it, else the last tier. An empty
    /// table logs and gives tier 0 rather than an index no table has.
    /// </summary>
    public int GetChallengeTierFromHighscore(float fHighscore)
    {
        var t = m_nChallengeTierHighscoreThresholds;
        if (t.Length == 0)
        {
            Log.Error("No challenge tier thresholds are configured; using tier 0");
            return 0;
        }

        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] > fHighscore)
            {
                return i;
            }
        }

        return t.Length - 1;
    }

    public bool TryGetRow(eStackableType type, out sStackableSetting row)
    {
        if (m_StackableSettingDictionary.TryGetValue((int)type, out var index) && index >= 0 && index < m_StackableSettings.Count)
        {
            row = m_StackableSettings[index];
            return true;
        }

        row = default;
        return false;
    }

    private float Float(eStackableType type, Func<sStackableSetting, float> pick, float fallback)
    {
        if (TryGetRow(type, out var row))
        {
            return pick(row);
        }

        Log.Error("failed to find " + type);
        return fallback;
    }

    /// <summary>One shape's settings.</summary>
    public struct sStackableSetting
    {
        public eStackableType m_StackableType;
        public eStackableType m_OverrideStackableType;
        public int m_nDifficulty;
        public int m_nXP;
        public float m_fStartingRotation;
        public float m_fMass;
        public float m_fGravity;
        public float m_fLinearDrag;
        public float m_fAngularDrag;
    }
}
