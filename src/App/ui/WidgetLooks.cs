using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// The widgets' child looks (normal, lit, disabled) are whole objects shown and hidden together; a look that is
/// missing or already destroyed is passed over. Their "Enable"/"Disable" handlers act only for their own object.
/// </summary>
internal static class WidgetLooks
{
    public static void Show(SceneNode? look, bool shown)
    {
        if (look is { IsAlive: true })
            look.SetActive(shown);
    }

    public static void Show(SceneNode? normalLook, SceneNode? litLook, SceneNode? disabledLook, bool normal, bool lit, bool disabled)
    {
        Show(normalLook, normal);
        Show(litLook, lit);
        Show(disabledLook, disabled);
    }

    /// <summary>The notification's data is <paramref name="node"/> itself.</summary>
    public static bool IsOwn(Notification? notification, SceneNode node) => notification?.data is SceneNode own && own == node;
}
