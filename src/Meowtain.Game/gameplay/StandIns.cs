// The least of missions, challenges, characters, effects and pickups: the managers register
// themselves in the registry and answer the run with the neutral values of a normal run.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.gameplay;

public class cMissionManager : Component
{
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

    public enum eMissionType
    {
        NONE = 0,
        REACH_X_HEIGHT = 1,
        REACH_X_WITHOUT_ROTATING = 2,
        USE_X_SHAPES_BEFORE_Y_HEIGHT = 3,
        AUTO_DROP = 4,
    }

    /// <summary>The shapes' standard material (friction from the configuration).</summary>
    public static readonly PhysicsMaterial2D StandardMaterial = new("Stackable", 0.4f, 0f);

    public bool m_bActive;
    public eMissionResult m_CurrentResult = eMissionResult.RESULT_NOT_FINISHED;
    public eMissionFailType m_FailType = eMissionFailType.NONE;
    public eMissionType m_MissionType = eMissionType.NONE;
    public bool m_bAllowCheckpoints = true;
    public bool m_bAllowContinues = true;
    public float m_fTargetHeight;

    /// <summary>The selected mission's position in the mission order; -1 while none is selected.</summary>
    public int m_iCurrentIndex = -1;

    /// <summary>Tests set a finishing rule here: (stack count, metres) to a result.</summary>
    public Func<int, float, eMissionResult>? m_FinishRule;

    protected override void Awake() => Main.MissionManager = this;

    protected override void Start()
    {
        if (Main.GameConfig is { } config)
        {
            StandardMaterial.Friction = config.m_ShapePhysicsMaterial.m_fFriction;
            StandardMaterial.Bounciness = config.m_ShapePhysicsMaterial.m_fBounciness;
        }
    }

    public void ResetMission()
    {
        m_CurrentResult = eMissionResult.RESULT_NOT_FINISHED;
        m_FailType = eMissionFailType.NONE;
    }

    public void SetResult(eMissionResult result) => m_CurrentResult = result;

    public void SetMissionFailType(eMissionFailType failType)
    {
        if (m_bActive)
        {
            m_FailType = failType;
        }
    }

    public float GetScaleModifier() => 1f;

    public PhysicsMaterial2D GetPhysicsMaterial(bool bStandard)
    {
        _ = bStandard;
        return StandardMaterial;
    }

    public float GetAdditionalGravity() => 0f;

    public cOrderedSet? GetMissionShapeSet() => null;

    public float GetAutoDropTime() => 3f;

    public float GetTargetHeight() => m_fTargetHeight;

    public bool ForbidsRotating() => m_bActive && m_MissionType == eMissionType.REACH_X_WITHOUT_ROTATING;

    public eMissionResult CheckMissionFinish(int nStackCount, float fMetres)
    {
        if (!m_bActive || m_FinishRule is null)
        {
            return eMissionResult.RESULT_NOT_FINISHED;
        }

        m_CurrentResult = m_FinishRule(nStackCount, fMetres);
        return m_CurrentResult;
    }

    public void OnDeath()
    {
        if (m_CurrentResult == eMissionResult.RESULT_NOT_FINISHED)
        {
            m_CurrentResult = eMissionResult.RESULT_FAIL;
        }
    }
}

public class cChallengeManager : Component
{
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

    public int m_nCurrentChallengeCount;

    /// <summary>Every progress report, newest last (tests); capped so that it never grows without end.</summary>
    public readonly List<(eChallengeTypes Type, float Value)> m_Reported = [];

    protected override void Awake() => Main.ChallengeManager = this;

    public bool HasChallenges() => false;

    public void ResetChallengeManager(float fHeight) => _ = fHeight;

    public void UpdateChallengeProgress(eChallengeTypes type, float value)
    {
        if (m_Reported.Count >= 256)
        {
            m_Reported.RemoveRange(0, 128);
        }

        m_Reported.Add((type, value));
    }

    public bool GetCurrentChallengeComplete(int index) => false;

    public bool GetHasFailedChallengeThisRun(int index) => false;

    public float GetChallengeHeightLine(int index) => 0f;
}

public class cCharacterManager : Component
{
    protected override void Awake() => Main.CharacterManager = this;
}

public class cEffectsPooling : Component
{
    protected override void Awake() => Main.EffectsPooling = this;
}

/// <summary>The pickup overlay page's script; it enters the registry when its page is created.</summary>
public class cPickupManager : Component
{
    protected override void Awake() => Main.PickupManager = this;

    public void KillAll()
    {
    }
}
