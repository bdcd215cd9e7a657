using Raylib_cs;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.RaylibHost;

/// <summary>
/// The desktop window host: a resizable window (portrait 540x960 by default) at 60 frames per second that runs
/// the stage's frame loop once per drawn frame, with the window's size and frame time. Minimising the window
/// pauses the application and restoring it resumes. This first form draws a plain background and the names of
/// the active nodes; the stage's <see cref="IFrameSystem.Present"/> steps run inside the drawing pass.
/// </summary>
public sealed class RaylibHost
{
    private static readonly Color Background = new(24, 28, 40, 255);
    private static readonly Color TextColor = new(220, 224, 235, 255);

    public RaylibHost(Stage stage, int width = 540, int height = 960, string title = "Vizovudive")
    {
        Stage = stage;
        Width = width;
        Height = height;
        Title = title;
    }

    public Stage Stage { get; }

    public int Width { get; }

    public int Height { get; }

    public string Title { get; }

    /// <summary>When set, the last frame of a run with a frame limit is saved as a PNG at this path.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Runs until the window closes, the stage asks to quit, or <paramref name="maxFrames"/> (when above 0) have run.</summary>
    public void Run(int maxFrames = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, Title);
        Raylib.SetWindowMinSize(270, 270);
        Raylib.SetTargetFPS(60);
        try
        {
            var frames = 0;
            while (!Raylib.WindowShouldClose() && !Stage.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
            {
                Stage.SetPaused(Raylib.IsWindowMinimized());
                Stage.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // A long stall (window dragged, debugger) must not become one huge time step.
                var delta = Math.Min(Raylib.GetFrameTime(), 0.25f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                Stage.RunFrame(delta);
                DrawNodeNames();
                frames++;
                if (ScreenshotPath != null && frames == maxFrames)
                    SaveScreenshot(ScreenshotPath);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // flush what is batched so the image holds the whole frame
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ExportImage(image, Path.GetFullPath(path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void DrawNodeNames()
    {
        var y = 16;
        Raylib.DrawText(Stage.ActiveScene.Name, 16, y, 20, TextColor);
        y += 28;
        foreach (var root in Stage.Roots())
            y = DrawTree(root, 0, y);
    }

    private int DrawTree(SceneNode node, int depth, int y)
    {
        if (!node.ActiveInHierarchy || y > Stage.ScreenHeight)
            return y;
        Raylib.DrawText(node.Name, 16 + depth * 16, y, 16, TextColor);
        y += 20;
        foreach (var child in node.Children)
            y = DrawTree(child, depth + 1, y);
        return y;
    }
}
