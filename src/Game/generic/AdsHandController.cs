using System.Numerics;
using DigEngine;

namespace Tavrin.GenericSystems;

/// <summary>
/// A hand cursor for advert recordings: it follows the pointer (sitting on it while the
/// pointer is held, closing a tenth of the gap each frame otherwise) and plays its press
/// and release animations through the triggers "HStart" and "HEnd". Tab shows or hides
/// the hand, F switches the following on or off. It must sit on a screen-space overlay,
/// whose positions are screen pixels.
/// </summary>
public class AdsHandController : Component
{
    public static readonly int HStart = Animator.StringToHash("HStart");
    public static readonly int HEnd = Animator.StringToHash("HEnd");

    private Animator? animator;
    public bool Followmouse = true;
    public float followspeed = 10f;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Tab) && Transform.ChildCount > 0)
        {
            var hand = Transform.GetChild(0).SceneObject;
            hand.SetActive(!hand.ActiveSelf);
        }
        if (Input.PointerPressed) animator?.SetTrigger(HStart);
        if (Input.PointerReleased) animator?.SetTrigger(HEnd);
        if (Input.GetKeyDown(Key.F)) Followmouse = !Followmouse;
        followspeed = Input.PointerHeld ? 10f : 0.1f;
        if (Followmouse)
        {
            var p = Input.PointerPosition;
            var target = new Vector3(p.X, p.Y, 0f);
            Transform.Position += (target - Transform.Position) * Math.Clamp(followspeed, 0f, 1f);
        }
    }
}
