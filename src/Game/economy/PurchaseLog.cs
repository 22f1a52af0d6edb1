using System.Runtime.CompilerServices;
using DigEngine;

/// <summary>One purchase: game seconds since play began, the card's name and what it cost.</summary>
public readonly record struct Purchase(double t, string card, ulong price);

/// <summary>
/// The purchases made during this run, in order, for the run's stats. One log per running
/// game; nothing of it is saved.
/// </summary>
public sealed class PurchaseLog
{
    private static readonly ConditionalWeakTable<Runtime, PurchaseLog> logs = new();
    private readonly Runtime runtime;
    private readonly List<Purchase> entries = new();

    private PurchaseLog(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<Purchase> Entries => entries;

    public static PurchaseLog Of(Runtime runtime) => logs.GetValue(runtime, r => new PurchaseLog(r));

    /// <summary>Adds a purchase to the log of the running game.</summary>
    public static void Record(string card, ulong price)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var log = Of(rt);
        double t = rt.Clock.Time - (rt.PlayStartedAt ?? 0);
        log.entries.Add(new Purchase(Math.Round(t, 3), card, price));
    }

    /// <summary>The cards as the stats show them: name, level, extra price, on sale, price.</summary>
    public static List<Dictionary<string, object>> CardStats(UpgradeCardManager? cards)
    {
        var list = new List<Dictionary<string, object>>();
        if (!cards.Alive()) return list;
        string[] names = [UIManager.AddWorkerCard, UIManager.MergeWorkerCard, UIManager.AddRouteCard];
        for (int i = 0; i < cards!.upgradeCards.Count; i++)
        {
            var card = cards.upgradeCards[i];
            list.Add(new Dictionary<string, object>
            {
                ["name"] = i < names.Length ? names[i] : card.Name,
                ["level"] = card.cardValue.Value,
                ["extra"] = card.endMoneyAmount.Value,
                ["onSale"] = card.stateSkiv.Value,
                ["price"] = card.CurrentPrice,
            });
        }
        return list;
    }
}
