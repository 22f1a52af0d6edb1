namespace Tavrin.Helper;

public static partial class Extends
{
    /// <summary>A money amount with two fixed decimals and its unit: "999", "1.50 K", "2.50 B".</summary>
    public static string ToMoneyString(ulong val) => MoneyText.Fixed(val);
}
