namespace Meowtain.Game.core.save;

// Stored shapes of the challenge slots kept in the player record. Their stored class names are
// those of the challenge system's own types ("cChallengeManager+sCurrentChallenge", "Point2",
// "GameEnums.eChallengeTypes"); the challenge system may adopt these types or map its own types
// to the same names in cSaveDataTypes.

/// <summary>Stored integer point of a challenge slot's quantities.</summary>
public struct sSavedPoint2
{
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
    public int m_nChallengeIndex;
    public eSavedChallengeType m_eChallengeType;
    public sSavedPoint2 m_nChallengeQuantity;
    public float m_nChallengeProgress;
    public bool m_bChallengeComplete;
}
