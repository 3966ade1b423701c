using System.Reflection;

namespace Meowtain.Engine.Serialization;

/// <summary>
/// The closed set of types that may be written to and read from an MS-NRBF stream, each with
/// the class name it carries in the stream. Nothing outside the set is ever written or created:
/// a stream naming another class is refused, whatever its text says.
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

    /// <summary>
    /// Adds a class, struct or enum under its stored class name (namespace joined by '.', nested
    /// classes joined by '+'). Its members are its instance fields in declaration order.
    /// </summary>
    public NrbfTypeMap Add<T>(string storedName) => Add(typeof(T), storedName);

    public NrbfTypeMap Add(Type type, string storedName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(storedName);
        if (type.IsArray || type.IsGenericType || type.IsAbstract || type.IsPrimitive || type == typeof(string) || type.IsPointer)
        {
            throw new ArgumentException("Only plain classes, structs and enums can be stored: " + type.Name, nameof(type));
        }

        if (m_ByType.ContainsKey(type) || m_ByName.ContainsKey(storedName))
        {
            throw new ArgumentException("Type or stored name registered twice: " + storedName, nameof(storedName));
        }

        var entry = new Entry(type, storedName, type.IsEnum ? [] : FieldsOf(type));
        m_ByType.Add(type, entry);
        m_ByName.Add(storedName, entry);
        return this;
    }

    public bool Contains(Type type) => m_ByType.ContainsKey(type);

    /// <summary>True when every object of this type can be written (the type and all its members are known).</summary>
    public bool CanWrite(Type type) => CanWrite(type, []);

    internal Entry? Find(Type type) => m_ByType.GetValueOrDefault(type);

    internal Entry? Find(string storedName) => m_ByName.GetValueOrDefault(storedName);

    internal IEnumerable<Entry> Entries => m_ByType.Values;

    private bool CanWrite(Type type, HashSet<Type> seen)
    {
        if (!m_ByType.TryGetValue(type, out var entry))
        {
            return false;
        }

        if (!seen.Add(type))
        {
            return true;
        }

        foreach (var f in entry.Fields)
        {
            if (!CanWriteMember(f.FieldType, seen))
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

    private static FieldInfo[] FieldsOf(Type type)
    {
        for (var b = type.BaseType; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
        {
            if (b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(IsStored))
            {
                throw new ArgumentException("Base classes with stored fields are not supported: " + type.Name, nameof(type));
            }
        }

        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(IsStored)
            .OrderBy(f => f.MetadataToken)
            .ToArray();
    }

    private static bool IsStored(FieldInfo f) => !f.IsLiteral && !f.IsStatic;

    internal sealed class Entry(Type type, string storedName, FieldInfo[] fields)
    {
        public Type Type { get; } = type;

        public string StoredName { get; } = storedName;

        public FieldInfo[] Fields { get; } = fields;
    }
}
