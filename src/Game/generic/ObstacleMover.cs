using System.Collections;
using System.Numerics;
using DigEngine;

namespace Tavrin.GenericSystems;

/// <summary>
/// Moves an object back and forth between two markers without end: a stay at A (ending
/// in a shake towards B), the move to B, a stay at B, the move back. The markers' world
/// placements are recorded when the mover first becomes active; later moves of the
/// markers are not followed. Each step runs at the end of the frame.
/// </summary>
public class ObstacleMover : Component
{
    public Transform? MovingObstacle;
    public Transform? PointA;
    public Transform? PointB;
    public float STARTDELAY = 1f;
    public float MotionTime = 1f;
    public bool EffectRotation = true;
    public bool ShakeBeforeMove = true;
    public float ShakeTime = 0.25f;
    public float ShakeAmount = 0.1f;
    public float ShakeRot_Amount = 0.01f;
    public float Point_A_StayDelay = 3f;
    public float Point_B_StayDelay = 3f;
    public Vector3 Point_A_Pos;
    public Vector3 Point_B_Pos;
    public Quaternion Point_A_Rot = Quaternion.Identity;
    public Quaternion Point_B_Rot = Quaternion.Identity;

    protected override void Start()
    {
        if (PointA == null || PointB == null || MovingObstacle == null)
        {
            Runtime.ReportError(new InvalidOperationException($"{SceneObject.Name}: the obstacle and both markers must be set."), this);
            return;
        }
        Point_A_Pos = PointA.Position;
        Point_B_Pos = PointB.Position;
        Point_A_Rot = PointA.Rotation;
        Point_B_Rot = PointB.Rotation;
        Invoke(MoveAnim, STARTDELAY);
    }

    /// <summary>Starts the cycles.</summary>
    public void MoveAnim() => StartRoutine(MoveAnimation());

    private IEnumerator MoveAnimation()
    {
        while (true)
        {
            float M = MotionTime;
            var ab = Point_B_Pos - Point_A_Pos;
            // The shake always points from A towards B, and is nothing when the points coincide.
            var shake = ab.Length() > 0.00001f ? Vector3.Normalize(ab) * ShakeAmount : Vector3.Zero;
            var q = Quaternion.Lerp(Point_A_Rot, Point_B_Rot, ShakeRot_Amount);
            yield return Stay(Point_A_Pos, Point_A_Rot, q, shake, Point_A_StayDelay);
            yield return Move(Point_A_Pos, Point_A_Rot, Point_B_Pos, Point_B_Rot, M);
            q = Quaternion.Lerp(Point_B_Rot, Point_A_Rot, ShakeRot_Amount);
            yield return Stay(Point_B_Pos, Point_B_Rot, q, shake, Point_B_StayDelay);
            yield return Move(Point_B_Pos, Point_B_Rot, Point_A_Pos, Point_A_Rot, M);
        }
    }

    private IEnumerator Stay(Vector3 pos, Quaternion rot, Quaternion shakeRot, Vector3 shake, float stay)
    {
        if (!ShakeBeforeMove)
        {
            yield return Wait.Seconds(stay);
            yield break;
        }
        float t = 0;
        while (true)
        {
            t += Time.DeltaTime;
            if (t > stay - ShakeTime)
            {
                float s = (MathF.Sin(100f * t) + 1f) / 2f;
                MovingObstacle!.Position = pos + shake * s;
                if (EffectRotation) MovingObstacle.Rotation = Quaternion.Lerp(rot, shakeRot, s);
            }
            if (t > stay) yield break;
            yield return Wait.EndOfFrame;
        }
    }

    private IEnumerator Move(Vector3 from, Quaternion fromRot, Vector3 to, Quaternion toRot, float motionTime)
    {
        float t = 0;
        while (true)
        {
            t += Time.DeltaTime;
            // A motion time of 0 or less jumps straight to the end.
            float u = motionTime > 0 ? Math.Clamp(t / motionTime, 0f, 1f) : 1f;
            MovingObstacle!.Position = from + (to - from) * u;
            if (EffectRotation) MovingObstacle.Rotation = Quaternion.Lerp(fromRot, toRot, u);
            if (t > motionTime) yield break;
            yield return Wait.EndOfFrame;
        }
    }
}
