/*
 * Fills in the HUD on objects that the scene build has already created, so it mostly adds children
 * and assigns fields. BuildHud works in dependency order: the visible elements come first, because
 * the wallet, the HUD controller and the effect spawners are then handed references to those
 * buttons, texts and layers. The small helpers below it (Ui, Text, Layer, Shape) make single
 * elements, and Card and VibrationButton assemble them into finished controls. Data is shared
 * through the variables and events in ctx.Vars: the HUD, the cards and the listeners receive the
 * same ones. The template methods at the end describe copies that are spawned later.
 */
using System.Numerics;
using DigEngine;
using Tavrin.Genericsystems;
using Tavrin.GenericSystems;

/// <summary>
/// The HUD: the balance with its coin and the income per second at the top, the vibration
/// switch in the top-right corner, the pulsing tap prompt, the three upgrade cards along the
/// bottom, and the layers the flying payouts, floating texts and coins are drawn in. Also
/// the wallet, the cards' prices and saved levels, and the wiring between them. Everything
/// is placed in reference pixels of the 540 × 960 canvas and anchored to the screen's edges,
/// so it reads the same on a tall phone and on a wide window.
/// </summary>
public static partial class GameScene
{
    private static readonly Rgba HudPanel = new(0.08f, 0.06f, 0.05f, 0.62f);
    private static readonly Rgba HudPanelEdge = new(1f, 0.86f, 0.45f, 0.55f);
    /// <summary>
    /// Text gives this outline to every label it makes; a caller that wants another look must
    /// override it afterwards, as the card title and the badge glyph do.
    /// </summary>
    private static readonly Rgba TextShadow = new(0.1f, 0.06f, 0.02f, 0.9f);
    private static readonly Rgba Gold = Rgba.Hex(0xFFD84A);
    private static readonly Rgba CardTitle = Rgba.Hex(0x3B2716);
    private static readonly Rgba PricePill = Rgba.Hex(0x2F9E48);
    private static readonly Rgba PricePillEdge = Rgba.Hex(0x1E6B30);

    /// <summary>Card size and spacing along the bottom edge (reference pixels).</summary>
    private static readonly Vector2 CardSize = new(164, 204);
    /// <summary>
    /// Measured from centre to centre, so 176 minus the card width of 164 leaves a 12 pixel gap.
    /// The row is 176 * 2 + 164 = 516 wide, which leaves 12 on each side of the 540 canvas.
    /// </summary>
    private const float CardSpacing = 176;

    static partial void BuildHud(GameSceneContext ctx)
    {
        var vars = ctx.Vars;
        var canvasObject = ctx.HudCanvas;
        // The scene build already adds a Canvas to this object, so that one is normally reused;
        // adding one is only the fallback.
        var canvas = canvasObject.GetComponent<Canvas>() ?? canvasObject.AddComponent<Canvas>();
        canvas.ReferenceWidth = 540;
        canvas.ReferenceHeight = 960;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = 10;
        canvasObject.AddComponent<CanvasFit>().canvas = canvas;
        var root = canvasObject.Transform;
        var hud = ctx.Hud;
        var player = ctx.Player;
        var cards = ctx.Cards;

        // --- top bar: coin, balance, income per second ---
        var bar = Ui(root, "MoneyPanel", new(0.5f, 1), new(0.5f, 1), new(0, -18), new(300, 104));
        var barImage = bar.AddComponent<UIImage>();
        barImage.Sprite = Sprites.Rounded;
        barImage.CornerRadius = 30;
        barImage.Color = HudPanel;
        barImage.Outline = HudPanelEdge;
        barImage.OutlineWidth = 3;
        // Centred 50 pixels in and 64 wide, the coin covers 18 to 82 of the panel, which is why
        // the balance starts at 90. The coins flying to the balance also aim at this object.
        var coin = Ui(bar.Transform, "CoinIcon", new(0, 0.5f), new(0.5f, 0.5f), new(50, 0), new(64, 64));
        coin.AddComponent<UIImage>().Sprite = Sprites.Coin;
        coin.GetComponent<UIRect>()!.RaycastTarget = false;
        var moneyText = Text(bar.Transform, "MoneyText", new(0, 1), new(0, 1), new(90, -10), new(200, 54), 46, TextAlign.Left);
        moneyText.Bold = true;
        moneyText.Color = Rgba.White;
        var incomeText = Text(bar.Transform, "IncomeText", new(0, 0), new(0, 0), new(92, 10), new(200, 34), 26, TextAlign.Left);
        incomeText.Color = Gold;
        incomeText.Text = "+0.1" + IncomeTextUpdater.PerSecond;
        // The updater's moneyText is the income line, while hud.moneyText further down is the
        // balance. The two fields share a name but must not be given the same label.
        var income = bar.AddComponent<IncomeTextUpdater>();
        income.money = vars.playerMoney;
        income.moneyText = incomeText;

        // --- vibration switch: one button for each state, only one shown ---
        var vibrationOn = VibrationButton(root, "VibrationOn", Sprites.VibrationOn);
        var vibrationOff = VibrationButton(root, "VibrationOff", Sprites.VibrationOff);
        vibrationOn.AddListener(() => hud.SetHepticState(false));
        vibrationOff.AddListener(() => hud.SetHepticState(false));
        vibrationOff.SceneObject.SetActive(false);

        // --- the three cards ---
        var row = Ui(root, "Cards", new(0.5f, 0), new(0.5f, 0), new(0, 18), new(CardSpacing * 2 + CardSize.X, CardSize.Y));
        // The x offsets -176, 0 and 176 count from the row's bottom centre. Each card gets its own
        // level, state and extra variables, and those three must belong to the same purchase as
        // the prices beside them.
        var addWorker = Card(row.Transform, "AddWorkerCard", -CardSpacing, "ADD WORKER", WorkerIcon,
            vars.addWorkerCardLevel, vars.addWorkerCardState, vars.addWorkerCardExtra, Prices.AddWorker, Prices.AddWorkerStep, false);
        var merge = Card(row.Transform, "MergeCard", 0, "MERGE", MergeIcon,
            vars.mergeWorkerCardLevel, vars.mergeWorkerCardState, vars.mergeWorkerCardExtra, Prices.MergeWorker, Prices.MergeWorkerStep, false);
        var route = Card(row.Transform, "AddRouteCard", CardSpacing, "ADD ROUTE", RouteIcon,
            vars.addRouteCardLevel, vars.addRouteCardState, vars.addRouteCardExtra, Prices.AddRoute, Prices.AddRouteStep, true);
        // Clearing first leaves exactly these three cards in the list, in the same order as on
        // screen, whatever it held before.
        cards.upgradeCards.Clear();
        cards.upgradeCards.AddRange([addWorker, merge, route]);
        // Each listener captures its own card, so the HUD's handler receives the card that was
        // pressed and need not look it up.
        addWorker.currentButton.AddListener(() => hud.AddWorkerButton(addWorker));
        merge.currentButton.AddListener(() => hud.MergeWorkerButton(merge));
        route.currentButton.AddListener(() => hud.AddRouteButton(route));

        // --- tap prompt, just above the cards ---
        var prompt = Text(root, "TapToStart", new(0.5f, 0), new(0.5f, 0.5f), new(0, CardSize.Y + 92), new(380, 64), 36, TextAlign.Center);
        prompt.Text = "TAP TO DIG FASTER";
        prompt.Bold = true;
        // Starts transparent as well as inactive, so switching the object on does not by itself
        // show the words; something must also raise the alpha.
        prompt.Color = new Rgba(1, 1, 1, 0);
        prompt.GetComponent<UIRect>()!.RaycastTarget = false;
        var hand = Ui(prompt.Transform, "Hand", new(0.5f, 0), new(0.5f, 1), new(0, -4), new(72, 72));
        hand.AddComponent<UIImage>().Sprite = Sprites.Tap;
        // The prompt's lower edge is at 296 - 32 = 264, so the hand hangs from 260 down to 188 and
        // overlaps the cards, whose top is at 18 + 204 = 222. Without this it could take presses
        // meant for the middle card.
        hand.GetComponent<UIRect>()!.RaycastTarget = false;
        prompt.SceneObject.SetActive(false);

        // --- layers for short-lived copies, drawn above everything else ---
        var moneyLayer = Layer(root, "FlyingMoney");
        // Only the flying payout texts, which the HUD places itself and the pointer passes through.
        moneyLayer.SceneObject.GetComponent<UIRect>()!.DrawOnlyChildren = true;
        var textLayer = Layer(root, "FloatingTexts");
        var coinLayer = Layer(root, "Coins");

        // --- the wallet ---
        player.playerMoney = vars.playerMoney;
        player.gameCam = ctx.GameCam;
        player.camFollow = ctx.CamFollow;
        player.workerController = ctx.Workers;
        player.diggerLevelManager = ctx.Level;
        player.uıManager = hud;

        // --- the HUD controller ---
        hud.CanWorkersMerge = vars.canWorkersMerge;
        hud.CanCreateWorker = vars.canCreateWorker;
        hud.canPlayVibration = vars.canPlayVibration;
        hud.durationMove = 1.0f;
        hud.moneyPanel = MoneyTemplate();
        hud.distanceAmountMoney = 150f;
        // These are the same button objects the cards hold as currentButton, so a change to
        // Interactable through either reference affects both.
        hud.addButton = addWorker.currentButton;
        hud.mergeButton = merge.currentButton;
        hud.routeButton = route.currentButton;
        hud.playerMoney = vars.playerMoney;
        // The same events that the worker listeners, the route listener and the save listeners are
        // bound to elsewhere in the scene build. A different event object here would cut the HUD
        // off from the purchases it starts.
        hud.addWorkerEvent = vars.addWorkerEvent;
        hud.mergeWorkerEvent = vars.mergeWorkerEvent;
        hud.addRouteEvent = vars.addRouteEvent;
        hud.moneyText = moneyText;
        hud.moneyParent = moneyLayer;
        hud.upgradeCardManager = cards;
        hud.vibrationOnButton = vibrationOn;
        hud.vibrationOffButton = vibrationOff;
        hud.tapToStartText = prompt;

        // The buttons follow the balance, the roster's switches and the card levels.
        var listener = hud.SceneObject.AddComponent<HudStateListener>();
        listener.uıManager = hud;
        listener.playerMoney = vars.playerMoney;
        // The balance is handed over separately above; this list holds the other inputs that
        // decide whether a card can be bought. A new condition for a button has to be added here
        // as well, or its change will not be noticed.
        listener.watched.AddRange([vars.canCreateWorker, vars.canWorkersMerge,
            vars.addWorkerCardLevel, vars.mergeWorkerCardLevel, vars.addRouteCardLevel]);
        // Card leaves its button disabled, so a refresh is needed once the cards have loaded, even
        // if no watched value changes afterwards.
        cards.OnInitialized.Add(listener.Refresh);

        // A press on the site (not on the HUD) is the tap that boosts the workers.
        player.SceneObject.AddComponent<SpeedTapControl>().playerController = player;

        // --- effects ---
        ctx.Effects.uIManager = hud;
        var texts = textLayer.SceneObject.AddComponent<FloatingTextSpawner>();
        texts._floatingTextTemplate = FloatingTextTemplate();
        var coins = coinLayer.SceneObject.AddComponent<CoinSpawner>();
        coins.CoinFXTemplate = CoinTemplate();
        // Coins head for the icon's transform rather than a fixed point, so they still find it
        // when the panel moves with the screen size.
        coins.CoinUITargetPos = coin.Transform;
    }

    // --- building blocks ---

    private static SceneObject Ui(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        UiBuild.Element(parent, name, anchor, position, size, pivot);

    /// <summary>
    /// Makes a label with the shared dark outline, 3 pixels wide. Colour, weight and wording are
    /// left to the caller.
    /// </summary>
    private static UIText Text(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        float fontSize, TextAlign align)
    {
        var text = Ui(parent, name, anchor, pivot, position, size).AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Alignment = align;
        text.Outline = TextShadow;
        text.OutlineWidth = 3;
        return text;
    }

    // A full-screen layer that catches nothing, for copies placed in screen pixels.
    private static Transform Layer(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rect = o.AddComponent<UIRect>();
        // Fills the parent, so the layer covers the whole canvas at any window shape.
        rect.Stretch();
        rect.RaycastTarget = false;
        return o.Transform;
    }

    private static UIButton VibrationButton(Transform parent, string name, string sprite)
    {
        // The place is fixed here and not passed in, so both switches land on the same spot: 18
        // pixels from the right edge and 30 from the top. They would overlap if both were active.
        var o = Ui(parent, name, new(1, 1), new(1, 1), new(-18, -30), new(80, 80));
        var back = o.AddComponent<UIImage>();
        back.Sprite = Sprites.Circle;
        back.Color = HudPanel;
        back.Outline = HudPanelEdge;
        back.OutlineWidth = 3;
        var icon = Ui(o.Transform, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(54, 54));
        icon.AddComponent<UIImage>().Sprite = sprite;
        // The icon lets the press through to the round back, which sits on the object that carries
        // the button.
        icon.GetComponent<UIRect>()!.RaycastTarget = false;
        var button = o.AddComponent<UIButton>();
        button.TargetGraphic = back;
        return button;
    }

    /// <summary>
    /// Builds one card in two stages: the visuals first, then the UpgradeCard and CardLook
    /// components that refer to them. The caller still has to add the result to upgradeCards and
    /// attach the press handler.
    /// </summary>
    private static UpgradeCard Card(Transform row, string name, float x, string title, Action<Transform> icon,
        Tavrin.Skiv.SkivINT level, Tavrin.Skiv.SkivBOOL state, Tavrin.Skiv.SkivULONG extra, ulong[] prices, ulong step,
        bool isAddRoute)
    {
        var o = Ui(row, name, new(0.5f, 0), new(0.5f, 0), new(x, 0), CardSize);
        var image = o.AddComponent<UIImage>();
        image.Sprite = Sprites.Card;
        image.CornerRadius = 22;
        var button = o.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.DisabledTint = new Rgba(0.72f, 0.72f, 0.72f, 1f);
        // Off until the level's start-up has loaded the card and the HUD has priced it.
        button.Interactable = false;

        // Measured from the top of the 204 high card, the icon takes 14 to 106, the title 110 to
        // 140 and the price pill 146 to 192. Resizing one means moving its neighbours.
        var iconBack = Ui(o.Transform, "Icon", new(0.5f, 1), new(0.5f, 1), new(0, -14), new(92, 92));
        var iconImage = iconBack.AddComponent<UIImage>();
        iconImage.Sprite = Sprites.Circle;
        iconImage.Color = Rgba.Hex(0xFFF1C9);
        iconImage.Outline = Rgba.Hex(0xE0B45A);
        iconImage.OutlineWidth = 3;
        NoCatch(iconBack);
        icon(iconBack.Transform);

        var titleText = Text(o.Transform, "Title", new(0.5f, 1), new(0.5f, 1), new(0, -110), new(156, 30), 22, TextAlign.Center);
        titleText.Text = title;
        titleText.Bold = true;
        titleText.Color = CardTitle;
        titleText.Outline = Rgba.Clear;

        var pill = Ui(o.Transform, "Price", new(0.5f, 0), new(0.5f, 0), new(0, 12), new(144, 46));
        var pillImage = pill.AddComponent<UIImage>();
        pillImage.Sprite = Sprites.Rounded;
        pillImage.CornerRadius = 23;
        pillImage.Color = PricePill;
        pillImage.Outline = PricePillEdge;
        pillImage.OutlineWidth = 3;
        NoCatch(pill);
        var pillCoin = Ui(pill.Transform, "Coin", new(0, 0.5f), new(0.5f, 0.5f), new(24, 0), new(30, 30));
        pillCoin.AddComponent<UIImage>().Sprite = Sprites.Coin;
        NoCatch(pillCoin);
        // Shifted 12 pixels right of the pill's centre to make room for the coin, which covers 9
        // to 39 of the pill's 144.
        var price = Text(pill.Transform, "PriceText", new(0.5f, 0.5f), new(0.5f, 0.5f), new(12, 0), new(104, 40), 26, TextAlign.Center);
        price.Bold = true;
        price.Color = Rgba.White;
        price.Outline = PricePillEdge;

        var card = o.AddComponent<UpgradeCard>();
        card.moneyText = price;
        // The spread makes a new collection, so a change to the card's prices does not alter the
        // shared table.
        card.moneyValue = [.. prices];
        card.cardValue = level;
        card.stateSkiv = state;
        // Easy to mix up with endMoneyAmount below: this one is the fixed price step, while that
        // one is the variable passed in as extra.
        card.endMoneyValue = step;
        card.isAddRoute = isAddRoute;
        card.endMoneyAmount = extra;
        card.currentButton = button;
        // The order matters to code that picks a face by index: the normal face is 0 and the off
        // face is 1.
        card.buttonImage = [Sprites.Card, Sprites.CardOff];
        card.currentImage = image;
        var look = o.AddComponent<CardLook>();
        look.card = card;
        look.pill = pillImage;
        look.coin = pillCoin;
        look.priceRect = price.GetComponent<UIRect>()!;
        return card;
    }

    /// <summary>
    /// Needs an object that already has a UIRect; the "!" only silences the compiler, and a missing
    /// one would throw.
    /// </summary>
    private static void NoCatch(SceneObject o) => o.GetComponent<UIRect>()!.RaycastTarget = false;

    /// <summary>
    /// Places a sprite relative to the parent's centre, with y pointing up. The object is named
    /// after its sprite, so siblings can share a name and should not be looked up by it.
    /// </summary>
    private static UIImage Shape(Transform parent, string sprite, Vector2 position, Vector2 size, Rgba color, float radius = 6)
    {
        var o = Ui(parent, sprite, new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        NoCatch(o);
        var image = o.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    // A miner's head and body with a green "+" badge.
    private static void WorkerIcon(Transform icon)
    {
        // Drawn from back to front: the body, then the head over its top edge, then the helmet
        // from 13 to 27, covering the top of the head, which ends at 24.
        Shape(icon, Sprites.Rounded, new(0, -20), new(44, 28), Rgba.Hex(0x3D6FB6), 10);
        Shape(icon, Sprites.Circle, new(0, 8), new(32, 32), Rgba.Hex(0xF2C196));
        Shape(icon, Sprites.Rounded, new(0, 20), new(38, 14), Rgba.Hex(0xF5B82E), 7);
        Badge(icon, "+");
    }

    // Three small miners that make one bigger, crowned one.
    private static void MergeIcon(Transform icon)
    {
        // The centres fall at -22, 0 and 22, so heads 18 wide stand 4 pixels apart.
        for (int i = -1; i <= 1; i++) Shape(icon, Sprites.Circle, new(i * 22, -22), new(18, 18), Rgba.Hex(0xF2C196));
        Shape(icon, Sprites.Circle, new(0, 10), new(36, 36), Rgba.Hex(0xF2C196));
        Shape(icon, Sprites.Rounded, new(0, 27), new(30, 12), Rgba.Hex(0xF5B82E), 4);
        Badge(icon, "3");
    }

    // The 3 × 3 site with a new side of columns beside it.
    private static void RouteIcon(Transform icon)
    {
        // Tiles of 14 on a step of 17 leave gaps of 3. The shift of -8 puts these columns at -25,
        // -8 and 9, so that with the green one at 26 the four span -32 to 33, nearly centred.
        for (int gx = -1; gx <= 1; gx++)
        for (int gy = -1; gy <= 1; gy++)
            Shape(icon, Sprites.Rounded, new(gx * 17 - 8, gy * 17), new(14, 14), Rgba.Hex(0x8B5A2B), 3);
        for (int gy = -1; gy <= 1; gy++)
            Shape(icon, Sprites.Rounded, new(2 * 17 - 8, gy * 17), new(14, 14), Rgba.Hex(0x6DBE45), 3);
        Badge(icon, "+");
    }

    private static void Badge(Transform icon, string glyph)
    {
        // Sits at the upper right of the 92 wide icon disc. The icon methods call this last, so
        // the badge lies over their other shapes.
        var badge = Shape(icon, Sprites.Circle, new(32, 32), new(30, 30), PricePill);
        badge.Outline = Rgba.White;
        badge.OutlineWidth = 2;
        var text = Text(badge.Transform, "Glyph", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(30, 30), 24, TextAlign.Center);
        text.Text = glyph;
        text.Bold = true;
        text.Outline = Rgba.Clear;
    }

    // --- templates of the short-lived copies ---

    /// <summary>The flying "+" payout: placed in screen pixels by the HUD, so the layout leaves it alone.</summary>
    private static Template<Money> MoneyTemplate() => new("Money", root =>
    {
        var rect = root.AddComponent<UIRect>();
        rect.FreePosition = true;
        rect.RaycastTarget = false;
        rect.Size = new Vector2(220, 56);
        var text = root.AddComponent<UIText>();
        text.FontSize = 30;
        text.Bold = true;
        text.Color = Gold;
        text.Outline = TextShadow;
        text.OutlineWidth = 3;
        // No wording is set here; the Money component keeps the label so that the amount can be
        // filled in for each payout.
        root.AddComponent<Money>().currentText = text;
    });

    /// <summary>
    /// Uses the same free placement as the payout template, but in a wider box of 300 pixels to fit
    /// longer messages.
    /// </summary>
    private static Template<FloatingText> FloatingTextTemplate() => new("FloatingText", root =>
    {
        var rect = root.AddComponent<UIRect>();
        rect.FreePosition = true;
        rect.RaycastTarget = false;
        rect.Size = new Vector2(300, 56);
        var text = root.AddComponent<UIText>();
        text.FontSize = 32;
        text.Bold = true;
        text.Outline = TextShadow;
        root.AddComponent<FloatingText>().text = text;
    });

    /// <summary>
    /// An image with no label; its CoinFX component is given no references here.
    /// </summary>
    private static Template<CoinFX> CoinTemplate() => new("Coin", root =>
    {
        var rect = root.AddComponent<UIRect>();
        rect.FreePosition = true;
        rect.RaycastTarget = false;
        rect.Size = new Vector2(36, 36);
        root.AddComponent<UIImage>().Sprite = Sprites.Coin;
        root.AddComponent<CoinFX>();
    });
}
