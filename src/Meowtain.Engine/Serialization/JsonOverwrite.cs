using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Serialization;

/// <summary>Marks a field that is not public as one of its object's serialised fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerialisedFieldAttribute : Attribute
{
}

/// <summary>An object that is not a scene component but is known by a fixed name (a tuning asset).</summary>
public interface INamedAsset
{
    string Name { get; }
}

/// <summary>
/// An object that builds look-ups from its serialised fields. It is told after every overwrite;
/// problems it adds put every field the overwrite wrote back as it was, and it is told once more.
/// </summary>
public interface IOverwriteListener
{
    void OnOverwritten(List<string> problems);
}

/// <summary>Readers of value types the engine does not know (the game's own records), by field type.</summary>
public sealed class JsonOverwriteOptions
{
    public Dictionary<Type, Func<JsonElement, object>> Readers { get; } = [];
}

/// <summary>What an overwrite did: the members written and those skipped with their reasons.</summary>
public sealed class JsonOverwriteResult
{
    public bool IsObject { get; init; }

    public bool Rejected { get; internal set; }

    public List<string> Written { get; } = [];

    public List<(string Member, string Reason)> Skipped { get; } = [];
}

/// <summary>
/// Overwrites an object's serialised fields from a JSON text. The serialised fields are the public
/// instance fields of the object's own type and those marked <see cref="SerialisedFieldAttribute"/>
/// (never read-only, constant or <see cref="NonSerializedAttribute"/> ones). Understood: numbers,
/// booleans, texts, enums by name or value, vectors ([x, y] or {"x", "y"}), colours ("#RRGGBB[AA]"
/// or {"r", "g", "b", "a"}), arrays and lists, nested records (filled member by member, the fields
/// a nested object does not name keep theirs) and any type the options give a reader for. Only the
/// fields' declared types are ever made: the text names no type. The whole text is read, and every
/// value built, before any field changes; an unknown member or a value that does not fit its field
/// is skipped and logged with the object, the member and the reason.
/// </summary>
public static class JsonOverwrite
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The object's name in logs and file names: a component's object, a named asset, else its type.</summary>
    public static string NameOf(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target switch
        {
            Component c => c.GameObject?.Name ?? c.GetType().Name,
            GameObject g => g.Name,
            INamedAsset a => a.Name,
            _ => target.GetType().Name,
        };
    }

    /// <summary>The serialised fields of a type by name, base types' included.</summary>
    public static Dictionary<string, FieldInfo> SerialisedFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || f.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }

                if ((f.IsPublic || f.IsDefined(typeof(SerialisedFieldAttribute), inherit: false)) && !fields.ContainsKey(f.Name))
                {
                    fields[f.Name] = f;
                }
            }
        }

        return fields;
    }

    /// <summary>Writes the members of <paramref name="json"/> into <paramref name="target"/>'s fields.</summary>
    public static JsonOverwriteResult Overwrite(object target, string json, JsonOverwriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        var name = NameOf(target);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            Log.Error("Overwrite of " + name + ": the text is not JSON, nothing changes: " + ex.Message);
            return new JsonOverwriteResult { IsObject = false };
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Overwrite of " + name + ": the text is not a JSON object, nothing changes");
                return new JsonOverwriteResult { IsObject = false };
            }

            var result = new JsonOverwriteResult { IsObject = true };
            var reader = new Reader(options ?? new JsonOverwriteOptions(), name, result);
            var plan = reader.Plan(target, doc.RootElement, string.Empty);
            var before = plan.Select(p => (p.Field, Old: p.Field.GetValue(target))).ToList();
            foreach (var (field, value) in plan)
            {
                field.SetValue(target, value);
                result.Written.Add(field.Name);
            }

            if (target is IOverwriteListener listener)
            {
                var problems = new List<string>();
                listener.OnOverwritten(problems);
                if (problems.Count > 0)
                {
                    foreach (var p in problems)
                    {
                        Log.Error("Overwrite of " + name + " refused, its fields stay as they were: " + p);
                    }

                    foreach (var (field, old) in before)
                    {
                        field.SetValue(target, old);
                    }

                    result.Rejected = true;
                    result.Written.Clear();
                    listener.OnOverwritten([]);
                }
            }

            return result;
        }
    }

    private sealed class Reader(JsonOverwriteOptions options, string objectName, JsonOverwriteResult result)
    {
        /// <summary>The new value of every member that fits, read without touching the object.</summary>
        public List<(FieldInfo Field, object? Value)> Plan(object target, JsonElement json, string prefix)
        {
            var fields = SerialisedFields(target.GetType());
            var plan = new List<(FieldInfo, object?)>();
            foreach (var member in json.EnumerateObject())
            {
                var path = prefix + member.Name;
                if (!fields.TryGetValue(member.Name, out var field))
                {
                    Skip(path, "no serialised field of that name");
                    continue;
                }

                if (plan.Exists(p => p.Item1 == field))
                {
                    Skip(path, "given more than once");
                    continue;
                }

                try
                {
                    plan.Add((field, Read(field.FieldType, member.Value, field.GetValue(target), path + ".")));
                }
                catch (FormatException ex)
                {
                    Skip(path, ex.Message);
                }
            }

            return plan;
        }

        private void Skip(string member, string reason)
        {
            result.Skipped.Add((member, reason));
            Log.Error("Overwrite of " + objectName + ": member " + member + " skipped: " + reason);
        }

        private object? Read(Type type, JsonElement json, object? current, string path)
        {
            if (options.Readers.TryGetValue(type, out var custom))
            {
                return custom(json);
            }

            if (json.ValueKind == JsonValueKind.Null)
            {
                throw new FormatException("null does not fit a " + type.Name);
            }

            if (type == typeof(bool))
            {
                return json.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("expected true or false, got " + Show(json)),
                };
            }

            if (type == typeof(string))
            {
                return json.ValueKind == JsonValueKind.String ? json.GetString() : throw new FormatException("expected a text, got " + Show(json));
            }

            if (type.IsEnum)
            {
                return Enum(type, json);
            }

            if (type.IsPrimitive || type == typeof(decimal))
            {
                return Number(type, json);
            }

            if (type == typeof(Vector2))
            {
                var v = Floats(json, ["x", "y"]);
                return new Vector2(v[0], v[1]);
            }

            if (type == typeof(Vector3))
            {
                var v = Floats(json, ["x", "y", "z"]);
                return new Vector3(v[0], v[1], v[2]);
            }

            if (type == typeof(Color))
            {
                return Colour(json);
            }

            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                return List(type, json, path);
            }

            if (json.ValueKind == JsonValueKind.Object && IsRecord(type))
            {
                // A nested record is filled on a copy of the one held (or a new one), so the held
                // one stays as it was until the whole text has been read.
                var record = current is not null ? s_Clone.Invoke(current, null)! : Activator.CreateInstance(type)!;
                foreach (var (field, value) in Plan(record, json, path))
                {
                    field.SetValue(record, value);
                }

                return record;
            }

            throw new FormatException("a " + type.Name + " cannot be read from " + Show(json));
        }

        private static readonly MethodInfo s_Clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

        private static bool IsRecord(Type type) =>
            !type.IsAbstract && !type.IsInterface && !type.IsPointer && !typeof(Delegate).IsAssignableFrom(type)
            && !typeof(Component).IsAssignableFrom(type) && type != typeof(GameObject) && type != typeof(object)
            && !typeof(IEnumerable).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

        private object List(Type type, JsonElement json, string path)
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("expected a list, got " + Show(json));
            }

            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (type.IsArray && type.GetArrayRank() != 1)
            {
                throw new FormatException("arrays of more than one dimension are not read");
            }

            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            var i = 0;
            foreach (var item in json.EnumerateArray())
            {
                // One element that does not fit spoils the list: a list with a hole is not the one served.
                try
                {
                    items.Add(Read(element, item, null, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]."));
                }
                catch (FormatException ex)
                {
                    throw new FormatException("element " + i.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message, ex);
                }

                i++;
            }

            if (!type.IsArray)
            {
                return items;
            }

            var array = Array.CreateInstance(element, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        private static object Enum(Type type, JsonElement json)
        {
            if (json.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named)
                && System.Enum.IsDefined(type, named!) && !char.IsAsciiDigit(json.GetString()![0]) && json.GetString()![0] != '-')
            {
                return named!;
            }

            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
            {
                var value = System.Enum.ToObject(type, n);
                if (System.Enum.IsDefined(type, value))
                {
                    return value;
                }
            }

            throw new FormatException("expected one of " + string.Join(", ", System.Enum.GetNames(type)) + " (by name or value), got " + Show(json));
        }

        private static object Number(Type type, JsonElement json)
        {
            if (json.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException("expected a number, got " + Show(json));
            }

            object? value = Type.GetTypeCode(type) switch
            {
                TypeCode.Int32 => json.TryGetInt32(out var v) ? v : null,
                TypeCode.Int64 => json.TryGetInt64(out var v) ? v : null,
                TypeCode.Int16 => json.TryGetInt16(out var v) ? v : null,
                TypeCode.SByte => json.TryGetSByte(out var v) ? v : null,
                TypeCode.Byte => json.TryGetByte(out var v) ? v : null,
                TypeCode.UInt16 => json.TryGetUInt16(out var v) ? v : null,
                TypeCode.UInt32 => json.TryGetUInt32(out var v) ? v : null,
                TypeCode.UInt64 => json.TryGetUInt64(out var v) ? v : null,
                TypeCode.Single => json.TryGetDouble(out var d) && double.IsFinite(d) && float.IsFinite((float)d) ? (float)d : null,
                TypeCode.Double => json.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
                TypeCode.Decimal => json.TryGetDecimal(out var m) ? m : null,
                _ => null,
            };
            return value ?? throw new FormatException("the number " + Show(json) + " does not fit a " + type.Name);
        }

        private static float[] Floats(JsonElement json, string[] names)
        {
            var values = new float[names.Length];
            if (json.ValueKind == JsonValueKind.Array)
            {
                if (json.GetArrayLength() != names.Length)
                {
                    throw new FormatException("expected " + names.Length.ToString(CultureInfo.InvariantCulture) + " numbers, got " + Show(json));
                }

                var i = 0;
                foreach (var e in json.EnumerateArray())
                {
                    values[i++] = (float)Number(typeof(float), e);
                }

                return values;
            }

            if (json.ValueKind == JsonValueKind.Object)
            {
                for (var i = 0; i < names.Length; i++)
                {
                    values[i] = json.TryGetProperty(names[i], out var e) ? (float)Number(typeof(float), e) : throw new FormatException("the member \"" + names[i] + "\" is missing");
                }

                return values;
            }

            throw new FormatException("expected [" + string.Join(", ", names) + "], got " + Show(json));
        }

        private static Color Colour(JsonElement json)
        {
            if (json.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(json.GetString(), out var c) ? c : throw new FormatException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got " + Show(json));
            }

            if (json.ValueKind == JsonValueKind.Object)
            {
                var rgb = Floats(json, ["r", "g", "b"]);
                var a = json.TryGetProperty("a", out var e) ? (float)Number(typeof(float), e) : 1f;
                foreach (var v in (float[])[.. rgb, a])
                {
                    if (v is < 0f or > 1f)
                    {
                        throw new FormatException("colour channels lie in 0..1, got " + Show(json));
                    }
                }

                return new Color(rgb[0], rgb[1], rgb[2], a);
            }

            throw new FormatException("expected a colour, got " + Show(json));
        }

        private static string Show(JsonElement json)
        {
            var raw = json.GetRawText();
            return raw.Length > 40 ? raw[..40] + "..." : raw;
        }
    }
}
