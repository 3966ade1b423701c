namespace Meowtain.Engine.Serialization;

/// <summary>
/// The closed set of types that may be written to and read from an MS-NRBF stream: classes and
/// structs by their declared <see cref="NrbfLayout"/>, enums by their stored class name. Nothing
/// outside the set is ever written or created: a stream naming another class is refused,
/// whatever its text says.
/// </summary>
public sealed class NrbfTypeMap
{
    private readonly Dictionary<Type, Entry> m_ByType = [];
    private readonly Dictionary<string, Entry> m_ByName = new(StringComparer.Ordinal);

    /// <param name="libraryName">The library name recorded for every class of the map.</param>
    public NrbfTypeMap(string libraryName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(libraryName);
        LibraryName = libraryName;
    }

    public string LibraryName { get; }

    /// <summary>Adds a class or struct under its declared layout.</summary>
    public NrbfTypeMap Add(NrbfLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return Add(new Entry(layout.Type, layout.StoredName, layout));
    }

    /// <summary>Adds an enum under its stored class name; it is stored as its one member "value__".</summary>
    public NrbfTypeMap AddEnum<TEnum>(string storedName)
        where TEnum : struct, Enum
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storedName);
        return Add(new Entry(typeof(TEnum), storedName, null));
    }

    public bool Contains(Type type) => m_ByType.ContainsKey(type);

    /// <summary>True when every object of this type can be written (the type and all its members are known).</summary>
    public bool CanWrite(Type type) => CanWrite(type, []);

    internal Entry? Find(Type type) => m_ByType.GetValueOrDefault(type);

    internal Entry? Find(string storedName) => m_ByName.GetValueOrDefault(storedName);

    private NrbfTypeMap Add(Entry entry)
    {
        if (m_ByType.ContainsKey(entry.Type) || m_ByName.ContainsKey(entry.StoredName))
        {
            throw new ArgumentException("Type or stored name registered twice: " + entry.StoredName, nameof(entry));
        }

        m_ByType.Add(entry.Type, entry);
        m_ByName.Add(entry.StoredName, entry);
        return this;
    }

    private bool CanWrite(Type type, HashSet<Type> seen)
    {
        if (!m_ByType.TryGetValue(type, out var entry))
        {
            return false;
        }

        if (!seen.Add(type) || entry.Layout is null)
        {
            return true;
        }

        foreach (var m in entry.Layout.Members)
        {
            if (!CanWriteMember(m.Type, seen))
            {
                return false;
            }
        }

        return true;
    }

    private bool CanWriteMember(Type t, HashSet<Type> seen)
    {
        if (NrbfPrimitives.IsPrimitive(t) || t == typeof(string))
        {
            return true;
        }

        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && CanWriteMember(t.GetElementType()!, seen) && !t.GetElementType()!.IsArray;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            return !e.IsArray && !(e.IsGenericType) && CanWriteMember(e, seen);
        }

        return CanWrite(t, seen);
    }

    internal sealed class Entry(Type type, string storedName, NrbfLayout? layout)
    {
        public Type Type { get; } = type;

        public string StoredName { get; } = storedName;

        /// <summary>The class's or struct's layout; null for an enum.</summary>
        public NrbfLayout? Layout { get; } = layout;
    }
}
