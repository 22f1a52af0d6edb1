using System.Numerics;
using DigEngine;

namespace Tavrin.Genericsystems.Control;

/// <summary>
/// Drag to steer: moves a model sideways across a road of fixed half-width as the pointer
/// is dragged. A drag across the full screen width moves it by twice the half-width at
/// speed 1; it never leaves the road.
/// </summary>
public class SideMover : Component
{
    public Transform? model;
    public float speed = 1f;
    /// <summary>Half-width of the road.</summary>
    public float _roadWidth = 3f;
    public float _inputStartX;
    public float _modelStartX;
    public float _screenWidth;
    public bool disableMovement;

    protected override void Start() => _screenWidth = Input.ScreenWidth;

    protected override void Update()
    {
        if (disableMovement || model == null) return;
        if (Input.PointerPressed)
        {
            _inputStartX = Input.PointerPosition.X;
            _modelStartX = model.LocalPosition.X;
        }
        if (Input.PointerHeld && _screenWidth > 0)
        {
            float w = MathF.Abs(_roadWidth);
            float x = _modelStartX + speed * 2f * w * (Input.PointerPosition.X - _inputStartX) / _screenWidth;
            x = Math.Clamp(x, -w, w);
            var p = model.LocalPosition;
            model.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    public void EnableMovement()
    {
        disableMovement = false;
        _inputStartX = Input.PointerPosition.X;
        if (model != null) _modelStartX = model.LocalPosition.X;
    }

    public void DisableMovement() => disableMovement = true;
}
