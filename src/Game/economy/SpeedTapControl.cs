using DigEngine;

/// <summary>The tap on the site (not on a button): every press boosts the workers.</summary>
public class SpeedTapControl : Component
{
    public PlayerController playerController = null!;

    protected override void Update()
    {
        if (Input.TappedWorld && playerController.Alive()) playerController.SpeedWorker();
    }
}
