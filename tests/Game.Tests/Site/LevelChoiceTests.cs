/*
 * Checks which level the game manager puts in place for a given pair of saved indices. BuildScene
 * makes a scene with a manager, a loader for the two indices and one level already placed, then
 * runs a frame so that start-up is over. Tests set the indices after that, call one of the
 * manager's load methods and read the Mark of LevelManager.instance to see which template won. An
 * index inside the authored array picks from it directly; one past its end uses the random index
 * on the random pool.
 */
using DigEngine;
using Game.Tests.Support;
using Tavrin.Core;
using Tavrin.Skiv.Helper;

namespace Game.Tests.Site;

/// <summary>The game manager's start-up and its choice of level from the saved indices.</summary>
public class LevelChoiceTests
{
    /// <summary>
    /// Stands in for a real level: Mark tells which template or placed object it came from, and
    /// Inits counts the calls to InitLevel, so a second initialisation would show.
    /// </summary>
    private sealed class MarkedLevel : LevelManager
    {
        public string Mark = "";
        public int Inits;

        public override void InitLevel()
        {
            base.InitLevel();
            Inits++;
        }
    }

    private const int TestScene = 7;

    /// <summary>
    /// The marked component is created inside the lambda, so each instantiation of the template
    /// gets a fresh level with its own count.
    /// </summary>
    private static Template<LevelManager> LevelTemplate(string mark) =>
        new("Level " + mark, root => root.AddComponent(new MarkedLevel { Mark = mark }));

    /// <summary>A scene with a game manager, a placed level and the given level arrays.</summary>
    private static GameManager BuildScene(GameHost host, string[] levels, string[]? randomLevels, Action<GameManager>? extra = null)
    {
        GameManager manager = null!;
        host.Runtime.Scenes.Register(TestScene, "levels", _ =>
        {
            var vars = host.Vars;
            var o = new SceneObject("GameManager");
            manager = o.AddComponent<GameManager>();
            var loader = o.AddComponent<SkivLoader>();
            // Both indices are handed to the loader, so values a test wants to have at start-up
            // must be saved before this scene is loaded.
            loader.skivs = [vars.currentLevelIndex, vars.rndLevelIndex];
            manager._loader = loader;
            manager._skivBrain = vars.Brain;
            manager.currentLevelIndex = vars.currentLevelIndex;
            manager.rndLevelIndex = vars.rndLevelIndex;
            manager._PostGameAwakeEvent = vars.postGameAwakeEvent;
            manager.Levels = [.. levels.Select(LevelTemplate)];
            manager.RandomLevels = randomLevels == null ? [] : [.. randomLevels.Select(LevelTemplate)];
            new SceneObject("placed level").AddComponent(new MarkedLevel { Mark = "placed" });
            extra?.Invoke(manager);
        });
        host.LoadScene(TestScene);
        host.Frame();
        return manager;
    }

    private static string Current => ((MarkedLevel)LevelManager.instance!).Mark;

    [Fact]
    public void StartUpInitialisesThePlacedLevelAfterTheStoredValuesAndRaisesTheEventOnce()
    {
        using var host = new GameHost();
        host.Vars.currentLevelIndex.Value = 2;
        host.Vars.currentLevelIndex.SaveValue();
        int raised = 0;
        int indexSeenByEvent = -1;
        host.Vars.postGameAwakeEvent.AddEvent(() =>
        {
            raised++;
            indexSeenByEvent = host.Vars.currentLevelIndex.Value;
        });

        BuildScene(host, ["a"], null);

        Assert.Equal(1, raised);
        Assert.Equal(2, indexSeenByEvent);
        // The stored index 2 lies past the single template, but start-up does not choose by index
        // at all here: it keeps the level found in the scene and initialises it once.
        Assert.Equal("placed", Current);
        Assert.Equal(1, ((MarkedLevel)LevelManager.instance!).Inits);
        Assert.True(File.Exists(host.PathInData(SaveLoadSystem.FileName)));
        Assert.Equal(60, host.Runtime.Clock.TargetFrameRate);
        host.AssertNoErrors();
    }

    [Fact]
    public void AdvancingPastTheAuthoredLevelsDrawsAndSavesARandomIndexEachTime()
    {
        using var host = new GameHost(seed: 3);
        var manager = BuildScene(host, ["a", "b", "c"], ["r0", "r1", "r2", "r3"]);
        // Index 2 is the last of three authored levels, so the next advance gives 3, the first
        // index past the array, and forces a draw among the four random templates.
        host.Vars.currentLevelIndex.Value = 2;

        manager.LoadNextLevel();
        Assert.Equal(3, host.Vars.currentLevelIndex.Value);
        int drawn = host.Vars.rndLevelIndex.Value;
        Assert.InRange(drawn, 0, 3);
        Assert.Equal("r" + drawn, Current);
        Assert.Same(LevelManager.instance, GameManager.activeLevel);
        Assert.True(File.Exists(host.PathInData("/Skiv/rndLevelIndex.sav")));
        Assert.True(File.Exists(host.PathInData("/Skiv/currentLevelIndex.sav")));

        // The second advance draws again. The new index may equal the old one, so the test
        // compares the level with the saved index and does not demand a different level.
        manager.LoadNextLevel();
        Assert.Equal(4, host.Vars.currentLevelIndex.Value);
        Assert.Equal("r" + host.Vars.rndLevelIndex.Value, Current);

        // After a restart the current level is the saved random one, without a new draw.
        host.Vars.rndLevelIndex.LoadValue();
        int saved = host.Vars.rndLevelIndex.Value;
        manager.LoadCurrentLevel();
        Assert.Equal(saved, host.Vars.rndLevelIndex.Value);
        Assert.Equal("r" + saved, Current);
        host.Frame();
        // After a frame only one root still carries a level, so the placed level and the earlier
        // choices are gone from the scene.
        Assert.Single(host.Runtime.Lifecycle.Roots, r => r.GetComponent<LevelManager>() != null);
        host.AssertNoErrors();
    }

    [Fact]
    public void AdvancingWithinTheAuthoredLevelsLeavesTheRandomIndexAlone()
    {
        using var host = new GameHost();
        var manager = BuildScene(host, ["a", "b", "c"], ["r0"]);
        host.Vars.rndLevelIndex.Value = 0;

        // The index goes from 0 to 1, still below the length of 3, so the authored level "b" is
        // chosen and nothing is drawn or saved for the random index.
        manager.LoadNextLevel();

        Assert.Equal("b", Current);
        Assert.False(File.Exists(host.PathInData("/Skiv/rndLevelIndex.sav")));
        host.AssertNoErrors();
    }

    [Fact]
    public void AnEmptyRandomPoolIsTheAuthoredLevels()
    {
        using var host = new GameHost();
        var manager = BuildScene(host, ["a", "b"], null);
        // The two properties hold the same array, not a copy. Index 5 is past both levels, so the
        // random index 1 picks "b" from it.
        Assert.Same(manager.Levels, manager.RandomLevels);
        host.Vars.currentLevelIndex.Value = 5;
        host.Vars.rndLevelIndex.Value = 1;

        manager.LoadLevel();

        Assert.Equal("b", Current);
    }

    [Theory]
    [InlineData(5, 9)] // random index past the pool (the pool was shortened)
    [InlineData(0, 0)] // no levels at all
    public void WithoutATemplateToChooseTheLevelInPlaceStays(int current, int random)
    {
        using var host = new GameHost();
        // A current index of 0 selects the scene without any templates. In the other case 5 is
        // past the one authored level and 9 is past the one random level, so neither array offers
        // a template.
        var manager = current == 0 ? BuildScene(host, [], null) : BuildScene(host, ["a"], ["r0"]);
        host.Vars.currentLevelIndex.Value = current;
        host.Vars.rndLevelIndex.Value = random;

        manager.LoadLevel();
        Assert.Equal("placed", Current);
        if (manager.Levels.Length == 0)
        {
            manager.LoadNextLevel(); // nothing to draw from either
            Assert.Equal("placed", Current);
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void AssigningTheEffectsCameraTwiceStacksItTwice()
    {
        using var host = new GameHost();
        UIEffectsManager effects = null!;
        Camera overlay = null!;
        // The cameras are created through the extra callback so that they belong to the same scene
        // as the manager, which supplies the main camera as GameManager.Cam.
        BuildScene(host, [], null, _ =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Camera>();
            cam.IsMain = true;
            var o = new SceneObject("effects");
            effects = o.AddComponent<UIEffectsManager>();
            overlay = o.AddComponent<Camera>();
            effects.MyCam = overlay;
        });

        effects.AssignToCamera();
        effects.AssignToCamera();

        // The stack keeps duplicates: each call appends the overlay again, so a caller that wants
        // it once must assign it once.
        Assert.Equal([overlay, overlay], GameManager.Cam!.CameraStack);
    }
}
