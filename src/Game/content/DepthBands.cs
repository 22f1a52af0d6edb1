using DigEngine;

/// <summary>
/// The depth bands of the dig site, shallowest first: their looks and what a fragment of
/// each pays. The band lookup reads each band's <c>depthCount</c> as the length of the
/// stretch served by the band after it (band 0 serves the surface row alone), and serves
/// band 0 again past the end, so the magma band's count is large enough never to be passed.
/// </summary>
public static class DepthBands
{
    private static LevelDepth Band(string name, int depthCount, ulong pays, uint body, uint chips, uint glow = 0)
    {
        var fragment = new Material(name, Rgba.Hex(body));
        var fracture = new Material(name + " chips", Rgba.Hex(chips));
        if (glow != 0)
        {
            fragment.Emission = Rgba.Hex(glow).Scale(0.22f);
            fracture.Emission = Rgba.Hex(glow).Scale(0.6f);
        }
        return new LevelDepth
        {
            name = name,
            depthCount = depthCount,
            fragmentMaterial = fragment,
            fractureMaterial = fracture,
            givenMoneyPoint = pays,
        };
    }

    /// <summary>A fresh set of bands (materials are per scene so a renderer may batch by them).</summary>
    public static LevelDepth[] Create() =>
    [
        //    name        next band's rows  pays  body      chips     glow
        Band("grass",      10,               1,   0x6DBE45, 0x4E8F2E),
        Band("topsoil",    20,               2,   0x8B5A2B, 0x6B4220),
        Band("clay",       30,               4,   0xC47A45, 0x9C5B30),
        Band("stone",      40,               7,   0x9A9A9E, 0x6E6E74),
        Band("deep rock",  50,              12,   0x655A7C, 0x463E58),
        Band("crystal",    60,              20,   0x3FA9CF, 0xB8EEFF, 0x1F7FB0),
        Band("magma",      1_000_000,       35,   0xD9481C, 0xFFB03A, 0xFF5A10),
        Band("obsidian",   10,              60,   0x2E2240, 0x6A4C93, 0x3B1F66),
    ];
}
