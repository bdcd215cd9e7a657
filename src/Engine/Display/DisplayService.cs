namespace Vizovudive.Engine.Display;

/// <summary>Screen orientations as a phone reports them; the names are the ones logs print.</summary>
public enum ScreenOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>Which orientations the screen may turn to.</summary>
public sealed class RotationPolicy
{
    public bool Portrait { get; set; } = true;
    public bool PortraitUpsideDown { get; set; } = true;
    public bool LandscapeLeft { get; set; } = true;
    public bool LandscapeRight { get; set; } = true;

    /// <summary>Auto-rotation on; false pins the screen to <see cref="DisplayService.RequestedOrientation"/>.</summary>
    public bool AutoRotate { get; set; } = true;

    public bool AllowsLandscape => AutoRotate && (LandscapeLeft || LandscapeRight);
}

/// <summary>
/// The screen: its size in pixels and its orientation. On the desktop the window's aspect is the device's
/// orientation (taller than wide is portrait); the host reports every size change here.
/// </summary>
public sealed class DisplayService
{
    public DisplayService(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96f;
    public RotationPolicy Policy { get; } = new();

    /// <summary>The orientation asked for; <see cref="ScreenOrientation.AutoRotation"/> follows the window.</summary>
    public ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.AutoRotation;

    /// <summary>The orientation the window's shape shows.</summary>
    public ScreenOrientation Orientation =>
        Width <= 0 || Height <= 0 ? ScreenOrientation.Unknown
        : Height >= Width ? ScreenOrientation.Portrait
        : ScreenOrientation.LandscapeLeft;

    public bool IsPortrait => Orientation is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight);

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? Resized;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    /// <summary>The size the window should take when the user turns the device: swapped, if the policy allows it.</summary>
    public (int Width, int Height)? TurnTarget()
    {
        bool toLandscape = IsPortrait;
        if (toLandscape && !Policy.AllowsLandscape)
        {
            return null;
        }
        return (Height, Width);
    }
}
