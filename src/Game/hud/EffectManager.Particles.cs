using System.Numerics;
using DigEngine;

public partial class EffectManager
{
    public void PlayChoosingParticle(int currentParticle, Vector3 parentSpawn, Transform? parent) =>
        throw new NotImplementedException();
}
