/*
 * Assembles one playable level purely from code and then hands over to the components it made.
 * Build is the entry point and runs from top to bottom: world objects first, then the overlay
 * canvas, the leaderboard and the hand canvas, since later steps need references to earlier
 * objects, as the crate's unlocker needs the crate and treasure. After that, parts talk through
 * the shared variables and events of SavedVariables and through callbacks registered here. The
 * private helpers at the end make blocks, labels and images with common settings, among them that
 * overlay labels and images do not catch the pointer.
 */
using System.Numerics;
using DigEngine;
using Tavrin.Core;
using Tavrin.Example;
using Tavrin.Genericsystems;
using Tavrin.Genericsystems.Control;
using Tavrin.GenericSystems;
using Tavrin.Helper;
using Tavrin.Skiv.Helper;

/// <summary>
/// The example level (build index 2): a counter level with its debug keys, an obstacle
/// that moves between two markers, a racer steered by dragging, the advert hand cursor, a
/// tap-to-start prompt and a crate that opens after three taps, with the leaderboard over
/// it. A sandbox: nothing here is loaded from or saved to the player's files.
/// </summary>
public static class ExampleScene
{
    private static readonly Rgba Panel = new(0.08f, 0.06f, 0.05f, 0.62f);
    private static readonly Rgba Gold = Rgba.Hex(0xFFD84A);
    /// <summary>
    /// Default outline that Text gives its labels; the start prompt and the win text replace it
    /// with a heavier one.
    /// </summary>
    private static readonly Rgba Shadow = new(0, 0, 0, 0.6f);

    public static void Build(Scene scene, Runtime runtime)
    {
        // The manager, level, labels and leaderboard are handed the same variable and event
        // objects, which is what connects them. The level holds no reference to the score label,
        // for example: both hold playerInLevelScore. Giving one side a different object would
        // leave the other without updates.
        var vars = SavedVariables.Of(runtime);

        // --- camera and light ---
        var camObject = new SceneObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 55;
        cam.Background = Rgba.Hex(0x9CCBEB);
        camObject.Transform.Position = new Vector3(0, 12.5f, -6.8f);
        // From 12.5 up and pitched 58 degrees down, the middle of the view meets the ground about
        // 12.5 / tan 58° = 7.8 ahead of the camera, near z = 1, between the road and the crate.
        camObject.Transform.Rotation = MathUtil.Euler(58, 0, 0);
        var light = new SceneObject("Directional Light").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        light.Color = Rgba.Hex(0xFFF4E0);
        light.Ambient = new Rgba(0.45f, 0.46f, 0.54f, 1);

        // --- the game manager runs the level; its loader lists nothing, so nothing is read ---
        var managerObject = new SceneObject("GameManager");
        var manager = managerObject.AddComponent<GameManager>();
        var emptyLoader = managerObject.AddComponent<SkivLoader>();
        manager._skivBrain = vars.Brain;
        manager._loader = emptyLoader;
        manager.currentLevelIndex = vars.currentLevelIndex;
        manager.rndLevelIndex = vars.rndLevelIndex;
        manager._PostGameAwakeEvent = vars.postGameAwakeEvent;

        var level = new SceneObject("CounterLevel").AddComponent<CounterLevel>();
        level.playerInlevelScore = vars.playerInLevelScore;
        level.revealLeadderBoard = vars.revealLeaderboardEvent;
        level.WinGameEvent = vars.winGameEvent;
        level.LoseGameEvent = vars.loseGameEvent;
        level.EndLevelEvent = vars.endLevelEvent;
        level.playerMoney = vars.playerMoney;

        // --- scenery ---
        var grass = new Material("example grass", Rgba.Hex(0x72C04A));
        var road = new Material("example road", Rgba.Hex(0x5A5E66));
        var stripe = new Material("example stripe", Rgba.Hex(0xF2F2F2));
        var post = new Material("example post", Rgba.Hex(0xF5C542));
        var obstacle = new Material("example obstacle", Rgba.Hex(0xE0483E));
        var racer = new Material("example racer", Rgba.Hex(0x3B7BE0));
        var wood = new Material("example crate", Rgba.Hex(0xA8703A));
        var gold = new Material("example treasure", Rgba.Hex(0xFFC83A)) { Emission = Rgba.Hex(0xFFB000).Scale(0.35f) };

        // Positions are block centres, so heights are stacked by halves: the ground's top is -0.15
        // + 0.15 = 0, the road's is 0.01 + 0.02 = 0.03, and the stripes' undersides rest there at
        // 0.04 - 0.01.
        Block("Ground", grass, new Vector3(0, -0.15f, 3), new Vector3(16, 0.3f, 22));
        Block("Road", road, new Vector3(0, 0.01f, -0.5f), new Vector3(7.2f, 0.04f, 5));
        // Stripe centres fall at z = -2.4, -0.7 and 1.0. Each is 0.8 long, which leaves gaps of
        // 0.9 and keeps them on the road, which runs from -3 to 2.
        for (int i = 0; i < 3; i++) Block("Stripe", stripe, new Vector3(0, 0.04f, -2.4f + i * 1.7f), new Vector3(0.16f, 0.02f, 0.8f));

        // An obstacle that moves between two markers, turning as it goes.
        var pointA = Block("PointA", post, new Vector3(-2.6f, 0.6f, 3.4f), new Vector3(0.25f, 1.2f, 0.25f));
        var pointB = Block("PointB", post, new Vector3(2.6f, 0.6f, 3.4f), new Vector3(0.25f, 1.2f, 0.25f));
        // The markers differ in rotation as well as place; this quarter turn is what gives the
        // obstacle something to turn towards.
        pointB.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var mover = Block("Obstacle", obstacle, new Vector3(-2.6f, 0.6f, 3.4f), new Vector3(1.1f, 1.1f, 1.1f));
        var obstacleMover = new SceneObject("ObstacleMover").AddComponent<ObstacleMover>();
        obstacleMover.MovingObstacle = mover.Transform;
        obstacleMover.PointA = pointA.Transform;
        obstacleMover.PointB = pointB.Transform;
        obstacleMover.Point_A_StayDelay = 1.5f;
        obstacleMover.Point_B_StayDelay = 1.5f;
        obstacleMover.ShakeTime = 0.4f;
        obstacleMover.ShakeAmount = 0.15f;
        obstacleMover.ShakeRot_Amount = 0.05f;

        // A racer steered across the road by dragging.
        var lane = new SceneObject("RoadCentre");
        lane.Transform.Position = new Vector3(0, 0.35f, -1.6f);
        // The zero position becomes an offset from the lane centre once the car is parented with
        // its local values kept, so the car starts at (0, 0.35, -1.6).
        var car = Block("Racer", racer, Vector3.Zero, new Vector3(0.9f, 0.5f, 1.4f));
        car.Transform.SetParent(lane.Transform, false);
        // As a child of the scaled car, the cabin has its numbers multiplied by the car's scale:
        // it is 0.6 * 0.9 = 0.54 wide and 0.4 * 0.5 = 0.2 tall, centred 0.45 * 0.5 = 0.225 above
        // the car's centre. Resizing the car resizes the cabin too.
        var cabin = Block("Cabin", racer, new Vector3(0, 0.45f, -0.1f), new Vector3(0.6f, 0.4f, 0.6f));
        cabin.Transform.SetParent(car.Transform, false);
        var steer = lane.AddComponent<SideMover>();
        steer.model = car.Transform;
        steer._roadWidth = 3f;

        // A crate that opens after three taps, revealing the treasure.
        var crate = Block("Crate", wood, new Vector3(0, 0.7f, 6.1f), new Vector3(1.4f, 1.4f, 1.4f));
        // Shares the crate's x and z and is smaller: it spans y 0.1 to 1.1 inside the crate's 0 to
        // 1.4.
        var treasure = Block("Treasure", gold, new Vector3(0, 0.6f, 6.1f), new Vector3(1.0f, 1.0f, 1.0f));
        var crateLabel = new SceneObject("TreasureLabel");
        crateLabel.Transform.SetParent(treasure.Transform, false);
        crateLabel.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var treasureText = crateLabel.AddComponent<WorldLabel>();
        treasureText.Text = "TREASURE!";
        treasureText.FontSize = 40;
        treasureText.Color = Gold;
        var spin = treasure.AddComponent<Spinner>();
        spin.degreesPerSecond = 90;

        // --- the overlay: scores, hints, prompt, the crate's label ---
        var canvasObject = new SceneObject("ExampleCanvas");
        canvasObject.Tag = "ui";
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var root = canvasObject.Transform;

        var top = Ui(root, "TopPanel", new(0.5f, 1), new(0.5f, 1), new(0, -16), new(420, 150));
        Image(top, Sprites.Rounded, Panel, 28);
        var title = Text(top.Transform, "Title", new(0.5f, 1), new(0, -28), new(400, 40), 32, Gold);
        title.Text = "EXAMPLE LEVEL";
        title.Bold = true;
        var levelText = Text(top.Transform, "LevelNumber", new(0.5f, 1), new(0, -64), new(200, 30), 24, Rgba.White);
        var levelNumber = levelText.SceneObject.AddComponent<LevelNumberListener>();
        levelNumber.levelNumber = vars.currentLevelIndex;
        levelNumber._text = levelText;
        var levelListener = levelText.SceneObject.AddComponent<SkivListener>();
        levelListener.skiv = vars.currentLevelIndex;
        levelListener.OnValueChangeUEvent.Add(() =>
        {
            // UpdateText has to come first: the next line puts the prefix before whatever the
            // label holds. With "3" written by UpdateText the label ends as "LEVEL 3"; in the
            // other order the prefix would go onto the old text.
            levelNumber.UpdateText();
            levelText.Text = "LEVEL " + levelText.Text;
        });
        // The anchors at 0.25 and 0.75 split the 420 wide panel into two columns centred at 105
        // and 315. The 200 wide boxes then cover 5 to 205 and 215 to 415, so score and money do
        // not overlap.
        var score = Text(top.Transform, "Score", new(0.25f, 0), new(0, 32), new(200, 40), 30, Rgba.White);
        score.Bold = true;
        var scoreFollow = score.SceneObject.AddComponent<SkivTextUpdater>();
        scoreFollow.skiv = vars.playerInLevelScore;
        scoreFollow._text = score;
        Text(top.Transform, "ScoreCaption", new(0.25f, 0), new(0, 64), new(200, 24), 20, new Rgba(1, 1, 1, 0.7f)).Text = "SCORE";
        var money = Text(top.Transform, "Money", new(0.75f, 0), new(0, 32), new(200, 40), 30, Gold);
        money.Bold = true;
        var moneyFollow = money.SceneObject.AddComponent<SkivMoneyTextUpdater>();
        moneyFollow.skiv = vars.playerMoney;
        moneyFollow._text = money;
        Text(top.Transform, "MoneyCaption", new(0.75f, 0), new(0, 64), new(200, 24), 20, new Rgba(1, 1, 1, 0.7f)).Text = "MONEY";

        // The items along the bottom are spaced by hand, measured from the screen's bottom edge:
        // hints 14 to 164, press count 171 to 201, crate label 222 to 272. Making one taller means
        // moving those above it.
        var hints = Ui(root, "Hints", new(0.5f, 0), new(0.5f, 0), new(0, 14), new(510, 150));
        Image(hints, Sprites.Rounded, Panel, 22);
        var hintText = Text(hints.Transform, "Text", new(0.5f, 0.5f), Vector2.Zero, new(490, 140), 19, Rgba.White);
        hintText.Wrap = true;
        hintText.LineSpacing = 1.15f;
        // The amounts, keys and press count are plain text, as are the 5s in the press label
        // below; none is read from the level, so a change to its rules must be repeated here.
        hintText.Text =
            "Press: +300 score (5 presses win) · Shift/Ctrl/Alt: +100/999/10000 money\n" +
            "Drag: steer the racer · S: camera back · R: leaderboard\n" +
            "Tab: hand on/off · F: hand follows on/off";

        var presses = Text(root, "Presses", new(0.5f, 0), new(0, 186), new(300, 30), 24, Rgba.White);
        presses.Text = "PRESSES 0/5";
        var pressListener = presses.SceneObject.AddComponent<SkivListener>();
        pressListener.skiv = vars.playerInLevelScore;
        // Runs on a score change, not on the press itself, and reads the level's counter at that
        // moment. The cap keeps the label at the goal: a counter of 7 still shows 5/5.
        pressListener.OnValueChangeUEvent.Add(() => presses.Text = $"PRESSES {Math.Min(level.counter, 5)}/5");

        // The crate's label belongs to the unlocker: it goes when the crate opens.
        var lockPanel = Ui(root, "CrateUnlocker", new(0.5f, 0), new(0.5f, 0), new(0, 222), new(300, 50));
        Image(lockPanel, Sprites.Rounded, new Rgba(0.45f, 0.27f, 0.12f, 0.85f), 20);
        var lockText = Text(lockPanel.Transform, "Text", new(0.5f, 0.5f), Vector2.Zero, new(290, 40), 24, Rgba.White);
        lockText.Bold = true;
        var unlocker = lockPanel.AddComponent<Unlocker>();
        var rules = crate.AddComponent<TapUnlockable>();
        // The link goes both ways: the rules hold the unlocker, and the unlocker is given the
        // crate, the object that carries the rules.
        rules.unlocker = unlocker;
        rules.tapsNeeded = 3;
        unlocker.autoInit = true;
        unlocker.unlockControllerObject = crate;
        unlocker.unlockerText = lockText;
        unlocker.hidingObject = treasure;
        unlocker.OnUnlockStop.Add(unlocker.Init);
        // The treasure's label is its child, so it is scaled along with this punch.
        unlocker.OnUnlock.Add(() => treasure.Transform.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.6f));

        // The prompt: pulses until the first press, then says go.
        var prompt = Text(root, "TapToStart", new(0.5f, 0.5f), new(0, 40), new(420, 80), 52, Rgba.White);
        prompt.Text = "TAP TO START";
        prompt.Bold = true;
        prompt.Outline = new Rgba(0.1f, 0.05f, 0, 0.8f);
        prompt.OutlineWidth = 4;
        // Its top edge hangs 6 below the prompt's bottom edge, and being the prompt's child it
        // pulses with it.
        var startHand = Ui(prompt.Transform, "TapIcon", new(0.5f, 0), new(0.5f, 1), new(0, -6), new(80, 80));
        Image(startHand, Sprites.Tap, Rgba.White, 0);
        prompt.Transform.TweenScale(1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var go = Text(root, "Go", new(0.5f, 0.5f), new(0, 40), new(420, 90), 64, Gold);
        go.Text = "GO!";
        go.Bold = true;
        // Hidden by alpha while staying active, so the click handler only has to set the colour
        // and fade it.
        go.Color = Gold.WithAlpha(0);
        var tapToStart = prompt.SceneObject.AddComponent<TapToStart>();
        tapToStart.OnClick!.Add(() =>
        {
            // Restores the full colour first so the fade has something to fade from. The text then
            // holds for 0.4 seconds and fades for 1.2, gone 1.6 seconds after the click.
            go.Color = Gold;
            go.TweenAlpha(0, 1.2f).SetDelay(0.4f);
        });

        var win = Text(root, "YouWin", new(0.5f, 0.5f), new(0, 140), new(460, 90), 60, Gold);
        win.Text = "YOU WIN!";
        win.Bold = true;
        win.Outline = new Rgba(0.25f, 0.1f, 0, 0.9f);
        win.OutlineWidth = 4;
        win.SceneObject.SetActive(false);
        // The listener has an object of its own because the win text starts inactive, and a
        // component on an inactive object is not active and enabled to hear the event.
        var winListener = new SceneObject("WinListener").AddComponent<SkivListener>();
        winListener.skiv = vars.winGameEvent;
        winListener.OnValueChangeUEvent.Add(() =>
        {
            win.SceneObject.SetActive(true);
            // Set before the tween starts, so the text grows from 0.3 each time the event comes;
            // OutBack carries it a little past full size before it settles at 1.
            win.Transform.LocalScale = Vector3.One * 0.3f;
            win.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        });

        // --- the leaderboard over the level (R or the button), then the hand over everything ---
        var board = LeaderboardScreen.Build(vars, persist: false);
        // The level was given this same event, so it can reveal the board without knowing about
        // it.
        LeaderboardScreen.RevealOn(vars.revealLeaderboardEvent, board.Board);
        LeaderboardScreen.HudButton(root, vars, new Vector2(0, 1), new Vector2(14, -190));

        var handCanvasObject = new SceneObject("HandCanvas");
        handCanvasObject.Tag = "ui";
        // Canvases are laid out by ascending sort order and later items draw on top, so 50 puts
        // the hand above the overlay's 10.
        handCanvasObject.AddComponent<Canvas>().SortOrder = 50;
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(handCanvasObject.Transform, false);
        var handRect = hand.AddComponent<UIRect>();
        // Leaves the object's place to code instead of anchors, so layout does not undo the hand's
        // movement. With zero size it is just a point that carries the picture.
        handRect.FreePosition = true;
        handRect.Size = Vector2.Zero;
        handRect.RaycastTarget = false;
        // The pivot puts the hand's point inside the picture, 0.3 * 84 = 25.2 from its left and
        // 0.9 * 84 = 75.6 from its bottom. It must stay the hand's first child, since the
        // animation poses scale child 0.
        var visual = Ui(hand.Transform, "Visual", new(0.5f, 0.5f), new(0.3f, 0.9f), Vector2.Zero, new(84, 84));
        Image(visual, Sprites.Hand, Rgba.White, 0);
        visual.GetComponent<UIRect>()!.RaycastTarget = false;
        var animator = hand.AddComponent<Animator>();
        animator.Controller = HandAnimations();
        hand.AddComponent<AdsHandController>();
        // Pixels from the bottom-left corner: a 1000 by 2000 screen gives (500, 800), centred
        // across and a little below the middle.
        hand.Transform.Position = new Vector3(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.4f, 0);
    }

    /// <summary>The hand's press (shrinks a little) and release (back to full size).</summary>
    private static AnimatorController HandAnimations()
    {
        // Scales the first child and leaves the root alone, so the pose does not touch the
        // transform that places the hand. Without children it does nothing.
        static void Scale(Transform root, float s)
        {
            if (root.ChildCount > 0) root.GetChild(0).LocalScale = Vector3.One * s;
        }
        // With t going from 0 to 1, the press ends at 1 - 0.22 = 0.78, exactly where the release
        // begins, so the hand does not jump between them. Change both formulas together.
        var press = new AnimClip("HandPress", 0.12f, loop: false, pose: (root, t) => Scale(root, 1f - 0.22f * t));
        var release = new AnimClip("HandRelease", 0.16f, loop: false, pose: (root, t) => Scale(root, 0.78f + 0.22f * t));
        var idle = new AnimClip("HandIdle", 1f, loop: true, pose: (root, _) => { });
        // Idle's condition holds only while there is no current state, which makes it the starting
        // state; press and release each wait for their own trigger. Idle's empty pose leaves the
        // scale as it is.
        return new AnimatorController(
            new AnimState("Press", press, a => a.ConsumeTrigger(AdsHandController.HStart)),
            new AnimState("Release", release, a => a.ConsumeTrigger(AdsHandController.HEnd)),
            new AnimState("Idle", idle, a => a.CurrentState == null));
    }

    /// <summary>
    /// The transform values are set while the object has no parent; a caller that parents it
    /// afterwards without keeping its world place turns them into local ones.
    /// </summary>
    private static SceneObject Block(string name, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }

    /// <summary>
    /// Takes the pivot second, while UiBuild.Element takes it last. All four are Vector2, so the
    /// compiler would not notice a swap.
    /// </summary>
    private static SceneObject Ui(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        UiBuild.Element(parent, name, anchor, position, size, pivot);

    /// <summary>
    /// The pivot is always the centre, so the position is that of the label's middle relative to
    /// the anchor: the title, 40 tall at -28, covers 8 to 48 below the panel's top.
    /// </summary>
    private static UIText Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Rgba color)
    {
        var text = Ui(parent, name, anchor, new(0.5f, 0.5f), position, size).AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Outline = Shadow;
        text.OutlineWidth = 2;
        text.GetComponent<UIRect>()!.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The object must already have a UIRect, as those from Ui do; without one the last step throws
    /// on null.
    /// </summary>
    private static UIImage Image(SceneObject o, string sprite, Rgba color, float corner)
    {
        var image = o.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.CornerRadius = corner;
        // Layout lists an enabled image as a pointer target only if its rect allows it. With this
        // off, a press on a panel finds no interface element and counts as a press on the game.
        o.GetComponent<UIRect>()!.RaycastTarget = false;
        return image;
    }
}
