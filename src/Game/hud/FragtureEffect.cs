using System.Numerics;
using DigEngine;

/// <summary>
/// A burst of ground chunks flying apart from a hit fragment's top. Each chunk is thrown
/// up and out, tumbles about its own axis, falls under gravity and shrinks away; once the
/// chunks have shrunk to nothing they are switched off (for the frames that are drawn: only
/// the screen shows them), and the burst ends 2 s after it played. The effect manager that
/// plays it keeps that time and hands the ended burst
/// (<see cref="Ended"/>) to the next hit; a copy nobody plays destroys itself 2 s after its
/// first frame. The chunks' scatter comes from the burst's own little random source,
/// seeded by where and when it plays, so bursts (however many chunks they are authored
/// with) never take numbers from the game's seeded sequence.
/// </summary>
public class FragtureEffect : Component, IPoseForDraw
{
    public List<MeshRenderer> chunkRenderers = new();
    /// <summary>How fast the chunks leave (world units per second).</summary>
    public float burstSpeed = 3f;
    public float lifeTime = 2f;
    /// <summary>Seconds the chunks take to shrink away; by then they have fallen into the ground.</summary>
    public float shrinkTime = 0.7f;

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
        /// <summary>The way out from the burst's centre (straight up for a chunk at the centre).</summary>
        public Vector3 Out;
    }

    private Chunk[] chunks = [];
    private double playedAt;
    private bool played;
    private bool spent;

    /// <summary>How many times the burst has been played (an entry of an earlier play in
    /// the effect manager's timeline is then known for what it is).</summary>
    public int Plays { get; private set; }

    /// <summary>Called instead of the destroy when the burst ends, if set: the burst has
    /// switched itself off and may be played again with <see cref="Replay"/>.</summary>
    public Action<FragtureEffect>? Ended;

    /// <summary>Set by a keeper of ended bursts that switches them off itself, later in the
    /// frame, unless it has played them again by then (see <see cref="End"/>).</summary>
    public bool SwitchedOffByKeeper;

    /// <summary>Ended and not yet switched off by its keeper.</summary>
    internal bool SwitchOffPending;

    protected override void Awake()
    {
        chunks = new Chunk[chunkRenderers.Count];
        for (int i = 0; i < chunks.Length; i++)
        {
            var t = chunkRenderers[i].Transform;
            var start = t.LocalPosition;
            var way = start.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(start);
            chunks[i] = new Chunk { Transform = t, Start = start, Rest = t.LocalRotation, Scale = t.LocalScale, Out = way };
        }
        Throw();
    }

    /// <summary>Plays an ended burst again from where it now stands: its chunks back in
    /// their first places, switched on, with a new scatter and the full 2 s to live.</summary>
    public void Replay()
    {
        spent = false;
        SetPosing(IsActiveAndEnabled);
        foreach (ref var c in chunks.AsSpan())
        {
            if (!c.Transform.Alive()) continue;
            c.Transform.SetLocal(c.Start, c.Rest, c.Scale);
            c.Transform.SceneObject.SetActive(true);
        }
        Throw();
    }

    // The scatter is drawn from where and when the burst plays, and worked out when the
    // chunks are first placed for the screen: a full site plays a thousand bursts a second,
    // and nothing but the screen follows the chunks.
    private Scatter thrownBy;
    private bool scattered;

    private void Throw()
    {
        thrownBy = new Scatter(Transform.Position, Runtime.Clock.FrameCount, (uint)Runtime.Lifecycle.LiveObjectCount);
        scattered = false;
    }

    private void ScatterChunks()
    {
        scattered = true;
        var random = thrownBy;
        foreach (ref var c in chunks.AsSpan())
        {
            var dir = c.Out;
            float speed = burstSpeed * random.Range(0.6f, 1.2f);
            c.Velocity = new Vector3(dir.X * speed, random.Range(2.5f, 5f) * burstSpeed / 3f, dir.Z * speed);
            var spin = new Vector3(random.Range(-540f, 540f), random.Range(-540f, 540f), random.Range(-540f, 540f));
            float rate = spin.Length();
            c.Axis = rate > 1e-3f ? spin / rate : Vector3.UnitY;
            c.HalfRate = rate * DegToRad * 0.5f;
        }
    }

    // The material the chunks were last given: a burst is mostly played again in the band it
    // played in last.
    private Material? chunksMaterial;

    public void SetMaterial(Material material)
    {
        if (ReferenceEquals(material, chunksMaterial) && chunksMaterialCount == chunkRenderers.Count) return;
        foreach (var chunk in chunkRenderers) chunk.Material = material;
        chunksMaterial = material;
        chunksMaterialCount = chunkRenderers.Count;
    }

    private int chunksMaterialCount;

    protected override void OnEnable() => SetPosing(!spent);

    // A burst switched off before its chunks shrank away (ended without a frame drawn, as in
    // a game without a window) stays among the posed, which pass it by while it is off: it is
    // mostly played again soon, and leaving and rejoining them for every hit cost more than
    // the look. It leaves them once its chunks have gone dark, or when it is destroyed.
    protected override void OnDestroy() => SetPosing(false);

    private bool posing;

    // The chunks' flight is only seen: it is placed for the frames that are drawn.
    private void SetPosing(bool on)
    {
        if (on == posing) return;
        posing = on;
        if (on) Runtime.AddPoseForDraw(this);
        else Runtime.RemovePoseForDraw(this);
    }

    /// <summary>Starts the burst's time. The effect manager plays its bursts and ends them
    /// after <see cref="lifeTime"/> from one timeline; a copy nobody plays (made straight
    /// from its template) starts on its first frame and is destroyed after its lifetime.
    /// The chunks of either go dark once a drawn frame is <see cref="shrinkTime"/> past the play.</summary>
    public void Play()
    {
        played = true;
        playedAt = Time.SecondsAsDouble;
        Plays++;
    }

    protected override void Start()
    {
        if (played) return;
        Play();
        SceneObject.Destroy(SceneObject, lifeTime);
    }

    /// <summary>Puts a burst made as a spare away as one that has played out: its chunks
    /// switched off and out of the posed, until <see cref="Replay"/>.</summary>
    internal void PutAway() => Spend();

    /// <summary>Shrunk to nothing: the chunks go dark for the rest of the burst's life.</summary>
    private void Spend()
    {
        if (spent) return;
        spent = true;
        SetPosing(false);
        foreach (var chunk in chunks)
        {
            if (chunk.Transform.Alive()) chunk.Transform.SceneObject.SetActive(false);
        }
    }

    /// <summary>Places the chunks where they are at the burst's age.</summary>
    public void PoseForDraw()
    {
        if (spent || !IsActiveAndEnabled) return;
        // Shrunk away by this frame: only a drawn frame needs the chunks switched off.
        if (played && playedAt + shrinkTime <= Time.SecondsAsDouble)
        {
            Spend();
            return;
        }
        if (!scattered) ScatterChunks();
        float t = (float)(Time.SecondsAsDouble - playedAt);
        float shrink = 1f - t / shrinkTime;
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

    /// <summary>The burst's life is over: it destroys itself, or is switched off and handed back (<see cref="Ended"/>).</summary>
    public void End()
    {
        if (Ended is { } ended)
        {
            if (!SwitchedOffByKeeper) SceneObject.SetActive(false);
            ended(this);
        }
        else SceneObject.Destroy(SceneObject);
    }

    /// <summary>A small xorshift generator for the look of one burst.</summary>
    private struct Scatter
    {
        private uint state;

        public Scatter(Vector3 at, int frame, uint number)
        {
            uint h = 2166136261;
            h = (h ^ BitConverter.SingleToUInt32Bits(at.X)) * 16777619;
            h = (h ^ BitConverter.SingleToUInt32Bits(at.Y)) * 16777619;
            h = (h ^ BitConverter.SingleToUInt32Bits(at.Z)) * 16777619;
            h = (h ^ (uint)frame) * 16777619;
            h = (h ^ number) * 16777619;
            state = h == 0 ? 0x9E3779B9u : h;
        }

        /// <summary>A float in [min, max].</summary>
        public float Range(float min, float max)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return min + (max - min) * ((state >> 8) * (1f / 16777215f));
        }
    }
}
