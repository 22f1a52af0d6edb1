/*
 * Builds the logo scene in code when the scene registry runs its builder. Build sets up the main
 * camera and a light first, then hangs the pickaxe, the ground strip and the title under one
 * "Logo" object that also carries the LogoSceneManager. Block makes each coloured piece as a child
 * of the object it is given, so positions passed to it are local to that parent.
 */
using System.Numerics;
using DigEngine;

/// <summary>
/// The logo scene: the game's name over a pickaxe built from blocks, on a strip of ground,
/// shown for 3 s before the game scene loads.
/// </summary>
public static class LogoScene
{
    public const string GameTitle = "DIG DEEP";

    public static void Build(Scene scene, Runtime runtime)
    {
        var camObject = new SceneObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50;
        cam.Background = Rgba.Hex(0x1C1A24);
        camObject.Transform.Position = new Vector3(0, 0.5f, -12);

        var light = new SceneObject("Directional Light").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.Euler(35, -30, 0);
        light.Ambient = new Rgba(0.5f, 0.5f, 0.55f, 1);

        var logo = new SceneObject("Logo");
        logo.AddComponent<LogoSceneManager>();

        var handle = new Material("logo handle", Rgba.Hex(0x9A6233));
        var head = new Material("logo pick head", Rgba.Hex(0xC9CED6));
        var grass = new Material("logo grass", Rgba.Hex(0x6DBE45));
        var soil = new Material("logo soil", Rgba.Hex(0x8B5A2B));
        var gold = new Material("logo gold", Rgba.Hex(0xFFC83A)) { Emission = Rgba.Hex(0xFFB000).Scale(0.3f) };

        // The pickaxe: a diagonal handle of blocks and a curved head of blocks at its top.
        var pick = new SceneObject("Pickaxe");
        pick.Transform.SetParent(logo.Transform, false);
        pick.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The blocks below are laid out upright in the pickaxe's own space; this one rotation
        // tilts handle and head together.
        pick.Transform.LocalRotation = MathUtil.Euler(0, 0, 35);
        // The 0.5 step equals the block height, so the seven centres from -2.4 to 0.6 stack
        // without gaps.
        for (int i = 0; i < 7; i++) Block(pick, handle, new Vector3(0, -2.4f + i * 0.5f, 0), new Vector3(0.38f, 0.5f, 0.38f));
        for (int i = -4; i <= 4; i++)
        {
            float x = i * 0.42f;
            // The square of i bends the head down equally on both sides: y is 1.25 at the middle
            // and 0.53 at i = ±4, where x is ±1.68.
            float y = 1.25f - 0.045f * i * i;
            Block(pick, head, new Vector3(x, y, 0), new Vector3(0.44f, 0.44f - Math.Abs(i) * 0.03f, 0.44f));
        }

        // A strip of ground with a nugget in it.
        for (int x = -5; x <= 5; x++)
        {
            Block(logo, grass, new Vector3(x, -3.1f, 1), new Vector3(1, 0.35f, 1));
            Block(logo, soil, new Vector3(x, -3.8f, 1), Vector3.One);
        }
        // The soil's front face is at z = 0.5 and the nugget spans 0.35 to 0.55, so it sticks out
        // towards the camera instead of being buried.
        Block(logo, gold, new Vector3(2, -3.8f, 0.45f), new Vector3(0.4f, 0.3f, 0.2f));

        var title = new SceneObject("Title");
        title.Transform.SetParent(logo.Transform, false);
        title.Transform.LocalPosition = new Vector3(0, 3.6f, 0);
        var label = title.AddComponent<WorldLabel>();
        label.Text = GameTitle;
        label.FontSize = 72;
        label.Color = Rgba.Hex(0xFFC83A);
        label.Outline = new Rgba(0.25f, 0.12f, 0.02f, 0.9f);
    }

    private static void Block(SceneObject parent, Material material, Vector3 position, Vector3 scale)
    {
        var block = new SceneObject("block");
        block.Transform.SetParent(parent.Transform, false);
        block.Transform.LocalPosition = position;
        block.Transform.LocalScale = scale;
        block.AddComponent<MeshRenderer>().Material = material;
    }
}
