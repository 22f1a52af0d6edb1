using DigEngine;

/// <summary>The dig site: the grid of columns of fragments and the routes that widen it.</summary>
public class FloorManager : Component
{
    public Dictionary<Int2, Fragment> toplayer = new();
    public int mySize = 1;
    public int averageYValue;
    public Int3 topFragmentID;

    public Int3 TopFragmentID => topFragmentID;
    public int MapSize => mySize;
    public Dictionary<Int2, Fragment> Toplayer => toplayer;
    public int AverageYValue => averageYValue;

    public void Init(DiggerLevelManager lm, LevelDepth[] depths) => throw new NotImplementedException();

    public void AddRoute() => throw new NotImplementedException();

    public Fragment? GetFragment(Int3 ID) => throw new NotImplementedException();

    public Fragment GetFragmentFromTop(Int2 key) => toplayer[key];

    public FloorManagerSaveData GetData() => throw new NotImplementedException();

    public void RemoveFragment(Fragment oldFragment) => throw new NotImplementedException();
}
