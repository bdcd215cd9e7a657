using Vizovudive.Engine.Core;
using Vizovudive.Engine.Keyboard;

namespace Vizovudive.UI;

public static class Utilities
{
    public const string KeyboardButtonTag = "KeyboardButton";

    /// <summary>
    /// Whether the pressed object is a keyboard key; when it is, the on-screen keyboard that the press took the
    /// focus from is made active again. The camera is not moved on this platform.
    /// </summary>
    public static bool AdjustCameraForKeyboard(SceneNode? sender, SceneNode? cameraTransform, OnScreenKeyboard? keyboard)
    {
        var isKey = sender != null && sender.Tag == KeyboardButtonTag;
        if (isKey && keyboard != null)
            keyboard.Active = true;
        return isKey;
    }
}
