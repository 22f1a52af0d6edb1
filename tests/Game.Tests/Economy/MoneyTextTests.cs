/*
 * Tests how amounts of money become text and how the income label uses it. Extends.ToMoneyString
 * keeps two decimals once a unit is shown, while MoneyText.Trimmed drops them in most whole cases;
 * both follow the current culture, so each test fixes one with CultureScope. The income test runs
 * IncomeTextUpdater in a TempGame and steps over its one-second windows. PurchaseTests and the
 * other game-wide tests do not need these two helpers.
 */
using System.Globalization;
using DigEngine;
using Tavrin.Helper;
using Tavrin.Skiv;

namespace Game.Tests.Economy;

public class MoneyTextTests
{
    // val, fixed decimals (income, money labels), trimmed decimals (balance, payouts, prices)
    public static TheoryData<ulong, string, string> Amounts => new()
    {
        { 0, "0", "0" },
        { 999, "999", "999" },
        { 1_000, "1.00 K", "1 K" },
        { 1_005, "1.01 K", "1.01 K" },
        { 1_234, "1.23 K", "1.23 K" },
        { 1_500, "1.50 K", "1.5 K" },
        { 999_999, "1000.00 K", "1000.00 K" },
        { 1_000_000, "1.00 M", "1 M" },
        { 1_200_000, "1.20 M", "1.2 M" },
        { 1_250_000, "1.25 M", "1.25 M" },
        { 999_999_999, "1000.00 M", "1000 M" },
        { 2_500_000_000, "2.50 B", "2.5 B" },
        { 3_000_000_000, "3.00 B", "3 B" },
        // Past 2^24 the float cannot hold every amount: 16 777 217 is tested as 16 777 216.
        { 16_777_217, "16.78 M", "16.78 M" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void Amounts_print_by_both_rules(ulong val, string fixedText, string trimmedText)
    {
        // The unit is chosen before rounding: 999,999 is still below a million, so it prints as
        // 1000.00 K and not 1.00 M. The trimmed form keeps the zeros there, yet 999,999,999 trims
        // to 1000 M; both results are pinned.
        using var culture = new CultureScope("en-US");
        Assert.Equal(fixedText, Extends.ToMoneyString(val));
        Assert.Equal(trimmedText, MoneyText.Trimmed(val));
    }

    [Fact]
    public void The_largest_balance_prints_in_billions_without_an_exponent()
    {
        using var culture = new CultureScope("en-US");
        // The exact value is 18,446,744,073,709,551,615. Only about seven digits survive in a
        // float, so the rest print as zeros.
        Assert.Equal("18446740000.00 B", Extends.ToMoneyString(ulong.MaxValue));
        Assert.EndsWith(" B", MoneyText.Trimmed(ulong.MaxValue));
        Assert.DoesNotContain("E", MoneyText.Trimmed(ulong.MaxValue));
    }

    [Theory]
    [InlineData(1_500UL, "1,50 K", "1,5 K")]
    [InlineData(1_250_000UL, "1,25 M", "1,25 M")]
    [InlineData(999UL, "999", "999")]
    public void A_decimal_comma_culture_prints_a_comma(ulong val, string fixedText, string trimmedText)
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal(fixedText, Extends.ToMoneyString(val));
        Assert.Equal(trimmedText, MoneyText.Trimmed(val));
    }

    [Fact]
    public void Income_label_shows_what_came_in_during_each_window()
    {
        using var culture = new CultureScope("en-US");
        using var game = new TempGame();
        var money = new SkivULONG("playerMoney");
        var o = new SceneObject("income");
        var label = o.AddComponent<UIText>();
        var income = o.AddComponent<IncomeTextUpdater>();
        income.money = money;
        income.moneyText = label;
        label.Text = "start";

        game.Runtime.Frame();
        Assert.Equal("start", label.Text); // nothing before the first second is over

        // Each run of 1.05 seconds passes the end of exactly one window. The extra 0.05 adds up to
        // only 0.2 over the four runs, too little to reach a further one.
        game.Runtime.RunSeconds(1.05f);
        // A window in which nothing came in shows this fixed text.
        Assert.Equal("+0.1/<size=-10>Sec</size>", label.Text);

        money.Value = 1_500;
        game.Runtime.RunSeconds(1.05f);
        Assert.Equal("1.50 K/<size=-10>Sec</size>", label.Text);

        money.Value = 200; // spent: the label keeps its text
        game.Runtime.RunSeconds(1.05f);
        Assert.Equal("1.50 K/<size=-10>Sec</size>", label.Text);

        money.Value = 700;
        game.Runtime.RunSeconds(1.05f);
        // The window measures from 200, the balance after spending, and not from 1,500: 700 - 200
        // = 500. So the starting point moves on even when the label keeps its text.
        Assert.Equal("500/<size=-10>Sec</size>", label.Text);
    }
}

/// <summary>Runs a block under a given culture and restores the previous one.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = previous;
}

/// <summary>A bare running game (no scene) with a private data directory, removed afterwards.</summary>
internal sealed class TempGame : IDisposable
{
    public TempGame(IHaptics? haptics = null)
    {
        // A fresh name for each instance keeps one test's saves from being loaded by another.
        DataDirectory = Path.Combine(Path.GetTempPath(), "dig-economy-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, Seed = 3, Haptics = haptics });
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }

    public string SkivFile(string id) => Runtime.Storage.DataDirectory + "/Skiv/" + id + ".sav";

    public void Dispose()
    {
        // Cleared only if it is still this game's runtime, so that disposing an older game does
        // not take away a newer one's.
        if (Runtime.Current == Runtime) Runtime.Current = null;
        try
        {
            // A file still in use makes the delete throw an IOException; the directory is then
            // left in the temp folder and the test does not fail for it.
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
