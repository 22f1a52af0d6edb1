using System.Numerics;
using DigEngine;
using Tavrin.Skiv;
using Tavrin.Skiv.Helper;
using Tavrin.UI.Leaderboard;

/// <summary>
/// The leaderboard screen as authored content: a canvas of its own drawn over the game,
/// a dimmed backdrop, a panel with the title, the level and best scores, the scrolled list
/// of rows, the cover shown while the list is rebuilt and a close button. Shared by the
/// dig game and the example level.
/// </summary>
public static class LeaderboardScreen
{
    public static readonly Rgba Backdrop = new(0.02f, 0.02f, 0.04f, 0.66f);
    public static readonly Rgba PanelColor = new(0.15f, 0.11f, 0.08f, 0.97f);
    public static readonly Rgba PanelEdge = new(1f, 0.84f, 0.40f, 0.85f);
    public static readonly Rgba Gold = Rgba.Hex(0xFFD84A);
    public static readonly Rgba RowColor = new(0.84f, 0.76f, 0.63f, 1f);
    public static readonly Rgba RowText = new(0.20f, 0.13f, 0.07f, 1f);
    public static readonly Rgba Shadow = new(0, 0, 0, 0.55f);
    public const float RowHeight = 62;
    public const float RowSpacing = 6;

    /// <summary>What the screen's builder hands back for wiring.</summary>
    public sealed record Parts(LeaderboardController Board, UIButton CloseButton, SceneObject Canvas);

    /// <summary>
    /// Builds the screen with its own canvas. The loader lists the leaderboard's variables
    /// when <paramref name="persist"/> is set; without it nothing is loaded or saved (the example level).
    /// </summary>
    public static Parts Build(SavedVariables vars, bool persist, int sortOrder = 30)
    {
        var canvasObject = new SceneObject("LeaderboardCanvas");
        canvasObject.Tag = "ui";
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceWidth = 540;
        canvas.ReferenceHeight = 960;
        canvas.SortOrder = sortOrder;
        // The whole board, close button included, must fit a wide window as well as a tall one.
        var fit = canvasObject.AddComponent<CanvasFit>();
        fit.canvas = canvas;
        fit.minHeight = canvas.ReferenceHeight;

        // The screen: a backdrop over everything that catches presses, so the game underneath gets none.
        var screen = Ui(canvasObject.Transform, "Leaderboard", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        screen.GetComponent<UIRect>()!.Stretch();
        screen.AddComponent<UIImage>().Color = Backdrop;
        var board = screen.AddComponent<LeaderboardController>();
        var loader = screen.AddComponent<SkivLoader>();

        var panel = Ui(screen.Transform, "Panel", new(0.5f, 0.5f), new(0, 10), new(500, 820));
        var panelImage = panel.AddComponent<UIImage>();
        panelImage.Sprite = Sprites.Rounded;
        panelImage.CornerRadius = 34;
        panelImage.Color = PanelColor;
        panelImage.Outline = PanelEdge;
        panelImage.OutlineWidth = 4;

        var title = Text(panel.Transform, "Title", new(0.5f, 1), new(0, -52), new(460, 60), 46, TextAlign.Center);
        title.Text = "LEADERBOARD";
        title.Bold = true;
        title.Color = Gold;

        var level = ScoreBox(panel.Transform, "LevelScore", -118, "LEVEL SCORE");
        var best = ScoreBox(panel.Transform, "BestScore", 118, "BEST LEVEL");

        // The list: its top edge is the pivot, so the content's local y is the scroll offset.
        var view = Ui(panel.Transform, "List", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var viewRect = view.GetComponent<UIRect>()!;
        viewRect.Pivot = new Vector2(0.5f, 1);
        viewRect.Stretch(left: 46, bottom: 112, right: 46, top: 196);
        var viewImage = view.AddComponent<UIImage>();
        viewImage.Sprite = Sprites.Rounded;
        viewImage.CornerRadius = 18;
        viewImage.Color = new Rgba(0.07f, 0.05f, 0.04f, 0.9f);
        var list = view.AddComponent<UIScrollList>();
        list.ItemHeight = RowHeight;
        list.Spacing = RowSpacing;
        list.PaddingTop = 6;
        list.PaddingBottom = 6;
        var content = new SceneObject("Content");
        content.Transform.SetParent(view.Transform, false);
        list.Content = content;

        var updating = Ui(panel.Transform, "Updating", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        updating.GetComponent<UIRect>()!.Stretch(left: 46, bottom: 112, right: 46, top: 196);
        var cover = updating.AddComponent<UIImage>();
        cover.Sprite = Sprites.Rounded;
        cover.CornerRadius = 18;
        cover.Color = new Rgba(0.07f, 0.05f, 0.04f, 0.94f);
        var updatingText = Text(updating.Transform, "Text", new(0.5f, 0.5f), Vector2.Zero, new(400, 60), 36, TextAlign.Center);
        updatingText.Text = "UPDATING...";
        updatingText.Color = new Rgba(1, 1, 1, 0.8f);

        var close = Ui(panel.Transform, "CloseButton", new(0.5f, 0), new(0, 56), new(240, 76));
        var closeImage = close.AddComponent<UIImage>();
        closeImage.Sprite = Sprites.Rounded;
        closeImage.CornerRadius = 26;
        closeImage.Color = Rgba.Hex(0x49B85A);
        closeImage.Outline = new Rgba(1, 1, 1, 0.6f);
        var closeText = Text(close.Transform, "Text", new(0.5f, 0.5f), Vector2.Zero, new(220, 60), 38, TextAlign.Center);
        closeText.Text = "CLOSE";
        closeText.Bold = true;
        closeText.GetComponent<UIRect>()!.RaycastTarget = false;
        var closeButton = close.AddComponent<UIButton>();
        closeButton.TargetGraphic = closeImage;
        closeButton.AddListener(board.Close);

        SkivINT[] saved = [vars.nuberOfUser, vars.maxScoreClampValue, vars.playerMaxLevelScore, vars.playerInLevelScore, vars.playerTotalScore];
        loader.skivs = persist ? saved : [];
        board.LeaderBoardUserTemplate = RowTemplate();
        board.ScrollPanel = content;
        board.UpdatingPanel = updating;
        board.ScoreText = level;
        board.MaxScoreText = best;
        board.slideAnim = LeaderboardContent.SlideAnim();
        board.ScoreCurve = LeaderboardContent.ScoreCurve();
        board.loader = loader;
        board.nuberOfUser = vars.nuberOfUser;
        board.maxScoreClampValue = vars.maxScoreClampValue;
        board.playerMaxLevelScore = vars.playerMaxLevelScore;
        board.playerInLevelScore = vars.playerInLevelScore;
        board.playerTotalScore = vars.playerTotalScore;
        return new Parts(board, closeButton, canvasObject);
    }

    /// <summary>
    /// A listener on the leaderboard event that reveals the board; it sits on an object of
    /// its own, so it keeps listening while the screen is hidden.
    /// </summary>
    public static SkivListener RevealOn(SkivEvent revealEvent, LeaderboardController board)
    {
        var listener = new SceneObject("LeaderboardRevealListener").AddComponent<SkivListener>();
        listener.skiv = revealEvent;
        listener.OnValueChangeUEvent.Add(board.Reveal);
        return listener;
    }

    /// <summary>
    /// The round HUD button that opens the board by raising the leaderboard event, with a
    /// podium icon and the level score under it.
    /// </summary>
    public static UIButton HudButton(Transform parent, SavedVariables vars, Vector2 anchor, Vector2 position)
    {
        var o = Ui(parent, "LeaderboardButton", anchor, position, new(80, 80));
        o.GetComponent<UIRect>()!.Pivot = anchor;
        var back = o.AddComponent<UIImage>();
        back.Sprite = Sprites.Circle;
        back.Color = new Rgba(0.08f, 0.06f, 0.05f, 0.62f);
        back.Outline = new Rgba(1f, 0.86f, 0.45f, 0.55f);
        back.OutlineWidth = 3;
        // A podium: the middle step highest.
        Step(o.Transform, "Second", -16, 20, new Rgba(0.85f, 0.87f, 0.9f, 1));
        Step(o.Transform, "First", 0, 32, Gold);
        Step(o.Transform, "Third", 16, 13, Rgba.Hex(0xD08A4A));
        var button = o.AddComponent<UIButton>();
        button.TargetGraphic = back;
        button.AddListener(vars.revealLeaderboardEvent.InvokeEvent);

        var score = Text(o.Transform, "LevelScore", new(0.5f, 0), new(0, -20), new(140, 30), 24, TextAlign.Center);
        score.Color = Gold;
        score.Bold = true;
        score.GetComponent<UIRect>()!.RaycastTarget = false;
        var follow = score.SceneObject.AddComponent<SkivTextUpdater>();
        follow.skiv = vars.playerInLevelScore;
        follow._text = score;
        return button;
    }

    private static void Step(Transform parent, string name, float x, float height, Rgba color)
    {
        var step = Ui(parent, name, new(0.5f, 0.5f), new(x, -22 + height / 2), new(15, height));
        var image = step.AddComponent<UIImage>();
        image.Sprite = Sprites.Rect;
        image.Color = color;
        step.GetComponent<UIRect>()!.RaycastTarget = false;
    }

    /// <summary>One row: a body that fills the row, with the place, the nickname and the score.</summary>
    public static Template<LeaderBoardUser> RowTemplate() => new("LeaderBoardUser", root =>
    {
        var rowRect = root.AddComponent<UIRect>();
        rowRect.Pivot = new Vector2(0.5f, 1);
        var user = root.AddComponent<LeaderBoardUser>();

        var placer = new SceneObject("Placer");
        placer.Transform.SetParent(root.Transform, false);
        var placerRect = placer.AddComponent<UIRect>();
        placerRect.Stretch(left: 8, right: 8);
        var bg = placer.AddComponent<UIImage>();
        bg.Sprite = Sprites.Rounded;
        bg.CornerRadius = 16;
        bg.Color = RowColor;
        bg.Outline = new Rgba(0.35f, 0.24f, 0.12f, 0.5f);
        bg.OutlineWidth = 2;

        var id = Text(placer.Transform, "ID", new(0, 0.5f), new(58, 0), new(96, 50), 30, TextAlign.Left);
        id.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        id.Bold = true;
        var name = Text(placer.Transform, "Name", new(0, 0.5f), new(204, 0), new(180, 50), 26, TextAlign.Left);
        var score = Text(placer.Transform, "Score", new(1, 0.5f), new(-72, 0), new(120, 50), 28, TextAlign.Right);
        score.Bold = true;
        foreach (var t in new[] { id, name, score })
        {
            t.Color = RowText;
            t.Outline = Rgba.Clear;
            t.GetComponent<UIRect>()!.RaycastTarget = false;
        }
        user.ID = id;
        user.Name = name;
        user.Score = score;
        user.Placer = placerRect;
        user.backGrounds = [bg];
    });

    private static UIText ScoreBox(Transform parent, string name, float x, string caption)
    {
        var box = Ui(parent, name, new(0.5f, 1), new(x, -138), new(216, 92));
        var image = box.AddComponent<UIImage>();
        image.Sprite = Sprites.Rounded;
        image.CornerRadius = 20;
        image.Color = new Rgba(0.27f, 0.19f, 0.12f, 1f);
        var label = Text(box.Transform, "Caption", new(0.5f, 1), new(0, -18), new(200, 28), 22, TextAlign.Center);
        label.Text = caption;
        label.Color = new Rgba(1, 1, 1, 0.7f);
        var value = Text(box.Transform, "Value", new(0.5f, 0), new(0, 30), new(200, 46), 38, TextAlign.Center);
        value.Bold = true;
        value.Color = Rgba.White;
        return value;
    }

    // --- building blocks (reference pixels; the pivot is the centre unless changed) ---

    private static SceneObject Ui(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiBuild.Element(parent, name, anchor, position, size);

    private static UIText Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlign align)
    {
        var text = Ui(parent, name, anchor, position, size).AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Alignment = align;
        text.Outline = Shadow;
        text.OutlineWidth = 2;
        return text;
    }
}
