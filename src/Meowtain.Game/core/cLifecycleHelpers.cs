using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>Keeps its object alive across scene loads (it moves from "Loading" into "Main").</summary>
public class cDontDestroyOnLoad : Component
{
    /// <summary>The objects marked to survive scene loads, in the order they were marked.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly List<GameObject> s_Kept = [];
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static List<GameObject> s_Kept => PerGame.s_Kept;

    protected override void Awake()
    {
        s_Kept.Remove(GameObject);
        s_Kept.Add(GameObject);
    }

    protected override void OnDestroy() => s_Kept.Remove(GameObject);
}

/// <summary>Each time it is enabled, switches one list of objects on and another off.</summary>
public class cOnEnable : Component
{
    public List<GameObject> m_EnableObjects = [];
    public List<GameObject> m_DisableObjects = [];

    protected override void OnEnable()
    {
        foreach (var go in m_EnableObjects)
        {
            go.SetActive(true);
        }

        foreach (var go in m_DisableObjects)
        {
            go.SetActive(false);
        }
    }
}
