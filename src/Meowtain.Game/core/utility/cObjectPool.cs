/*
 * Keeps a list of reusable game objects and tells free from used by their active state alone. The
 * constructor fills the list with switched-off copies; a caller takes one from GetFree, switches
 * it on, and gives it back by switching it off. Until it is switched on, GetFree returns the same
 * object again. The static helpers for layers, child lookup and random turns work on objects
 * outside the pool too.
 */
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>A fixed pool of copies of one template; it never grows.</summary>
public class cObjectPool
{
    public enum eAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public Func<Scene, GameObject>? m_Prefab;
    public GameObject? m_PrefabObject;
    public readonly List<GameObject> m_Pool = [];

    public cObjectPool()
    {
    }

    /// <summary>Makes <paramref name="Copies"/> copies of the template under <paramref name="parent"/>, each created and then switched off.</summary>
    public cObjectPool(Transform parent, Func<Scene, GameObject> Prefab, int Copies)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(Prefab);
        m_Prefab = Prefab;
        var scene = parent.GameObject.Scene;
        // A count of zero or less leaves the pool empty.
        for (var i = 0; i < Copies; i++)
        {
            var copy = scene.Instantiate(Prefab);
            copy.SetActive(true);
            copy.SetActive(false);
            copy.Transform.SetParent(parent, keepWorldPose: false);
            m_Pool.Add(copy);
        }
    }

    public void Add(GameObject go) => m_Pool.Add(go);

    public void Remove(GameObject go) => m_Pool.Remove(go);

    /// <summary>The first pooled object that is not active, or none when all are in use.</summary>
    public GameObject? GetFree() => m_Pool.FirstOrDefault(static g => !g.ActiveInHierarchy);

    /// <summary>
    /// Finds the first active object at or after nStartIndex and stores its index there, so a
    /// caller must add 1 before asking for the next. With objects 1 and 3 active, starting at 0
    /// gives 1, 2 gives 3, and 4 gives null with the index left at 4.
    /// </summary>
    public GameObject? GetNextUsed(ref int nStartIndex)
    {
        for (var i = Math.Max(0, nStartIndex); i < m_Pool.Count; i++)
        {
            if (m_Pool[i].ActiveInHierarchy)
            {
                nStartIndex = i;
                return m_Pool[i];
            }
        }

        return null;
    }

    public bool AreAnyActive() => m_Pool.Exists(static g => g.ActiveInHierarchy);

    public Func<Scene, GameObject>? GetPrefab() => m_Prefab;

    public void Restart()
    {
        foreach (var go in m_Pool)
        {
            go.SetActive(false);
        }
    }

    /// <summary>
    /// The first object alone decides between null and an array, so the pool should hold objects of
    /// one kind; results follow pool order.
    /// </summary>
    public T[]? GetComponents<T>()
        where T : class
    {
        if (m_Pool.Count == 0 || m_Pool[0].GetComponent<T>() is null)
        {
            return null;
        }

        return [.. m_Pool.Select(static g => g.GetComponent<T>()!)];
    }

    public bool Contains(GameObject go) => go == m_PrefabObject || m_Pool.Contains(go);

    public static void SetObjectsLayer(GameObject go, string Layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        cGlobalData.SetLayerRecursively(go.Transform, cLayers.NameToLayer(Layer));
    }

    public static Transform? FindTransformChild(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // FindDeep is asked only when Find returns nothing.
        return parent.Find(name) ?? parent.FindDeep(name);
    }

    /// <summary>A random turn snapped to <paramref name="fIncrement"/>; a 2D transform turns only about Z.</summary>
    public static void RandomiseRotation(GameObject go, eAxis axis, float fIncrement)
    {
        ArgumentNullException.ThrowIfNull(go);
        var r = cEngineRandom.Range(0f, 360f);
        // Rounds down to a whole step: a draw of 200 with increment 90 gives 180. An increment of
        // zero or less keeps the raw draw.
        var snapped = fIncrement > 0f ? MathF.Truncate(r / fIncrement) * fIncrement : r;
        // X and Y leave the object unturned, though the draw above has already advanced the shared
        // generator.
        if (axis == eAxis.Z)
        {
            go.Transform.LocalRotation = snapped;
        }
    }

    public static void RandomiseRotation(List<GameObject> objects, eAxis axis, float fIncrement)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (var go in objects)
        {
            RandomiseRotation(go, axis, fIncrement);
        }
    }
}
