using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.RaylibHost;
using Vizovudive.Engine.Settings;

namespace Vizovudive;

public static class Program
{
    /// <summary>The scene the window opens on.</summary>
    public const string FirstScene = "Start";

    public static int Main(string[] args)
    {
        var maxFrames = 0;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length)
            {
                screenshot = args[++i];
                continue;
            }
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0)
            {
                maxFrames = n;
                i++;
            }
        }

        var stage = new Stage();
        stage.Services.Set(PrefStore.OpenDefault());
        if (!stage.LoadScene(FirstScene))
        {
            EngineLog.Error($"The first scene \"{FirstScene}\" could not be loaded from {stage.Resources.RootFolder}.");
            return 1;
        }
        if (screenshot != null && maxFrames == 0)
            maxFrames = 10;
        new RaylibHost(stage) { ScreenshotPath = screenshot }.Run(maxFrames);
        return 0;
    }
}
