/*
 * Turns authored JSON into typed objects through reflection, adding mistakes to a list the caller
 * passes in rather than stopping at the first. Populate matches each JSON member to a public field
 * and hands its value to TryRead, which runs Read and turns the FormatException of a bad value
 * into a problem with its place. Read calls back into TryRead for list items and into Populate for
 * nested records, so the place text grows with depth. A filled object may be incomplete, so
 * callers must look at the problem list before using it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Game.gameplay.config;

/// <summary>Authored content that broke a rule; the message lists every problem found, one a line.</summary>
public sealed class cContentException : Exception
{
    public cContentException(IReadOnlyList<string> problems)
        : base("Content is not valid:" + Environment.NewLine + string.Join(Environment.NewLine, problems)) => Problems = problems;

    public cContentException()
        : this([])
    {
    }

    public cContentException(string message)
        : base(message) => Problems = [message];

    public cContentException(string message, Exception inner)
        : base(message, inner) => Problems = [message];

    public IReadOnlyList<string> Problems { get; }
}

/// <summary>
/// Fills the public fields of a record from a JSON object by field name. Numbers, flags, texts,
/// enums (by name), vectors ([x, y]), colours ("#RRGGBB"), curves ([[time, value], ...]), arrays and
/// lists of these or of nested records are understood. Every problem is collected with its place.
/// </summary>
public static class cContentReader
{
    /// <summary>
    /// The caller owns the returned document and must dispose it only after reading its elements,
    /// which depend on it. Null means the problem has already been added.
    /// </summary>
    public static JsonDocument? Parse(string text, string where, List<string> problems)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            problems.Add(where + ": not valid JSON (" + ex.Message + ")");
            return null;
        }
    }

    /// <summary>Copies the members of <paramref name="json"/> into the fields of <paramref name="target"/>.</summary>
    public static void Populate(object target, JsonElement json, string where, List<string> problems, ISet<string>? seen = null)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add(where + ": expected an object");
            return;
        }

        var type = target.GetType();
        foreach (var prop in json.EnumerateObject())
        {
            // The name must match in exact case. Static fields and properties are not found here,
            // so they are reported as unknown.
            var field = type.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null)
            {
                problems.Add(where + ": unknown field \"" + prop.Name + "\"");
                continue;
            }

            if (field.IsInitOnly)
            {
                problems.Add(where + ": field \"" + prop.Name + "\" is built at load and cannot be authored");
                continue;
            }

            // The name is recorded before its value is read, so a field with a bad value still
            // counts as given. Nested records pass no set; there the last of two equal names wins.
            if (seen is not null && !seen.Add(prop.Name))
            {
                problems.Add(where + ": field \"" + prop.Name + "\" is given in more than one file");
                continue;
            }

            // On failure the field keeps the value it had, and the loop goes on to check later
            // members.
            if (TryRead(field.FieldType, prop.Value, where + ": " + prop.Name, problems, out var value))
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// True does not mean free of problems: a list with a bad item, or a record with a bad field,
    /// is still returned, its problems added on the way.
    /// </summary>
    public static bool TryRead(Type type, JsonElement json, string where, List<string> problems, out object? value)
    {
        value = null;
        try
        {
            value = Read(type, json, where, problems);
            return value is not null || !type.IsValueType;
        }
        catch (FormatException ex)
        {
            problems.Add(where + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Throws FormatException when the value does not fit the type. JSON null fits no case, so it
    /// never reaches a field as null.
    /// </summary>
    private static object? Read(Type type, JsonElement json, string where, List<string> problems)
    {
        if (type == typeof(int))
        {
            // Fractions and values beyond the int range are refused, such as 2.5 or 3000000000.
            return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) ? i : throw new FormatException("expected a whole number, got " + Show(json));
        }

        if (type == typeof(float))
        {
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                throw new FormatException("expected a number, got " + Show(json));
            }

            return (float)d;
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
            // TryParse also accepts digits inside the text, so "999" would parse; IsDefined
            // refuses it when no member has that value.
            if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!))
            {
                return e;
            }

            throw new FormatException("expected one of " + string.Join(", ", Enum.GetNames(type)) + ", got " + Show(json));
        }

        if (type == typeof(Vector2))
        {
            var xy = Floats(json, 2);
            return new Vector2(xy[0], xy[1]);
        }

        if (type == typeof(Color))
        {
            return json.ValueKind == JsonValueKind.String && Color.TryParseHex(json.GetString(), out var c)
                ? c
                : throw new FormatException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got " + Show(json));
        }

        if (type == typeof(cConfigCurve))
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("expected a curve [[time, value], ...], got " + Show(json));
            }

            // ToArray runs the whole chain here, so one malformed pair rejects the entire curve.
            // An empty list passes and gives a curve without keys.
            var keys = json.EnumerateArray().Select(k => Floats(k, 2)).Select(k => new Vector2(k[0], k[1])).ToArray();
            for (var i = 1; i < keys.Length; i++)
            {
                // Equal times are refused too: [[0, 1], [5, 2], [5, 3]] fails at key 2.
                if (keys[i].X <= keys[i - 1].X)
                {
                    throw new FormatException("curve keys must have increasing times (key " + i + ")");
                }
            }

            return new cConfigCurve(keys);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("expected a list, got " + Show(json));
            }

            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            var k = 0;
            foreach (var item in json.EnumerateArray())
            {
                // A bad item is left out while k still counts it, so places match the authored
                // list: [1, "x", 3] read as int[] gives [1, 3] and a problem at [1].
                if (TryRead(elementType, item, where + "[" + k + "]", problems, out var v))
                {
                    items.Add(v);
                }

                k++;
            }

            if (!type.IsArray)
            {
                return items;
            }

            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        // Structs need the second test because reflection finds no parameterless constructor on a
        // struct that declares none; a class must have a public one.
        if (json.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) is not null | type.IsValueType)
        {
            // A struct is boxed here, and Populate writes into the same box that is returned.
            // Fields not given keep their initial values.
            var record = Activator.CreateInstance(type)!;
            Populate(record, json, where, problems);
            return record;
        }

        throw new FormatException("cannot read a " + type.Name + " from " + Show(json));
    }

    private static float[] Floats(JsonElement json, int count)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            throw new FormatException("expected " + count + " numbers in a list, got " + Show(json));
        }

        var r = new float[count];
        var i = 0;
        foreach (var e in json.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble()))
            {
                throw new FormatException("expected a number, got " + Show(e));
            }

            r[i++] = (float)e.GetDouble();
        }

        return r;
    }

    private static string Show(JsonElement json)
    {
        var raw = json.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; 1.23456 gives
    /// 1.235.
    /// </summary>
    internal static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
