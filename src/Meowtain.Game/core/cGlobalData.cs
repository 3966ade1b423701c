/*
 * Turns layer names into numbers and formats counts and clock times as text for renderers. The
 * formatters clear and refill a StringBuilder, and the overloads that take a TextRenderer go
 * through one scratch builder per thread, then copy it into a string. A caller reading that
 * builder directly must do so before the next formatting call on the same thread overwrites it.
 */
using System.Globalization;
using System.Text;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>The engine's named layers.</summary>
public static class cLayers
{
    /// <summary>
    /// The array position is the layer number, so inserting or removing an entry renumbers those
    /// after it: Water is 4 and UI is 5.
    /// </summary>
    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", string.Empty, "Water", "UI"];

    /// <summary>The layer number of a layer name, or -1 when there is no such layer.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);
}

/// <summary>Shared number and clock formatting.</summary>
public static class cGlobalData
{
    public static readonly int Layer_UI = cLayers.NameToLayer("UI");

    /// <summary>
    /// Created on first use by the property, because an initializer on a thread-static field runs
    /// on one thread only and leaves null on the others.
    /// </summary>
    [ThreadStatic] private static StringBuilder? t_SpeedString;

    /// <summary>The formatters' scratch text, one per thread; the result of one call is valid until the next.</summary>
    public static StringBuilder m_SpeedString => t_SpeedString ??= new StringBuilder(64);

    /// <summary>Writes the number with "," between groups of three digits (999, 1,000, 1,234,567).</summary>
    public static void FormatNumber(int number, StringBuilder speedString)
    {
        ArgumentNullException.ThrowIfNull(speedString);
        speedString.Clear();
        speedString.Append(number.ToString(CultureInfo.InvariantCulture));
        // Skips the minus sign, so -123 does not become -,123.
        var digitsStart = number < 0 ? 1 : 0;
        // Works from the right so that an insertion never shifts the positions still to come:
        // 1234567 gets commas at 4, then at 1.
        for (var i = speedString.Length - 3; i > digitsStart; i -= 3)
        {
            speedString.Insert(i, ',');
        }
    }

    public static void SetFormattedNumber(StringBuilder speedString, int number) => FormatNumber(number, speedString);

    public static void SetFormattedNumber(TextRenderer textObject, int number)
    {
        ArgumentNullException.ThrowIfNull(textObject);
        FormatNumber(number, m_SpeedString);
        textObject.Text = m_SpeedString.ToString();
    }

    /// <summary>Writes a clock text (00:07, 02:05, 01:02:06) for the seconds rounded up into <see cref="m_SpeedString"/>.</summary>
    public static void FormatTime(float seconds, bool bIncludeHours)
    {
        var sb = m_SpeedString;
        sb.Clear();
        // NaN, zero and negatives give 0; 6.2 gives 7; larger values, infinity included, stop at
        // int.MaxValue before the cast.
        var s = float.IsNaN(seconds) || seconds <= 0f ? 0L : (long)Math.Min(Math.Ceiling(seconds), int.MaxValue);
        if (s >= 3600)
        {
            // From one hour up the hours appear whatever bIncludeHours says: 3726 gives 1 hour, 62
            // - 60 = 2 minutes and 6 seconds.
            var hours = s / 3600;
            if (s < 36000)
            {
                sb.Append('0');
            }

            sb.Append(hours.ToString(CultureInfo.InvariantCulture)).Append(':');
            TwoDigits(sb, (s / 60) - (hours * 60)).Append(':');
            TwoDigits(sb, s % 60);
        }
        else if (s >= 60)
        {
            if (bIncludeHours)
            {
                sb.Append("00:");
            }

            if (s < 600)
            {
                sb.Append('0');
            }

            sb.Append((s / 60).ToString(CultureInfo.InvariantCulture)).Append(':');
            TwoDigits(sb, s % 60);
        }
        else
        {
            sb.Append(bIncludeHours ? "00:00:" : "00:");
            TwoDigits(sb, s);
        }
    }

    public static string GetFormattedTime(float seconds, bool bIncludeHours)
    {
        FormatTime(seconds, bIncludeHours);
        return m_SpeedString.ToString();
    }

    public static void SetFormattedTime(TextRenderer textObject, float seconds, bool bIncludeHours)
    {
        ArgumentNullException.ThrowIfNull(textObject);
        textObject.Text = GetFormattedTime(seconds, bIncludeHours);
    }

    /// <summary>Sets the layer of the object and, depth first, of every descendant.</summary>
    public static void SetLayerRecursively(Transform objectTransform, int newLayer)
    {
        ArgumentNullException.ThrowIfNull(objectTransform);
        objectTransform.GameObject.Layer = newLayer;
        foreach (var child in objectTransform.Children)
        {
            SetLayerRecursively(child, newLayer);
        }
    }

    /// <summary>
    /// Pads 0 to 9 with one zero and expects no negative value; returns the builder so calls can be
    /// chained.
    /// </summary>
    private static StringBuilder TwoDigits(StringBuilder sb, long value)
    {
        if (value <= 9)
        {
            sb.Append('0');
        }

        return sb.Append(value.ToString(CultureInfo.InvariantCulture));
    }
}
