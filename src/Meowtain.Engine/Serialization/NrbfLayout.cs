using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Meowtain.Engine.Serialization;

/// <summary>Stores a member's value into a class or struct (taken by reference, so structs work too).</summary>
public delegate void NrbfSetter<T, in TValue>(ref T target, TValue value);

/// <summary>
/// Repairs the members of a read object that hold a value no writer of the stream could produce,
/// each on its own, and tells the notes of every member it changed.
/// </summary>
public delegate void NrbfRepair<T>(ref T target, NrbfReadNotes notes);

/// <summary>One stored member of a layout: its name in the stream and its .NET type.</summary>
public abstract class NrbfMember
{
    private protected NrbfMember(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public Type Type { get; }
}

/// <summary>
/// The stored layout of one class or struct: the class name it carries in the stream, how a fresh
/// object with the record's own defaults is made, its members in stored order (each with its
/// name in the stream and how it is read and set) and an optional repair of a read object. This
/// declaration alone decides the format: the names and order of the .NET fields play no part, so
/// renaming or reordering a field never changes a file.
/// </summary>
public abstract class NrbfLayout
{
    private protected NrbfLayout(Type type, string storedName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storedName);
        Type = type;
        StoredName = storedName;
    }

    public Type Type { get; }

    public string StoredName { get; }

    public abstract IReadOnlyList<NrbfMember> Members { get; }

    internal abstract object Read(ClassRecord record, NrbfReader.Session session);

    internal abstract Array ReadArray(SerializationRecord?[] items, NrbfReader.Session session, string member);

    internal abstract void WriteMembers(object obj, NrbfWriter.Session session);

    internal abstract void WriteElements(Array array, NrbfWriter.Session session);
}

/// <inheritdoc cref="NrbfLayout"/>
public sealed class NrbfLayout<T> : NrbfLayout
{
    private readonly Func<T> m_Create;
    private readonly List<StoredMember> m_Members = [];
    private readonly HashSet<string> m_Names = new(StringComparer.Ordinal);
    private NrbfRepair<T>? m_Repair;

    /// <param name="storedName">The class name in the stream (namespace joined by '.', nested classes by '+').</param>
    /// <param name="create">Makes an object holding the record's own defaults; a member the stream lacks keeps its value from here.</param>
    public NrbfLayout(string storedName, Func<T> create)
        : base(typeof(T), storedName)
    {
        ArgumentNullException.ThrowIfNull(create);
        var t = typeof(T);
        if (t.IsArray || t.IsGenericType || t.IsAbstract || t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer)
        {
            throw new ArgumentException("Only plain classes and structs have a layout: " + t.Name, nameof(storedName));
        }

        m_Create = create;
    }

    public override IReadOnlyList<NrbfMember> Members => m_Members;

    /// <summary>Adds the next stored member.</summary>
    public NrbfLayout<T> Member<TValue>(string name, Func<T, TValue> get, NrbfSetter<T, TValue> set)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        if (!m_Names.Add(name))
        {
            throw new ArgumentException("Member stored twice in " + StoredName + ": " + name, nameof(name));
        }

        m_Members.Add(new StoredMember<TValue>(name, get, set));
        return this;
    }

    /// <summary>
    /// A repair of every object read, run once its members are read: each value no play could
    /// produce is mended alone (clamped, or set to its default) and named in the read's notes; the
    /// other members stand. In a strict read a needed repair makes the stream unreadable.
    /// </summary>
    public NrbfLayout<T> Repair(NrbfRepair<T> repair)
    {
        ArgumentNullException.ThrowIfNull(repair);
        var before = m_Repair;
        m_Repair = before is null ? repair : (ref T o, NrbfReadNotes notes) =>
        {
            before(ref o, notes);
            repair(ref o, notes);
        };
        return this;
    }

    internal override object Read(ClassRecord record, NrbfReader.Session session) => ReadTyped(record, session)!;

    internal T ReadTyped(ClassRecord record, NrbfReader.Session session)
    {
        var obj = m_Create();
        if (obj is null)
        {
            throw new InvalidOperationException("The layout of " + StoredName + " made no object.");
        }

        if (!typeof(T).IsValueType)
        {
            session.Remember(record, obj);
        }

        foreach (var m in m_Members)
        {
            if (!record.HasMember(m.Name))
            {
                session.Notes.NoteMissing(StoredName, m.Name);
                continue;
            }

            try
            {
                m.Read(ref obj, record.GetRawValue(m.Name), session);
            }
            catch (Exception ex) when (NrbfReader.Session.IsMemberFault(ex) && !session.Notes.Strict)
            {
                // One member that does not fit keeps the default the factory gave it; the rest stands.
                session.Notes.NoteUnreadable(StoredName, m.Name, ex);
            }
        }

        foreach (var name in record.MemberNames)
        {
            if (!m_Names.Contains(name))
            {
                session.Notes.NoteUnknown(StoredName, name);
            }
        }

        m_Repair?.Invoke(ref obj, session.Notes);
        return obj;
    }

    internal override Array ReadArray(SerializationRecord?[] items, NrbfReader.Session session, string member)
    {
        var result = new T[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            try
            {
                if (typeof(T).IsValueType && item is ClassRecord own && own.TypeName.FullName == StoredName)
                {
                    // Structs have no identity to share: read them straight into the array.
                    result[i] = ReadTyped(own, session);
                    continue;
                }

                result[i] = item switch
                {
                    null => typeof(T).IsValueType ? throw new SerializationException("Member " + member + " has a missing element.") : default!,
                    ClassRecord c => (T)session.ReadClass(c, typeof(T))!,
                    _ => throw new SerializationException("Member " + member + " holds an element of the wrong kind."),
                };
            }
            catch (Exception ex) when (NrbfReader.Session.IsMemberFault(ex) && !session.Notes.Strict)
            {
                // One element that does not fit stays empty; the others stand.
                session.Notes.NoteUnreadableElement(member, i, ex);
                result[i] = default!;
            }
        }

        return result;
    }

    internal override void WriteMembers(object obj, NrbfWriter.Session session) => WriteTyped((T)obj, session);

    internal void WriteTyped(T obj, NrbfWriter.Session session)
    {
        foreach (var m in m_Members)
        {
            m.Write(obj, session);
        }
    }

    internal override void WriteElements(Array array, NrbfWriter.Session session)
    {
        foreach (var item in (T[])array)
        {
            session.WriteElement(this, item);
        }
    }

    private abstract class StoredMember(string name, Type type) : NrbfMember(name, type)
    {
        public abstract void Read(ref T target, object? raw, NrbfReader.Session session);

        public abstract void Write(T source, NrbfWriter.Session session);
    }

    private sealed class StoredMember<TValue>(string name, Func<T, TValue> get, NrbfSetter<T, TValue> set) : StoredMember(name, typeof(TValue))
    {
        // Primitives and strings arrive from the decoder as they are stored: take them straight.
        private static readonly bool s_Plain = NrbfPrimitives.IsPrimitive(typeof(TValue)) || typeof(TValue) == typeof(string);

        public override void Read(ref T target, object? raw, NrbfReader.Session session)
        {
            if (s_Plain && raw is TValue plain)
            {
                set(ref target, plain);
                return;
            }

            set(ref target, (TValue)session.ReadValue(raw, typeof(TValue), Name)!);
        }

        public override void Write(T source, NrbfWriter.Session session) => session.WriteMember(get(source));
    }
}
