using System.Numerics;
using DigDesktop.Render;
using DigEngine;

namespace Game.Tests.Render;

public class BlockGeometryTests
{
    /// <summary>Signed area in screen pixels (origin bottom-left, as GL's window): positive is counter-clockwise, a front face.</summary>
    private static float ScreenArea(Camera cam, Vector3 a, Vector3 b, Vector3 c)
    {
        var p = cam.WorldToScreenPoint(a);
        var q = cam.WorldToScreenPoint(b);
        var r = cam.WorldToScreenPoint(c);
        return (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
    }

    private static Camera CameraFacing(int face)
    {
        var cam = new SceneObject("cam").AddComponent(new Camera { IsMain = true });
        var n = CubeFaces.Normals[face];
        // Off the axis a little, so the view is a general one and up is never parallel to it.
        cam.Transform.Position = n * 4 + new Vector3(0.3f, 0.2f, 0.1f);
        cam.Transform.Rotation = MathUtil.LookRotation(-cam.Transform.Position, MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY);
        return cam;
    }

    [Fact]
    public void Every_face_quad_is_a_front_face_from_outside_and_a_back_face_from_inside()
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        for (int f = 0; f < 6; f++)
        {
            var cam = CameraFacing(f);
            // The four-corner quad of the merged meshes: triangles (0, 1, 2) and (0, 2, 3).
            Assert.True(ScreenArea(cam, CubeFaces.Corner(f, 0), CubeFaces.Corner(f, 1), CubeFaces.Corner(f, 2)) > 0, $"quad face {f}");
            Assert.True(ScreenArea(cam, CubeFaces.Corner(f, 0), CubeFaces.Corner(f, 2), CubeFaces.Corner(f, 3)) > 0, $"quad face {f}");
            // The opposite face is seen from its back, so culling drops it.
            int opposite = f ^ 1;
            Assert.True(ScreenArea(cam, CubeFaces.Corner(opposite, 0), CubeFaces.Corner(opposite, 1), CubeFaces.Corner(opposite, 2)) < 0);
        }
    }

    [Theory]
    [InlineData(1f, 2f, 3f, true, 2, 4, 6)]
    [InlineData(0.5f, -1.5f, 0f, true, 1, -3, 0)]
    [InlineData(2.0004f, 0f, 0f, true, 4, 0, 0)]
    [InlineData(0.3f, 0f, 0f, false, 0, 0, 0)]
    [InlineData(0f, 0.26f, 0f, false, 0, 0, 0)]
    [InlineData(float.NaN, 0f, 0f, false, 0, 0, 0)]
    [InlineData(1e12f, 0f, 0f, false, 0, 0, 0)]
    public void Block_centres_on_whole_or_half_units_have_a_cell(float x, float y, float z, bool on, int cx, int cy, int cz)
    {
        Assert.Equal(on, GridCell.TryFromCentre(new Vector3(x, y, z), out var cell));
        if (on) Assert.Equal(new GridCell(cx, cy, cz), cell);
    }

    private static readonly BlockLook Stone = new(Rgba.Hex(0x808080), Rgba.Clear);

    private static List<BlockFace> AllFaces(BlockGrid grid)
    {
        var faces = new List<BlockFace>();
        foreach (var key in grid.Chunks.ToList()) grid.BuildChunk(key, faces);
        return faces;
    }

    // Faces of blocks, however they are stripped: a strip of side faces counts its rows.
    private static int UnitFaces(List<BlockFace> faces) => faces.Sum(f => f.Rows);

    private static GridCell Cell(float x, float y, float z)
    {
        Assert.True(GridCell.TryFromCentre(new Vector3(x, y, z), out var c));
        return c;
    }

    [Fact]
    public void Only_faces_that_touch_no_other_block_are_meshed()
    {
        var grid = new BlockGrid();
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++)
        for (int z = 0; z < 3; z++)
            Assert.True(grid.TryAdd(Cell(x, y, z), Stone));
        // 9 tops, 9 bottoms and the 36 side faces as 12 strips three blocks tall.
        Assert.Equal(54, UnitFaces(AllFaces(grid)));
        Assert.Equal(9 + 9 + 12, AllFaces(grid).Count);
        Assert.False(grid.TryAdd(Cell(1, 1, 1), Stone));

        // Digging out the top centre: its top face goes, the hole's floor and four walls appear.
        Assert.True(grid.Remove(Cell(1, 2, 1)));
        var faces = AllFaces(grid);
        Assert.Equal(58, UnitFaces(faces));
        Assert.Equal(9 + 9 + 12 + 4, faces.Count);
        Assert.Contains(faces, f => f.Cell == Cell(1, 1, 1) && f.Face == CubeFaces.PosY);
        Assert.Contains(faces, f => f.Cell == Cell(0, 2, 1) && f.Face == CubeFaces.PosX);
        Assert.DoesNotContain(faces, f => f.Cell == Cell(1, 2, 1));
    }

    [Fact]
    public void A_chunk_filled_after_another_emptied_meshes_its_blocks_in_the_order_a_new_grid_does()
    {
        // The emptied chunk's cell set is handed on to the next chunk: the faces, and so the
        // frame drawn, must not depend on which chunks went before.
        var reused = new BlockGrid();
        for (int x = 0; x < 4; x++) reused.TryAdd(Cell(x, 0, 0), Stone);
        for (int x = 0; x < 4; x++) reused.Remove(Cell(x, 0, 0));
        var fresh = new BlockGrid();
        foreach (var grid in new[] { reused, fresh })
        {
            for (int x = 0; x < 4; x++) grid.TryAdd(Cell(x, -20, 0), Stone);
            grid.Remove(Cell(1, -20, 0));
            grid.TryAdd(Cell(1, -19, 0), Stone);
        }
        Assert.Equal(AllFaces(fresh), AllFaces(reused));
    }

    [Fact]
    public void Blocks_on_the_half_lattice_join_their_own_kind_only()
    {
        var grid = new BlockGrid();
        grid.TryAdd(Cell(0, 0.5f, 0), Stone);
        grid.TryAdd(Cell(0, 1.5f, 0), Stone);
        Assert.Equal(10, UnitFaces(AllFaces(grid)));
        // Half a unit off: overlapping, not touching, so nothing is hidden (and nothing stripped).
        grid.TryAdd(Cell(3, 0, 0), Stone);
        grid.TryAdd(Cell(3, 0.5f, 0), Stone);
        Assert.Equal(10 + 12, UnitFaces(AllFaces(grid)));
        Assert.Equal(6 + 12, AllFaces(grid).Count);
    }

    [Fact]
    public void Side_faces_stack_into_strips_that_stop_at_a_new_look_a_covered_face_and_the_chunk_s_top()
    {
        var red = new BlockLook(Rgba.Hex(0xC04040), Rgba.Clear);
        var grid = new BlockGrid();
        // A column twelve blocks tall (the chunk above starts at the ninth), stone below red.
        for (int y = 0; y < 12; y++) grid.TryAdd(Cell(0, y, 0), y < 5 ? Stone : red);
        // A block beside the third covers its +X face.
        grid.TryAdd(Cell(1, 2, 0), Stone);
        var strips = AllFaces(grid).Where(f => f.Cell.X == 0 && f.Face == CubeFaces.PosX)
            .Select(f => (y: f.Cell.Y / 2, f.Rows, f.Look)).OrderBy(f => f.y).ToList();
        Assert.Equal([(0, 2, Stone), (3, 2, Stone), (5, 3, red), (8, 4, red)], strips);
        // The -X side is uncovered: one stone strip and the red split at the chunk's top.
        var other = AllFaces(grid).Where(f => f.Face == CubeFaces.NegX && f.Cell.X == 0).Select(f => (f.Cell.Y / 2, f.Rows)).OrderBy(f => f.Item1);
        Assert.Equal([(0, 5), (5, 3), (8, 4)], other);
        // Tops and bottoms are never stripped.
        Assert.All(AllFaces(grid).Where(f => f.Face is CubeFaces.PosY or CubeFaces.NegY), f => Assert.Equal(1, f.Rows));
    }

    [Fact]
    public void Changes_dirty_the_block_s_chunk_and_the_neighbour_chunk_it_borders()
    {
        var grid = new BlockGrid();
        int n = BlockGrid.ChunkBlocks;
        grid.TryAdd(Cell(3, 3, 3), Stone);
        Assert.Equal([new ChunkKey(0, 0, 0)], grid.DirtyChunks);
        grid.ClearDirty();

        // On the +X border of chunk 0 with nothing across it: only its own chunk changes.
        grid.TryAdd(Cell(n - 1, 3, 3), Stone);
        Assert.Equal([new ChunkKey(0, 0, 0)], grid.DirtyChunks);
        grid.ClearDirty();

        // A block across that border in chunk 1 loses its -X face, so both chunks change, and again when it goes.
        grid.TryAdd(Cell(n, 3, 3), Stone);
        Assert.Equal(new[] { new ChunkKey(0, 0, 0), new ChunkKey(1, 0, 0) }.ToHashSet(), grid.DirtyChunks.ToHashSet());
        grid.ClearDirty();
        grid.Remove(Cell(n - 1, 3, 3));
        Assert.Equal(new[] { new ChunkKey(0, 0, 0), new ChunkKey(1, 0, 0) }.ToHashSet(), grid.DirtyChunks.ToHashSet());
        Assert.Contains(AllFaces(grid), f => f.Cell == Cell(n, 3, 3) && f.Face == CubeFaces.NegX);
        grid.TryAdd(Cell(n - 1, 3, 3), Stone);
        grid.Remove(Cell(n, 3, 3));
        grid.ClearDirty();

        var red = new BlockLook(Rgba.Hex(0xFF0000), Rgba.Clear);
        grid.SetLook(Cell(3, 3, 3), red);
        Assert.Equal([new ChunkKey(0, 0, 0)], grid.DirtyChunks);
        Assert.All(AllFaces(grid).Where(f => f.Cell == Cell(3, 3, 3)), f => Assert.Equal(red, f.Look));
        grid.ClearDirty();

        // Removing the last block of a chunk still lists it once, so its mesh is dropped.
        grid.Remove(Cell(3, 3, 3));
        grid.Remove(Cell(n - 1, 3, 3));
        Assert.Contains(new ChunkKey(0, 0, 0), grid.DirtyChunks);
        Assert.False(grid.HasChunk(new ChunkKey(0, 0, 0)));
        Assert.Empty(AllFaces(grid));
    }

    [Fact]
    public void Faces_are_kept_by_direction_and_a_direction_is_left_out_only_when_every_face_of_it_shows_its_back()
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var grid = new BlockGrid();
        for (int x = 0; x < 4; x++)
        for (int y = 0; y < 3; y++)
        for (int z = 0; z < 4; z++)
            grid.TryAdd(Cell(x, y, z), Stone);
        // A shaft dug two deep from the top and a lone block off to the side.
        grid.Remove(Cell(1, 2, 1));
        grid.Remove(Cell(1, 1, 1));
        grid.TryAdd(Cell(6, 0, 0), Stone);
        var faces = AllFaces(grid);
        var groups = new FaceGroups();
        var sorted = new List<BlockFace>();
        groups.Sort(faces, sorted);
        for (int f = 0; f < 6; f++)
        {
            // Each direction's faces in one stretch, in the order they were given.
            Assert.Equal(faces.Where(x => x.Face == f), sorted.Skip(groups.Start(f)).Take(groups.Count(f)));
        }
        Assert.Equal(faces.Count, sorted.Count);

        int hidden = 0;
        // From above and off to a side, from inside the blocks' x range, level with the blocks,
        // and with the eye exactly on the plane of the lone block's -x face.
        (Vector3 eye, Vector3 at)[] views =
        [
            (new(10, 8, -9), new(2, 1, 2)), (new(1.2f, 9, 1.3f), new(1, 0, 1)), (new(-7, 0.5f, 2), new(2, 1, 2)),
            (new(5.5f, 3, -6), new(6, 0, 0)),
        ];
        foreach (var (eye, at) in views)
        {
            var cam = new SceneObject("cam").AddComponent(new Camera { IsMain = true });
            cam.Transform.Position = eye;
            cam.Transform.Rotation = MathUtil.LookRotation(at - eye, Vector3.UnitY);
            for (int f = 0; f < 6; f++)
            {
                if (groups.Count(f) == 0 || groups.Shows(f, eye)) continue;
                hidden++;
                foreach (var face in sorted.Skip(groups.Start(f)).Take(groups.Count(f)))
                {
                    var c = face.Cell.Centre;
                    // Both triangles of the quad are back faces (or edge on), which GL never draws.
                    Assert.True(ScreenArea(cam, c + CubeFaces.Corner(f, 0), c + CubeFaces.Corner(f, 1), c + CubeFaces.Corner(f, 2)) <= 0, $"face {f} of {face.Cell} from {eye}");
                    Assert.True(ScreenArea(cam, c + CubeFaces.Corner(f, 0), c + CubeFaces.Corner(f, 2), c + CubeFaces.Corner(f, 3)) <= 0, $"face {f} of {face.Cell} from {eye}");
                }
            }
            // Some top is seen from each of these views.
            Assert.True(groups.Shows(CubeFaces.PosY, eye));
        }
        Assert.True(hidden >= 8, $"only {hidden} directions left out");
        // The eye on the plane of the lone block's -x face (the -x face farthest along x) sees it
        // edge on, and it is still drawn; a little past it, no -x face can show.
        Assert.True(groups.Shows(CubeFaces.NegX, new Vector3(5.5f, 3, -6)));
        Assert.False(groups.Shows(CubeFaces.NegX, new Vector3(5.5f + 2 * FaceGroups.Margin, 3, -6)));
    }
}
