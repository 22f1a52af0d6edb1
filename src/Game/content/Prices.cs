/// <summary>
/// What the three upgrade cards cost. Each list is indexed by the card's level; past the
/// end, the add-worker and merge cards grow dearer by their step per purchase, and the
/// add-route card is sold out. The route list has one price per side of rings 2 to 6, so
/// the card shows "MAX" when the site is 13 × 13 columns.
/// </summary>
/// <remarks>
/// Balanced against the depth bands' payouts and the workers' damage and multipliers, for a
/// player who taps steadily and buys the cheapest card: the first worker comes after about
/// ten seconds, the first merge after about half a minute, the first route within a minute,
/// the nineteenth route after about 100 minutes and the last one a little after two hours;
/// workers and merges stay on sale, about one purchase every 40 s at the two-hour mark.
/// </remarks>
public static class Prices
{
    public static readonly ulong[] AddWorker =
    [
        30, 70, 130, 220, 350, 520, 750, 1_050, 1_450, 2_000,
        2_700, 3_600, 4_800, 6_400, 8_500, 11_000, 14_500, 19_000, 25_000, 32_000,
    ];

    public const ulong AddWorkerStep = 5_000;

    public static readonly ulong[] MergeWorker =
    [
        150, 320, 600, 1_000, 1_600, 2_500, 3_800, 5_600, 8_000, 11_500,
        16_000, 22_000, 30_000, 41_000, 56_000, 76_000, 100_000, 135_000, 180_000, 240_000,
    ];

    public const ulong MergeWorkerStep = 40_000;

    /// <summary>Rings 2 to 6, four sides each.</summary>
    public static readonly ulong[] AddRoute =
    [
        400, 600, 900, 1_350,
        2_000, 3_000, 4_500, 6_800,
        10_000, 15_000, 23_000, 34_000,
        51_000, 77_000, 115_000, 173_000,
        260_000, 390_000, 580_000, 870_000,
    ];

    /// <summary>The route card sells its last price once; no step follows.</summary>
    public const ulong AddRouteStep = 0;
}
