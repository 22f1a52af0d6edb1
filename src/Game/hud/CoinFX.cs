using System.Numerics;
using DigEngine;

namespace Tavrin.GenericSystems;

/// <summary>
/// One coin: it scatters under a little gravity for a random moment, then flies in a
/// straight line to its target in 0.5 s, shrinking over the last 15 % of the flight.
/// The scatter moves by its velocity once per frame (the game runs at 60 frames a second).
/// </summary>
public class CoinFX : Component
{
    public int AddAmount;
    public Vector3 targetPos;
    public Vector3 startpos;
    public Vector2 Vel;
    public float animTimer;
    public float delay;
    public bool startPosSet;

    public void Build(Vector3 pos, Vector3 target, int addAmount, bool spread, bool useGravity)
    {
        AddAmount = addAmount;
        targetPos = target;
        startpos = pos;
        float r = spread ? 2f : 1f;
        Vel.X = 2f * Rng.Range(-r, r);
        Vel.Y = 2f * Rng.Range(-r, r);
        Transform.Position = pos;
        delay = Rng.Range(0.25f, 0.75f);
        if (!useGravity)
        {
            delay = 0;
            Vel = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        delay -= dt;
        if (delay > 0)
        {
            Vel.Y -= 5.5f * dt;
            Transform.Position += new Vector3(Vel.X, Vel.Y, 0);
            return;
        }
        if (!startPosSet)
        {
            startpos = Transform.Position;
            startPosSet = true;
        }
        animTimer += 2f * dt;
        float t = Math.Clamp(animTimer, 0f, 1f);
        Transform.Position = startpos + (targetPos - startpos) * t;
        if (animTimer > 0.85f)
        {
            float k = 1f - 0.65f * MathF.Min((animTimer - 0.85f) / 0.15f, 1f);
            Transform.LocalScale = new Vector3(k);
        }
        if (animTimer > 1f) SceneObject.Destroy(SceneObject);
    }
}
