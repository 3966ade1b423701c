using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// Decides the difficulty class of each new cat from the configuration's two curves, deals shapes of
/// that class from per-class shuffle bags while keeping the last four shapes out (the cooldown), and
/// keeps the index of the current checkpoint.
/// </summary>
public sealed class cDifficultyManager : Component
{
    public const int CooldownSlots = 4;

    public cGameplayConfiguration? m_GameplayConfig;
    public int m_nNextDifficulty = -1;
    public int m_nDifficulty2TurnCounter;
    public int[] m_CooldownStackableTypes = new int[CooldownSlots];
    public int m_nCooldownLength = CooldownSlots;
    public readonly Dictionary<int, cShuffleBag<int>> m_DifficultyStackables = [];
    public int m_nCheckpointIndex;

    /// <summary>The generator for the difficulty draw and the bags; the engine's when not set.</summary>
    public Random? m_Random;

    /// <summary>The run's drop count (the stacker's turn count), read by the difficulty-0 curve.</summary>
    public Func<int>? m_TurnCount;

    /// <summary>The active mission's target height, or null outside missions (from the mission manager).</summary>
    public Func<float?>? m_MissionTargetHeight;

    protected override void Awake() => RegisterWithMain();

    protected override void Start()
    {
        if (m_GameplayConfig is null)
        {
            Log.Error("cDifficultyManager has no gameplay configuration at start");
            return;
        }

        InitStackableDifficulties();
    }

    /// <summary>Puts every cat shape into the bag of its difficulty class (once).</summary>
    public void InitStackableDifficulties()
    {
        var config = m_GameplayConfig ?? throw new InvalidOperationException("No gameplay configuration");
        foreach (var shape in cStackableTypes.Shapes())
        {
            var d = config.GetStackableDifficulty(shape);
            if (d == -1)
            {
                Log.Error(shape + " Difficulty Returned -1. Likely Not Found In List");
                continue;
            }

            if (!m_DifficultyStackables.TryGetValue(d, out var bag))
            {
                bag = new cShuffleBag<int>(RandomSource.Next());
                m_DifficultyStackables[d] = bag;
            }

            bag.Add((int)shape);
        }
    }

    /// <summary>Empties the cooldown and starts the counters and checkpoints again (run start).</summary>
    public void ResetDifficulty()
    {
        m_nCooldownLength = m_CooldownStackableTypes.Length;
        Array.Fill(m_CooldownStackableTypes, -1);
        m_nDifficulty2TurnCounter = 0;
        m_nCheckpointIndex = 0;
    }

    public void DetermineNextDifficulty() => DetermineNextDifficulty(m_TurnCount?.Invoke() ?? 0);

    /// <summary>Draws the class of the next random shape from the two curves.</summary>
    public void DetermineNextDifficulty(int nTurnCount)
    {
        var config = m_GameplayConfig ?? throw new InvalidOperationException("No gameplay configuration");
        var v = RandomSource.NextSingle();
        if (v <= config.m_Difficulty2WeightingOverTurns.Evaluate(m_nDifficulty2TurnCounter))
        {
            m_nNextDifficulty = 2;
            m_nDifficulty2TurnCounter = 0;
            return;
        }

        m_nDifficulty2TurnCounter++;
        m_nNextDifficulty = v <= config.m_Difficulty0WeightingOverTurns.Evaluate(nTurnCount) ? 0 : 1;
    }

    /// <summary>
    /// A shape of the next difficulty that is not on cooldown. Redraws are bounded: when the class
    /// cannot produce such a shape (too few shapes in it), the shape of the class that has waited
    /// longest is taken instead, so the game never hangs here.
    /// </summary>
    public eStackableType GetNextStackableType()
    {
        if (!m_DifficultyStackables.TryGetValue(m_nNextDifficulty, out var bag) || bag.GetNumberOfElements() == 0)
        {
            Log.Error("No shapes of difficulty " + m_nNextDifficulty + "; using " + eStackableType.SHAPE_01);
            return eStackableType.SHAPE_01;
        }

        var maxDraws = (2 * bag.GetNumberOfElements()) + CooldownSlots;
        for (var draw = 0; draw < maxDraws; draw++)
        {
            var s = bag.GetNext();
            if (!IsOnCooldown(s))
            {
                return (eStackableType)s;
            }
        }

        var best = bag.m_Elements[0];
        var bestAge = -1;
        foreach (var s in bag.m_Elements)
        {
            var age = CooldownAge(s);
            if (age > bestAge)
            {
                best = s;
                bestAge = age;
            }
        }

        Log.Warning("Every shape of difficulty " + m_nNextDifficulty + " is on cooldown; taking " + (eStackableType)best);
        return (eStackableType)best;
    }

    /// <summary>Puts a shape at the front of the cooldown; the oldest falls off the end.</summary>
    public void AddStackableTypeToCooldown(eStackableType type)
    {
        var carry = (int)type;
        for (var i = 0; i < m_CooldownStackableTypes.Length; i++)
        {
            var old = m_CooldownStackableTypes[i];
            m_CooldownStackableTypes[i] = carry;
            if (old == -1)
            {
                return;
            }

            carry = old;
        }
    }

    /// <summary>Moves to the next checkpoint (staying on the last) and returns it.</summary>
    public Vector2 CheckpointReached()
    {
        var table = Checkpoints;
        if (table.Length == 0)
        {
            return new Vector2(-1f, -1f);
        }

        if (m_nCheckpointIndex < table.Length - 1)
        {
            m_nCheckpointIndex++;
        }

        return table[Math.Clamp(m_nCheckpointIndex, 0, table.Length - 1)];
    }

    /// <summary>The current checkpoint (height, bar width); (-1, -1) when a mission's target comes first.</summary>
    public Vector2 GetCurrentCheckpoint()
    {
        var table = Checkpoints;
        if (table.Length == 0)
        {
            return new Vector2(-1f, -1f);
        }

        var entry = table[Math.Clamp(m_nCheckpointIndex, 0, table.Length - 1)];
        if (m_MissionTargetHeight?.Invoke() is { } target && entry.X > target - 2f)
        {
            return new Vector2(-1f, -1f);
        }

        return entry;
    }

    private Vector2[] Checkpoints => m_GameplayConfig?.m_CheckpointInfo ?? [];

    private Random RandomSource => m_Random ?? Host.Random;

    private bool IsOnCooldown(int s) => CooldownAge(s) != int.MaxValue;

    /// <summary>How far back in the cooldown a shape is (0 newest), or int.MaxValue when it is not there.</summary>
    private int CooldownAge(int s)
    {
        var n = Math.Min(m_nCooldownLength, m_CooldownStackableTypes.Length);
        for (var i = 0; i < n; i++)
        {
            var slot = m_CooldownStackableTypes[i];
            if (slot == -1)
            {
                break;
            }

            if (slot == s)
            {
                return i;
            }
        }

        return int.MaxValue;
    }

    private void RegisterWithMain() => Meowtain.Game.core.Main.DifficultyManager = this;
}

/// <summary>An authored sequence of shapes a mission deals, in order (wrapping) or at random.</summary>
public sealed class cOrderedSet
{
    public string m_sName = string.Empty;
    public bool m_bRandomOrder;
    public List<eStackableType> m_Shapes = [];
    public int m_iCurrentIndex;

    public Random? m_Random;

    public void ResetSet() => m_iCurrentIndex = 0;

    public void SetRandomOrder(bool random) => m_bRandomOrder = random;

    public eStackableType GetNextShape()
    {
        if (m_Shapes.Count == 0)
        {
            Log.Error("No shapes in ordered set - " + m_sName);
            return eStackableType.NONE;
        }

        if (m_bRandomOrder)
        {
            return m_Shapes[(m_Random ?? Random.Shared).Next(m_Shapes.Count)];
        }

        if (m_iCurrentIndex < 0 || m_iCurrentIndex >= m_Shapes.Count)
        {
            m_iCurrentIndex = 0;
        }

        var shape = m_Shapes[m_iCurrentIndex];
        m_iCurrentIndex = (m_iCurrentIndex + 1) % m_Shapes.Count;
        return shape;
    }
}

/// <summary>
/// The next-shape choice of the stacker: the tutorial's fixed first shapes, then the mission's ordered
/// set, then a difficulty-weighted draw of a shape that is off cooldown and has an unlocked skin.
/// The caller adds the result to the cooldown.
/// </summary>
public static class cNextShapeChoice
{
    public const int MaxRandomDraws = 100;

    /// <param name="difficulty">The difficulty manager.</param>
    /// <param name="next">True for the shape after the pending one (the preview).</param>
    /// <param name="nGamesCompleted">The saved GAMES_COMPLETED statistic.</param>
    /// <param name="nItemsStacked">The saved ITEMS_STACKED statistic.</param>
    /// <param name="ftueFirstShapes">The tutorial's first shapes.</param>
    /// <param name="missionSet">The current mission's ordered set, or null.</param>
    /// <param name="hasUnlockedSkin">Whether the shape's skin bag holds at least one skin.</param>
    /// <param name="nTurnCount">The run's drop count.</param>
    public static eStackableType GetStackableType(
        cDifficultyManager difficulty,
        bool next,
        int nGamesCompleted,
        int nItemsStacked,
        IReadOnlyList<eStackableType> ftueFirstShapes,
        cOrderedSet? missionSet,
        Func<eStackableType, bool> hasUnlockedSkin,
        int nTurnCount)
    {
        difficulty.DetermineNextDifficulty(nTurnCount);
        if (nGamesCompleted <= 0)
        {
            var n = nItemsStacked;
            if (next && n >= 0 && n < ftueFirstShapes.Count - 1)
            {
                return ftueFirstShapes[n + 1];
            }

            if (!next && n >= 0 && n < ftueFirstShapes.Count)
            {
                return ftueFirstShapes[n];
            }
        }

        if (missionSet is not null)
        {
            var shape = missionSet.GetNextShape();
            if (shape != eStackableType.NONE)
            {
                return shape;
            }
        }

        for (var i = 0; i < MaxRandomDraws; i++)
        {
            var shape = difficulty.GetNextStackableType();
            if (hasUnlockedSkin(shape))
            {
                return shape;
            }
        }

        Log.Error("Failed to find shape which is both not on cooldown & has an unlocked theme.");
        return eStackableType.SHAPE_01;
    }
}
