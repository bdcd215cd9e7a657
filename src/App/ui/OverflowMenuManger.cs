using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>The side menu. Placeholder until the side menu lands: closing removes it at once.</summary>
public sealed partial class OverflowMenuManger : NodeComponent
{
    /// <summary>Closes the side menu at once: the screen's side-menu button comes back and the menu is removed.</summary>
    public void CleanupMenu()
    {
        NotificationCenter.DefaultCenter.PostNotification(Node, "EnableOverflowMenu");
        Node.Remove(atOnce: true);
    }
}
