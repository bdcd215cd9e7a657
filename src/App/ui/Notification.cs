using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// What a bus handler receives: the posting object (may be null), the notification name and at most one data
/// object. One record is made per post and the same one is handed to every observer of that post.
/// </summary>
public sealed class Notification
{
    public readonly SceneNode? sender;
    public readonly string name;
    public readonly object? data;

    public Notification(SceneNode? sender, string name, object? data)
    {
        this.sender = sender;
        this.name = name;
        this.data = data;
    }

    public Notification(SceneNode? sender, string name)
        : this(sender, name, null)
    {
    }

    public override string ToString() => $"Notification({name}, sender {sender?.Name ?? "none"})";
}
