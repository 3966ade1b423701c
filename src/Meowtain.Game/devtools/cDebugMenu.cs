using System.Globalization;
using System.Reflection;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.devtools;

/// <summary>Row kinds of the debug menu.</summary>
public enum eDebugMenuType
{
    EDITABLE = 0,
    DECREMENT = 1,
    INCREMENT = 2,
    ACTION = 3,
    LABEL = 4,
}

/// <summary>
/// The common base of the debug-menu tags. A tag marks a member and states how it is presented;
/// like every tag it keeps none of its arguments: the menu reads them back from the member's
/// declared attribute data.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
public abstract class DebugMenuBase : Attribute
{
    protected DebugMenuBase(eDebugMenuType type, string category, string name, Type? enumeration, string[]? options, object[]? args, object? change)
    {
        _ = (type, category, name, enumeration, options, args, change);
    }

    protected DebugMenuBase(string category, string name, Type? enumeration, string[]? options, object[]? args, object? change, bool editable)
    {
        _ = (category, name, enumeration, options, args, change, editable);
    }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class DebugMenuField : DebugMenuBase
{
    public DebugMenuField(string category, string name, object change)
        : base(category, name, null, null, null, change, true)
    {
    }

    public DebugMenuField(string category, string name, string[] options)
        : base(category, name, null, options, null, null, true)
    {
    }

    public DebugMenuField(string category, string name, Type enumeration)
        : base(category, name, enumeration, null, null, null, true)
    {
    }

    public DebugMenuField(string category, string name, bool editable)
        : base(category, name, null, null, null, null, editable)
    {
    }

    public DebugMenuField(string category, string name)
        : base(category, name, null, null, null, null, false)
    {
    }
}

[AttributeUsage(AttributeTargets.Property)]
public sealed class DebugMenuProperty : DebugMenuBase
{
    public DebugMenuProperty(string category, string name, object change)
        : base(category, name, null, null, null, change, true)
    {
    }

    public DebugMenuProperty(string category, string name, string[] options)
        : base(category, name, null, options, null, null, true)
    {
    }

    public DebugMenuProperty(string category, string name, Type enumeration)
        : base(category, name, enumeration, null, null, null, true)
    {
    }

    public DebugMenuProperty(string category, string name, bool editable)
        : base(category, name, null, null, null, null, editable)
    {
    }

    public DebugMenuProperty(string category, string name)
        : base(category, name, null, null, null, null, false)
    {
    }
}

[AttributeUsage(AttributeTargets.Method)]
public sealed class DebugMenuMethod : DebugMenuBase
{
    public DebugMenuMethod(string category, string name, eDebugMenuType type, object[] args)
        : base(type, category, name, null, null, args, null)
    {
    }

    public DebugMenuMethod(string category, string name, eDebugMenuType type)
        : base(type, category, name, null, null, null, null)
    {
    }
}

/// <summary>A header row shown before the tagged member.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DebugMenuSpacer : Attribute
{
    public DebugMenuSpacer(string header) => _ = header;
}

/// <summary>The member's place in its category (lower first; untagged members keep declaration order after them).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DebugMenuOrder : Attribute
{
    public DebugMenuOrder(int nOrder) => _ = nOrder;
}

/// <summary>
/// An object whose tagged values need more than being written: after a row of the debug menu has
/// stepped one of them, the object is told which, so that it keeps the value within its bounds and
/// applies it.
/// </summary>
public interface IDebugMenuListener
{
    void OnDebugMenuValueChanged(string memberName);
}

/// <summary>
/// One row of the debug menu: a tagged member of a registered object, with what its tag declared.
/// Value rows read the member live; steps, toggles and option lists write it; action rows call it.
/// </summary>
public sealed class cDebugMenuRow
{
    public required object m_Target { get; init; }
    public required MemberInfo m_Member { get; init; }
    public required string m_sCategory { get; init; }
    public required string m_sName { get; init; }
    public eDebugMenuType m_eType { get; init; } = eDebugMenuType.LABEL;
    public Type? m_Enumeration { get; init; }
    public string[]? m_Options { get; init; }
    public object?[]? m_Args { get; init; }
    public double? m_Change { get; init; }
    public bool m_bEditable { get; init; }
    public string? m_sSpacer { get; init; }
    public int m_nOrder { get; init; } = int.MaxValue;

    public Type ValueType => m_Member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        MethodInfo m => m.ReturnType,
        _ => typeof(void),
    };

    public bool IsAction => m_Member is MethodInfo;

    /// <summary>A row whose value can be stepped left and right (numbers with a step, enumerations, option lists, switches).</summary>
    public bool IsSteppable => !IsAction && CanWrite && (m_Change is not null || m_Enumeration is not null || ValueType.IsEnum || m_Options is { Length: > 0 } || (ValueType == typeof(bool) && m_bEditable));

    private bool CanWrite => m_Member switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.CanWrite,
        _ => false,
    };

    public object? GetValue() => m_Member switch
    {
        FieldInfo f => f.GetValue(m_Target),
        PropertyInfo p => p.GetValue(m_Target),
        _ => null,
    };

    /// <summary>The value as the row shows it.</summary>
    public string GetValueText()
    {
        if (IsAction)
        {
            return string.Empty;
        }

        return GetValue() switch
        {
            null => "-",
            bool b => b ? "On" : "Off",
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            double d => d.ToString("0.###", CultureInfo.InvariantCulture),
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            var v => v.ToString() ?? "-",
        };
    }

    /// <summary>Steps the value one way (-1 or +1): by the declared change, to the next enumeration value or option, or flips a switch.</summary>
    public void Step(int direction)
    {
        if (!IsSteppable)
        {
            return;
        }

        var value = GetValue();
        var type = ValueType;
        object? next;
        if (type == typeof(bool))
        {
            next = !(value is true);
        }
        else if (m_Options is { Length: > 0 } options)
        {
            var at = Array.IndexOf(options, value as string);
            next = options[(((at < 0 ? 0 : at + direction) % options.Length) + options.Length) % options.Length];
        }
        else if ((m_Enumeration ?? (type.IsEnum ? type : null)) is { } enumType)
        {
            var values = Enum.GetValues(enumType);
            var at = Array.IndexOf(values, value);
            next = values.GetValue((((at + direction) % values.Length) + values.Length) % values.Length);
            if (type != enumType && next is not null)
            {
                next = Convert.ChangeType(next, type, CultureInfo.InvariantCulture);
            }
        }
        else
        {
            var current = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            var stepped = current + (direction * (m_Change ?? 1.0));
            next = Convert.ChangeType(type == typeof(int) || type == typeof(long) ? Math.Round(stepped) : stepped, type, CultureInfo.InvariantCulture);
        }

        switch (m_Member)
        {
            case FieldInfo f:
                f.SetValue(m_Target, next);
                break;
            case PropertyInfo p:
                p.SetValue(m_Target, next);
                break;
        }

        // The owner keeps the value within its bounds and applies it at once.
        (m_Target as IDebugMenuListener)?.OnDebugMenuValueChanged(m_Member.Name);
    }

    /// <summary>Calls the tagged method with its declared arguments; a fault is logged, not thrown.</summary>
    public void Invoke()
    {
        if (m_Member is not MethodInfo method)
        {
            return;
        }

        try
        {
            method.Invoke(method.IsStatic ? null : m_Target, m_Args is { Length: > 0 } args ? args : method.GetParameters().Length == 0 ? null : new object?[method.GetParameters().Length]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not ComponentFaultException)
        {
            Log.Exception(ex.InnerException ?? ex, "Debug menu action " + m_sCategory + "/" + m_sName);
        }
    }
}

/// <summary>
/// The debug menu's page component and registry: the objects entered through
/// <see cref="AddDebugClass"/> (and, as the menu opens, every registered manager whose type
/// carries tags), and their tagged members as rows grouped by category. It sits on the debug-menu
/// page; the page's script lays the rows out.
/// </summary>
public class cDebugMenu : Component
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly List<(Type Type, object Obj, bool All)> m_Classes = [];
    }

    /// <summary>Enters an object's tagged members into the menu (once per object); with <paramref name="all"/> the members of its base classes count too.</summary>
    public static void AddDebugClass(Type type, object obj, bool all)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(obj);
        var classes = Main.PerGame<cPerGame>().m_Classes;
        classes.RemoveAll(c => c.Obj is Component { IsDestroyed: true });
        if (!classes.Exists(c => ReferenceEquals(c.Obj, obj)))
        {
            classes.Add((type, obj, all));
        }
    }

    /// <summary>Enters every object of the game's registry whose type carries debug-menu tags.</summary>
    public static void RegisterRegistryObjects()
    {
        var registry = Main.Registry;
        foreach (var field in typeof(cRegistry).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.FieldType.IsValueType || field.FieldType == typeof(string) || field.GetValue(registry) is not { } obj)
            {
                continue;
            }

            if (obj is Component { IsDestroyed: true } || !HasTags(obj.GetType()))
            {
                continue;
            }

            AddDebugClass(obj.GetType(), obj, all: true);
        }
    }

    public static bool HasTags(Type type) => type.GetMembers(Members).Any(m => m.IsDefined(typeof(DebugMenuBase), inherit: false));

    /// <summary>Every row of the registered objects, by category (categories in the order first met), ordered within each.</summary>
    public static List<(string Category, List<cDebugMenuRow> Rows)> BuildCategories()
    {
        var categories = new List<(string Category, List<cDebugMenuRow> Rows)>();
        foreach (var (type, obj, all) in Main.PerGame<cPerGame>().m_Classes.ToArray())
        {
            if (obj is Component { IsDestroyed: true })
            {
                continue;
            }

            foreach (var row in RowsOf(type, obj, all))
            {
                var at = categories.FindIndex(c => c.Category == row.m_sCategory);
                if (at < 0)
                {
                    categories.Add((row.m_sCategory, []));
                    at = categories.Count - 1;
                }

                categories[at].Rows.Add(row);
            }
        }

        foreach (var (_, rows) in categories)
        {
            var ordered = rows.Select((r, i) => (r, i)).OrderBy(x => x.r.m_nOrder).ThenBy(x => x.i).Select(x => x.r).ToList();
            rows.Clear();
            rows.AddRange(ordered);
        }

        return categories;
    }

    /// <summary>The rows of one object's tagged members, with the arguments their tags declared.</summary>
    public static IEnumerable<cDebugMenuRow> RowsOf(Type type, object obj, bool all)
    {
        var flags = Members | (all ? 0 : BindingFlags.DeclaredOnly);
        foreach (var member in type.GetMembers(flags).OrderBy(m => m.MetadataToken))
        {
            var data = member.GetCustomAttributesData();
            var tag = data.FirstOrDefault(d => typeof(DebugMenuBase).IsAssignableFrom(d.AttributeType));
            if (tag is null)
            {
                continue;
            }

            var spacer = data.FirstOrDefault(d => d.AttributeType == typeof(DebugMenuSpacer))?.ConstructorArguments[0].Value as string;
            var order = data.FirstOrDefault(d => d.AttributeType == typeof(DebugMenuOrder))?.ConstructorArguments[0].Value is int n ? n : int.MaxValue;
            yield return FromTag(obj, member, tag, spacer, order);
        }
    }

    private static cDebugMenuRow FromTag(object obj, MemberInfo member, CustomAttributeData tag, string? spacer, int order)
    {
        var parameters = tag.Constructor.GetParameters();
        var args = tag.ConstructorArguments;
        object? Arg(string name)
        {
            var i = Array.FindIndex(parameters, p => p.Name == name);
            return i < 0 ? null : Unwrap(args[i].Value);
        }

        var isMethod = member is MethodInfo;
        double? change = Arg("change") is { } c && c is IConvertible ? Convert.ToDouble(c, CultureInfo.InvariantCulture) : null;
        var type = Arg("type") is eDebugMenuType t ? t : isMethod ? eDebugMenuType.ACTION : change is not null ? eDebugMenuType.INCREMENT : eDebugMenuType.LABEL;
        var options = Arg("options") is object?[] o ? o.OfType<string>().ToArray() : null;
        var editable = Arg("editable") is bool e ? e : change is not null || options is not null || Arg("enumeration") is Type;
        return new cDebugMenuRow
        {
            m_Target = obj,
            m_Member = member,
            m_sCategory = Arg("category") as string ?? "Misc",
            m_sName = Arg("name") as string ?? member.Name,
            m_eType = type,
            m_Enumeration = Arg("enumeration") as Type,
            m_Options = options,
            m_Args = Arg("args") as object?[],
            m_Change = change,
            m_bEditable = editable,
            m_sSpacer = spacer,
            m_nOrder = order,
        };
    }

    /// <summary>Attribute data gives arrays as lists of typed arguments; the menu wants plain values.</summary>
    private static object? Unwrap(object? value) => value is IReadOnlyCollection<CustomAttributeTypedArgument> list
        ? list.Select(a => Unwrap(a.Value)).ToArray()
        : value;
}

/// <summary>The frame-rate overlay; nothing registers it.</summary>
public class cHUDFPS : Component
{
}
