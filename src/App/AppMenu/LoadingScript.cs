using System.Collections;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;

namespace Vizovudive.AppMenu;

/// <summary>The first scene's start: keeps the screen awake and, a second later, loads the menu scene in its place.</summary>
public sealed class LoadingScript : NodeComponent
{
    public const string MenuScene = "Menu";
    public const float DelaySeconds = 1f;

    protected override void OnFirstTick()
    {
        Stage.Services.Get<HapticsService>()?.SetKeepAwake(true);
        StartRoutine(LoadMenu());
    }

    private IEnumerator LoadMenu()
    {
        yield return new WaitSeconds(DelaySeconds);
        Stage.LoadScene(MenuScene);
    }
}
