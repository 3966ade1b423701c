/*
 * Turns an object graph into a binary stream without recursing through references. Write checks
 * the root and starts a Session, whose Run drains a queue: writing one object's members gives
 * newly met objects an id and queues them, and their own records follow later. Ids, the queue and
 * the metadata already sent live in the Session, so one Session serves one stream. Layouts tell it
 * the member names, types and order of a type, and NrbfPrimitives supplies the codes and raw
 * values. A type that cannot be stored may surface midway, after part of the stream has been
 * written.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;

namespace Meowtain.Engine.Serialization;

/// <summary>
/// Writes an object graph as an MS-NRBF stream (the binary format of .NET remoting and of the
/// classic binary formatter): a header, the library record, the root class record, then every
/// referenced object in the order it was first met, and the end record. Only the types of the
/// given <see cref="NrbfTypeMap"/> are written; members are those of each type's declared
/// <see cref="NrbfLayout"/>, in its order.
/// Value types (structs, enums) are written inline, objects and arrays by reference, so shared
/// references and cycles survive a round trip.
/// </summary>
public static class NrbfWriter
{
    /// <summary>
    /// The byte that opens a record and tells a reader how to parse what follows it.
    /// </summary>
    private const byte RecClassWithId = 1;
    private const byte RecSystemClassWithMembersAndTypes = 4;
    private const byte RecClassWithMembersAndTypes = 5;
    private const byte RecBinaryObjectString = 6;
    private const byte RecBinaryArray = 7;
    private const byte RecMemberReference = 9;
    private const byte RecObjectNull = 10;
    private const byte RecMessageEnd = 11;
    private const byte RecBinaryLibrary = 12;
    private const byte RecArraySinglePrimitive = 15;
    private const byte RecArraySingleString = 17;

    /// <summary>
    /// Codes for the declared type of a member or array element; each also fixes which extra fields
    /// WriteAdditionalInfo must add.
    /// </summary>
    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;
    private const byte TypeStringArray = 6;
    private const byte TypePrimitiveArray = 7;

    /// <summary>Writes <paramref name="root"/> (an object of a class in the map) to the stream, which stays open.</summary>
    public static void Write(Stream stream, object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(map);
        var type = root.GetType();
        // The root's exact runtime type must be in the map; a registered base class is not enough.
        // A list or array fails here unless it was registered itself, although both are accepted
        // as members.
        if (type.IsValueType || map.Find(type) is null)
        {
            throw new NotSupportedException("Not a stored class: " + type.FullName);
        }

        // Strings are written with a length prefix in UTF-8. The session is new for every call, so
        // ids start again at 1.
        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        new Session(w, map).Run(root);
        w.Flush();
    }

    /// <summary>The object as an MS-NRBF stream in memory.</summary>
    public static byte[] ToBytes(object root, NrbfTypeMap map)
    {
        using var ms = new MemoryStream();
        Write(ms, root, map);
        return ms.ToArray();
    }

    /// <summary>
    /// The session's own view of a stored type. MemberNames and MemberTypes run in parallel, and
    /// WriteValues must write the same number of values in the same order, because the values carry
    /// no names in the stream.
    /// </summary>
    private sealed class Layout(string name, bool isSystem, string[] memberNames, Type[] memberTypes, Action<object, Session> writeValues)
    {
        public string Name { get; } = name;

        public bool IsSystem { get; } = isSystem;

        public string[] MemberNames { get; } = memberNames;

        public Type[] MemberTypes { get; } = memberTypes;

        public Action<object, Session> WriteValues { get; } = writeValues;
    }

    internal sealed class Session(BinaryWriter w, NrbfTypeMap map)
    {
        /// <summary>
        /// Compares by reference, so two objects that are equal but distinct keep separate ids,
        /// even where their class overrides Equals.
        /// </summary>
        private readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Objects that have an id and have been referred to, but whose records are still to be
        /// written. A long linked chain grows this queue and not the call stack.
        /// </summary>
        private readonly Queue<(object Obj, int Id)> m_Pending = new();
        /// <summary>
        /// For each type, the id of the record that carried its full member description; later
        /// records of the type quote that id.
        /// </summary>
        private readonly Dictionary<Type, int> m_Metadata = [];
        private readonly Dictionary<Type, Layout> m_Layouts = [];
        /// <summary>
        /// One counter serves objects, arrays, strings, inline structs and the library, so no id is
        /// given twice in a stream.
        /// </summary>
        private int m_NextId = 1;
        private int m_LibraryId;

        /// <summary>
        /// The root takes id 1 and the library id 2. If A's first member refers to B and B refers
        /// back to A, A writes a reference to 3 and queues B; B then finds A in m_Ids, writes a
        /// reference to 1 and queues nothing.
        /// </summary>
        public void Run(object root)
        {
            var rootId = m_NextId++;
            m_Ids[root] = rootId;
            m_Pending.Enqueue((root, rootId));

            // Header: record type, root id, header id, major and minor version.
            w.Write((byte)0);
            w.Write(rootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            // The library record must come before the class records, since they quote its id.
            m_LibraryId = m_NextId++;
            w.Write(RecBinaryLibrary);
            w.Write(m_LibraryId);
            w.Write(map.LibraryName);

            // Writing an object can queue more. Cycles still end, because an object is queued only
            // when it first receives an id.
            while (m_Pending.Count > 0)
            {
                var (obj, id) = m_Pending.Dequeue();
                if (obj is Array array)
                {
                    WriteArray(array, id);
                }
                else
                {
                    WriteClass(obj, id);
                }
            }

            w.Write(RecMessageEnd);
        }

        /// <summary>A member's value, written as its declared type <typeparamref name="TValue"/> stores it.</summary>
        public void WriteMember<TValue>(TValue value)
        {
            // Primitive members are written straight, without boxing (the tests fold away per type).
            if (typeof(TValue) == typeof(int))
            {
                // The typeof test has proved that TValue is int, so this reinterprets the same
                // value and converts nothing.
                w.Write(Unsafe.As<TValue, int>(ref value));
            }
            else if (typeof(TValue) == typeof(bool))
            {
                w.Write(Unsafe.As<TValue, bool>(ref value));
            }
            else if (typeof(TValue) == typeof(float))
            {
                w.Write(Unsafe.As<TValue, float>(ref value));
            }
            else
            {
                // The declared type is passed on, not the runtime type, because it is what the
                // class header announced. A value type is boxed here.
                WriteMember(typeof(TValue), value);
            }
        }

        /// <summary>One struct element of an array of <typeparamref name="T"/>, written inline.</summary>
        public void WriteElement<T>(NrbfLayout<T> layout, T item)
        {
            // A struct has no identity to share, so its id is used up without an entry in m_Ids.
            WriteClassHeader(typeof(T), m_NextId++);
            layout.WriteTyped(item, this);
        }

        /// <summary>
        /// Serves queued objects and inline values alike. The header goes by the runtime type, so a
        /// derived object held in a base-typed member is written as its own class.
        /// </summary>
        private void WriteClass(object obj, int id)
        {
            var layout = WriteClassHeader(obj.GetType(), id);
            layout.WriteValues(obj, this);
        }

        /// <summary>
        /// Describes a type in full the first time and briefly afterwards: a repeat takes nine
        /// bytes, one for the record type and four each for the object's id and the id of the
        /// earlier description.
        /// </summary>
        private Layout WriteClassHeader(Type type, int id)
        {
            var layout = LayoutOf(type);
            if (m_Metadata.TryGetValue(type, out var metadataId))
            {
                w.Write(RecClassWithId);
                w.Write(id);
                w.Write(metadataId);
                return layout;
            }

            m_Metadata[type] = id;
            w.Write(layout.IsSystem ? RecSystemClassWithMembersAndTypes : RecClassWithMembersAndTypes);
            w.Write(id);
            w.Write(layout.Name);
            w.Write(layout.MemberNames.Length);
            foreach (var n in layout.MemberNames)
            {
                w.Write(n);
            }

            // All type codes come first and all extra information after them, so the two loops
            // cannot be merged. Members int, string and float give 0, 1, 0 and then 8, 11; the
            // string adds nothing.
            foreach (var t in layout.MemberTypes)
            {
                w.Write(BinaryTypeOf(t));
            }

            foreach (var t in layout.MemberTypes)
            {
                WriteAdditionalInfo(t);
            }

            // A system class record has no library field; writing one would shift everything that
            // follows.
            if (!layout.IsSystem)
            {
                w.Write(m_LibraryId);
            }

            return layout;
        }

        private void WriteArray(Array array, int id)
        {
            var elementType = array.GetType().GetElementType()!;
            var length = array.Length;
            var code = NrbfPrimitives.CodeOf(elementType);
            // Primitive elements follow as bare values without a record each, because the element
            // code is given once up front.
            if (code != 0)
            {
                w.Write(RecArraySinglePrimitive);
                w.Write(id);
                w.Write(length);
                w.Write(code);
                // The typed cases avoid boxing each element. The runtime also lets an sbyte[]
                // match byte[] and a uint[] match int[]; the bits written are the same, and the
                // code above already names the true element type.
                switch (array)
                {
                    case byte[] bytes:
                        w.Write(bytes);
                        return;
                    case bool[] flags:
                        foreach (var b in flags)
                        {
                            w.Write(b);
                        }

                        return;
                    case int[] ints:
                        foreach (var i in ints)
                        {
                            w.Write(i);
                        }

                        return;
                    case float[] floats:
                        foreach (var f in floats)
                        {
                            w.Write(f);
                        }

                        return;
                    default:
                        for (var i = 0; i < length; i++)
                        {
                            NrbfPrimitives.Write(w, elementType, array.GetValue(i)!);
                        }

                        return;
                }
            }

            // This record type implies string elements, so no element type is written.
            if (elementType == typeof(string))
            {
                w.Write(RecArraySingleString);
                w.Write(id);
                w.Write(length);
            }
            else
            {
                w.Write(RecBinaryArray);
                w.Write(id);
                w.Write((byte)0); // single-dimensional, zero-based
                w.Write(1);
                w.Write(length);
                w.Write(BinaryTypeOf(elementType));
                WriteAdditionalInfo(elementType);
                // Structs with a layout are written inline in one typed pass. Enums have no layout
                // and go through the loop below, as do references.
                if (elementType.IsValueType && map.Find(elementType)?.Layout is { } layout)
                {
                    layout.WriteElements(array, this);
                    return;
                }
            }

            // Each element is a record of its own: { "a", null } gives a string record and then a
            // null record.
            for (var i = 0; i < length; i++)
            {
                WriteMember(elementType, array.GetValue(i));
            }
        }

        /// <summary>
        /// The declared type picks the form: primitives are bare, strings and value types are
        /// inline records, and anything else becomes a reference. The primitive test must come
        /// first, since primitives are value types too and would otherwise get a class record.
        /// </summary>
        private void WriteMember(Type declared, object? value)
        {
            if (NrbfPrimitives.IsPrimitive(declared))
            {
                NrbfPrimitives.Write(w, declared, value!);
                return;
            }

            if (value is null)
            {
                if (declared.IsValueType)
                {
                    throw new NotSupportedException("A value of " + declared.Name + " is missing.");
                }

                w.Write(RecObjectNull);
                return;
            }

            if (declared == typeof(string))
            {
                // Strings are not looked up in m_Ids, so the same string met twice is written out
                // twice, under two ids.
                w.Write(RecBinaryObjectString);
                w.Write(m_NextId++);
                w.Write((string)value);
                return;
            }

            if (declared.IsValueType)
            {
                WriteClass(value, m_NextId++);
                return;
            }

            // A first meeting reserves the id and queues the object, so the reference below may
            // point forward to a record that comes later. The check uses the runtime type, so a
            // derived class must be in the map itself.
            if (!m_Ids.TryGetValue(value, out var id))
            {
                var actual = value.GetType();
                if (!actual.IsArray && !IsList(actual) && map.Find(actual) is null)
                {
                    throw new NotSupportedException("Not a stored type: " + actual.FullName);
                }

                id = m_NextId++;
                m_Ids[value] = id;
                m_Pending.Enqueue((value, id));
            }

            w.Write(RecMemberReference);
            w.Write(id);
        }

        /// <summary>
        /// Must agree with WriteAdditionalInfo, which switches on this result. Jagged and
        /// multi-dimensional arrays are refused here, while the header is being written.
        /// </summary>
        private byte BinaryTypeOf(Type t)
        {
            if (NrbfPrimitives.IsPrimitive(t))
            {
                return TypePrimitive;
            }

            if (t == typeof(string))
            {
                return TypeString;
            }

            if (t.IsArray)
            {
                var e = t.GetElementType()!;
                if (t.GetArrayRank() != 1 || e.IsArray)
                {
                    throw new NotSupportedException("Only single-dimensional arrays are stored: " + t.Name);
                }

                // Arrays of classes, structs, enums or lists count as a class whose name ends in
                // "[]".
                return NrbfPrimitives.IsPrimitive(e) ? TypePrimitiveArray : e == typeof(string) ? TypeStringArray : TypeClass;
            }

            if (IsList(t))
            {
                return TypeSystemClass;
            }

            return map.Find(t) is not null ? TypeClass : throw new NotSupportedException("Not a stored type: " + t.FullName);
        }

        /// <summary>
        /// Adds what the type code alone leaves open. Both int and int[] add the byte 8, a list
        /// adds its name, a mapped class adds its name and library id, and string and string[] add
        /// nothing.
        /// </summary>
        private void WriteAdditionalInfo(Type t)
        {
            switch (BinaryTypeOf(t))
            {
                case TypePrimitive:
                    w.Write(NrbfPrimitives.CodeOf(t));
                    break;
                case TypePrimitiveArray:
                    w.Write(NrbfPrimitives.CodeOf(t.GetElementType()!));
                    break;
                case TypeSystemClass:
                    w.Write(LayoutOf(t).Name);
                    break;
                case TypeClass:
                    w.Write(ClassName(t));
                    w.Write(m_LibraryId);
                    break;
                default:
                    break;
            }
        }

        private string ClassName(Type t) =>
            t.IsArray ? ClassName(t.GetElementType()!) + "[]"
            : IsList(t) ? LayoutOf(t).Name
            : map.Find(t)?.StoredName ?? throw new NotSupportedException("Not a stored type: " + t.FullName);

        /// <summary>
        /// Names a list's element inside the double brackets of the generic name: primitives and
        /// strings get their system assembly, and other types get the map's library name.
        /// </summary>
        private string QualifiedName(Type t) =>
            NrbfPrimitives.IsPrimitive(t) || t == typeof(string) ? NrbfPrimitives.SystemName(t) : ClassName(t) + ", " + map.LibraryName;

        /// <summary>
        /// Builds the layout on first use and keeps it for the session. A list gets fixed members,
        /// an enum a single number, and a mapped class or struct the members of its declared
        /// layout.
        /// </summary>
        private Layout LayoutOf(Type type)
        {
            if (m_Layouts.TryGetValue(type, out var layout))
            {
                return layout;
            }

            if (IsList(type))
            {
                var e = type.GetGenericArguments()[0];
                var itemsType = e.MakeArrayType();
                layout = new Layout(
                    "System.Collections.Generic.List`1[[" + QualifiedName(e) + "]]",
                    true,
                    ["_items", "_size", "_version"],
                    [itemsType, typeof(int), typeof(int)],
                    (obj, s) =>
                    {
                        // The items are copied into a new array of exactly Count elements, so
                        // spare capacity is not stored. A list of three gives a reference to an
                        // array of length 3, then 3, then 0; an empty list refers to an empty
                        // array, not null. NrbfReader refuses a size larger than the array.
                        var list = (IList)obj;
                        var items = Array.CreateInstance(e, list.Count);
                        list.CopyTo(items, 0);
                        s.WriteMember(itemsType, items);
                        s.WriteMember(list.Count);
                        s.WriteMember(0);
                    });
            }
            else
            {
                var entry = map.Find(type) ?? throw new NotSupportedException("Not a stored type: " + type.FullName);
                if (entry.Layout is null)
                {
                    // The boxed enum is converted to its underlying number, as the primitive write
                    // unboxes exactly: a byte-based enum of value 2 stores the single byte 2.
                    // NrbfReader demands the same underlying type.
                    var underlying = Enum.GetUnderlyingType(type);
                    layout = new Layout(
                        entry.StoredName,
                        false,
                        ["value__"],
                        [underlying],
                        (obj, s) => s.WriteMember(underlying, Convert.ChangeType(obj, underlying, System.Globalization.CultureInfo.InvariantCulture)));
                }
                else
                {
                    // Names, types and the writing delegate all come from one layout, which keeps
                    // the header and the values in step.
                    var stored = entry.Layout;
                    layout = new Layout(
                        entry.StoredName,
                        false,
                        [.. stored.Members.Select(m => m.Name)],
                        [.. stored.Members.Select(m => m.Type)],
                        stored.WriteMembers);
                }
            }

            m_Layouts[type] = layout;
            return layout;
        }

        /// <summary>
        /// Matches List&lt;T&gt; itself; a class derived from it or an interface such as
        /// IList&lt;T&gt; must be found in the map instead.
        /// </summary>
        private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
    }
}
