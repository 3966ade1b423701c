using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Serialization;

/// <summary>
/// Reads an MS-NRBF stream with System.Formats.Nrbf and maps its records onto the types of a
/// <see cref="NrbfTypeMap"/>. A class name in the stream only selects among the known types;
/// no type is ever looked up or loaded by the name a stream gives. Objects are made by their
/// <see cref="NrbfLayout{T}"/>'s factory, so a member the stream lacks keeps the record's own
/// default; members the layout lacks are ignored. A strict read (no notes) raises
/// <see cref="SerializationException"/> for anything that does not fit (an unknown class, a member
/// of the wrong type, a null where a value is needed, a value the layout's repair would change). A
/// read with <see cref="NrbfReadNotes"/> refuses only a stream that cannot be decoded or whose root
/// is not an object of the map: a member or element that does not fit keeps its default, the layouts'
/// repairs mend what no writer could produce, and the notes tell every such member by name.
/// </summary>
public static class NrbfReader
{
    /// <summary>Reads one object graph strictly; the stream stays open.</summary>
    public static object Read(Stream stream, NrbfTypeMap map) => Read(stream, map, null);

    /// <summary>Reads one object graph; with <paramref name="notes"/> one member never costs the rest (see the class). The stream stays open.</summary>
    public static object Read(Stream stream, NrbfTypeMap map, NrbfReadNotes? notes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(map);
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        if (root is not ClassRecord rootClass)
        {
            throw new SerializationException("The stream's root is not an object.");
        }

        return new Session(map, notes ?? NrbfReadNotes.ForStrictRead()).ReadClass(rootClass, typeof(object));
    }

    public static object Read(byte[] bytes, NrbfTypeMap map) => Read(bytes, map, null);

    public static object Read(byte[] bytes, NrbfTypeMap map, NrbfReadNotes? notes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Read(ms, map, notes);
    }

    internal sealed class Session(NrbfTypeMap map, NrbfReadNotes notes)
    {
        private readonly Dictionary<SerializationRecord, object> m_Done = new(ReferenceEqualityComparer.Instance);

        public NrbfReadNotes Notes { get; } = notes;

        /// <summary>Keeps an object made for a record before its members are read, so cycles and shared references resolve to it.</summary>
        public void Remember(SerializationRecord record, object obj) => m_Done[record] = obj;

        /// <summary>What a member's or element's read may throw and still leave the rest of the stream to read.</summary>
        public static bool IsMemberFault(Exception ex) => ex is not (OutOfMemoryException or ComponentFaultException or InsufficientExecutionStackException);

        /// <param name="member">The member (or list) the object is read for, named in the notes of its elements.</param>
        public object ReadClass(ClassRecord record, Type declared, string? member = null)
        {
            if (m_Done.TryGetValue(record, out var done))
            {
                return declared.IsInstanceOfType(done) ? done : throw Mismatch(record, declared);
            }

            if (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>))
            {
                return ReadList(record, declared, member ?? "_items");
            }

            var entry = map.Find(record.TypeName.FullName) ?? throw new SerializationException("Unknown class in stream: " + record.TypeName.FullName);
            if (!declared.IsAssignableFrom(entry.Type))
            {
                throw Mismatch(record, declared);
            }

            if (entry.Layout is null)
            {
                var underlying = Enum.GetUnderlyingType(entry.Type);
                var raw = record.GetRawValue("value__");
                return raw is not null && raw.GetType() == underlying ? Enum.ToObject(entry.Type, raw) : throw Mismatch(record, declared);
            }

            return entry.Layout.Read(record, this);
        }

        private object ReadList(ClassRecord record, Type declared, string member)
        {
            if (!record.TypeName.FullName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal))
            {
                throw Mismatch(record, declared);
            }

            var element = declared.GetGenericArguments()[0];
            var items = ReadValue(record.GetRawValue("_items"), element.MakeArrayType(), member) as Array;
            var size = record.GetInt32("_size");
            if (size < 0 || size > (items?.Length ?? 0))
            {
                throw new SerializationException("A list's size does not fit its items.");
            }

            var list = (IList)Activator.CreateInstance(declared, size)!;
            m_Done[record] = list;
            for (var i = 0; i < size; i++)
            {
                list.Add(items!.GetValue(i));
            }

            return list;
        }

        public object? ReadValue(object? raw, Type type, string member)
        {
            if (raw is null)
            {
                return type.IsValueType ? throw new SerializationException("Member " + member + " has no value.") : null;
            }

            if (NrbfPrimitives.IsPrimitive(type) || type == typeof(string))
            {
                return raw.GetType() == type ? raw : throw new SerializationException("Member " + member + " is not a " + type.Name + ".");
            }

            if (type.IsArray)
            {
                return ReadArray(raw as SerializationRecord, type, member);
            }

            return raw is ClassRecord record ? ReadClass(record, type, member) : throw new SerializationException("Member " + member + " is not an object of " + type.Name + ".");
        }

        private Array ReadArray(SerializationRecord? raw, Type arrayType, string member)
        {
            if (raw is null)
            {
                throw new SerializationException("Member " + member + " is not an array.");
            }

            if (m_Done.TryGetValue(raw, out var done))
            {
                return done as Array is { } a && arrayType.IsInstanceOfType(a) ? a : throw new SerializationException("Member " + member + " is not a " + arrayType.Name + ".");
            }

            var element = arrayType.GetElementType()!;
            Array result;
            if (NrbfPrimitives.IsPrimitive(element) || element == typeof(string))
            {
                try
                {
                    result = raw is ArrayRecord ar ? ar.GetArray(arrayType, allowNulls: true) : throw new SerializationException("Member " + member + " is not an array.");
                }
                catch (InvalidOperationException ex)
                {
                    throw new SerializationException("Member " + member + " is not a " + arrayType.Name + ".", ex);
                }

                m_Done[raw] = result;
                return result;
            }

            if (raw is not SZArrayRecord<SerializationRecord> records)
            {
                throw new SerializationException("Member " + member + " is not an array of objects.");
            }

            var items = records.GetArray(allowNulls: true);
            var layout = map.Find(element)?.Layout;
            if (layout is not null && element.IsValueType)
            {
                // An array of structs holds no references to itself: read it in one typed pass.
                result = layout.ReadArray(items, this, member);
                m_Done[raw] = result;
                return result;
            }

            result = Array.CreateInstance(element, items.Length);
            m_Done[raw] = result;
            for (var i = 0; i < items.Length; i++)
            {
                var item = items[i];
                try
                {
                    object? value = item switch
                    {
                        null => element.IsValueType ? throw new SerializationException("Member " + member + " has a missing element.") : null,
                        ClassRecord c => ReadClass(c, element),
                        _ => throw new SerializationException("Member " + member + " holds an element of the wrong kind."),
                    };
                    result.SetValue(value, i);
                }
                catch (Exception ex) when (IsMemberFault(ex) && !Notes.Strict)
                {
                    // One element that does not fit stays empty; the others stand.
                    Notes.NoteUnreadableElement(member, i, ex);
                }
            }

            return result;
        }

        private static SerializationException Mismatch(ClassRecord record, Type declared) =>
            new("Class " + record.TypeName.FullName + " does not fit " + declared.Name + ".");
    }
}
