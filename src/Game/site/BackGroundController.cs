using System.Numerics;
using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// The scenery behind the site: a vertical stack of layers, one per background section of
/// <see cref="offset"/> depth steps. When the displayed depth enters a new section a layer
/// is added at the bottom and, after the first time, the topmost one is removed, so five
/// stay live. Templates are used in turn.
/// </summary>
public class BackGroundController : Component
{
    public List<Template<Layer>> layers = new();
    public SkivINT deepSkiv = null!;
    public Vector3 beginPos;
    public float offset = 30;
    public List<int> layerID = new();
    public float lastOffset;
    public int lastIndex;
    public int layerCount;
    public List<Layer> cloneLayer = new();

    protected override void Start()
    {
        deepSkiv.LoadValue();
        CloneLayer();
    }

    /// <summary>The background section of the displayed depth: |depth| / offset rounded up.</summary>
    public int GetBeginIndex() => (int)MathF.Ceiling(MathF.Abs((float)deepSkiv.Value) / offset);

    /// <summary>Adds layers at the bottom of the stack; after the first addition each one also
    /// removes the topmost layer. The floor calls it with 1 on every section change.</summary>
    public void InstantiateLayer(int countLayer)
    {
        for (int c = 0; c < countLayer; c++)
        {
            int t = Mod(lastIndex + 1, layers.Count);
            var layer = layers[t].Instantiate(Transform);
            cloneLayer.Add(layer);
            layerID.Add(t);
            float y = lastOffset - offset;
            layer.Transform.Position = new Vector3(beginPos.X, y, beginPos.Z);
            lastIndex++;
            lastOffset = y;
            if (layerCount >= 1) RemoveFirstLayer(0);
            layerCount++;
        }
    }

    public void CloneLayer()
    {
        FindLayerClone();
        float y = beginPos.Y;
        foreach (int e in layerID)
        {
            var layer = layers[e].Instantiate(Transform);
            cloneLayer.Add(layer);
            y -= offset;
            layer.Transform.Position = new Vector3(beginPos.X, y, beginPos.Z);
        }
        lastOffset = y;
    }

    /// <summary>The template indices of the initial stack: b, b, b + 1, b + 2 (modulo the
    /// number of templates), b being the section before the current one.</summary>
    public void FindLayerClone()
    {
        int n = layers.Count;
        int b = GetBeginIndex();
        if (b > 0) b--;
        layerID.Add(Mod(b, n));
        for (int i = 0; i < 3; i++) layerID.Add(Mod(b + i, n));
        lastIndex = layerID[^1];
    }

    public void RemoveFirstLayer(int currentIndex)
    {
        layerID.RemoveAt(currentIndex);
        if (cloneLayer[currentIndex].Alive()) SceneObject.Destroy(cloneLayer[currentIndex].SceneObject);
        cloneLayer.RemoveAt(currentIndex);
    }

    private static int Mod(int a, int n)
    {
        if (n <= 0) throw new InvalidOperationException("The background needs at least one layer template.");
        int m = a % n;
        return m < 0 ? m + n : m;
    }
}
