using System.Numerics;
using DigDesktop;
using DigDesktop.Render;
using DigEngine;

namespace Game.Tests.Render;

public class CullingTests
{
    private const int Height = 960;

    /// <summary>A camera at (0, 0, -10) looking down +Z, as the renderer sees it.</summary>
    private static ViewVolume View() => View(out _);

    private static ViewVolume View(out Matrix4x4 viewProjection)
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = Height });
        var cam = new SceneObject("cam").AddComponent(new Camera { IsMain = true, FieldOfView = 60f });
        cam.Transform.Position = new Vector3(0, 0, -10);
        float focal = 1f / MathF.Tan(30f * MathUtil.Deg2Rad);
        viewProjection = cam.ViewMatrix * RaylibBridge.Projection(cam, 540f / Height);
        return new ViewVolume(viewProjection, focal, Height);
    }

    private static CubeInstance Cube(Vector3 at, float size, float turn = 0f) =>
        CubeInstance.Of(Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at), 0xFFFFFFFF, 0);

    private static CubeInstance[] Kept(InstanceCuller culler, ViewVolume view, BlockGrid? grid, bool sort, params CubeInstance[] cubes)
    {
        culler.Begin();
        culler.Add(cubes, view, grid);
        var into = Array.Empty<CubeInstance>();
        int n = culler.Finish(sort, ref into, 0);
        return into[..n];
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.2f, true)]       // in front, about 20 px
    [InlineData(0f, 0f, -20f, 0.2f, false)]    // behind the camera
    [InlineData(40f, 0f, 0f, 0.2f, false)]     // far off to the right
    [InlineData(0f, -40f, 0f, 0.2f, false)]    // far below
    [InlineData(0f, 0f, 0f, 0f, false)]        // shrunk away to nothing
    [InlineData(0f, 0f, 0f, 0.01f, false)]     // about one pixel
    [InlineData(0f, 0f, 0f, 0.03f, true)]      // about three pixels
    [InlineData(0f, 0f, 2000f, 50f, false)]    // beyond the far plane
    [InlineData(3.4f, 0f, 0f, 0.5f, true)]     // centre just outside the right edge (3.25), a side still in view
    public void Cubes_outside_the_view_or_under_a_pixel_and_a_half_are_left_out(float x, float y, float z, float size, bool kept)
    {
        var view = View();
        var culler = new InstanceCuller();
        // The view is 2 tan(30°) * 10 ≈ 11.5 units tall at depth 10, so 960 px make about 83 px a unit.
        Assert.Equal(83.1f, view.Pixels(1f, 10f), 0.5f);
        Assert.Equal(kept ? 1 : 0, Kept(culler, view, null, false, Cube(new Vector3(x, y, z), size)).Length);
        Assert.Equal(1, culler.Considered);
    }

    [Fact]
    public void Opaque_cubes_come_out_near_to_far_and_cubes_buried_in_settled_blocks_are_left_out()
    {
        var view = View();
        var culler = new InstanceCuller();
        var cubes = new[] { Cube(new(0, 0, 30), 0.5f), Cube(new(0, 0, 0), 0.5f), Cube(new(0, 0, 15), 0.5f, 0.7f) };
        Assert.Equal([0f, 15f, 30f], Kept(culler, view, null, true, cubes).Select(c => c.Centre.Z).ToArray());
        Assert.Equal([30f, 0f, 15f], Kept(culler, view, null, false, cubes).Select(c => c.Centre.Z).ToArray());

        // Two columns of blocks at x = 0 and x = 1 (z = 0), from y = -3 up to y = 0.
        var grid = new BlockGrid();
        var look = new BlockLook(Rgba.White, Rgba.Clear);
        for (int x = 0; x < 2; x++)
        for (int y = -3; y <= 0; y++)
            grid.TryAdd(new GridCell(2 * x, 2 * y + 1, 0), look);
        var buried = Cube(new(0.5f, -1.5f, 0), 0.3f, 0.4f);   // across both columns, well inside
        var poking = Cube(new(0.5f, 0.95f, 0), 0.3f);         // sticks out of the top
        var beside = Cube(new(0, -1.5f, 0.6f), 0.3f);         // in front of the blocks' face
        var kept = Kept(culler, view, grid, true, buried, poking, beside);
        Assert.Equal([poking.Centre, beside.Centre], kept.Select(c => c.Centre).ToArray());
        // Without the grid, nothing counts as buried.
        Assert.Equal(3, Kept(culler, view, null, true, buried, poking, beside).Length);
    }

    [Theory]
    [InlineData(0.6f, -2.9f, -0.4f, 0.9f, -2.1f, 0.4f, true)]   // inside one block of column 1
    [InlineData(0.1f, -2.9f, -0.4f, 0.9f, -2.1f, 0.4f, true)]   // across both columns
    [InlineData(0.6f, -1.2f, -0.4f, 0.9f, -0.8f, 0.4f, true)]   // across two blocks of a column
    [InlineData(0.1f, 0.5f, -0.2f, 0.4f, 1.2f, 0.2f, false)]    // out of the top
    [InlineData(0.1f, -3.2f, -0.2f, 0.4f, -2.8f, 0.2f, false)]  // out of the bottom
    [InlineData(1.2f, -2.5f, -0.2f, 1.6f, -2.1f, 0.2f, false)]  // into the empty column at x = 2
    [InlineData(0.1f, -0.6f, -0.2f, 0.4f, 0.2f, 0.6f, false)]   // out of the front, z = 0.5
    [InlineData(-0.2f, -1.9f, -0.2f, 0.2f, -1.1f, 0.2f, false)] // into the gap at y = -2..-1 of column 0
    [InlineData(0.6f, -1.9f, -0.2f, 0.9f, -1.1f, 0.2f, true)]   // the same height in the gap-free column 1
    [InlineData(-0.4f, -2.9f, -0.4f, 0.7f, -2.1f, 0.4f, false)] // wider than a block
    public void A_box_counts_as_buried_only_when_every_cell_it_touches_holds_a_block(
        float x0, float y0, float z0, float x1, float y1, float z1, bool buried)
    {
        var grid = new BlockGrid();
        var look = new BlockLook(Rgba.White, Rgba.Clear);
        for (int x = 0; x < 2; x++)
        for (int y = -3; y <= -1; y++)
            grid.TryAdd(new GridCell(2 * x, 2 * y + 1, 0), look);
        grid.TryAdd(new GridCell(0, 1, 0), look);
        grid.TryAdd(new GridCell(2, 1, 0), look);
        // A gap in column 0 where y runs from -2 to -1; the top block stays, so the column's span does not shrink.
        grid.Remove(new GridCell(0, -3, 0));
        Assert.Equal(buried, grid.ContainsBox(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
        // Emptying the columns leaves nothing to hide behind.
        foreach (var y in new[] { -5, -1, 1 }) grid.Remove(new GridCell(0, y, 0));
        foreach (var y in new[] { -5, -3, -1, 1 }) grid.Remove(new GridCell(2, y, 0));
        Assert.Equal(0, grid.Count);
        Assert.False(grid.ContainsBox(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Theory]
    [InlineData(4f, 6f, 5f)]
    [InlineData(-4f, 6f, 5f)]
    [InlineData(-4f, -6f, 5f)]
    [InlineData(-4f, -6f, -5f)]
    [InlineData(4f, -6f, -5f)]
    [InlineData(0.5f, 8f, 0.3f)]
    [InlineData(8f, -3f, -9f)]
    public void A_loose_cube_is_written_as_the_three_faces_it_turns_to_the_camera_each_lit_from_its_last_corner(float ex, float ey, float ez)
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = Height });
        var world = Matrix4x4.CreateScale(0.8f, 0.5f, 0.6f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.5f, -0.2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        uint tint = CubeInstance.Pack(1f, 0.5f, 0.25f, 1f), glow = CubeInstance.Pack(0.2f, 0f, 0f, 0f);
        Assert.Equal(0xFF4080FFu, tint);
        var eye = new Vector3(1, 2, 3) + new Vector3(ex, ey, ez);
        var cam = new SceneObject("cam").AddComponent(new Camera { IsMain = true });
        cam.Transform.Position = eye;
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(1, 2, 3) - eye, MathF.Abs(ey) > 7f ? Vector3.UnitZ : Vector3.UnitY);
        var corners = new CubeVertex[CubeMesher.CornersPerCube];
        CubeMesher.Write([CubeInstance.Of(world, tint, glow)], eye, corners);
        Assert.True(Matrix4x4.Invert(world, out var toLocal));
        foreach (var v in corners)
        {
            // Each corner is a corner of the cube, and says which one.
            var local = Unpack(v.Local) * 0.5f;
            Assert.True(Vector3.Distance(Vector3.Transform(local, world), v.Position) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.Transform(v.Position, toLocal), local) < 1e-4f);
            Assert.Equal(tint, v.Tint);
            Assert.Equal(glow, v.Glow);
        }
        var facesShown = new HashSet<int>();
        var localEye = Vector3.Transform(eye, toLocal);
        var idx = CubeMesher.FacingIndices;
        for (int t = 0; t < idx.Length / 3; t++)
        {
            var (a, b, c) = (corners[idx[t * 3]], corners[idx[t * 3 + 1]], corners[idx[t * 3 + 2]]);
            var p = cam.WorldToScreenPoint(a.Position);
            var q = cam.WorldToScreenPoint(b.Position);
            var r = cam.WorldToScreenPoint(c.Position);
            // All three corners lie on one face of the cube, and the last one carries that face's normal.
            var la = Unpack(a.Local);
            var lb = Unpack(b.Local);
            var lc = Unpack(c.Local);
            int face = Enumerable.Range(0, 6).Single(f => new[] { la, lb, lc }.All(l => Vector3.Dot(l, CubeFaces.Normals[f]) > 0.99f));
            facesShown.Add(face);
            // Wound to face the camera, unless the camera is level with the face's plane or behind it
            // (then neither that face nor its opposite shows, and culling drops it).
            bool turned = Vector3.Dot(localEye, CubeFaces.Normals[face]) > 0.5f;
            Assert.Equal(turned, (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X) > 0);
            var normal = Vector3.Normalize(Vector3.TransformNormal(CubeFaces.Normals[face], world));
            Assert.True(Vector3.Distance(normal, Unpack(c.Normal)) < 0.02f, $"normal of face {face}");
        }
        Assert.Equal(3, facesShown.Count);
        // Every face turned to the camera is among the three written.
        for (int f = 0; f < 6; f++)
        {
            if (Vector3.Dot(localEye, CubeFaces.Normals[f]) > 0.5f) Assert.Contains(f, facesShown);
        }
    }

    /// <summary>What covers a 540 × 960 screen: every pixel but <paramref name="open"/>.</summary>
    private static CoverMask CoveredBut(int openX, int openY)
    {
        const int W = 540, stride = (W + 63) / 64;
        var solid = new ulong[stride * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < W; x++)
                if ((x, y) != (openX, openY)) solid[y * stride + x / 64] |= 1UL << (x % 64);
        var mask = new CoverMask();
        mask.Reset(W, Height);
        mask.Cover(solid, stride, Height, 0, 0);
        return mask;
    }

    // The 0.2 cube at the centre of the screen reaches from 261.6 to 278.4 px across and from
    // 471.6 to 488.4 down: it draws the pixels 262 to 277 and 472 to 487 (their centres lie
    // inside), and is taken to reach one pixel further, 260 to 279 and 470 to 489. The
    // 2.5-pixel dot at the centre draws 269 to 270 either way, and is taken to reach 266 to 273.
    [Theory]
    [InlineData(0.2f, 262, 480, true)]   // its left column
    [InlineData(0.2f, 277, 480, true)]   // its right column
    [InlineData(0.2f, 270, 472, true)]   // its top row
    [InlineData(0.2f, 270, 487, true)]   // its bottom row
    [InlineData(0.2f, 259, 480, false)]  // past the pixel round it
    [InlineData(0.2f, 280, 480, false)]
    [InlineData(0.2f, 270, 469, false)]
    [InlineData(0.2f, 270, 490, false)]
    [InlineData(0.03f, 270, 480, true)]  // the dot's own pixel
    [InlineData(0.03f, 269, 481, true)]
    [InlineData(0.03f, 265, 480, false)] // past the pixel round its widest
    [InlineData(0.03f, 270, 474, false)]
    public void A_cube_or_dot_is_left_out_only_when_the_interface_paints_over_every_pixel_it_could_draw(float size, int openX, int openY, bool kept)
    {
        var view = View(out var viewProjection);
        var culler = new InstanceCuller { DotPixels = 3f };
        var (cubes, dots) = KeptUnder(culler, view, new ScreenCover(CoveredBut(openX, openY), viewProjection, 540, Height),
            Matrix4x4.CreateScale(size));
        // The small cube, when kept, is kept as a dot.
        var expected = !kept ? (0, 0) : size < 0.1f ? (0, 1) : (1, 0);
        Assert.Equal(expected, (cubes.Length, dots));
    }

    [Fact]
    public void A_cube_reaching_behind_the_eye_is_drawn_even_under_a_covered_screen()
    {
        var view = View(out var viewProjection);
        var culler = new InstanceCuller { DotPixels = 3f };
        var (cubes, _) = KeptUnder(culler, view, new ScreenCover(CoveredBut(-1, -1), viewProjection, 540, Height),
            Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 0, -9.5f), Matrix4x4.CreateScale(0.2f));
        Assert.Equal([-9.5f], cubes.Select(c => c.Centre.Z).ToArray());
    }

    /// <summary>The opaque cubes (and dots) of one batch kept under <paramref name="cover"/>, judged
    /// as the renderer judges them.</summary>
    private static (CubeInstance[] cubes, int dots) KeptUnder(InstanceCuller culler, ViewVolume view, ScreenCover cover, params Matrix4x4[] worlds)
    {
        var batch = new InstanceBatch(new Material("block", Rgba.White));
        batch.Reset();
        foreach (var world in worlds) batch.Add(world);
        culler.JudgeAll([batch], view, null);
        culler.Begin();
        culler.ClearDots();
        culler.AddJudged([batch], opaque: true, cover);
        var into = Array.Empty<CubeInstance>();
        int n = culler.Finish(false, ref into, 0);
        return (into[..n], culler.Dots.Length);
    }

    [Fact]
    public void Opaque_cubes_of_a_few_pixels_become_dots_lit_like_the_faces_they_show()
    {
        var view = View();
        var culler = new InstanceCuller { DotPixels = 3f };
        var glass = CubeInstance.Of(Matrix4x4.CreateScale(0.03f), CubeInstance.Pack(1, 1, 1, 0.5f), 0);
        var kept = Kept(culler, view, null, false, Cube(Vector3.Zero, 0.03f), Cube(Vector3.Zero, 0.2f), glass);
        // The 2.5-pixel opaque cube is a dot; the large one and the see-through one stay cubes.
        Assert.Equal(2, kept.Length);
        Assert.Equal(1, culler.Dots.Length);
        Assert.Equal(2.5f, culler.DotSizes[0], 0.1f);
        Assert.Equal(3, culler.Kept);

        // Seen straight on its +Z face with the light behind the viewer: the face's own lit colour, the dot as wide as the cube.
        var light = new SceneLight(Vector3.UnitZ, Vector3.One, new Vector3(0.25f));
        var tint = CubeInstance.Pack(0.8f, 0.4f, 0.2f, 1f);
        var dot = new DotVertex[1];
        CubeMesher.WriteDots([CubeInstance.Of(Matrix4x4.CreateScale(0.03f), tint, 0)], [2.5f], light, new Vector3(0, 0, -10), dot);
        Assert.Equal(2.5f, dot[0].Size, 0.01f);
        Assert.Equal(CubeInstance.Pack(0.8f * 1.25f * 0.9f * 0.97f, 0.4f * 1.25f * 0.9f * 0.97f, 0.2f * 1.25f * 0.9f * 0.97f, 1f), dot[0].Color);

        // Seen along its diagonal, three faces show: the outline covers √3 times a face.
        CubeMesher.WriteDots([CubeInstance.Of(Matrix4x4.CreateScale(0.03f), tint, 0)], [2.5f], light, new Vector3(10, 10, 10), dot);
        Assert.Equal(2.5f * MathF.Sqrt(MathF.Sqrt(3f)), dot[0].Size, 0.01f);
    }

    [Fact]
    public void A_merged_face_is_four_corners_with_its_normal_look_and_place_on_the_face()
    {
        var look = new BlockLook(new Rgba(1f, 0.5f, 0.25f, 1f), new Rgba(1f, 1f, 1f, 0.2f));
        var cell = new GridCell(2, 1, -4);
        var corners = new CubeVertex[8];
        FaceMesher.Write([new BlockFace(cell, CubeFaces.PosY, look), new BlockFace(cell, CubeFaces.NegX, look)], corners);
        for (int i = 0; i < 8; i++)
        {
            int face = i < 4 ? CubeFaces.PosY : CubeFaces.NegX, k = i % 4;
            var v = corners[i];
            Assert.Equal(cell.Centre + CubeFaces.Corner(face, k), v.Position);
            Assert.True(Vector3.Distance(CubeFaces.Normals[face], Unpack(v.Normal)) < 1e-6f);
            Assert.Equal(0xFF4080FFu, v.Tint);
            Assert.Equal(CubeInstance.Pack(0.2f, 0.2f, 0.2f, 0f), v.Glow);
            // Across and up the face, then out of it: the fragment stage draws the edges from these.
            Assert.Equal(new Vector3(CubeFaces.Corners[k] * 2f, 1f), Unpack(v.Local));
            Assert.Equal(0u, v.Local >> 24);
        }
    }

    [Fact]
    public void A_strip_of_side_faces_is_one_quad_as_tall_as_its_rows_that_tells_the_shader_how_many()
    {
        var look = new BlockLook(new Rgba(0.5f, 0.5f, 0.5f, 1f), Rgba.Clear);
        var cell = new GridCell(0, 1, 0);
        var corners = new CubeVertex[4];
        FaceMesher.Write([new BlockFace(cell, CubeFaces.PosZ, look, Rows: 3)], corners);
        for (int k = 0; k < 4; k++)
        {
            var v = corners[k];
            bool top = CubeFaces.Corners[k].Y > 0;
            // The base on the lowest block's, the top two blocks higher than that block's top.
            Assert.Equal(cell.Centre + CubeFaces.Corner(CubeFaces.PosZ, k) + (top ? new Vector3(0, 2, 0) : Vector3.Zero), v.Position);
            Assert.Equal(new Vector3(CubeFaces.Corners[k] * 2f, 1f), Unpack(v.Local));
            Assert.Equal(3u, v.Local >> 24);
        }
    }

    private static Vector3 Unpack(uint packed) =>
        new((sbyte)(byte)packed / 127f, (sbyte)(byte)(packed >> 8) / 127f, (sbyte)(byte)(packed >> 16) / 127f);
}
