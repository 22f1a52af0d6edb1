using DigEngine;
using Tavrin.Core;
using Tavrin.Skiv;

namespace Tavrin.Example;

/// <summary>
/// An example level with debug controls: each press adds 300 to the level score (with
/// Left Shift, Left Control or Left Alt held also 100, 999 or 10 000 money, the first held
/// winning); the fifth press raises the win event and ends the level's steps. S moves the
/// camera one unit back, R raises the leaderboard event. Nothing here is saved.
/// </summary>
public class CounterLevel : LevelManager
{
    public int counter;
    public SkivINT? playerInlevelScore;
    public SkivEvent? revealLeadderBoard;
    public SkivEvent? WinGameEvent;
    public SkivEvent? LoseGameEvent;
    public SkivEvent? EndLevelEvent;
    public SkivULONG? playerMoney;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.S) && GameManager.Cam.Alive())
        {
            var cam = GameManager.Cam!.Transform;
            cam.Position -= cam.Forward;
        }
        if (Input.PointerPressed)
        {
            counter++;
            if (playerInlevelScore != null) playerInlevelScore.Value = AddClamped(playerInlevelScore.Value, 300);
            if (playerMoney != null)
            {
                if (Input.GetKey(Key.LeftShift)) playerMoney.Value = AddClamped(playerMoney.Value, 100);
                else if (Input.GetKey(Key.LeftControl)) playerMoney.Value = AddClamped(playerMoney.Value, 999);
                else if (Input.GetKey(Key.LeftAlt)) playerMoney.Value = AddClamped(playerMoney.Value, 10000);
            }
            if (counter == 5)
            {
                WinGameEvent?.InvokeEvent();
                Enabled = false;
            }
        }
        if (Input.GetKeyDown(Key.R)) revealLeadderBoard?.InvokeEvent();
    }

    // Scores and money stop at their largest value instead of wrapping around.
    private static int AddClamped(int value, int add) => (int)Math.Min((long)value + add, int.MaxValue);

    private static ulong AddClamped(ulong value, ulong add) => value > ulong.MaxValue - add ? ulong.MaxValue : value + add;
}
