using System.Runtime.Serialization;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Serialization;

/// <summary>
/// What one read of a stream found besides the values it took as they were: members a class in the
/// stream lacks (they keep the layout's default), members it holds that the layout does not know
/// (ignored), members whose stored value could not be read at all (default kept), and values a
/// layout's repair changed. A reader given notes never fails for one member: only a stream that
/// cannot be decoded, or whose root is not a known object, is refused. Without notes (a strict read)
/// a member that does not fit and every repair a layout needs make the stream unreadable; missing and
/// unknown members pass in both kinds of read.
/// </summary>
public sealed class NrbfReadNotes
{
    private readonly List<string> m_Lines = [];
    private readonly HashSet<string> m_Seen = new(StringComparer.Ordinal);
    private readonly List<string> m_Missing = [];
    private readonly List<string> m_Unknown = [];
    private readonly List<string> m_Repaired = [];

    public NrbfReadNotes()
        : this(strict: false)
    {
    }

    private NrbfReadNotes(bool strict) => Strict = strict;

    /// <summary>True for the notes of a strict read: a repair or a member that does not fit throws instead of being noted.</summary>
    public bool Strict { get; }

    /// <summary>Nothing was missing, unknown, unreadable or repaired: the stream holds the record exactly.</summary>
    public bool IsClean => m_Lines.Count == 0;

    /// <summary>One line per finding, in the order found, each naming its member.</summary>
    public IReadOnlyList<string> Lines => m_Lines;

    /// <summary>"Class.member" of every member a class in the stream lacks (once per class and member).</summary>
    public IReadOnlyList<string> Missing => m_Missing;

    /// <summary>"Class.member" of every member of the stream the layout does not know (once per class and member; the name as the stream gives it).</summary>
    public IReadOnlyList<string> Unknown => m_Unknown;

    /// <summary>The member named by each repair (and each member that could not be read), in order.</summary>
    public IReadOnlyList<string> Repaired => m_Repaired;

    internal static NrbfReadNotes ForStrictRead() => new(strict: true);

    /// <summary>
    /// Records that a layout's repair changed <paramref name="member"/> of a read object:
    /// <paramref name="what"/> tells the value found and what it became. In a strict read it throws.
    /// </summary>
    public void Repair(string member, string what)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(member);
        if (Strict)
        {
            throw new SerializationException(member + ": " + what);
        }

        m_Repaired.Add(member);
        m_Lines.Add(member + " " + what);
    }

    internal void NoteMissing(string storedClass, string member)
    {
        var key = storedClass + "." + member;
        if (m_Seen.Add("missing " + key))
        {
            m_Missing.Add(key);
            m_Lines.Add(member + " is missing from " + storedClass + ": its default stands");
        }
    }

    internal void NoteUnknown(string storedClass, string member)
    {
        var key = storedClass + "." + member;
        if (m_Seen.Add("unknown " + key))
        {
            m_Unknown.Add(key);
            m_Lines.Add("unknown member " + Log.Quote(member) + " of " + storedClass + " is ignored");
        }
    }

    internal void NoteUnreadable(string storedClass, string member, Exception ex)
    {
        var key = storedClass + "." + member;
        if (m_Seen.Add("unreadable " + key))
        {
            m_Repaired.Add(member);
            m_Lines.Add(member + " of " + storedClass + " holds a value that does not fit (" + Log.Quote(ex.Message, 120) + "): its default stands");
        }
    }

    internal void NoteUnreadableElement(string member, int index, Exception ex)
    {
        var at = member + "[" + index + "]";
        if (m_Seen.Add("unreadable " + at))
        {
            m_Repaired.Add(at);
            m_Lines.Add(at + " holds an element that does not fit (" + Log.Quote(ex.Message, 120) + "): it is left empty");
        }
    }
}
