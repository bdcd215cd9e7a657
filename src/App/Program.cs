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
    /// Arguments are the window host's ("--screenshot FILE", "--frames N", "--size WxH", ...); "--help" lists them.
    /// Exit status: 0 done, 1 the first scene or the screenshot failed, 2 a refused option or no display.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!RaylibHostOptions.TryParse(args, out var options, out var error))
        {
            if (string.IsNullOrEmpty(error))
            {
                Console.Out.Write(RaylibHostOptions.Usage);
                return 0;
            }
            Console.Error.WriteLine($"Vizovudive: {error}");
            Console.Error.Write(RaylibHostOptions.Usage);
            return 2;
        }
        if (RaylibHost.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"Vizovudive: {missing}");
            return 2;
        }
        var host = new RaylibHost(options);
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
        if (rc == 2)
        {
            Console.Error.WriteLine("Vizovudive: the window could not be opened on this display.");
        }
        return loaded ? rc : 1;
    }
}
