using System.Numerics;
using DigEngine;

public partial class EffectManager
{
    /// <summary>Shows particle burst <paramref name="currentParticle"/> at a world position, under
    /// <paramref name="parent"/> or at the scene root. A number with no burst shows nothing.</summary>
    public void PlayChoosingParticle(int currentParticle, Vector3 parentSpawn, Transform? parent)
    {
        if (currentParticle < 0 || currentParticle >= allParticleEffects.Count) return;
        var effect = allParticleEffects[currentParticle].Instantiate(parent);
        effect.Transform.Position = parentSpawn;
    }
}

/// <summary>
/// A short burst of small cubes: they leave the centre (in a flat ring or all round), rise,
/// tumble, fall back under gravity and shrink away; the burst destroys itself when they are
/// gone. Its directions are laid out evenly rather than drawn at random, so it does not
/// disturb the game's seeded random sequence.
/// </summary>
public class CubeBurst : Component
{
    public List<Material> materials = new();
    public int count = 12;
    public float speed = 2.5f;
    public float rise = 1.5f;
    public float gravity = 6f;
    public float cubeSize = 0.1f;
    public float lifeTime = 0.7f;
    /// <summary>Flat ring (true) or a ball of directions (false).</summary>
    public bool ring = true;

    private struct Spark
    {
        public Transform Cube;
        public Vector3 Velocity;
        public Vector3 Spin;
    }

    // Workers that arrive and merge throw these, a whole site's worth at once when the level
    // starts: each spark is placed in one change a frame.
    private Spark[] cubes = [];
    private float age;

    protected override void Awake()
    {
        SceneObject.Destroy(SceneObject, lifeTime);
        const float golden = 2.39996323f;
        cubes = new Spark[Math.Max(0, count)];
        for (int i = 0; i < count; i++)
        {
            Vector3 dir;
            if (ring)
            {
                float a = i * MathF.Tau / count;
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            }
            else
            {
                // Even spread over the upper part of a sphere.
                float y = 1f - (i + 0.5f) / count * 1.4f;
                float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                dir = new Vector3(MathF.Cos(i * golden) * r, y, MathF.Sin(i * golden) * r);
            }
            var cube = new SceneObject("spark");
            cube.Transform.SetParent(Transform, false);
            cube.Transform.LocalScale = new Vector3(cubeSize);
            var renderer = cube.AddComponent<MeshRenderer>();
            if (materials.Count > 0) renderer.Material = materials[i % materials.Count];
            float lift = rise * (0.7f + 0.3f * ((i * 5) % 3) / 2f);
            var velocity = dir * speed + new Vector3(0, lift, 0);
            var spin = new Vector3(180 + 60 * (i % 4), 120 + 45 * (i % 3), 90);
            cubes[i] = new Spark { Cube = cube.Transform, Velocity = velocity, Spin = spin };
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        float shrink = Math.Clamp(1f - age / lifeTime, 0f, 1f);
        foreach (ref var spark in cubes.AsSpan())
        {
            spark.Velocity.Y -= gravity * dt;
            var cube = spark.Cube;
            cube.SetLocal(cube.LocalPosition + spark.Velocity * dt, MathUtil.Euler(spark.Spin * age), new Vector3(cubeSize * shrink));
        }
    }
}
