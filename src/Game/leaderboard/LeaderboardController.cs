using System.Collections;
using System.Globalization;
using System.Numerics;
using DigEngine;
using Tavrin.Skiv;
using Tavrin.Skiv.Helper;

namespace Tavrin.UI.Leaderboard;

/// <summary>
/// The leaderboard screen. When created it loads its saved scores, generates the table of
/// competitors and hides itself. <see cref="Reveal"/> shows it and plays the player's
/// climb: the row at the old place is lifted, grows, counts its score up to the new total,
/// slides up the list while its place number counts down, shrinks and settles into the new
/// place. The level's score is folded into the total and saved at the start of the climb.
/// </summary>
public class LeaderboardController : Component
{
    public Template<LeaderBoardUser>? LeaderBoardUserTemplate;
    /// <summary>The scrolled content holding the rows, laid out top to bottom in creation order.</summary>
    public SceneObject? ScrollPanel;
    /// <summary>A cover shown while the list is being rebuilt.</summary>
    public SceneObject? UpdatingPanel;
    public UIText? ScoreText;
    public UIText? MaxScoreText;
    /// <summary>Progress of the 3 s slide, on 0 to 1.</summary>
    public AnimationCurve slideAnim = LeaderboardContent.SlideAnim();
    public SkivLoader? loader;
    public SkivINT? nuberOfUser;
    public SkivINT? maxScoreClampValue;
    public SkivINT? playerMaxLevelScore;
    public SkivINT? playerInLevelScore;
    public SkivINT? playerTotalScore;
    /// <summary>Shape of the table, on 0 to 1, times <see cref="maxScoreClampValue"/>.</summary>
    public AnimationCurve ScoreCurve = LeaderboardContent.ScoreCurve();
    public List<LeaderBoardUser> _userspool = new();
    public LeaderBoardUser? oldUser;
    public LeaderBoardUser? newUser;
    public int OldUserRank = -1;
    public int NewUserRank = -1;

    // The climb's own state.
    private readonly Wait waitForEndOfFrame = Wait.EndOfFrame;
    private float timer;
    private float time;
    private float TargetScore;
    private float currentScore;
    private float ShowScore;
    private Vector3 startPos;
    private Vector3 targetPos;
    private Routine? revealRoutine;
    private int totalBeforeReveal;

    /// <summary>Seconds of the slide up the list.</summary>
    public const float SlideSeconds = 3f;

    /// <summary>True while the climb plays.</summary>
    public bool IsRevealing => revealRoutine is { IsDone: false };

    /// <summary>True while the screen is shown.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        loader?.LoadAllSkivs();
        Build();
        SceneObject.SetActive(false);
    }

    /// <summary>Generates the competitors' table and empties the level score.</summary>
    public void Build()
    {
        playerInLevelScore?.ResetDefaultValue();
        int places = nuberOfUser?.Value ?? LeaderboardTable.ZeroPlaces;
        int scale = maxScoreClampValue?.Value ?? 0;
        Data.scores = LeaderboardTable.BuildScores(ScoreCurve, places, scale);
        UpdatingPanel?.SetActive(true);
        if (ScoreText != null) ScoreText.Text = "";
    }

    /// <summary>Shows the screen (the climb), as the HUD's button does.</summary>
    public void Open() => Reveal();

    /// <summary>Hides the screen; a climb still playing stops where it is.</summary>
    public void Close()
    {
        StopRoutine(revealRoutine);
        revealRoutine = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the screen, places the player and plays the move; folds the level in and saves.</summary>
    public void Reveal()
    {
        // A reveal while one plays starts over from the current scores.
        StopRoutine(revealRoutine);
        revealRoutine = null;
        if (oldUser.Alive() && oldUser!.Placer.Alive()) SceneObject.DestroyImmediate(oldUser.Placer!.SceneObject);
        if (newUser.Alive() && newUser!.Placer.Alive()) SceneObject.DestroyImmediate(newUser.Placer!.SceneObject);

        SceneObject.SetActive(true);
        // The level score is never negative; a broken one counts as nothing.
        int levelScore = Math.Max(0, playerInLevelScore?.Value ?? 0);
        int total = playerTotalScore?.Value ?? 0;
        int newTotal = ClampToInt((long)levelScore + total);
        UpdatingPanel?.SetActive(true);
        if (ScoreText != null) ScoreText.Text = levelScore.ToString(CultureInfo.InvariantCulture);
        if (MaxScoreText != null) MaxScoreText.Text = (playerMaxLevelScore?.Value ?? 0).ToString(CultureInfo.InvariantCulture);

        var scores = Data.scores;
        OldUserRank = LeaderboardTable.FindPlace(scores, total);
        NewUserRank = LeaderboardTable.FindPlace(scores, newTotal);

        foreach (var row in _userspool)
        {
            if (row.Alive()) SceneObject.DestroyImmediate(row.SceneObject);
        }
        _userspool.Clear();

        foreach (var plan in LeaderboardTable.PlanRows(OldUserRank, NewUserRank, scores.Length))
        {
            var row = CreateRow();
            if (row == null) break;
            switch (plan.Kind)
            {
                case RowKind.NewPlayer:
                    row.Build(total, NewUserRank, true);
                    newUser = row;
                    break;
                case RowKind.OldPlayer:
                    row.Build(scores[OldUserRank], OldUserRank, true);
                    oldUser = row;
                    break;
                default:
                    row.Build(scores[plan.Place], plan.Place, false);
                    break;
            }
        }

        totalBeforeReveal = total;
        if (OldUserRank == NewUserRank)
        {
            // No move: the player's row stays with the total from before, at the top of the view.
            UpdatingPanel?.SetActive(false);
            if (oldUser.Alive())
            {
                _userspool.Remove(oldUser!);
                SceneObject.DestroyImmediate(oldUser!.SceneObject);
            }
            if (ScrollPanel != null) ScrollPanel.Transform.LocalPosition = ScrollPanel.Transform.LocalPosition with { Y = 0 };
        }
        else
        {
            revealRoutine = StartRoutine(RevealAnimation(total, newTotal));
        }

        if (playerTotalScore != null) playerTotalScore.Value = newTotal;
        if (playerMaxLevelScore != null) playerMaxLevelScore.Value = Math.Max(playerMaxLevelScore.Value, levelScore);
        if (playerInLevelScore != null) playerInLevelScore.Value = 0;
        loader?.SaveAllSkivs();
    }

    /// <summary>The player's total score before the last reveal folded the level in.</summary>
    public int TotalBeforeReveal => totalBeforeReveal;

    private LeaderBoardUser? CreateRow()
    {
        if (LeaderBoardUserTemplate == null || ScrollPanel == null) return null;
        var row = LeaderBoardUserTemplate.Instantiate(ScrollPanel.Transform);
        _userspool.Add(row);
        return row;
    }

    private IEnumerator RevealAnimation(int fromTotal, int toTotal)
    {
        // 1. Let the rows settle into the list.
        UpdatingPanel?.SetActive(true);
        yield return Wait.Seconds(0.25f);

        // 2. Bring the old row to the top of the view.
        var panel = ScrollPanel!.Transform;
        var placer = oldUser!.Placer!;
        panel.LocalPosition = new Vector3(panel.LocalPosition.X, -oldUser.Transform.LocalPosition.Y, 0);
        yield return Wait.Seconds(0.5f);

        // 3. Lift the body out of its row, keeping it where it is on the screen.
        UpdatingPanel?.SetActive(false);
        timer = 0;
        Lift(placer);

        // 4. Grow.
        while (true)
        {
            timer += 4f * Time.DeltaTime;
            placer.Transform.LocalScale = Vector3.One * (1f + timer / 4f);
            if (timer > 1f) break;
            yield return waitForEndOfFrame;
        }

        // 5. The lifted body now belongs to the row at the new place.
        if (newUser!.Placer.Alive() && newUser.Placer != placer) SceneObject.DestroyImmediate(newUser.Placer!.SceneObject);
        newUser.Placer = placer;
        newUser.ID = oldUser.ID;
        newUser.Score = oldUser.Score;
        newUser.Name = oldUser.Name;
        newUser.backGrounds = oldUser.backGrounds;
        timer = 0;
        ShowScore = 0;
        currentScore = fromTotal;
        TargetScore = toTotal;

        // 6. Count the score up from the old total to the new one.
        while (true)
        {
            timer += Time.DeltaTime;
            ShowScore = currentScore + (TargetScore - currentScore) * Math.Min(timer, 1f);
            oldUser.UpdateValues(Format("{0:0}", ShowScore), oldUser.ID?.Text ?? "");
            if (timer > 1f)
            {
                oldUser.UpdateValues(Format("{0:00}", TargetScore), oldUser.ID?.Text ?? "");
                yield return Wait.Seconds(0.5f);
                break;
            }
            yield return waitForEndOfFrame;
        }

        // 7. Slide up the list while the place number counts down.
        timer = 0;
        time = SlideSeconds;
        startPos = panel.LocalPosition;
        targetPos = startPos with { Y = -newUser.Transform.LocalPosition.Y };
        while (timer < time)
        {
            timer += Time.DeltaTime;
            float c = Math.Clamp(slideAnim.Evaluate(timer / time), 0f, 1f);
            oldUser.UpdateValues(Format("{0:0}", ShowScore), Format("#{0:0}", c * (NewUserRank - OldUserRank) + OldUserRank));
            panel.LocalPosition = startPos + (targetPos - startPos) * c;
            yield return waitForEndOfFrame;
        }
        panel.LocalPosition = targetPos;
        oldUser.UpdateValues(Format("{0:0}", ShowScore), "#" + NewUserRank.ToString("0", CultureInfo.InvariantCulture));
        yield return Wait.Seconds(0.5f);

        // 8. Shrink.
        timer = 1f;
        while (true)
        {
            timer -= 4f * Time.DeltaTime;
            placer.Transform.LocalScale = Vector3.One * (1f + timer / 4f);
            if (timer <= 0f) break;
            yield return waitForEndOfFrame;
        }

        // 9. Settle into the new row; the old row goes.
        placer.Transform.LocalScale = Vector3.One;
        Settle(placer, newUser);
        _userspool.Remove(oldUser);
        SceneObject.DestroyImmediate(oldUser.SceneObject);
    }

    // A lifted body keeps its size and is placed by the climb, not by its parent's layout.
    private void Lift(UIRect placer)
    {
        var size = placer.RectSize;
        placer.FreePosition = true;
        placer.Transform.SetParent(Transform, keepWorld: true);
        placer.AnchorMin = placer.AnchorMax = new Vector2(0.5f, 0.5f);
        placer.Size = size;
    }

    private static void Settle(UIRect placer, LeaderBoardUser row)
    {
        placer.Transform.SetParent(row.Transform, keepWorld: true);
        placer.FreePosition = false;
        placer.Stretch();
    }

    private static string Format(string pattern, float value) =>
        string.Format(CultureInfo.CurrentCulture, pattern, MathF.Round(value, MidpointRounding.AwayFromZero));

    private static int ClampToInt(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    /// <summary>The leaderboard of the running scene, hidden or shown; null when it has none.</summary>
    public static LeaderboardController? FindIn(Runtime runtime)
    {
        foreach (var root in runtime.Lifecycle.Roots)
        {
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<LeaderboardController>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
