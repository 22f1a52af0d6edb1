/*
 * Checks which cubes SceneCollector merges into its block grid, which it leaves in instanced
 * batches, and how little of the scene it walks to find out. The tests build a scene under a
 * Runtime, change the scene or the collector's mode, run Frame and then Collect, and read the
 * collector's grid, batches, labels and counters. Site is a small box of blocks whose results can
 * be worked out by hand. Shaken is changed at random and has no such numbers, so a collector with
 * Incremental off serves as the reference for one with it on. A collector remembers earlier
 * frames, so the number of frames between a change and an assertion is part of what is tested.
 */
using System.Numerics;
using DigDesktop.Render;
using DigEngine;

namespace Game.Tests.Render;

public class SceneCollectorTests
{
    /// <summary>
    /// A solid box of unit blocks sharing one opaque material, with a collector that lives as long
    /// as the site, so what it learned in one frame carries into the next.
    /// </summary>
    private sealed class Site
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the runtime exists before the
        /// first SceneObject is made. The objects are never handed the runtime explicitly.
        /// </summary>
        public readonly Runtime Rt = new(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        public readonly SceneCollector Collector = new();
        public readonly DigEngine.Material Stone = new("stone", Rgba.Hex(0x808080));
        /// <summary>Block bodies by column (x, z) and row, built like the game's fragments: body half a unit above the base.</summary>
        public readonly Dictionary<(int x, int y, int z), MeshRenderer> Blocks = new();

        /// <summary>
        /// The defaults give 3 * 3 * 2 = 18 blocks. Row 0 has its base at y = -1, its centre at
        /// -0.5 and its top at 0; each further row lies one unit lower, so the blocks touch without
        /// gaps.
        /// </summary>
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
                // Merging has to be asked for: a renderer without this flag is drawn instanced
                // even when it stands exactly on the lattice.
                r.GridBlock = true;
                r.Material = Stone;
                Blocks[(x, y, z)] = r;
            }
        }

        /// <summary>
        /// Runs one frame of the runtime and then collects it. Tests change the scene before
        /// calling this, so one call is one frame as the collector sees it.
        /// </summary>
        public void Frame()
        {
            Rt.Frame();
            Collector.Collect(Rt);
        }

        /// <summary>
        /// Counts the block faces left in the merged grid by building every chunk into one list.
        /// The total relies on BuildChunk adding to the list rather than clearing it.
        /// </summary>
        public int Faces()
        {
            var faces = new List<BlockFace>();
            foreach (var key in Collector.Grid.Chunks.ToList()) Collector.Grid.BuildChunk(key, faces);
            // Faces of blocks, however they are stripped: a strip of side faces counts its rows.
            return faces.Sum(f => f.Rows);
        }

        /// <summary>
        /// Sums the cubes of one material over the main batches only, so overlay cubes do not count
        /// here, while InstancedCubes includes them. A material without a batch gives 0.
        /// </summary>
        public int Instanced(DigEngine.Material m) => Collector.MainBatches.Where(b => b.Material == m).Sum(b => b.Count);
    }

    [Fact]
    public void Settled_blocks_merge_and_a_damaged_one_is_drawn_whole_until_it_is_restored()
    {
        var site = new Site();
        site.Frame();
        Assert.Equal(18, site.Collector.Grid.Count);
        Assert.Equal(0, site.Collector.InstancedCubes);
        // Only the outside of the box has faces: 9 on top and 9 below, and four sides of 3 across
        // by 2 down, 42 in all.
        Assert.Equal(2 * 9 + 4 * 3 * 2, site.Faces());

        // A hit shrinks the block from its base (the game scales the parent in y).
        var hit = site.Blocks[(1, 0, 1)];
        // The body sits half a unit above the base, so scaling the base moves it as well as
        // flattening it: its centre goes from -0.5 to -1 + 0.5 * 0.7 = -0.65. It no longer fills
        // its cell.
        hit.Transform.Parent!.LocalScale = new Vector3(1, 0.7f, 1);
        site.Frame();
        Assert.Equal(17, site.Collector.Grid.Count);
        Assert.Equal(1, site.Instanced(site.Stone));
        // The hole in the merged top shows the block below's top face and its four neighbours' walls.
        Assert.Equal(42 - 1 + 1 + 4, site.Faces());

        hit.Transform.Parent!.LocalScale = Vector3.One;
        // Restoring is a change too, so in this frame the block is still instanced although it is
        // back in place. Only the next frame, which finds it unmoved, merges it.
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
            // The base passes y = -0.75, -0.5 and -0.25. At z = -2 it is clear of the site, whose
            // blocks stand at z = 0 to 2, so no other block holds the cells it passes.
            root.Position = new Vector3(0, -1 + i * 0.25f, -2);
            site.Frame();
            Assert.Equal(17, site.Collector.Grid.Count);
            Assert.Equal(1, site.Collector.InstancedCubes);
        }
        // Frame 4 of the move lands it on the lattice, frame 5 is still: merged.
        root.Position = new Vector3(0, 1, -2);
        // The body's centre is now at y = 1.5, on the lattice, but it moved in this frame and so
        // must still be drawn as a cube.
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
        // The first four changes leave nothing to draw. The last three leave a visible cube that
        // cannot be part of the merged blocks and has to turn up in a batch instead.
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
        // Two frames, because a block that merely changed would be merged again in the second,
        // still one. A count of 17 after both shows that the block is kept out by what it is, not
        // by having just changed.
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
        // The first merge marks chunks dirty as well. Clearing the marks leaves only those that
        // the new colour causes.
        site.Collector.Grid.ClearDirty();
        // No object or renderer is touched here, so the collector has to notice the colour on the
        // material itself.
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
        // The tag is on the parent only. The spark below it carries none and must still land in
        // the overlay, so the tag counts for the whole subtree.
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
        // The 18 blocks and the spark: the overlay's cubes are part of this total.
        Assert.Equal(19, site.Collector.InstancedCubes);
    }

    [Fact]
    public void A_material_that_comes_back_gets_its_own_batch_back_and_a_new_one_takes_the_smallest_spare()
    {
        // A single block, which merges into the grid, so the main batches hold just the materials
        // made below.
        var site = new Site(side: 1, rows: 1);
        // Makes a root object with n small cubes of one material, so that a test can switch the
        // whole group, and with it the material's batch, on and off at once.
        SceneObject Cubes(string name, DigEngine.Material m, int n)
        {
            var group = new SceneObject(name);
            for (int i = 0; i < n; i++)
            {
                var cube = new SceneObject("cube");
                cube.Transform.SetParent(group.Transform, false);
                cube.Transform.LocalPosition = new Vector3(i * 0.3f, 2.2f, 0.1f);
                cube.Transform.LocalScale = new Vector3(0.2f);
                cube.AddComponent<MeshRenderer>().Material = m;
            }
            return group;
        }
        var flash = new DigEngine.Material("flash", Rgba.White);
        var chips = new DigEngine.Material("chips", Rgba.Hex(0x806040));
        var newFlash = new DigEngine.Material("new flash", Rgba.White);
        var flashes = Cubes("flashes", flash, 1);
        var later = Cubes("later flashes", newFlash, 1);
        // Kept inactive in the first frame, so the new flash material has no batch yet and must be
        // given a spare one later.
        later.SetActive(false);
        var wave = Cubes("strike wave", chips, 300);
        site.Frame();
        // The array itself is kept, not its length, so that the check further down can tell the
        // same storage from a new array of equal size.
        var room = site.Collector.MainBatches.Single(b => b.Material == chips).Items;
        Assert.True(room.Length >= 300);

        // Between two waves neither is drawn for a frame, and both batches go spare.
        flashes.SetActive(false);
        wave.SetActive(false);
        site.Frame();
        site.Frame();

        // The later flashes were created before the wave, so a walk in that order meets the new
        // material while both spares are free. Handing it the 300-cube one would leave the chips
        // to grow another.
        later.SetActive(true);
        wave.SetActive(true);
        site.Frame();
        Assert.Equal(300, site.Instanced(chips));
        Assert.Same(room, site.Collector.MainBatches.Single(b => b.Material == chips).Items);
        Assert.True(site.Collector.MainBatches.Single(b => b.Material == newFlash).Items.Length < 300);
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
            // Two opaque materials take turns through the floor, so neighbouring blocks differ in
            // look and the order of the batches matters to the comparison.
            r.Material = (x + z) % 3 == 0 ? dirt : stone;
            bodies.Add(r);
            if ((x * 7 + z) % 97 == 0) root.AddComponent(new WorldLabel { Text = $"{x},{z}" });
        }
        // Bursts of turning chunks at the root, one of them in the overlay, and a see-through one.
        var chunks = new List<Transform>();
        for (int b = 0; b < 200; b++)
        {
            // Bursts 0, 50, 100 and 150 go to the overlay, which makes 20 of the 1000 chunks. The
            // overlay batches are therefore compared with something in them.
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
        // The two collectors differ only in Incremental. Both collect the same runtime after the
        // same Frame call, so any difference in the results comes from how they walk the scene.
        var one = new SceneCollector { Incremental = false };
        var many = new SceneCollector();
        for (int frame = 0; frame < 4; frame++)
        {
            // Things move, get hit, go out and come back between frames.
            for (int i = 0; i < chunks.Count; i++) chunks[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(frame + i, i * 0.1f, 0);
            // Hits blocks 0, 37, 74 and 111, one a frame, and never restores them, so all four are
            // still instanced after the last frame.
            bodies[frame * 37].Transform.Parent!.LocalScale = new Vector3(1, 0.5f, 1);
            // Frames 0 and 2 switch on blocks 5 and 111, which are on already; frames 1 and 3
            // switch off 58 and 164. None of those two is among the hit blocks, hence 1600 - 4 - 2
            // merged at the end.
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
            // Zip stops at the shorter list, so a missing or extra batch at the end would pass the
            // loop unseen without these two counts.
            Assert.Equal(one.MainBatches.Count, many.MainBatches.Count);
            Assert.Equal(one.OverlayBatches.Count, many.OverlayBatches.Count);
        }
        // 1600 blocks less the four hit ones (drawn whole, with the thousand chunks) and the two switched off.
        Assert.Equal(1594, one.Grid.Count);
        Assert.Equal(1004, one.InstancedCubes);
    }

    [Fact]
    public void An_unchanged_scene_is_not_walked_again_and_a_change_is_walked_with_its_subtree_only()
    {
        var site = new Site();
        site.Frame();
        // The first frame walks everything. This one follows without a change and must walk
        // nothing, yet keep all 18 blocks in the grid.
        site.Frame();
        Assert.Equal(0, site.Collector.ObjectsWalked);
        Assert.Equal(18, site.Collector.Grid.Count);

        var hit = site.Blocks[(1, 0, 1)];
        hit.Transform.Parent!.LocalScale = new Vector3(1, 0.7f, 1);
        site.Frame();
        Assert.Equal(2, site.Collector.ObjectsWalked); // the base and its body
        Assert.Equal(1, site.Instanced(site.Stone));

        // Unchanged, the damaged block is still drawn whole, from what was learned of it.
        site.Frame();
        Assert.Equal(0, site.Collector.ObjectsWalked);
        Assert.Equal(1, site.Instanced(site.Stone));
        Assert.Equal(17, site.Collector.Grid.Count);

        hit.Enabled = false;
        site.Frame();
        Assert.Equal(2, site.Collector.ObjectsWalked); // the body, and its base on the way to it
        Assert.Equal(0, site.Collector.InstancedCubes);

        // Met again, restored, it is a new block to the walk: merged at once, then left alone.
        hit.Transform.Parent!.LocalScale = Vector3.One;
        // Scale and renderer change before the same frame, so the collector never sees the
        // restored block as one that moved. That is why it needs no still frame here, unlike a
        // damaged block that stayed visible.
        hit.Enabled = true;
        site.Frame();
        Assert.Equal(18, site.Collector.Grid.Count);
        Assert.Equal(0, site.Collector.InstancedCubes);
        site.Frame();
        Assert.Equal(0, site.Collector.ObjectsWalked);
    }

    /// <summary>A level like the game's (level, floor, fragments of base, mesh root and body; bursts
    /// of chunks; a few labels; an overlay root) changed at random between frames, collected by a
    /// collector that walks only what changed and by one that walks everything every frame.</summary>
    private sealed class Shaken
    {
        public readonly Runtime Rt = new(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        /// <summary>
        /// The order matters: index 0 is the stone that the test recolours, the first three are
        /// what chunks use, and the null at the end is reached only by a random pick, giving a
        /// renderer nothing to draw with.
        /// </summary>
        public readonly List<DigEngine.Material?> Materials =
        [
            new("stone", Rgba.Hex(0x808080)), new("dirt", Rgba.Hex(0x604020)), new("glass", new Rgba(1, 1, 1, 0.4f)), null,
        ];
        public readonly SceneObject Level, Floor, Overlay, Texts;
        public readonly List<SceneObject> Fragments = new();
        public readonly List<SceneObject> Bursts = new();
        /// <summary>
        /// The seed alone decides the draws, so a failing seed replays the same changes. Adding or
        /// reordering a draw changes every run after it.
        /// </summary>
        private readonly Random random;

        public Shaken(int seed, int bursts = 12)
        {
            random = new Random(seed);
            Level = new SceneObject("level");
            Floor = Child("floor", Level);
            for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++) Fragments.Add(Fragment(new Vector3(x, -1 - (x + z) % 3, z)));
            for (int b = 0; b < bursts; b++)
            {
                var burst = new SceneObject("burst");
                burst.Transform.Position = new Vector3(b % 12, 2, b / 12);
                for (int i = 0; i < 4; i++) Child("chunk", burst).AddComponent<MeshRenderer>().Material = Materials[i % 3];
                Bursts.Add(burst);
            }
            // Things that move but draw nothing, until one is given a renderer.
            Texts = new SceneObject("texts");
            for (int i = 0; i < 6; i++) Child("text", Child("flying", Texts));
            Overlay = new SceneObject("hud") { Tag = SceneCollector.OverlayTag };
            Child("marker", Overlay).AddComponent<MeshRenderer>().Material = Materials[0];
        }

        public static SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }

        /// <summary>
        /// Builds one block on the floor as base, mesh root and body. X and Z must not be negative:
        /// the material index is (X + Z) % 2, which is -1 for a sum of -1.
        /// </summary>
        public SceneObject Fragment(Vector3 at)
        {
            var root = Child("Fragment", Floor);
            root.Transform.LocalPosition = at;
            var body = Child("body", Child("meshRoot", root));
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            var r = body.AddComponent<MeshRenderer>();
            r.GridBlock = true;
            r.Material = Materials[(int)(at.X + at.Z) % 2];
            if ((int)(at.X * 5 + at.Z) % 17 == 0) root.AddComponent(new WorldLabel { Text = $"{at.X},{at.Z}" });
            return root;
        }

        private T Pick<T>(List<T> list) => list[random.Next(list.Count)];

        private SceneObject AnyFragment() => Pick(Fragments);

        /// <summary>A handful of the changes the game makes, and some it does not.</summary>
        public string Shake()
        {
            // Kinds 0 to 18 have their own case, and 19 falls to the default. The returned text
            // goes into the log that names the changes when a comparison fails.
            int kind = random.Next(20);
            var f = AnyFragment();
            // Destroyed fragments stay in the list, so one may be picked again. The whole change
            // is then dropped, even a kind that does not use the fragment.
            if (f.IsDestroyed) return "none";
            var meshRoot = f.Transform.Find("meshRoot");
            var body = meshRoot?.Find("body");
            var r = body?.SceneObject.GetComponent<MeshRenderer>();
            switch (kind)
            {
                // Gives a height of 0.25, 0.5, 0.75 or 1, so the same change both damages blocks
                // and restores them.
                case 0: meshRoot!.LocalScale = new Vector3(1, random.Next(1, 5) / 4f, 1); return "hit";
                // Moves by -1 to 1 in steps of a half, and by nothing at all in one case of five.
                case 1: f.Transform.LocalPosition += new Vector3(0, random.Next(-2, 3) * 0.5f, 0); return "moved";
                case 2: f.Transform.LocalPosition += new Vector3(0, 0.3f, 0); return "off the lattice";
                case 3: f.SetActive(!f.ActiveSelf); return "base switched";
                case 4: meshRoot!.SceneObject.SetActive(!meshRoot.SceneObject.ActiveSelf); return "mesh root switched";
                case 5: r!.Enabled = !r.Enabled; return "renderer switched";
                case 6: r!.Material = Pick(Materials); return "material";
                case 7: r!.GridBlock = !r.GridBlock; return "grid block";
                case 8: SceneObject.DestroyImmediate(f); return "destroyed";
                case 9: Fragments.Add(Fragment(new Vector3(random.Next(12), random.Next(-3, 1), random.Next(12)))); return "new";
                case 10:
                {
                    var other = AnyFragment().Transform;
                    // Climbs from the chosen parent to the root. Meeting the fragment on the way
                    // means that the new parent is the fragment itself or lies below it, and
                    // attaching it there would close a loop.
                    for (var p = other; p != null; p = p.Parent)
                    {
                        if (p == f.Transform) return "none"; // not under itself
                    }
                    f.Transform.SetParent(other, random.Next(2) == 0);
                    return "under another";
                }
                case 11: f.Transform.SetParent(random.Next(3) == 0 ? null : Floor.Transform, true); return "to the root or the floor";
                // Changes nothing but the order among siblings. The comparison must notice this,
                // since it checks the order of labels and cubes too.
                case 12: f.Transform.SetAsLastSibling(); return "last sibling";
                case 13:
                {
                    // Among many bursts, a good part of them turn at once, as in a strike wave.
                    for (int n = Math.Max(1, Bursts.Count / 3); n > 0; n--)
                    {
                        // Picks with repeats, so up to 4 of 12 bursts or 300 of 900 turn in one
                        // go. A yaw of 0 turns a chunk back to where it began.
                        var burst = Pick(Bursts);
                        foreach (var c in burst.Transform.Children) c.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.Next(10), 0, 0);
                    }
                    return "chunks turned";
                }
                case 14: Pick(Bursts).SetActive(random.Next(2) == 0); return "burst switched";
                case 15: Pick(Bursts).Tag = random.Next(2) == 0 ? SceneCollector.OverlayTag : null; return "burst tag";
                case 16:
                    if (f.GetComponent<WorldLabel>() is { } l) l.Text = l.Text.Length == 0 ? "here" : "";
                    else f.AddComponent(new WorldLabel { Text = "new" });
                    return "label";
                case 17:
                    // Moves objects that mostly draw nothing, to check that such movement does not
                    // disturb the results, and that it does count once case 18 has given one a
                    // renderer.
                    foreach (var t in Texts.Transform.Children) t.GetChild(0).LocalPosition = new Vector3(random.Next(5), random.Next(5), 0);
                    return "texts moved";
                case 18:
                {
                    var text = Pick(Texts.Transform.Children.ToList()).GetChild(0).SceneObject;
                    if (text.GetComponent<MeshRenderer>() is { } own) Component.DestroyComponent(own);
                    else text.AddComponent<MeshRenderer>().Material = Materials[1];
                    return "text drawn or not";
                }
                default:
                    // Acts above all the fragments still under the floor: one time in four the
                    // floor is switched, otherwise the level is set to height 0 or 1, a whole step
                    // that keeps settled blocks on the lattice.
                    if (random.Next(4) == 0) Floor.SetActive(!Floor.ActiveSelf);
                    else Level.Transform.LocalPosition = new Vector3(0, random.Next(2), 0);
                    return "level";
            }
        }
    }

    [Theory]
    [InlineData(5, 12)]
    [InlineData(6, 12)]
    [InlineData(7, 12)]
    [InlineData(8, 12)]
    // Enough bursts among the roots for stretches of them to be walked on worker threads.
    [InlineData(9, 900)]
    [InlineData(10, 900)]
    public void Walking_only_what_changed_gives_what_walking_everything_gives(int seed, int bursts)
    {
        var scene = new Shaken(seed, bursts);
        int pieces = 0;
        var quick = new SceneCollector();
        // Walks everything each frame and so depends least on what it remembers, which makes it
        // the reference for the quick one.
        var whole = new SceneCollector { Incremental = false };
        var stone = scene.Materials[0]!;
        var log = new List<string>();
        (int grid, int loose) most = (0, 0);
        for (int frame = 0; frame < 300; frame++)
        {
            // Every tenth frame changes nothing, which allows the check on ObjectsWalked below;
            // the others make 1 to 4 changes, such as 4 in frame 7. Frames 150, 200 and 210 are
            // among the quiet ones, so that check has to exempt them by number.
            int changes = frame % 10 == 0 ? 0 : 1 + frame % 4;
            for (int i = 0; i < changes; i++) log.Add(scene.Shake());
            if (frame == 150) stone.Color = Rgba.Hex(0x909090);
            // Both collectors switch together and go back ten frames later, so the grid is emptied
            // and filled again while random changes go on.
            if (frame == 200) quick.BlockMode = whole.BlockMode = BlockDrawMode.Instanced;
            if (frame == 210) quick.BlockMode = whole.BlockMode = BlockDrawMode.Merged;
            scene.Rt.Frame();
            quick.Collect(scene.Rt);
            whole.Collect(scene.Rt);
            pieces += quick.PiecesWalked;
            // Names the frame and just this frame's changes. The comparisons use Assert.True
            // because it takes this text as its message.
            string at = $"frame {frame} after {string.Join(", ", log.TakeLast(changes))}";
            Assert.True(whole.Grid.Count == quick.Grid.Count, at);
            // Keeps the highest counts seen, so that a run in which nearly everything was switched
            // off or destroyed cannot pass by comparing empty results.
            most = (Math.Max(most.grid, quick.Grid.Count), Math.Max(most.loose, quick.InstancedCubes));
            // Compares faces in order, chunk by chunk, so both grids must also list their chunks
            // in the same order.
            Assert.True(Faces(whole).SequenceEqual(Faces(quick)), at);
            Assert.True(whole.Labels.SequenceEqual(quick.Labels), at);
            Assert.True(whole.InstancedCubes == quick.InstancedCubes, at);
            foreach (var (a, b) in whole.MainBatches.Zip(quick.MainBatches).Concat(whole.OverlayBatches.Zip(quick.OverlayBatches)))
            {
                Assert.True(ReferenceEquals(a.Material, b.Material), at);
                // Compares the cubes one by one in their order, so a batch with the right cubes in
                // another order fails.
                Assert.True(a.Span.SequenceEqual(b.Span), at);
            }
            Assert.True(whole.MainBatches.Count == quick.MainBatches.Count && whole.OverlayBatches.Count == quick.OverlayBatches.Count, at);
            // Bar the first frame and those that recoloured a merged material or switched the block path, which walk everything.
            if (changes == 0 && frame is not (0 or 150 or 200 or 210)) Assert.True(quick.ObjectsWalked < 20, $"{at}: {quick.ObjectsWalked} walked");
        }
        // With many bursts the roots were walked in pieces, with few never.
        Assert.True(bursts > 256 ? pieces > 100 : pieces == 0, $"{pieces} pieces");
        // The run saw both merged blocks and loose cubes in numbers.
        Assert.True(most.grid > 50 && most.loose > 20, $"{most}");
    }

    /// <summary>
    /// Builds the faces of every chunk into one list, in the order the grid lists them, and keeps
    /// strips as they are instead of counting their rows as Site.Faces does.
    /// </summary>
    private static List<BlockFace> Faces(SceneCollector c)
    {
        var faces = new List<BlockFace>();
        foreach (var key in c.Grid.Chunks) c.Grid.BuildChunk(key, faces);
        return faces;
    }
}
