using DigEngine;

/// <summary>
/// The particle bursts of the effect manager, by number: 0 a puff of dust, 1 the ring of
/// sparks when a worker steps onto its fragment, 2 a glint, 3 a spray of gravel, 4 the
/// golden burst of a completed merge.
/// </summary>
public static class WorkerEffects
{
    public const int Placement = 1;
    public const int Merge = 4;

    public static List<Template> ParticleTemplates()
    {
        var dust = new Material("dust puff", Rgba.Hex(0xD9C7A6));
        var spark = new Material("placement spark", Rgba.Hex(0xFFE08A)) { Emission = Rgba.Hex(0x806020) };
        var white = new Material("spark white", Rgba.Hex(0xFFFFFF)) { Emission = Rgba.Hex(0x606060) };
        var gold = new Material("merge gold", Rgba.Hex(0xFFC928)) { Emission = Rgba.Hex(0x8A6000) };
        var magenta = new Material("merge glow", Rgba.Hex(0xFF6FD8)) { Emission = Rgba.Hex(0x701050) };
        var gravel = new Material("gravel", Rgba.Hex(0x7A6450));
        return
        [
            Burst("Dust", [dust], count: 8, speed: 1.2f, rise: 0.8f, size: 0.08f, life: 0.5f, ring: true),
            Burst("Placement", [spark, white], count: 14, speed: 2.2f, rise: 1.6f, size: 0.09f, life: 0.6f, ring: true),
            Burst("Glint", [white], count: 6, speed: 1f, rise: 1.2f, size: 0.06f, life: 0.4f, ring: false),
            Burst("Gravel", [gravel, dust], count: 10, speed: 1.8f, rise: 2f, size: 0.1f, life: 0.6f, ring: false),
            Burst("Merge", [gold, white, magenta], count: 30, speed: 4f, rise: 2.5f, size: 0.16f, life: 0.9f, ring: false),
        ];
    }

    private static Template Burst(string name, List<Material> materials, int count, float speed, float rise,
        float size, float life, bool ring) =>
        new(name, root =>
        {
            var burst = root.AddComponent<CubeBurst>();
            burst.materials = materials;
            burst.count = count;
            burst.speed = speed;
            burst.rise = rise;
            burst.cubeSize = size;
            burst.lifeTime = life;
            burst.ring = ring;
        });
}
