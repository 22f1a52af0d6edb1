namespace DigEngine;

/// <summary>A loaded scene: its build index and name. Objects point to it.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
}

/// <summary>
/// The scenes of the game in build order, each a function that builds its objects. A
/// load asked for during a frame happens at the end of that frame: every object of the
/// old scene is destroyed (those kept across loads stay), then the new scene is built
/// with all its components created before any is activated.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<int, (string name, Action<Scene> build)> scenes = new();
    private int? pendingLoad;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Active = new Scene(-1, "empty");
    }

    public Scene Active { get; private set; }

    public void Register(int buildIndex, string name, Action<Scene> build) => scenes[buildIndex] = (name, build);

    public bool Has(int buildIndex) => scenes.ContainsKey(buildIndex);

    public int IndexOf(string name)
    {
        foreach (var (index, entry) in scenes)
        {
            if (entry.name == name) return index;
        }
        return -1;
    }

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene {buildIndex}.");
        pendingLoad = buildIndex;
    }

    /// <summary>Loads the scene inside this call (start-up and tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        pendingLoad = null;
        var (name, build) = scenes[buildIndex];
        foreach (var root in runtime.Lifecycle.Roots.ToArray())
        {
            if (!root.KeepAcrossLoads) SceneObject.DestroyImmediate(root);
        }
        runtime.Tweens.KillOrphans();
        Active = new Scene(buildIndex, name);
        runtime.Lifecycle.BeginBatch();
        try
        {
            build(Active);
        }
        finally
        {
            runtime.Lifecycle.EndBatch();
        }
        runtime.SceneLoaded(Active);
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad is int index) LoadSceneNow(index);
    }
}
