namespace Meowtain.Engine.Rendering;

/// <summary>
/// Named float values a renderer's look reads (a shader's inputs): one set per renderer, and one
/// global set per host that every renderer sees where its own set has no value of that name.
/// </summary>
public sealed class MaterialProperties
{
    private readonly Dictionary<string, float> m_Values = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => m_Values[name] = value;

    public bool TryGetFloat(string name, out float value) => m_Values.TryGetValue(name, out value);

    public float GetFloat(string name, float fallback = 0f) => m_Values.TryGetValue(name, out var v) ? v : fallback;

    public bool Remove(string name) => m_Values.Remove(name);

    public void Clear() => m_Values.Clear();

    public int Count => m_Values.Count;

    /// <summary>The global set of a host.</summary>
    public static MaterialProperties Global(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.State<GlobalSet>().Values;
    }

    private sealed class GlobalSet
    {
        public readonly MaterialProperties Values = new();
    }
}
