using DigEngine;

/// <summary>The heads-up display of the dig level.</summary>
public class UIManager : Component
{
    public void Init() => throw new NotImplementedException();

    public void MoveWorldToUIObjects(Transform spawnPos, float moneyValue) => throw new NotImplementedException();

    public void PlayHeptic() => throw new NotImplementedException();

    public void ResetTapToStart() => throw new NotImplementedException();

    public void PlayTapToStartAnimation() => throw new NotImplementedException();
}
