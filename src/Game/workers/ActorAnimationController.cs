using DigEngine;

/// <summary>
/// A driver for a running character with a slow and a fast gait, through the integer
/// "MovementState" of its animator (0 slow, 1 fast). No part of the dig level uses it yet.
/// </summary>
public class ActorAnimationController : Component
{
    private static readonly int MovementState = Animator.StringToHash("MovementState");

    public Animator anim = null!;

    public void RunSlow() => ChangeMovementState(0);

    public void RunFast() => ChangeMovementState(1);

    private void ChangeMovementState(int state) => anim.SetInteger(MovementState, state);
}
