using Meowtain.Engine.Serialization;
using Meowtain.Game.gameplay.goals;

namespace Meowtain.Game.core.save;

// Stored shapes of the challenge slots kept in the player record. Their stored class names are
// those of the challenge system's own types ("cChallengeManager+sCurrentChallenge", "Point2",
// "GameEnums.eChallengeTypes"), declared in each type's layout; the challenge system may adopt
// these types or declare its own types under the same names in cSaveDataTypes.

/// <summary>Stored integer point of a challenge slot's quantities.</summary>
public struct sSavedPoint2
{
    public static readonly NrbfLayout<sSavedPoint2> Stored = new NrbfLayout<sSavedPoint2>("Point2", () => default)
        .Member("x", p => p.x, (ref sSavedPoint2 p, int v) => p.x = v)
        .Member("y", p => p.y, (ref sSavedPoint2 p, int v) => p.y = v);

    public int x;
    public int y;

    public sSavedPoint2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}

/// <summary>Stored challenge type (kept as its integer value).</summary>
public enum eSavedChallengeType
{
    NONE = 0,
}

/// <summary>One stored challenge slot.</summary>
public struct sSavedChallenge
{
    public static readonly NrbfLayout<sSavedChallenge> Stored = new NrbfLayout<sSavedChallenge>("cChallengeManager+sCurrentChallenge", () => default)
        .Member("m_nChallengeIndex", c => c.m_nChallengeIndex, (ref sSavedChallenge c, int v) => c.m_nChallengeIndex = v)
        .Member("m_eChallengeType", c => c.m_eChallengeType, (ref sSavedChallenge c, eSavedChallengeType v) => c.m_eChallengeType = v)
        .Member("m_nChallengeQuantity", c => c.m_nChallengeQuantity, (ref sSavedChallenge c, sSavedPoint2 v) => c.m_nChallengeQuantity = v)
        .Member("m_nChallengeProgress", c => c.m_nChallengeProgress, (ref sSavedChallenge c, float v) => c.m_nChallengeProgress = v)
        .Member("m_bChallengeComplete", c => c.m_bChallengeComplete, (ref sSavedChallenge c, bool v) => c.m_bChallengeComplete = v);

    public int m_nChallengeIndex;
    public eSavedChallengeType m_eChallengeType;
    public sSavedPoint2 m_nChallengeQuantity;
    public float m_nChallengeProgress;
    public bool m_bChallengeComplete;
}
