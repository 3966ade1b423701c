/*
 * Turns the free-gift JSON into the tables that cFreeGiftManager and the prize wheels run on. Load
 * fetches the text and Parse starts from an object already filled with the built-in values,
 * replacing a table only once its new version has passed its checks. A table that is absent or
 * breaks a rule therefore leaves just its own default in place. Malformed JSON, a wrong value type
 * or a missing required property ends the reading instead, and a fresh default object is returned
 * so that no half-read mixture gets out.
 */
using System.Globalization;
using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.economy;

/// <summary>
/// The authored free-gift content (content/economy/freegift.json): the waits, the prize table, which
/// presentation the gift page holds and the two wheels. A broken file is logged and the built-in
/// tables are used instead, so the gift always works.
/// </summary>
public sealed class cFreeGiftContent
{
    public const string ContentFile = "economy/freegift.json";

    /// <summary>What the gift page holds: the wheels, the box, or both (the box for the gift of locker keys).</summary>
    public enum eScreen
    {
        WHEELS,
        BOX,
        BOTH,
    }

    /// <summary>
    /// Waits in seconds, here 5, 15, 30 and 60 minutes. cFreeGiftManager looks them up by the saved
    /// gift index and clamps it, so the last entry repeats.
    /// </summary>
    public int[] m_Intervals = [300, 900, 1800, 3600];
    /// <summary>
    /// A single coin prize of 15 to 40, both ends included. As the lone entry it is drawn whatever
    /// its weight.
    /// </summary>
    public cFreeGiftManager.cFreeGiftItems[] m_Items = [new(LuxStore.COINS_CURRENCY_ITEM_ID, 1f, 15, 40)];
    public eScreen m_Screen = eScreen.WHEELS;
    public cFreeGiftData m_Inner = cFreeGiftData.Default(false);
    public cFreeGiftData m_Outer = cFreeGiftData.Default(true);

    /// <summary>Reads the content file; any problem is logged and the defaults stand.</summary>
    public static cFreeGiftContent Load(ContentFiles content)
    {
        if (!content.Exists(ContentFile))
        {
            Log.Error("[cFreeGiftContent] " + ContentFile + " is missing: the built-in gift tables are used");
            return new cFreeGiftContent();
        }

        return Parse(content.ReadAllText(ContentFile), ContentFile);
    }

    /// <summary>The content of a JSON text; a table that breaks a rule keeps its default and the problem is logged.</summary>
    public static cFreeGiftContent Parse(string json, string where)
    {
        var c = new cFreeGiftContent();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("intervals", out var iv))
            {
                // GetInt32 throws FormatException on a number such as 1.5, which lands in the
                // catch below and drops the whole content, not just this table. A wait of 0 is
                // accepted and means no wait.
                var list = iv.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                if (list.Length == 0 || list.Any(v => v < 0))
                {
                    Log.Error("[cFreeGiftContent] " + where + ": intervals need at least one wait and none below 0");
                }
                else
                {
                    c.m_Intervals = list;
                }
            }

            if (root.TryGetProperty("items", out var items))
            {
                // Only "id" is required. An entry without the other members gets weight 1 and an
                // amount of exactly 1.
                var list = items.EnumerateArray().Select(e => new cFreeGiftManager.cFreeGiftItems(
                    e.GetProperty("id").GetString() ?? string.Empty,
                    e.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f,
                    e.TryGetProperty("min", out var mn) ? mn.GetInt32() : 1,
                    e.TryGetProperty("max", out var mx) ? mx.GetInt32() : 1)).ToArray();
                // Weights are relative and need not reach any fixed total, but the draw scales a
                // random number by their sum, so that sum has to be above 0. A single entry of
                // weight 0 is allowed beside others.
                if (list.Length == 0 || list.Any(i => i.m_Weighting < 0f) || list.Sum(i => i.m_Weighting) <= 0f)
                {
                    Log.Error("[cFreeGiftContent] " + where + ": items need at least one prize, no negative weight and weights summing above 0");
                }
                else
                {
                    c.m_Items = list;
                }
            }

            if (root.TryGetProperty("screen", out var screen))
            {
                // An unknown word falls back to the wheels without a log line, while a value that
                // is neither text nor null throws and discards the whole content.
                c.m_Screen = screen.GetString() switch
                {
                    "box" => eScreen.BOX,
                    "both" => eScreen.BOTH,
                    _ => eScreen.WHEELS,
                };
            }

            // ReadWheel returns null both for an absent wheel and for one that fails its checks,
            // and the default wheel then stays.
            c.m_Inner = ReadWheel(root, "inner", false, where) ?? c.m_Inner;
            c.m_Outer = ReadWheel(root, "outer", true, where) ?? c.m_Outer;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Log.Error("[cFreeGiftContent] " + where + " could not be read (" + e.Message + "): the built-in gift tables are used");
            return new cFreeGiftContent();
        }

        return c;
    }

    private static cFreeGiftData? ReadWheel(JsonElement root, string name, bool bonus, string where)
    {
        // Absence is not an error, so nothing is logged here.
        if (!root.TryGetProperty(name, out var w))
        {
            return null;
        }

        var data = new cFreeGiftData { m_bIsBonusWheel = bonus };
        if (w.TryGetProperty("colourA", out var a))
        {
            data.m_WheelColorA = Color.FromHex(a.GetString()!);
        }

        if (w.TryGetProperty("colourB", out var b))
        {
            data.m_WheelColorB = Color.FromHex(b.GetString()!);
        }

        if (w.TryGetProperty("gold", out var g))
        {
            data.m_WheelColorGold = Color.FromHex(g.GetString()!);
        }

        // Unlike the colours, "segments" is required: without it GetProperty throws
        // KeyNotFoundException, and Parse then gives up the other tables too.
        foreach (var s in w.GetProperty("segments").EnumerateArray())
        {
            var amount = s.GetProperty("amount").GetInt32();
            // A segment without a name shows its amount as text. The default weight matches that
            // of cFreeGiftWheelItem, so segments that all omit it are equally likely.
            data.m_ItemList.Add(new cFreeGiftData.cFreeGiftWheelItem
            {
                m_ItemName = s.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : amount.ToString(CultureInfo.InvariantCulture),
                m_ItemAmount = amount,
                m_fWeight = s.TryGetProperty("weight", out var sw) ? sw.GetSingle() : 12.5f,
            });
        }

        if (data.m_ItemList.Count == 0 || data.m_ItemList.Any(i => i.m_fWeight < 0f) || data.m_ItemList.Sum(i => i.m_fWeight) <= 0f)
        {
            Log.Error("[cFreeGiftContent] " + where + ": the " + name + " wheel needs at least one segment, no negative weight and weights summing above 0");
            return null;
        }

        // Must come after the last segment is added, because the normalized weights and the
        // segment column are computed from the finished list.
        data.Initialize();
        return data;
    }
}
