using System.Globalization;

/// <summary>
/// The two ways the game shortens a money amount with K, M or B: fixed (always two
/// decimals) and trimmed (as few decimals as the amount's roundness needs). Amounts up to
/// 999 print as plain digits. The number is worked out in single precision and printed
/// from its 7 significant digits, halves away from zero, with the device's decimal mark.
/// </summary>
public static class MoneyText
{
    private const float Thousand = 1_000f;
    private const float Million = 1_000_000f;
    private const float Billion = 1_000_000_000f;

    /// <summary>"1.50 K": two decimals, a space and the unit.</summary>
    public static string Fixed(ulong val)
    {
        if (val <= 999) return val.ToString(CultureInfo.CurrentCulture);
        float f = AsFloat(val);
        if (val <= 999_999) return Decimals(f / Thousand, 2) + " K";
        if (val <= 999_999_999) return Decimals(f / Million, 2) + " M";
        return Decimals(f / Billion, 2) + " B";
    }

    /// <summary>"1 K", "1.5 K", "1.25 K": decimals only where the amount is not round.</summary>
    public static string Trimmed(ulong val)
    {
        if (val <= 999) return val.ToString(CultureInfo.CurrentCulture);
        float f = AsFloat(val);
        if (val <= 999_999)
        {
            // Thousands are tested on the exact integer, the larger units on the float.
            float k = f / Thousand;
            if (val % 1_000 == 0) return General(k) + " K";
            if (val % 100 == 0) return Decimals(k, 1) + " K";
            return Decimals(k, 2) + " K";
        }
        if (val <= 999_999_999) return Rounded(f, Million, 100_000f) + " M";
        return Rounded(f, Billion, 100_000_000f) + " B";
    }

    private static string Rounded(float f, float unit, float tenth)
    {
        float q = f / unit;
        if (f % unit == 0f) return General(q);
        if (f % tenth == 0f) return Decimals(q, 1);
        return Decimals(q, 2);
    }

    // Through a double first, as the amount reaches the float in the game.
    private static float AsFloat(ulong val) => (float)(double)val;

    // The float's decimal conversion keeps 7 significant digits; the pattern then rounds.
    private static string Decimals(float q, int decimals)
    {
        decimal d = Math.Round((decimal)q, decimals, MidpointRounding.AwayFromZero);
        return d.ToString(decimals == 1 ? "0.0" : "0.00", CultureInfo.CurrentCulture);
    }

    private static string General(float q) => ((decimal)q).ToString(CultureInfo.CurrentCulture);
}
