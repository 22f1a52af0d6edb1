using System.Globalization;
using DigEngine;

namespace Tavrin.UI.Leaderboard;

/// <summary>
/// One row of the leaderboard: place, nickname and score on a body (<see cref="Placer"/>)
/// that fills the row and can be lifted out of it and settled into another row.
/// </summary>
public class LeaderBoardUser : Component
{
    public UIText? ID;
    public UIText? Score;
    // The row keeps the name it is known by; the object's own name stays reachable through SceneObject.Name.
    public new UIText? Name;
    /// <summary>The row's visible body: a child of the row holding its backgrounds and texts.</summary>
    public UIRect? Placer;
    public UIImage[] backGrounds = [];

    /// <summary>The name the player's own row shows.</summary>
    public const string PlayerName = "YOU";

    /// <summary>Fills the row: the place as "#" and its index, the score, and a random nickname
    /// or, for the player's row, "YOU" on white backgrounds.</summary>
    public void Build(int _score, int _id, bool User)
    {
        if (ID != null) ID.Text = "#" + _id.ToString(CultureInfo.InvariantCulture);
        if (Score != null) Score.Text = _score.ToString(CultureInfo.InvariantCulture);
        if (User)
        {
            foreach (var image in backGrounds)
            {
                if (image != null) image.Color = new Rgba(1, 1, 1, 1);
            }
            if (Name != null) Name.Text = PlayerName;
        }
        else if (Name != null)
        {
            Name.Text = Data.RandomNick();
        }
    }

    public void UpdateValues(string _score, string _ID)
    {
        if (Score != null) Score.Text = _score;
        if (ID != null) ID.Text = _ID;
    }
}
