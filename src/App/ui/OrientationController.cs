using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Display;
using Vizovudive.Engine.Presentation;

namespace Vizovudive.UI;

/// <summary>
/// The one place that allows or forbids landscape and that tells everyone ("OrientationChanged", data: is portrait)
/// when the screen turns. Lives for the whole run; a second controller removes itself.
/// </summary>
public sealed class OrientationController : NodeComponent
{
    public const string OrientationChangedNotification = "OrientationChanged";

    private static OrientationController? _instance;

    private bool lockToPortrait;
    private ScreenOrientation currentScreenOrient = ScreenOrientation.Unknown;

    /// <summary>The live controller of the stage whose frame runs (the first one created).</summary>
    public static OrientationController? Instance
    {
        get
        {
            var i = Volatile.Read(ref _instance);
            if (i != null && i.IsAlive && (Stage.Current == null || i.Node.Stage == Stage.Current))
                return i;
            return Stage.Current?.FindComponent<OrientationController>(includeInactive: true);
        }
    }

    public bool IsPortrait { get; private set; } = true;

    public bool LockToPortrait
    {
        get => lockToPortrait;
        set => setLockToPortrait(value, false);
    }

    protected override void OnCreated()
    {
        var others = Stage.FindComponents<OrientationController>(includeInactive: true).Where(c => c != this && c.IsAlive).ToList();
        if (others.Count == 0)
        {
            Volatile.Write(ref _instance, this);
            Node.KeepAcrossLoads();
            setLockToPortrait(true, true);
            return;
        }
        setLockToPortrait(true, true);
        Remove();
    }

    protected override void OnRemoved() => Interlocked.CompareExchange(ref _instance, null, this);

    protected override void OnTick() => updateOrientation(false);

    public void setLockToPortrait(bool locked, bool force)
    {
        if (locked == lockToPortrait && !force)
            return;
        EngineLog.Info(string.Format("LockToPortrait: {0}", locked ? "True" : "False"));
        lockToPortrait = locked;
        var policy = Stage.Display().Policy;
        policy.AutoRotate = true;
        policy.Portrait = true;
        policy.PortraitUpsideDown = true;
        policy.LandscapeLeft = !locked;
        policy.LandscapeRight = !locked;
        Stage.Display().RequestedOrientation = ScreenOrientation.AutoRotation;
        updateOrientation(force);
    }

    public void updateOrientation(bool force)
    {
        var display = Stage.Display();
        // The display follows the window size in the frame's input step; between frames read the size directly.
        display.Resize(Stage.ScreenWidth, Stage.ScreenHeight);
        var now = display.Orientation;
        if (now == currentScreenOrient && !force)
            return;
        EngineLog.Info(string.Format("Orientation{0}{1} -> {2}", force ? " (forced) " : " ", currentScreenOrient, now));
        currentScreenOrient = now;
        IsPortrait = now is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight);
        NotificationCenter.DefaultCenter.PostNotification(Node, OrientationChangedNotification, IsPortrait);
    }
}

/// <summary>Marks a camera that already has an aspect fitter.</summary>
public interface IAspectRatioFitter
{
}

/// <summary>Letterboxes its camera once, when it starts, if the screen is narrower than 9:16.</summary>
public sealed class AspectRatioFitter : NodeComponent, IAspectRatioFitter
{
    public const float TargetAspect = 0.5625f;

    protected override void OnFirstTick()
    {
        var camera = GetComponent<Vizovudive.Engine.Rendering.Camera>();
        if (camera != null)
            Fit(camera, Stage.ScreenWidth, Stage.ScreenHeight);
    }

    /// <summary>The letterboxed viewport for a screen of the given size (the rectangle unchanged when wide enough).</summary>
    public static Vizovudive.Engine.Rendering.PixelRect FittedViewport(Vizovudive.Engine.Rendering.PixelRect rect, int width, int height, bool log = false)
    {
        var aspect = (float)width / height;
        if (log)
            EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Screen: {0} x {1}, camRect: {2}, ScreenAspect: {3}, TargetAspect: {4}", width, height, rect, aspect, TargetAspect));
        if (aspect >= TargetAspect)
        {
            if (log)
                EngineLog.Info("Screen is wider than the target: Using fullscreen");
            return rect;
        }
        var normalizedHeight = aspect / TargetAspect;
        var barThickness = (1f - normalizedHeight) / 2f;
        var camHeight = rect.Height * normalizedHeight;
        var camOffset = rect.Y * normalizedHeight;
        var camY = camOffset + barThickness;
        if (log)
        {
            EngineLog.Info("Screen is narrower than the target: Using letterbox");
            EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Screen normalizedHeight: {0}, barThickness: {1}, camHeight: {2}, camOffset: {3}, camY: {4}",
                normalizedHeight, barThickness, camHeight, camOffset, camY));
        }
        return new Vizovudive.Engine.Rendering.PixelRect(0f, camY, 1f, camHeight);
    }

    internal static void Fit(Vizovudive.Engine.Rendering.Camera camera, int width, int height) =>
        camera.Viewport = FittedViewport(camera.Viewport, width, height, log: true);
}

/// <summary>Gives every active camera of the scene an aspect fitter, unless it is tagged "ExcludeAspectRatioFitter".</summary>
public sealed class AddAspectRatioFitterToCameras : NodeComponent
{
    public const string ExcludeTag = "ExcludeAspectRatioFitter";

    protected override void OnTick()
    {
        foreach (var camera in Vizovudive.Engine.Rendering.Camera.AllCameras(Stage))
        {
            if (camera.Node.Tag == ExcludeTag || camera.Node.GetComponent<IAspectRatioFitter>() != null)
                continue;
            camera.Node.AddComponent<AspectRatioFitter>();
        }
    }
}
