/*
 * Checks that object graphs written by NrbfWriter come back through NrbfReader, and that
 * System.Formats.Nrbf can decode the same bytes. The fixture types declare an NrbfLayout with a
 * stored name, a factory and the members with their getters and setters, and an NrbfTypeMap
 * gathers the layouts one side knows. Many tests write with one map and read with another to
 * imitate peers that disagree. A read without notes throws SerializationException on a value that
 * does not fit, while a read given NrbfReadNotes leaves that member or element at its default,
 * carries on and records it. Missing and unknown members are accepted either way.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Meowtain.Engine.Serialization;

namespace Meowtain.Engine.Tests.Serialization;

public sealed class NrbfTests
{
    /// <summary>
    /// The full assembly name goes to the map; the decoder test expects its simple name, "Fixture",
    /// on the root record.
    /// </summary>
    private const string Library = "Fixture, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// BLUE is 7 and not 2, so storing a position in the enum instead of its value would show up.
    /// </summary>
    public enum eColour
    {
        NONE = 0,
        RED = 1,
        BLUE = 7,
    }

    public struct sPoint
    {
        /// <summary>
        /// The setters take the target by ref because this is a struct: without it the assignment
        /// would change a copy and be lost. The stored name, Point2, has nothing to do with the C#
        /// name.
        /// </summary>
        public static readonly NrbfLayout<sPoint> Stored = new NrbfLayout<sPoint>("Point2", () => default)
            .Member("x", o => o.x, (ref sPoint o, int v) => o.x = v)
            .Member("y", o => o.y, (ref sPoint o, int v) => o.y = v);

        public int x;
        public int y;
    }

    public sealed class Inner
    {
        public static readonly NrbfLayout<Inner> Stored = new NrbfLayout<Inner>("Inner", () => new Inner())
            .Member("m_Value", o => o.m_Value, (ref Inner o, int v) => o.m_Value = v)
            .Member("m_Name", o => o.m_Name, (ref Inner o, string? v) => o.m_Name = v);

        public int m_Value;
        public string? m_Name;
    }

    public sealed class Outer
    {
        /// <summary>
        /// The order of these calls is the order of the members in the stream, which the decoder
        /// test compares with MemberNames. A field added to the class is not stored until it has a
        /// Member call here, and is not checked until Sample and the round-trip test cover it too.
        /// </summary>
        public static readonly NrbfLayout<Outer> Stored = new NrbfLayout<Outer>("Game.Outer+Nested", () => new Outer())
            .Member("m_Flag", o => o.m_Flag, (ref Outer o, bool v) => o.m_Flag = v)
            .Member("m_Int", o => o.m_Int, (ref Outer o, int v) => o.m_Int = v)
            .Member("m_Long", o => o.m_Long, (ref Outer o, long v) => o.m_Long = v)
            .Member("m_Float", o => o.m_Float, (ref Outer o, float v) => o.m_Float = v)
            .Member("m_Double", o => o.m_Double, (ref Outer o, double v) => o.m_Double = v)
            .Member("m_Text", o => o.m_Text, (ref Outer o, string? v) => o.m_Text = v)
            .Member("m_NullText", o => o.m_NullText, (ref Outer o, string? v) => o.m_NullText = v)
            .Member("m_Ints", o => o.m_Ints, (ref Outer o, int[]? v) => o.m_Ints = v)
            .Member("m_Bools", o => o.m_Bools, (ref Outer o, bool[]? v) => o.m_Bools = v)
            .Member("m_Floats", o => o.m_Floats, (ref Outer o, float[]? v) => o.m_Floats = v)
            .Member("m_Strings", o => o.m_Strings, (ref Outer o, string?[]? v) => o.m_Strings = v)
            .Member("m_When", o => o.m_When, (ref Outer o, DateTime v) => o.m_When = v)
            .Member("m_Span", o => o.m_Span, (ref Outer o, TimeSpan v) => o.m_Span = v)
            .Member("m_Inner", o => o.m_Inner, (ref Outer o, Inner? v) => o.m_Inner = v)
            .Member("m_NullInner", o => o.m_NullInner, (ref Outer o, Inner? v) => o.m_NullInner = v)
            .Member("m_SameInner", o => o.m_SameInner, (ref Outer o, Inner? v) => o.m_SameInner = v)
            .Member("m_Point", o => o.m_Point, (ref Outer o, sPoint v) => o.m_Point = v)
            .Member("m_Points", o => o.m_Points, (ref Outer o, sPoint[]? v) => o.m_Points = v)
            .Member("m_Colour", o => o.m_Colour, (ref Outer o, eColour v) => o.m_Colour = v)
            .Member("m_Colours", o => o.m_Colours, (ref Outer o, eColour[]? v) => o.m_Colours = v)
            .Member("m_InnerList", o => o.m_InnerList, (ref Outer o, List<Inner>? v) => o.m_InnerList = v)
            .Member("m_IntList", o => o.m_IntList, (ref Outer o, List<int>? v) => o.m_IntList = v)
            .Member("m_StringList", o => o.m_StringList, (ref Outer o, List<string>? v) => o.m_StringList = v)
            .Member("m_Self", o => o.m_Self, (ref Outer o, Outer? v) => o.m_Self = v);

        public bool m_Flag;
        public int m_Int;
        public long m_Long;
        public float m_Float;
        public double m_Double;
        public string? m_Text;
        public string? m_NullText;
        public int[]? m_Ints;
        public bool[]? m_Bools;
        public float[]? m_Floats;
        public string?[]? m_Strings;
        public DateTime m_When;
        public TimeSpan m_Span;
        public Inner? m_Inner;
        public Inner? m_NullInner;
        public Inner? m_SameInner;
        public sPoint m_Point;
        public sPoint[]? m_Points;
        public eColour m_Colour;
        public eColour[]? m_Colours;
        public List<Inner>? m_InnerList;
        public List<int>? m_IntList;
        public List<string>? m_StringList;
        public Outer? m_Self;
    }

    public sealed class OuterV2
    {
        /// <summary>
        /// Shares its stored name with Outer, so a stream written from an Outer is read into this
        /// class. The factory sets m_Added to -1, which tells a member left alone from one read as
        /// 0.
        /// </summary>
        public static readonly NrbfLayout<OuterV2> Stored = new NrbfLayout<OuterV2>("Game.Outer+Nested", () => new OuterV2 { m_Added = -1 })
            .Member("m_Int", o => o.m_Int, (ref OuterV2 o, int v) => o.m_Int = v)
            .Member("m_Added", o => o.m_Added, (ref OuterV2 o, int v) => o.m_Added = v);

        public int m_Int;
        public int m_Added;
    }

    /// <summary>
    /// Builds a fresh map on each call, so a test can add to its own without changing another's.
    /// The enum has no layout and is registered by its stored name only.
    /// </summary>
    private static NrbfTypeMap Map() => new NrbfTypeMap(Library)
        .Add(Outer.Stored)
        .Add(Inner.Stored)
        .Add(sPoint.Stored)
        .AddEnum<eColour>("GameEnums.eColour");

    /// <summary>
    /// Builds a new graph on each call, with the cases that are easy to lose: an empty array, null
    /// entries in an array and a list, a date with ticks below a millisecond, and one Inner reached
    /// from three places. m_NullText and m_NullInner are left unset on purpose of the null checks.
    /// </summary>
    private static Outer Sample()
    {
        var inner = new Inner { m_Value = 42, m_Name = "tabby" };
        var o = new Outer
        {
            m_Flag = true,
            m_Int = -7,
            m_Long = long.MaxValue,
            m_Float = 12.25f,
            m_Double = Math.PI,
            m_Text = "Miaow – ünïcode",
            m_Ints = [1, -2, int.MaxValue],
            m_Bools = [true, false, true],
            m_Floats = [],
            m_Strings = ["a", null, "c"],
            m_When = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Unspecified).AddTicks(1234),
            m_Span = TimeSpan.FromMinutes(90),
            m_Inner = inner,
            m_SameInner = inner,
            m_Point = new sPoint { x = 3, y = -4 },
            m_Points = [new sPoint { x = 1, y = 2 }, new sPoint { x = 5, y = 6 }],
            m_Colour = eColour.BLUE,
            m_Colours = [eColour.RED, eColour.NONE],
            m_InnerList = [new Inner { m_Value = 1 }, null!, inner],
            m_IntList = [9, 8, 7],
            m_StringList = ["x", "y"],
        };
        // The object has to exist before it can point to itself, so this cannot go in the
        // initializer. It makes the writer and the reader cope with a reference to an object that
        // is still being processed.
        o.m_Self = o;
        return o;
    }

    [Fact]
    public void Round_trip_keeps_every_kind_of_member()
    {
        var map = Map();
        var back = (Outer)NrbfReader.Read(NrbfWriter.ToBytes(Sample(), map), map);
        // A second graph, separate from the one written, so the values are compared with ones the
        // writer never touched.
        var want = Sample();

        Assert.Equal(want.m_Flag, back.m_Flag);
        Assert.Equal(want.m_Int, back.m_Int);
        Assert.Equal(want.m_Long, back.m_Long);
        Assert.Equal(want.m_Float, back.m_Float);
        Assert.Equal(want.m_Double, back.m_Double);
        Assert.Equal(want.m_Text, back.m_Text);
        Assert.Null(back.m_NullText);
        Assert.Equal(want.m_Ints, back.m_Ints);
        Assert.Equal(want.m_Bools, back.m_Bools);
        Assert.Empty(back.m_Floats!);
        Assert.Equal(want.m_Strings, back.m_Strings);
        Assert.Equal(want.m_When, back.m_When);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, back.m_When.Kind);
        Assert.Equal(want.m_Span, back.m_Span);
        Assert.Equal(42, back.m_Inner!.m_Value);
        Assert.Equal("tabby", back.m_Inner.m_Name);
        Assert.Null(back.m_NullInner);
        // Inner has no value equality, so its fields were compared one by one above; here identity
        // counts. One object written twice must come back as one object, not as two equal copies.
        Assert.Same(back.m_Inner, back.m_SameInner);
        Assert.Equal(want.m_Point, back.m_Point);
        Assert.Equal(want.m_Points, back.m_Points);
        Assert.Equal(eColour.BLUE, back.m_Colour);
        Assert.Equal(want.m_Colours, back.m_Colours);
        Assert.Equal(3, back.m_InnerList!.Count);
        Assert.Equal(1, back.m_InnerList[0].m_Value);
        Assert.Null(back.m_InnerList[1]);
        // The sharing also has to hold between a member and an element of a list.
        Assert.Same(back.m_Inner, back.m_InnerList[2]);
        Assert.Equal(want.m_IntList, back.m_IntList);
        Assert.Equal(want.m_StringList, back.m_StringList);
        Assert.Same(back, back.m_Self);
    }

    [Fact]
    public void Stream_decodes_with_System_Formats_Nrbf_under_the_stored_names()
    {
        var bytes = NrbfWriter.ToBytes(Sample(), Map());
        using var ms = new MemoryStream(bytes);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));

        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(ms));
        Assert.Equal("Game.Outer+Nested", root.TypeName.FullName);
        Assert.Equal("Fixture", root.TypeName.AssemblyName!.Name);
        // Compares names and order together, so a member that is missing, extra or moved fails
        // here.
        Assert.Equal(Outer.Stored.Members.Select(m => m.Name), root.MemberNames);

        Assert.True(root.GetBoolean("m_Flag"));
        Assert.Equal(-7, root.GetInt32("m_Int"));
        Assert.Equal(12.25f, root.GetSingle("m_Float"));
        Assert.Equal("Miaow – ünïcode", root.GetString("m_Text"));
        Assert.Null(root.GetString("m_NullText"));
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9).AddTicks(1234), root.GetDateTime("m_When"));
        Assert.Equal([1, -2, int.MaxValue], ((SZArrayRecord<int>)root.GetArrayRecord("m_Ints")!).GetArray());

        var inner = root.GetClassRecord("m_Inner")!;
        Assert.Equal("Inner", inner.TypeName.FullName);
        // Both members refer to one stored object, so the decoder hands out the same record for
        // them.
        Assert.Same(inner, root.GetClassRecord("m_SameInner"));

        var point = root.GetClassRecord("m_Point")!;
        Assert.Equal("Point2", point.TypeName.FullName);
        Assert.Equal(-4, point.GetInt32("y"));

        // An enum is stored as a class record whose value__ member holds the number, here 7 for
        // BLUE.
        var colour = root.GetClassRecord("m_Colour")!;
        Assert.Equal("GameEnums.eColour", colour.TypeName.FullName);
        Assert.Equal(7, colour.GetInt32("value__"));

        // An array of structs holds records, unlike the int array above, whose numbers are read
        // directly. Element 1 is the point (5, 6), hence the 5.
        var points = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("m_Points")!;
        Assert.Equal(2, points.Length);
        Assert.Equal(5, ((ClassRecord)points.GetArray()[1]!).GetInt32("x"));

        // A list is stored in the shape of the .NET List class, under its generic type name. _size
        // is 3 because the null in the middle counts as an element.
        var list = root.GetClassRecord("m_InnerList")!;
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("Inner", list.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal(3, list.GetInt32("_size"));
        Assert.Same(root, root.GetClassRecord("m_Self"));
    }

    [Fact]
    public void A_class_name_outside_the_map_is_refused()
    {
        // Inner's layout is given the name of a real framework class. The bytes are well formed,
        // and the only thing wrong for the reader is that its map has no such name.
        var writer = new NrbfTypeMap(Library).Add(new NrbfLayout<Inner>("System.Diagnostics.Process", () => new Inner())
            .Member("m_Value", o => o.m_Value, (ref Inner o, int v) => o.m_Value = v));
        var bytes = NrbfWriter.ToBytes(new Inner { m_Value = 1 }, writer);

        var ex = Assert.Throws<SerializationException>(() => NrbfReader.Read(bytes, Map()));
        Assert.Contains("System.Diagnostics.Process", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_members_take_the_record_defaults_and_unknown_members_are_ignored()
    {
        var bytes = NrbfWriter.ToBytes(new Outer { m_Int = 5, m_Text = "old" }, Map());
        // Only the layout behind Game.Outer+Nested differs from Map(); the other registrations are
        // the same.
        var v2 = new NrbfTypeMap(Library).Add(OuterV2.Stored).Add(Inner.Stored).Add(sPoint.Stored).AddEnum<eColour>("GameEnums.eColour");

        var back = (OuterV2)NrbfReader.Read(bytes, v2);
        Assert.Equal(5, back.m_Int);
        // The stream has no m_Added, so the factory's value stands.
        Assert.Equal(-1, back.m_Added);

        // A read with notes tells both kinds by name, once each, and reads the same values.
        var notes = new NrbfReadNotes();
        back = (OuterV2)NrbfReader.Read(bytes, v2, notes);
        Assert.Equal((5, -1), (back.m_Int, back.m_Added));
        // Missing and unknown members are listed with the stored class name in front, while the
        // repaired ones further down are listed by their path alone.
        Assert.Equal(["Game.Outer+Nested.m_Added"], notes.Missing);
        Assert.Contains("Game.Outer+Nested.m_Text", notes.Unknown);
        Assert.DoesNotContain("Game.Outer+Nested.m_Int", notes.Unknown);
        Assert.Equal(notes.Unknown.Distinct(), notes.Unknown);
        Assert.Empty(notes.Repaired);
        // Nothing was repaired, yet the read is not clean: missing or unknown members are enough
        // to clear the flag.
        Assert.False(notes.IsClean);
        Assert.Contains(notes.Lines, l => l.StartsWith("m_Added is missing", StringComparison.Ordinal));
    }

    public sealed class WrongTypes
    {
        /// <summary>
        /// Same stored class and member name as in Outer, but declared as a string where the stream
        /// holds an int.
        /// </summary>
        public static readonly NrbfLayout<WrongTypes> Stored = new NrbfLayout<WrongTypes>("Game.Outer+Nested", () => new WrongTypes())
            .Member("m_Int", o => o.m_Int, (ref WrongTypes o, string? v) => o.m_Int = v);

        public string? m_Int;
    }

    [Fact]
    public void A_member_of_another_type_is_refused()
    {
        var bytes = NrbfWriter.ToBytes(new Outer { m_Int = 5 }, Map());
        var other = new NrbfTypeMap(Library).Add(WrongTypes.Stored).Add(Inner.Stored).Add(sPoint.Stored).AddEnum<eColour>("GameEnums.eColour");

        Assert.Throws<SerializationException>(() => NrbfReader.Read(bytes, other));

        // With notes the member alone keeps its default and is named; the stream is read.
        var notes = new NrbfReadNotes();
        var back = (WrongTypes)NrbfReader.Read(bytes, other, notes);
        // The int 5 is not converted to text; the member keeps what the factory gave it, which is
        // null.
        Assert.Null(back.m_Int);
        Assert.Equal(["m_Int"], notes.Repaired);
        Assert.Contains(notes.Lines, l => l.StartsWith("m_Int of Game.Outer+Nested holds a value that does not fit", StringComparison.Ordinal));
    }

    public class Animal
    {
        public static readonly NrbfLayout<Animal> Stored = new NrbfLayout<Animal>("Animal", () => new Animal())
            .Member("m_Legs", o => o.m_Legs, (ref Animal o, int v) => o.m_Legs = v);

        public int m_Legs;
    }

    /// <summary>A class a peer knows and this reader does not.</summary>
    public sealed class Dog : Animal
    {
        /// <summary>
        /// Named apart from Stored because Dog inherits that field from Animal, and the same name
        /// would hide it. The setter needs a layout of its own, since a ref Dog cannot be passed as
        /// a ref Animal.
        /// </summary>
        public static readonly NrbfLayout<Dog> StoredDog = new NrbfLayout<Dog>("Dog", () => new Dog())
            .Member("m_Legs", o => o.m_Legs, (ref Dog o, int v) => o.m_Legs = v);
    }

    public sealed class Holder
    {
        /// <summary>
        /// The plain ints stand on both sides of the collections, so a reader that loses its place
        /// after a bad element would get m_After wrong.
        /// </summary>
        public static readonly NrbfLayout<Holder> Stored = new NrbfLayout<Holder>("Holder", () => new Holder())
            .Member("m_Before", o => o.m_Before, (ref Holder o, int v) => o.m_Before = v)
            .Member("m_List", o => o.m_List, (ref Holder o, List<Animal>? v) => o.m_List = v)
            .Member("m_Points", o => o.m_Points, (ref Holder o, sPoint[]? v) => o.m_Points = v)
            .Member("m_After", o => o.m_After, (ref Holder o, int v) => o.m_After = v);

        public int m_Before;
        public List<Animal>? m_List;
        public sPoint[]? m_Points;
        public int m_After;
    }

    [Fact]
    public void With_notes_an_element_that_does_not_fit_is_left_empty_and_the_others_stand()
    {
        var writer = new NrbfTypeMap(Library).Add(Holder.Stored).Add(Animal.Stored).Add(Dog.StoredDog).Add(sPoint.Stored);
        // The same as the writer's map but without Dog, so the second list element has a class
        // this side does not know.
        var reader = new NrbfTypeMap(Library).Add(Holder.Stored).Add(Animal.Stored).Add(sPoint.Stored);
        var holder = new Holder
        {
            m_Before = 1,
            m_List = [new Animal { m_Legs = 4 }, new Dog { m_Legs = 3 }, new Animal { m_Legs = 2 }],
            m_Points = [new sPoint { x = 3 }],
            m_After = 2,
        };

        // The one point's class record under a name no map knows.
        var bytes = NrbfWriter.ToBytes(holder, writer);
        // The name may also appear as the element type of the array, so the last occurrence is
        // taken. nth counts from zero, hence the count minus one.
        var patched = Replace(bytes, "Point2", "Stray2", nth: Occurrences(bytes, "Point2") - 1);

        Assert.Throws<SerializationException>(() => NrbfReader.Read(patched, reader));
        var notes = new NrbfReadNotes();
        var back = (Holder)NrbfReader.Read(patched, reader, notes);
        Assert.Equal((1, 2), (back.m_Before, back.m_After));
        // The Dog's place is kept as null, shown as -1, so the list still has three entries and
        // the last Animal stays at index 2.
        Assert.Equal([4, -1, 2], back.m_List!.Select(a => a?.m_Legs ?? -1));
        // A struct element cannot be null, so it is left at its default and x reads 0 instead of
        // the 3 that was written.
        Assert.Equal([0], back.m_Points!.Select(p => p.x));
        Assert.Equal(["m_List[1]", "m_Points[0]"], notes.Repaired);
        Assert.Contains(notes.Lines, l => l.StartsWith("m_List[1] holds an element that does not fit", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts the places where the name stands with its length byte in front, so a longer string
    /// that merely contains the name is not counted unless that byte happens to match. The single
    /// byte holds for ASCII names shorter than 128 characters. Returns 0 if the name is absent.
    /// </summary>
    private static int Occurrences(byte[] stream, string name)
    {
        byte[] needle = [(byte)name.Length, .. System.Text.Encoding.UTF8.GetBytes(name)];
        var n = 0;
        for (var at = stream.AsSpan().IndexOf(needle); at >= 0; n++)
        {
            var next = stream.AsSpan(at + 1).IndexOf(needle);
            // IndexOf counts from the start of the slice, so at + 1 is added back. A match at 10
            // followed by one 4 bytes into the slice from 11 gives 15.
            at = next < 0 ? -1 : at + 1 + next;
        }

        return n;
    }

    /// <summary>The stream with the nth length-prefixed occurrence of a class name replaced by another of the same length.</summary>
    private static byte[] Replace(byte[] stream, string from, string to, int nth)
    {
        // With equal lengths the length byte stays true and nothing after the name shifts.
        Assert.Equal(from.Length, to.Length);
        byte[] needle = [(byte)from.Length, .. System.Text.Encoding.UTF8.GetBytes(from)];
        var result = (byte[])stream.Clone();
        // Starting at -1 makes the first search begin at byte 0, and each later one just past the
        // previous match.
        var at = -1;
        for (var n = 0; n <= nth; n++)
        {
            var next = result.AsSpan(at + 1).IndexOf(needle);
            Assert.True(next >= 0, from + " occurs fewer than " + (nth + 1) + " times");
            at += next + 1;
        }

        // Skips the length byte at the match and overwrites only the name. The work is done on a
        // clone, so the caller's bytes stay as they were.
        System.Text.Encoding.UTF8.GetBytes(to).CopyTo(result, at + 1);
        return result;
    }

    [Fact]
    public void Every_truncation_of_a_stream_fails_to_read()
    {
        var map = Map();
        var bytes = NrbfWriter.ToBytes(Sample(), map);
        // Runs from the empty stream up to one byte short of the whole, which is the one length
        // that must read.
        for (var n = 0; n < bytes.Length; n++)
        {
            var cut = bytes[..n];
            var threw = false;
            // Whatever exception the reader throws counts as a refusal, except
            // OutOfMemoryException, which passes the filter and fails the test: a cut stream must
            // not lead to a huge allocation.
            try
            {
                NrbfReader.Read(cut, map);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                threw = true;
            }

            // Stands outside the try, because the catch above would swallow a failed assertion and
            // take it for a refusal.
            Assert.True(threw, "a stream cut at " + n + " of " + bytes.Length + " bytes was read");
        }
    }

    public sealed class Unknown
    {
        /// <summary>
        /// Having a layout does not make a type writable; it also has to be added to the map in
        /// use.
        /// </summary>
        public static readonly NrbfLayout<Unknown> Stored = new NrbfLayout<Unknown>("Unknown", () => new Unknown())
            .Member("m_A", o => o.m_A, (ref Unknown o, int v) => o.m_A = v);

        public int m_A;
    }

    public sealed class HoldsUnknown
    {
        public static readonly NrbfLayout<HoldsUnknown> Stored = new NrbfLayout<HoldsUnknown>("HoldsUnknown", () => new HoldsUnknown())
            .Member("m_Unknown", o => o.m_Unknown, (ref HoldsUnknown o, Unknown? v) => o.m_Unknown = v);

        public Unknown? m_Unknown;
    }

    [Fact]
    public void Types_outside_the_map_are_not_written()
    {
        // HoldsUnknown is registered but the type of its member is not, so CanWrite has to look
        // through the members as well as at the class itself.
        var map = Map().Add(HoldsUnknown.Stored);
        Assert.Throws<NotSupportedException>(() => NrbfWriter.ToBytes(new Unknown(), map));
        Assert.False(map.CanWrite(typeof(Unknown)));
        Assert.False(map.CanWrite(typeof(HoldsUnknown)));
        // Outer has a member of its own type, so the check must also come to an end on a type that
        // refers to itself.
        Assert.True(map.CanWrite(typeof(Outer)));
    }

    [Fact]
    public void Equal_graphs_give_equal_bytes()
    {
        var map = Map();
        // The two samples are separate graphs, so nothing tied to an instance, such as an identity
        // hash code, may reach the bytes.
        Assert.Equal(NrbfWriter.ToBytes(Sample(), map), NrbfWriter.ToBytes(Sample(), map));
    }

    /// <summary>Fields declared in another order and spelt otherwise than they are stored.</summary>
    public sealed class Renamed
    {
        public static readonly NrbfLayout<Renamed> Stored = new NrbfLayout<Renamed>("Renamed", () => new Renamed { m_Second = "unset" })
            .Member("m_nFrist", o => o.m_First, (ref Renamed o, int v) => o.m_First = v)
            .Member("m_Second", o => o.m_Second, (ref Renamed o, string? v) => o.m_Second = v)
            .Repair((ref Renamed o, NrbfReadNotes notes) =>
            {
                // The repair step sees the object after its members were set. It reports under the
                // stored name, m_nFrist, and then puts the value in range, so -1 becomes 0 while 0
                // and above pass without a note.
                if (o.m_First < 0)
                {
                    notes.Repair("m_nFrist", "is negative: clamped to 0");
                    o.m_First = 0;
                }
            });

        public string? m_Second;
        public int m_First;
    }

    [Fact]
    public void The_declared_layout_alone_decides_names_and_order()
    {
        var map = new NrbfTypeMap(Library).Add(Renamed.Stored);
        var bytes = NrbfWriter.ToBytes(new Renamed { m_First = 3, m_Second = "b" }, map);

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // The class declares m_Second first, yet the stream follows the Member calls and keeps the
        // stored spelling.
        Assert.Equal(["m_nFrist", "m_Second"], root.MemberNames);
        var back = (Renamed)NrbfReader.Read(bytes, map);
        Assert.Equal((3, "b"), (back.m_First, back.m_Second));
    }

    [Fact]
    public void A_value_the_layout_repairs_is_mended_alone_with_notes_and_refused_by_a_strict_read()
    {
        var map = new NrbfTypeMap(Library).Add(Renamed.Stored);
        var bytes = NrbfWriter.ToBytes(new Renamed { m_First = -1, m_Second = "kept" }, map);

        // Without notes, the same repair turns into a refusal, and its text is carried in the
        // message.
        var ex = Assert.Throws<SerializationException>(() => NrbfReader.Read(bytes, map));
        Assert.Contains("m_nFrist: is negative", ex.Message, StringComparison.Ordinal);

        var notes = new NrbfReadNotes();
        var back = (Renamed)NrbfReader.Read(bytes, map, notes);
        // Only the negative number is changed; the text beside it is kept as read.
        Assert.Equal((0, "kept"), (back.m_First, back.m_Second));
        Assert.Equal(["m_nFrist is negative: clamped to 0"], notes.Lines);
        Assert.Equal(["m_nFrist"], notes.Repaired);

        var clean = new NrbfReadNotes();
        // m_Second is null here and is written as null. A stored null is not a missing member, so
        // the notes stay clean.
        NrbfReader.Read(NrbfWriter.ToBytes(new Renamed { m_First = 2 }, map), map, clean);
        Assert.True(clean.IsClean);
    }

    /// <summary>
    /// The second Member call throws while the layout is being built, before any map or stream is
    /// involved. In a static Stored field such a mistake would surface as a
    /// TypeInitializationException on first use of the type.
    /// </summary>
    [Fact]
    public void A_member_declared_twice_is_refused() =>
        Assert.Throws<ArgumentException>(() => new NrbfLayout<Inner>("Inner", () => new Inner())
            .Member("m_Value", o => o.m_Value, (ref Inner o, int v) => o.m_Value = v)
            .Member("m_Value", o => o.m_Value, (ref Inner o, int v) => o.m_Value = v));
}
