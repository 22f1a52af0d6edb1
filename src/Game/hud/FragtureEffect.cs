using System.Numerics;
using DigEngine;

/// <summary>
/// A burst of ground chunks flying apart from a hit fragment's top. Each chunk is thrown
/// up and out, tumbles about its own axis, falls under gravity and shrinks away; once the
/// chunks have shrunk to nothing they are switched off, and the burst destroys itself 2 s
/// after it was created.
/// </summary>
public class FragtureEffect : Component
{
    public List<MeshRenderer> chunkRenderers = new();
    /// <summary>How fast the chunks leave (world units per second).</summary>
    public float burstSpeed = 3f;
    public float lifeTime = 2f;

    private const float Gravity = 14f;
    private const float DegToRad = MathF.PI / 180f;

    // Each chunk's path is worked out from its age, so a frame costs one placement per chunk.
    private struct Chunk
    {
        public Transform Transform;
        public Vector3 Start;
        public Vector3 Velocity;
        public Vector3 Axis;
        /// <summary>Half the tumble rate, radians per second.</summary>
        public float HalfRate;
        public Quaternion Rest;
        public Vector3 Scale;
    }

    private Chunk[] chunks = [];
    private float age;
    private bool spent;

    protected override void Awake()
    {
        SceneObject.Destroy(SceneObject, lifeTime);
        chunks = new Chunk[chunkRenderers.Count];
        for (int i = 0; i < chunks.Length; i++)
        {
            var t = chunkRenderers[i].Transform;
            var start = t.LocalPosition;
            var dir = start.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(start);
            float speed = burstSpeed * Rng.Range(0.6f, 1.2f);
            var velocity = new Vector3(dir.X * speed, Rng.Range(2.5f, 5f) * burstSpeed / 3f, dir.Z * speed);
            var spin = new Vector3(Rng.Range(-540f, 540f), Rng.Range(-540f, 540f), Rng.Range(-540f, 540f));
            float rate = spin.Length();
            chunks[i] = new Chunk
            {
                Transform = t,
                Start = start,
                Velocity = velocity,
                Axis = rate > 1e-3f ? spin / rate : Vector3.UnitY,
                HalfRate = rate * DegToRad * 0.5f,
                Rest = t.LocalRotation,
                Scale = t.LocalScale,
            };
        }
    }

    public void SetMaterial(Material material)
    {
        foreach (var chunk in chunkRenderers) chunk.Material = material;
    }

    protected override void Update()
    {
        if (spent) return;
        age += Time.DeltaTime;
        float t = age;
        float shrink = 1f - t / (lifeTime * 0.8f);
        if (shrink <= 0f)
        {
            // Shrunk to nothing: the chunks go dark for the rest of the burst's life.
            spent = true;
            foreach (var chunk in chunks)
            {
                if (chunk.Transform.Alive()) chunk.Transform.SceneObject.SetActive(false);
            }
            return;
        }
        if (shrink > 1f) shrink = 1f;
        float drop = 0.5f * Gravity * t * t;
        for (int i = 0; i < chunks.Length; i++)
        {
            ref var c = ref chunks[i];
            var p = c.Start + c.Velocity * t;
            p.Y -= drop;
            var (sin, cos) = MathF.SinCos(c.HalfRate * t);
            var tumble = new Quaternion(c.Axis * sin, cos);
            c.Transform.SetLocal(p, tumble * c.Rest, c.Scale * shrink);
        }
    }
}
