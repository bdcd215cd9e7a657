using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Windowing;
using Vizovudive.Engine.Settings;

namespace Vizovudive;

public static class Program
{
    /// <summary>The scene the window opens on.</summary>
    public const string FirstScene = "Start";

    /// <summary>
    /// Opens the window host (540x960, resizable) on the first scene and runs until the window closes.
    /// Arguments are the window host's ("--screenshot FILE", "--frames N", "--size WxH", ...).
    /// </summary>
    public static int Main(string[] args)
    {
        var host = new RaylibHost(RaylibHostOptions.Parse(args));
        host.Stage.Services.Set(PrefStore.OpenDefault());
        var loaded = true;
        var rc = host.Run(stage =>
        {
            if (!stage.LoadScene(FirstScene))
            {
                EngineLog.Error($"The first scene \"{FirstScene}\" could not be loaded from {stage.Resources.RootFolder}.");
                loaded = false;
                stage.RequestQuit();
            }
        });
        return loaded ? rc : 1;
    }
}
