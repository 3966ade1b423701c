using System.Globalization;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// How every height the player reads is worked out and written: metres rounded to a tenth (a half
/// goes to the even tenth), shown with one decimal and "m". The run's score, the stored best, the
/// tally, the HUD, the results and the title all go through here, so one height always reads the same.
/// </summary>
public static class cHeightReadout
{
    /// <summary>Metres rounded to a tenth, halves to the even tenth (single precision).</summary>
    public static float Round(float metres) => MathF.Round(metres * 10f, MidpointRounding.ToEven) * 0.1f;

    /// <summary>The metres of a world height: ×multiplier, then rounded to a tenth.</summary>
    public static float Metres(float height, float multiplier) => Round(height * multiplier);

    /// <summary>The number alone, one decimal, in the player's culture ("13.7").</summary>
    public static string Number(float metres) => Round(metres).ToString("F1", CultureInfo.CurrentCulture);

    /// <summary>The readout: the number and "m" ("13.7m").</summary>
    public static string Text(float metres) => Number(metres) + "m";

    /// <summary>The best-height label ("Best: 13.7m"); its words read the same in every language.</summary>
    public static string Best(float metres) => "Best: " + Text(metres);

    /// <summary>Whether a run's score beats the best as the player reads them (a tie is not a new best).</summary>
    public static bool Beats(float score, float best) => Round(score) > Round(best);
}
