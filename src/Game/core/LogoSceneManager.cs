using System.Collections;
using DigEngine;

/// <summary>Shows the logo for 3 s of game time, then loads the next scene in build order.</summary>
public class LogoSceneManager : Component
{
    protected override void Start() => StartRoutine(ShowLogo());

    private IEnumerator ShowLogo()
    {
        yield return Wait.Seconds(3f);
        int next = SceneObject.Scene?.BuildIndex ?? Runtime.Scenes.Active.BuildIndex;
        Runtime.Scenes.LoadScene(next + 1);
    }
}
