/// <summary>
/// What the three upgrade cards cost. Each list is indexed by the card's level; past the
/// end, the add-worker and merge cards grow dearer by their step per purchase, and the
/// add-route card is sold out. The route list has one price per side of rings 2 to 6, so
/// the card shows "MAX" when the site is 13 × 13 columns.
/// </summary>
public static class Prices
{
    public static readonly ulong[] AddWorker =
    [
        25, 60, 110, 180, 270, 390, 540, 740, 1_000, 1_350,
        1_800, 2_400, 3_200, 4_200, 5_500, 7_200, 9_400, 12_000, 15_500, 20_000,
    ];

    public const ulong AddWorkerStep = 4_000;

    public static readonly ulong[] MergeWorker =
    [
        150, 300, 550, 900, 1_400, 2_100, 3_000, 4_300, 6_000, 8_200,
        11_000, 15_000, 20_000, 27_000, 36_000, 48_000, 64_000, 85_000, 110_000, 145_000,
    ];

    public const ulong MergeWorkerStep = 30_000;

    /// <summary>Rings 2 to 6, four sides each.</summary>
    public static readonly ulong[] AddRoute =
    [
        400, 600, 850, 1_200,
        1_800, 2_500, 3_400, 4_600,
        6_200, 8_200, 11_000, 14_500,
        19_000, 25_000, 33_000, 43_000,
        56_000, 72_000, 92_000, 120_000,
    ];

    /// <summary>The route card sells its last price once; no step follows.</summary>
    public const ulong AddRouteStep = 0;
}
