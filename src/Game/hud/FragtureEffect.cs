using System.Numerics;
using DigEngine;

/// <summary>
/// A burst of ground chunks flying apart from a hit fragment's top. Each chunk is thrown
/// up and out, tumbles, falls under gravity and shrinks away; the burst destroys itself
/// 2 s after it was created.
/// </summary>
public class FragtureEffect : Component
{
    public List<MeshRenderer> chunkRenderers = new();
    /// <summary>How fast the chunks leave (world units per second).</summary>
    public float burstSpeed = 3f;
    public float lifeTime = 2f;

    private const float Gravity = 14f;
    private readonly List<(Vector3 velocity, Vector3 spin, Vector3 scale)> motion = new();
    private float age;

    protected override void Awake()
    {
        SceneObject.Destroy(SceneObject, lifeTime);
        foreach (var chunk in chunkRenderers)
        {
            var dir = chunk.Transform.LocalPosition;
            dir = dir.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(dir);
            float speed = burstSpeed * Rng.Range(0.6f, 1.2f);
            var velocity = new Vector3(dir.X * speed, Rng.Range(2.5f, 5f) * burstSpeed / 3f, dir.Z * speed);
            var spin = new Vector3(Rng.Range(-540f, 540f), Rng.Range(-540f, 540f), Rng.Range(-540f, 540f));
            motion.Add((velocity, spin, chunk.Transform.LocalScale));
        }
    }

    public void SetMaterial(Material material)
    {
        foreach (var chunk in chunkRenderers) chunk.Material = material;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        float shrink = Math.Clamp(1f - age / (lifeTime * 0.8f), 0f, 1f);
        for (int i = 0; i < chunkRenderers.Count && i < motion.Count; i++)
        {
            var chunk = chunkRenderers[i].Transform;
            var (velocity, spin, scale) = motion[i];
            velocity.Y -= Gravity * dt;
            motion[i] = (velocity, spin, scale);
            chunk.LocalPosition += velocity * dt;
            chunk.LocalRotation = MathUtil.Euler(spin * age);
            chunk.LocalScale = scale * shrink;
        }
    }
}
