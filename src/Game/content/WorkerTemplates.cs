/*
 * Turns a table of six levels into templates that assemble a jointed miner out of coloured cubes.
 * All makes one animation controller and one set of materials, then wraps Build in a template per
 * level, so a figure is put together when its template's callback runs on a root object. Build
 * hangs empty pivot nodes for body, head, arms, legs and pick, fills them with cubes, and hands
 * the pivots to a WorkerRig, which the clips of WorkerAnimations pose. The game numbers go to the
 * Worker on the root. A level is an index into Levels throughout, and it also decides extras such
 * as badge, beard and pick size.
 */
using System.Numerics;
using DigEngine;

/// <summary>
/// The worker of each level: a small blocky miner with a pick, bigger, brighter and better
/// equipped at every level (cap, helmet, hard hat with lamp, lamp and goggles, horned helm,
/// crown), with its strike damage, pay multiplier and dig swing. Balancing the workers
/// means editing <see cref="Levels"/>.
/// </summary>
public static class WorkerTemplates
{
    /// <summary>
    /// Each value needs its own case in BuildHeadgear; one without a case leaves the head bare,
    /// with no error.
    /// </summary>
    public enum Headgear { Cap, Helmet, HardHatLamp, MinerLampGoggles, HornedHelm, Crown }

    /// <summary>One level's look and numbers.</summary>
    public sealed record Level(
        string name, int damage, float multipliedGivenMoney, int[] animID, float size,
        uint shirt, uint trousers, uint skin, Headgear headgear, uint hat, uint pickHead, bool pickGlows);

    /// <summary>
    /// Order matters: the index is the worker's level, and Build compares it with fixed numbers for
    /// the badge (2 and up) and the beard (3 and up). The animID entries are dig numbers of
    /// WorkerAnimations, 0 to 5; a number outside that range falls through to the controller's
    /// plain "Dig" state, which uses swing 0.
    /// </summary>
    public static readonly Level[] Levels =
    [
        new("Digger", damage: 10, multipliedGivenMoney: 1f, animID: [0], size: 0.62f,
            shirt: 0x3B6FB6, trousers: 0x2C3E66, skin: 0xF2C29B, Headgear.Cap, hat: 0xC8553D, pickHead: 0x8A8F98, pickGlows: false),
        new("Miner", damage: 16, multipliedGivenMoney: 1.5f, animID: [1], size: 0.68f,
            shirt: 0x3E8E4F, trousers: 0x35503A, skin: 0xE0AC84, Headgear.Helmet, hat: 0x9AA3AD, pickHead: 0xA4ABB5, pickGlows: false),
        new("Foreman", damage: 26, multipliedGivenMoney: 2.2f, animID: [2], size: 0.74f,
            shirt: 0xE8862A, trousers: 0x3A3A46, skin: 0xC98E66, Headgear.HardHatLamp, hat: 0xF4C430, pickHead: 0xC9D1DB, pickGlows: false),
        new("Tunneller", damage: 42, multipliedGivenMoney: 3.2f, animID: [3], size: 0.8f,
            shirt: 0xC23B3B, trousers: 0x2B2B33, skin: 0xF0BE96, Headgear.MinerLampGoggles, hat: 0xF07F1E, pickHead: 0xD8DEE6, pickGlows: false),
        new("Champion", damage: 68, multipliedGivenMoney: 4.6f, animID: [4], size: 0.87f,
            shirt: 0x6E3FA8, trousers: 0x2E2440, skin: 0xB67E58, Headgear.HornedHelm, hat: 0xBFC6CF, pickHead: 0xF2C94C, pickGlows: true),
        new("Digger King", damage: 110, multipliedGivenMoney: 6.5f, animID: [5], size: 0.95f,
            shirt: 0x1E1E26, trousers: 0x14141A, skin: 0xF2C29B, Headgear.Crown, hat: 0xFFC928, pickHead: 0x6FF2FF, pickGlows: true),
    ];

    /// <summary>Workers face the camera when they are placed (it looks along +Z).</summary>
    public static readonly Quaternion StartFacing = MathUtil.Euler(0, 180, 0);

    // Heights of the figure at size 1, feet at 0.
    private const float HipHeight = 0.45f;
    /// <summary>
    /// The neck sits 0.02 above the torso, so the bare head ends at 0.45 + 0.38 + 0.02 + 0.26 =
    /// 1.11 at size 1, or about 0.69 for a Digger of size 0.62.
    /// </summary>
    private const float TorsoHeight = 0.38f;
    private const float ShoulderHeight = 0.34f; // above the hips
    private const float HeadSize = 0.26f;
    private const float ArmLength = 0.36f;
    /// <summary>
    /// Equal to HipHeight, so that the boots' soles land at height 0; changing one alone sinks the
    /// feet or lifts them off the ground.
    /// </summary>
    private const float LegLength = 0.45f;

    /// <summary>One template per level; the template at index i builds the worker of level i.</summary>
    public static Template<Worker>[] All()
    {
        var controller = WorkerAnimations.Controller();
        var shared = new SharedMaterials();
        var templates = new Template<Worker>[Levels.Length];
        for (int i = 0; i < Levels.Length; i++)
        {
            // A copy made inside the loop, because the lambda runs later: capturing i itself would
            // give every template the final value, 6, which is past the end of Levels.
            int level = i;
            templates[i] = new Template<Worker>("Worker " + Levels[i].name, root => Build(root, level, controller, shared))
            {
                Rotation = StartFacing,
            };
        }
        return templates;
    }

    /// <summary>
    /// One instance serves all templates of a call to All, so changing one of these materials at
    /// run time recolours every worker that uses it.
    /// </summary>
    private sealed class SharedMaterials
    {
        public readonly Material dark = new("worker eyes", Rgba.Hex(0x1A1A1A));
        public readonly Material wood = new("pick handle", Rgba.Hex(0x8B5A2B));
        public readonly Material boots = new("worker boots", Rgba.Hex(0x3B2A1E));
        public readonly Material lamp = new("head lamp", Rgba.Hex(0xFFF4C2)) { Emission = Rgba.Hex(0xFFE27A) };
        public readonly Material glass = new("goggles", Rgba.Hex(0x7FD6FF)) { Emission = Rgba.Hex(0x1E5A70) };
        public readonly Material gem = new("crown gem", Rgba.Hex(0xE0245E)) { Emission = Rgba.Hex(0x5A0A20) };
        public readonly Material horn = new("helm horn", Rgba.Hex(0xF2E8D0));
        public readonly Dictionary<uint, Material> byColour = new();

        /// <summary>
        /// The colour alone is the key, so the name counts only for the first request. Digger and
        /// Digger King both have skin 0xF2C29B and therefore share one material.
        /// </summary>
        public Material Of(uint rgb, string name)
        {
            if (!byColour.TryGetValue(rgb, out var m)) byColour[rgb] = m = new Material(name, Rgba.Hex(rgb));
            return m;
        }
    }

    private static void Build(SceneObject root, int level, AnimatorController controller, SharedMaterials mats)
    {
        var look = Levels[level];
        var shirt = mats.Of(look.shirt, "worker shirt");
        var trousers = mats.Of(look.trousers, "worker trousers");
        var skin = mats.Of(look.skin, "worker skin");
        var hat = mats.Of(look.hat, "worker headgear");
        // A glowing head gets its own material for each worker built and stays out of the cache,
        // which would otherwise hand the emission to any other part of the same colour. The glow
        // is the head's colour at 35%.
        var pickHead = look.pickGlows
            ? new Material("pick head", Rgba.Hex(look.pickHead)) { Emission = Rgba.Hex(look.pickHead).Scale(0.35f) }
            : mats.Of(look.pickHead, "pick head");

        // The level's size scales this node and not the root, so the root keeps its own scale
        // while offsets below, including the hops and dips of the clips, grow with the figure.
        var model = Node("meshRoot", root.Transform, Vector3.Zero);
        model.LocalScale = new Vector3(look.size);

        // The pivot is at the hips. Head and arms hang from it and follow its lean, while the legs
        // hang from the model, so bending the body leaves the feet where they are.
        var body = Node("body", model, new Vector3(0, HipHeight, 0));
        Cube(body, "torso", new Vector3(0, TorsoHeight / 2, 0), new Vector3(0.34f, TorsoHeight, 0.22f), shirt);
        Cube(body, "belt", new Vector3(0, 0.03f, 0), new Vector3(0.35f, 0.06f, 0.23f), trousers);
        if (level >= 2) Cube(body, "badge", new Vector3(0.08f, 0.26f, 0.115f), new Vector3(0.07f, 0.07f, 0.02f), hat);

        var head = Node("head", body, new Vector3(0, TorsoHeight + 0.02f, 0));
        Cube(head, "face", new Vector3(0, HeadSize / 2, 0), new Vector3(HeadSize, HeadSize, HeadSize), skin);
        // The front of the figure is +Z: the eyes are centred on the face's front side and stand
        // out by half their depth, 0.01.
        Cube(head, "eye L", new Vector3(-0.06f, 0.14f, HeadSize / 2), new Vector3(0.04f, 0.05f, 0.02f), mats.dark);
        Cube(head, "eye R", new Vector3(0.06f, 0.14f, HeadSize / 2), new Vector3(0.04f, 0.05f, 0.02f), mats.dark);
        if (level >= 3) Cube(head, "beard", new Vector3(0, 0.04f, HeadSize / 2), new Vector3(0.2f, 0.07f, 0.03f), trousers);
        BuildHeadgear(head, look.headgear, hat, mats);

        // Pivot at the shoulder, with the arm hanging down along -Y, so turning the node about x
        // swings the whole arm. At 0.22 from the middle, the 0.1 wide sleeve just touches the 0.34
        // wide torso.
        var armL = Node("arm L", body, new Vector3(-0.22f, ShoulderHeight, 0));
        Cube(armL, "sleeve", new Vector3(0, -ArmLength * 0.45f, 0), new Vector3(0.1f, ArmLength * 0.9f, 0.12f), shirt);
        Cube(armL, "hand", new Vector3(0, -ArmLength, 0), new Vector3(0.09f, 0.08f, 0.09f), skin);
        var armR = Node("arm R", body, new Vector3(0.22f, ShoulderHeight, 0));
        Cube(armR, "sleeve", new Vector3(0, -ArmLength * 0.45f, 0), new Vector3(0.1f, ArmLength * 0.9f, 0.12f), shirt);
        Cube(armR, "hand", new Vector3(0, -ArmLength, 0), new Vector3(0.09f, 0.08f, 0.09f), skin);

        // The pick hangs from the right hand: the handle carries on along the arm, the head
        // crosses its end.
        var pick = Node("pick", armR, new Vector3(0, -ArmLength, 0));
        // Grows with the level, from 0.42 at level 0 to 0.52 at level 5.
        float handle = 0.42f + 0.02f * level;
        Cube(pick, "handle", new Vector3(0, -handle / 2, 0), new Vector3(0.045f, handle, 0.045f), mats.wood);
        float span = 0.34f + 0.03f * level;
        // The head lies along z, in the plane the arm swings through, so one end leads the stroke;
        // the tip below marks the front end.
        Cube(pick, "head", new Vector3(0, -handle, 0), new Vector3(0.06f, 0.07f, span), pickHead);
        Cube(pick, "tip", new Vector3(0, -handle - 0.03f, span / 2), new Vector3(0.045f, 0.05f, 0.08f), pickHead);

        var legL = Node("leg L", model, new Vector3(-0.09f, HipHeight, 0));
        Cube(legL, "trouser", new Vector3(0, -LegLength * 0.45f, 0), new Vector3(0.13f, LegLength * 0.9f, 0.14f), trousers);
        // The centre is half the boot's height above the leg's end: -0.45 + 0.035 = -0.415, which
        // puts the sole at -0.45, ground level.
        Cube(legL, "boot", new Vector3(0, -LegLength + 0.035f, 0.02f), new Vector3(0.14f, 0.07f, 0.18f), mats.boots);
        var legR = Node("leg R", model, new Vector3(0.09f, HipHeight, 0));
        Cube(legR, "trouser", new Vector3(0, -LegLength * 0.45f, 0), new Vector3(0.13f, LegLength * 0.9f, 0.14f), trousers);
        Cube(legR, "boot", new Vector3(0, -LegLength + 0.035f, 0.02f), new Vector3(0.14f, 0.07f, 0.18f), mats.boots);

        // The pose methods look for the rig on the object they are given and do nothing when it is
        // missing, so it shares the animator's object.
        var rig = model.SceneObject.AddComponent<WorkerRig>();
        rig.body = body;
        rig.head = head;
        rig.armLeft = armL;
        rig.armRight = armR;
        rig.legLeft = legL;
        rig.legRight = legR;
        rig.pick = pick;
        // Must be the height at which the body node was placed: each pose overwrites the body's
        // local position from this value, and another number would part the torso from the legs.
        rig.hipHeight = HipHeight;

        var animator = model.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        // Sits beside the animator because the dig clips raise their strike by the function name
        // this class supplies; it is given the worker below.
        var relay = model.SceneObject.AddComponent<WorkerAnimationEvent>();

        var worker = root.AddComponent<Worker>();
        var driver = root.AddComponent<AnimationController>();
        driver.anim = animator;
        relay.worker = worker;
        worker.animationController = driver;
        worker.workerLevel = level;
        worker.damage = look.damage;
        worker.multipliedGivenMoney = look.multipliedGivenMoney;
        // Each worker gets its own array, so a change to one worker's list cannot reach Levels or
        // other workers.
        worker.animID = (int[])look.animID.Clone();
        worker.meshRoot = model;
    }

    private static void BuildHeadgear(Transform head, Headgear kind, Material hat, SharedMaterials mats)
    {
        // The head's pivot is at the neck, so the face cube ends at HeadSize; the pieces are
        // placed relative to that and made wider than the face's 0.26 to enclose it.
        float top = HeadSize;
        switch (kind)
        {
            case Headgear.Cap:
                Cube(head, "cap", new Vector3(0, top + 0.025f, 0), new Vector3(0.27f, 0.06f, 0.27f), hat);
                Cube(head, "peak", new Vector3(0, top + 0.005f, 0.17f), new Vector3(0.22f, 0.025f, 0.1f), hat);
                break;
            case Headgear.Helmet:
                Cube(head, "shell", new Vector3(0, top + 0.04f, 0), new Vector3(0.28f, 0.1f, 0.28f), hat);
                Cube(head, "rim", new Vector3(0, top - 0.01f, 0), new Vector3(0.32f, 0.03f, 0.32f), hat);
                break;
            case Headgear.HardHatLamp:
                Cube(head, "shell", new Vector3(0, top + 0.05f, 0), new Vector3(0.29f, 0.12f, 0.29f), hat);
                Cube(head, "brim", new Vector3(0, top - 0.005f, 0.03f), new Vector3(0.34f, 0.03f, 0.38f), hat);
                Cube(head, "lamp", new Vector3(0, top + 0.05f, 0.155f), new Vector3(0.08f, 0.07f, 0.04f), mats.lamp);
                break;
            case Headgear.MinerLampGoggles:
                Cube(head, "shell", new Vector3(0, top + 0.06f, 0), new Vector3(0.3f, 0.14f, 0.3f), hat);
                Cube(head, "brim", new Vector3(0, top - 0.005f, 0.03f), new Vector3(0.36f, 0.03f, 0.4f), hat);
                Cube(head, "lamp", new Vector3(0, top + 0.06f, 0.165f), new Vector3(0.11f, 0.1f, 0.05f), mats.lamp);
                // Covers the eyes: it spans 0.115 to 0.185 in height against their 0.115 to 0.165,
                // and reaches further forward.
                Cube(head, "goggles", new Vector3(0, 0.15f, HeadSize / 2 + 0.01f), new Vector3(0.24f, 0.07f, 0.03f), mats.glass);
                break;
            case Headgear.HornedHelm:
                Cube(head, "shell", new Vector3(0, top + 0.05f, 0), new Vector3(0.3f, 0.12f, 0.3f), hat);
                Cube(head, "nose guard", new Vector3(0, 0.13f, HeadSize / 2 + 0.01f), new Vector3(0.04f, 0.12f, 0.03f), hat);
                // The node marks the horn's base and the cube is raised by half its length, so the
                // tilt turns the horn about its base. The two horns use opposite angles to lean
                // apart.
                var hornL = Node("horn L", head, new Vector3(-0.16f, top + 0.06f, 0));
                hornL.LocalRotation = MathUtil.Euler(0, 0, 35);
                Cube(hornL, "horn", new Vector3(0, 0.08f, 0), new Vector3(0.05f, 0.16f, 0.05f), mats.horn);
                var hornR = Node("horn R", head, new Vector3(0.16f, top + 0.06f, 0));
                hornR.LocalRotation = MathUtil.Euler(0, 0, -35);
                Cube(hornR, "horn", new Vector3(0, 0.08f, 0), new Vector3(0.05f, 0.16f, 0.05f), mats.horn);
                break;
            case Headgear.Crown:
                Cube(head, "band", new Vector3(0, top + 0.03f, 0), new Vector3(0.28f, 0.06f, 0.28f), hat);
                for (int i = 0; i < 4; i++)
                {
                    // The parity of i picks the side and its half picks back or front: 0 to 3 give
                    // (-,-), (+,-), (-,+), (+,+) in x and z, one point per corner.
                    float x = i % 2 == 0 ? -0.11f : 0.11f;
                    float z = i < 2 ? -0.11f : 0.11f;
                    Cube(head, "point", new Vector3(x, top + 0.09f, z), new Vector3(0.06f, 0.08f, 0.06f), hat);
                }
                Cube(head, "gem", new Vector3(0, top + 0.035f, 0.145f), new Vector3(0.06f, 0.05f, 0.02f), mats.gem);
                break;
        }
    }

    /// <summary>
    /// Makes an unscaled pivot whose position is in the parent's space; parts that must turn or
    /// carry others belong under one of these.
    /// </summary>
    private static Transform Node(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    /// <summary>
    /// The size becomes the node's scale, which anything parented below would inherit, so cubes are
    /// kept as leaves and nothing is returned to attach to.
    /// </summary>
    private static void Cube(Transform parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        var t = Node(name, parent, localPosition);
        t.LocalScale = size;
        t.SceneObject.AddComponent<MeshRenderer>().Material = material;
    }
}
