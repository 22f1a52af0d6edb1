using System.Numerics;
using DigEngine;

/// <summary>
/// The authored pieces of the dig site: the fragment template, the four fracture bursts,
/// the five background layer templates and the camera framing.
/// </summary>
public static class SiteContent
{
    /// <summary>Full health of a fragment.</summary>
    public const float FragmentHealth = 10f;

    /// <summary>Rows a worker may dig ahead of the highest column.</summary>
    public const int MaxDigDepth = 5;

    /// <summary>Where the background stack hangs: the first layer lies one section below.</summary>
    public static readonly Vector3 BackgroundBegin = new(0, 24, 14);

    /// <summary>
    /// A fragment: the root at the block's base, its body under <c>meshRoot</c> (pivot at the
    /// base, one unit tall), so scaling <c>meshRoot</c> in y shrinks the block from the top.
    /// </summary>
    public static Template<Fragment> FragmentTemplate() => new("Fragment", root =>
    {
        var meshRoot = new SceneObject("meshRoot");
        meshRoot.Transform.SetParent(root.Transform, false);
        var body = new SceneObject("body");
        body.Transform.SetParent(meshRoot.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.GridBlock = true;
        var fragment = root.AddComponent<Fragment>();
        fragment.Health = FragmentHealth;
        fragment.meshRoot = meshRoot.Transform;
        fragment.fragRenderer = renderer;
    });

    /// <summary>Four bursts of chunk cubes, from the largest (a whole block breaking) to a chip.
    /// A full site breaks some 600 blocks a second, each with its burst alive for 2 s, so the
    /// bursts are a few chunky pieces rather than many small ones.</summary>
    public static Template<FragtureEffect>[] FractureTemplates() =>
    [
        Burst("Fracture XL", chunks: 4, chunkSize: 0.34f, spread: 0.45f, speed: 3.6f),
        Burst("Fracture L", chunks: 4, chunkSize: 0.25f, spread: 0.35f, speed: 3f),
        Burst("Fracture M", chunks: 3, chunkSize: 0.18f, spread: 0.3f, speed: 2.4f),
        Burst("Fracture S", chunks: 2, chunkSize: 0.12f, spread: 0.22f, speed: 1.8f),
    ];

    private static Template<FragtureEffect> Burst(string name, int chunks, float chunkSize, float spread, float speed)
    {
        // Where each chunk starts is the same for every copy: worked out once.
        var places = new (Vector3 position, Vector3 scale, Quaternion rotation)[chunks];
        for (int i = 0; i < chunks; i++)
        {
            // Chunks sit in a ring round the hit point, a little staggered in height.
            float a = i * MathF.Tau / chunks + (i % 2) * 0.4f;
            float r = spread * (0.6f + 0.4f * ((i * 7) % 5) / 4f);
            float s = chunkSize * (0.75f + 0.5f * ((i * 3) % 4) / 3f);
            places[i] = (new Vector3(MathF.Cos(a) * r, 0.05f + 0.08f * (i % 3), MathF.Sin(a) * r),
                new Vector3(s, s * 0.8f, s), MathUtil.Euler(i * 37f, i * 53f, i * 19f));
        }
        return new(name, root =>
        {
            var fx = root.AddComponent<FragtureEffect>();
            fx.chunkRenderers.Capacity = chunks;
            fx.burstSpeed = speed;
            foreach (var (position, scale, rotation) in places)
            {
                var chunk = new SceneObject("chunk");
                chunk.Transform.SetParent(root.Transform, false);
                chunk.Transform.SetLocal(position, rotation, scale);
                fx.chunkRenderers.Add(chunk.AddComponent<MeshRenderer>());
            }
        });
    }

    /// <summary>Five background slabs, each a section tall, with a few rocks set into them.</summary>
    public static List<Template<Layer>> LayerTemplates(float sectionHeight)
    {
        var looks = new (string name, uint slab, uint rock)[]
        {
            ("earth", 0x4A3220, 0x5E4129),
            ("loam", 0x3B2A1E, 0x2C2017),
            ("shale", 0x35343D, 0x4A4954),
            ("basalt", 0x24272F, 0x383D4A),
            ("ember", 0x2E1B18, 0x7A3218),
        };
        var list = new List<Template<Layer>>();
        for (int i = 0; i < looks.Length; i++)
        {
            var look = looks[i];
            var slabMaterial = new Material("layer " + look.name, Rgba.Hex(look.slab));
            var rockMaterial = new Material("layer rock " + look.name, Rgba.Hex(look.rock));
            int seed = i;
            list.Add(new Template<Layer>("Layer " + look.name, root =>
            {
                var slab = new SceneObject("slab");
                slab.Transform.SetParent(root.Transform, false);
                slab.Transform.LocalScale = new Vector3(240, sectionHeight, 2); // wide enough for a landscape window
                var slabRenderer = slab.AddComponent<MeshRenderer>();
                slabRenderer.Material = slabMaterial;
                var layer = root.AddComponent<Layer>();
                layer.layerRenderer = slabRenderer;
                for (int k = 0; k < 9; k++)
                {
                    var rock = new SceneObject("rock");
                    rock.Transform.SetParent(root.Transform, false);
                    float x = -14 + (k * 37 + seed * 11) % 29;
                    float y = -sectionHeight / 2 + 3 + (k * 53 + seed * 17) % (int)(sectionHeight - 6);
                    float size = 1.2f + (k * 7 + seed) % 4 * 0.6f;
                    rock.Transform.LocalPosition = new Vector3(x, y, -1.1f);
                    rock.Transform.LocalScale = new Vector3(size * 1.4f, size, 0.6f);
                    rock.Transform.LocalRotation = MathUtil.Euler(0, 0, (k * 29 + seed * 13) % 60 - 30);
                    rock.AddComponent<MeshRenderer>().Material = rockMaterial;
                }
            }));
        }
        return list;
    }
}
