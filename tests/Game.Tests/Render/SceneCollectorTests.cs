using System.Numerics;
using DigDesktop.Render;
using DigEngine;

namespace Game.Tests.Render;

public class SceneCollectorTests
{
    private sealed class Site
    {
        public readonly Runtime Rt = new(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        public readonly SceneCollector Collector = new();
        public readonly DigEngine.Material Stone = new("stone", Rgba.Hex(0x808080));
        /// <summary>Block bodies by column (x, z) and row, built like the game's fragments: body half a unit above the base.</summary>
        public readonly Dictionary<(int x, int y, int z), MeshRenderer> Blocks = new();

        public Site(int side = 3, int rows = 2)
        {
            for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            for (int y = 0; y < rows; y++)
            {
                var root = new SceneObject("Fragment");
                root.Transform.Position = new Vector3(x, -1 - y, z);
                var body = new SceneObject("body");
                body.Transform.SetParent(root.Transform, false);
                body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                var r = body.AddComponent<MeshRenderer>();
                r.GridBlock = true;
                r.Material = Stone;
                Blocks[(x, y, z)] = r;
            }
        }

        public void Frame()
        {
            Rt.Frame();
            Collector.Collect(Rt);
        }

        public int Faces()
        {
            var faces = new List<BlockFace>();
            foreach (var key in Collector.Grid.Chunks.ToList()) Collector.Grid.BuildChunk(key, faces);
            return faces.Count;
        }

        public int Instanced(DigEngine.Material m) => Collector.MainBatches.Where(b => b.Material == m).Sum(b => b.Count);
    }

    [Fact]
    public void Settled_blocks_merge_and_a_damaged_one_is_drawn_whole_until_it_is_restored()
    {
        var site = new Site();
        site.Frame();
        Assert.Equal(18, site.Collector.Grid.Count);
        Assert.Equal(0, site.Collector.InstancedCubes);
        Assert.Equal(2 * 9 + 4 * 3 * 2, site.Faces());

        // A hit shrinks the block from its base (the game scales the parent in y).
        var hit = site.Blocks[(1, 0, 1)];
        hit.Transform.Parent!.LocalScale = new Vector3(1, 0.7f, 1);
        site.Frame();
        Assert.Equal(17, site.Collector.Grid.Count);
        Assert.Equal(1, site.Instanced(site.Stone));
        // The hole in the merged top shows the block below's top face and its four neighbours' walls.
        Assert.Equal(42 - 1 + 1 + 4, site.Faces());

        hit.Transform.Parent!.LocalScale = Vector3.One;
        site.Frame();
        Assert.Equal(1, site.Instanced(site.Stone));
        site.Frame();
        Assert.Equal(18, site.Collector.Grid.Count);
        Assert.Equal(0, site.Collector.InstancedCubes);
        Assert.Equal(42, site.Faces());
    }

    [Fact]
    public void A_moving_block_stays_instanced_and_joins_the_grid_one_still_frame_after_landing()
    {
        var site = new Site();
        site.Frame();
        var root = site.Blocks[(0, 0, 0)].Transform.Parent!;
        for (int i = 1; i <= 3; i++)
        {
            root.Position = new Vector3(0, -1 + i * 0.25f, -2);
            site.Frame();
            Assert.Equal(17, site.Collector.Grid.Count);
            Assert.Equal(1, site.Collector.InstancedCubes);
        }
        // Frame 4 of the move lands it on the lattice, frame 5 is still: merged.
        root.Position = new Vector3(0, 1, -2);
        site.Frame();
        Assert.Equal(1, site.Collector.InstancedCubes);
        site.Frame();
        Assert.Equal(18, site.Collector.Grid.Count);
        Assert.Equal(0, site.Collector.InstancedCubes);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("no material")]
    [InlineData("see-through")]
    [InlineData("turned")]
    [InlineData("not a grid block")]
    public void A_block_that_should_not_be_merged_leaves_the_grid(string change)
    {
        var site = new Site();
        site.Frame();
        var r = site.Blocks[(2, 0, 2)];
        var glass = new DigEngine.Material("glass", new Rgba(1, 1, 1, 0.5f));
        switch (change)
        {
            case "deactivate": r.SceneObject.SetActive(false); break;
            case "disable": r.Enabled = false; break;
            case "destroy": SceneObject.DestroyImmediate(r.Transform.Parent!.SceneObject); break;
            case "no material": r.Material = null; break;
            case "see-through": r.Material = glass; break;
            case "turned": r.Transform.LocalEulerAngles = new Vector3(0, 30, 0); break;
            case "not a grid block": r.GridBlock = false; break;
        }
        site.Frame();
        site.Frame();
        Assert.Equal(17, site.Collector.Grid.Count);
        bool drawn = change is "see-through" or "turned" or "not a grid block";
        Assert.Equal(drawn ? 1 : 0, site.Collector.InstancedCubes);
        if (change == "see-through") Assert.Equal(1, site.Instanced(glass));
    }

    [Fact]
    public void Recolouring_a_material_recolours_its_merged_chunks()
    {
        var site = new Site();
        site.Frame();
        site.Collector.Grid.ClearDirty();
        site.Stone.Color = Rgba.Hex(0x203040);
        site.Frame();
        Assert.NotEmpty(site.Collector.Grid.DirtyChunks);
        var faces = new List<BlockFace>();
        foreach (var key in site.Collector.Grid.Chunks) site.Collector.Grid.BuildChunk(key, faces);
        Assert.All(faces, f => Assert.Equal(Rgba.Hex(0x203040), f.Look.Color));
    }

    [Fact]
    public void The_instanced_mode_draws_every_block_whole_and_overlay_objects_go_to_the_overlay()
    {
        var site = new Site();
        var fx = new SceneObject("effects") { Tag = SceneCollector.OverlayTag };
        var spark = new SceneObject("spark");
        spark.Transform.SetParent(fx.Transform, false);
        var sparkMaterial = new DigEngine.Material("spark", Rgba.White);
        spark.AddComponent<MeshRenderer>().Material = sparkMaterial;
        var label = new SceneObject("depth").AddComponent(new WorldLabel { Text = "-15" });
        site.Frame();
        Assert.Equal(18, site.Collector.Grid.Count);
        Assert.Equal(0, site.Instanced(sparkMaterial));
        Assert.Equal(1, site.Collector.OverlayBatches.Single().Count);
        Assert.Same(label, Assert.Single(site.Collector.Labels));

        site.Collector.BlockMode = BlockDrawMode.Instanced;
        site.Frame();
        Assert.Equal(0, site.Collector.Grid.Count);
        Assert.Equal(18, site.Instanced(site.Stone));
        Assert.Equal(19, site.Collector.InstancedCubes);
    }

    [Fact]
    public void A_large_scene_walked_on_several_threads_gives_what_one_thread_gives_in_the_same_order()
    {
        var rt = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var stone = new DigEngine.Material("stone", Rgba.Hex(0x808080));
        var dirt = new DigEngine.Material("dirt", Rgba.Hex(0x604020));
        var glass = new DigEngine.Material("glass", new Rgba(1, 1, 1, 0.4f));
        // A level holding a floor of 40 x 40 fragments (base, mesh root, body), as the game builds them.
        var level = new SceneObject("level");
        var floor = new SceneObject("floor");
        floor.Transform.SetParent(level.Transform, false);
        var bodies = new List<MeshRenderer>();
        for (int x = 0; x < 40; x++)
        for (int z = 0; z < 40; z++)
        {
            var root = new SceneObject("Fragment");
            root.Transform.SetParent(floor.Transform, false);
            root.Transform.Position = new Vector3(x, -1, z);
            var meshRoot = new SceneObject("meshRoot");
            meshRoot.Transform.SetParent(root.Transform, false);
            var body = new SceneObject("body");
            body.Transform.SetParent(meshRoot.Transform, false);
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            var r = body.AddComponent<MeshRenderer>();
            r.GridBlock = true;
            r.Material = (x + z) % 3 == 0 ? dirt : stone;
            bodies.Add(r);
            if ((x * 7 + z) % 97 == 0) root.AddComponent(new WorldLabel { Text = $"{x},{z}" });
        }
        // Bursts of turning chunks at the root, one of them in the overlay, and a see-through one.
        var chunks = new List<Transform>();
        for (int b = 0; b < 200; b++)
        {
            var burst = new SceneObject("burst") { Tag = b % 50 == 0 ? SceneCollector.OverlayTag : null };
            burst.Transform.Position = new Vector3(b % 40, 1, b / 5);
            for (int i = 0; i < 5; i++)
            {
                var c = new SceneObject("chunk");
                c.Transform.SetParent(burst.Transform, false);
                c.AddComponent<MeshRenderer>().Material = i == 4 ? glass : dirt;
                chunks.Add(c.Transform);
            }
        }
        var one = new SceneCollector { SingleThreaded = true };
        var many = new SceneCollector();
        for (int frame = 0; frame < 4; frame++)
        {
            // Things move, get hit, go out and come back between frames.
            for (int i = 0; i < chunks.Count; i++) chunks[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(frame + i, i * 0.1f, 0);
            bodies[frame * 37].Transform.Parent!.LocalScale = new Vector3(1, 0.5f, 1);
            bodies[frame * 53 + 5].SceneObject.SetActive(frame % 2 == 0);
            rt.Frame();
            one.Collect(rt);
            many.Collect(rt);
            Assert.Equal(one.Grid.Count, many.Grid.Count);
            Assert.Equal(one.InstancedCubes, many.InstancedCubes);
            Assert.Equal(one.Labels, many.Labels);
            foreach (var (a, b) in one.MainBatches.Zip(many.MainBatches).Concat(one.OverlayBatches.Zip(many.OverlayBatches)))
            {
                Assert.Same(a.Material, b.Material);
                Assert.Equal(a.Span.ToArray(), b.Span.ToArray());
            }
            Assert.Equal(one.MainBatches.Count, many.MainBatches.Count);
            Assert.Equal(one.OverlayBatches.Count, many.OverlayBatches.Count);
        }
        // 1600 blocks less the four hit ones (drawn whole, with the thousand chunks) and the two switched off.
        Assert.Equal(1594, one.Grid.Count);
        Assert.Equal(1004, one.InstancedCubes);
    }
}
