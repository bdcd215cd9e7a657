using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.UI;

/// <summary>
/// The process-wide named-notification bus. Observers are scene objects registered per exact name; a post calls,
/// at once and in registration order, the method of that name on every component of every live observer (through
/// the engine's named-message delivery). The app posts on the engine thread only; the table is still guarded, as
/// several stages (tests, a window beside headless stages) may share the process-wide centre from their own threads.
/// Handlers run outside the guard.
/// </summary>
public sealed class NotificationCenter
{
    private static NotificationCenter? _defaultCenter;

    private readonly Dictionary<string, List<SceneNode?>> _table = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly Action<string> _log;
    // Posts nobody observes are common and harmless: they stay out of the console.
    private readonly Action<string> _quiet;

    /// <summary>A centre of its own, apart from the process-wide one (tests; <paramref name="log"/> replaces the engine log).</summary>
    internal NotificationCenter(Action<string>? log = null)
    {
        _log = log ?? EngineLog.Info;
        _quiet = log ?? EngineLog.Debug;
    }

    /// <summary>The process-wide centre, made with an empty table on first use.</summary>
    public static NotificationCenter DefaultCenter => _defaultCenter ??= new NotificationCenter();

    /// <summary>Forgets the process-wide centre; the next <see cref="DefaultCenter"/> starts empty.</summary>
    public static void Shutdown() => _defaultCenter = null;

    public void AddObserver(SceneNode? observer, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            _log("Null name specified for notification in AddObserver.");
            return;
        }
        lock (_lock)
        {
            if (!_table.TryGetValue(name, out var list))
            {
                list = new List<SceneNode?>();
                _table[name] = list;
            }
            foreach (var entry in list)
            {
                if (ReferenceEquals(entry, observer))
                    return;
            }
            list.Add(observer);
        }
    }

    /// <summary>As <see cref="AddObserver(SceneNode?, string?)"/>; the sender does not filter anything.</summary>
    public void AddObserver(SceneNode? observer, string? name, SceneNode? sender) => AddObserver(observer, name);

    public void PostNotification(SceneNode? sender, string? name) => PostNotification(sender, name, null);

    public void PostNotification(SceneNode? sender, string? name, object? data) =>
        PostNotification(new Notification(sender, name!, data));

    public void PostNotification(Notification notification)
    {
        var name = notification?.name;
        if (string.IsNullOrEmpty(name))
        {
            _log("Null name sent to PostNotification.");
            return;
        }
        List<SceneNode?>? list;
        lock (_lock)
            _table.TryGetValue(name, out list);
        if (list == null)
        {
            _quiet("Notify list not found in PostNotification. Name: " + name);
            return;
        }
        var emptyEntries = 0;
        // The length is read again on every step: an observer added by a handler gets this post too.
        for (var i = 0; ; i++)
        {
            SceneNode? observer;
            lock (_lock)
            {
                if (i >= list.Count)
                    break;
                observer = list[i];
            }
            if (observer == null)
            {
                emptyEntries++;
                continue;
            }
            if (!observer.IsAlive)
                continue;
            observer.Deliver(name, notification);
        }
        lock (_lock)
            for (var k = 0; k < emptyEntries; k++)
                list.Remove(null);
    }

    public void RemoveObserver(SceneNode? observer, string? name)
    {
        if (name == null)
            return;
        lock (_lock)
            RemoveLocked(observer, name);
    }

    private void RemoveLocked(SceneNode? observer, string name)
    {
        if (!_table.TryGetValue(name, out var list))
            return;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], observer))
            {
                list.RemoveAt(i);
                break;
            }
        }
        if (list.Count == 0)
            _table.Remove(name);
    }

    /// <summary>How many entries the name's list holds (destroyed observers included); 0 when it has none.</summary>
    internal int ObserverCount(string name)
    {
        lock (_lock)
            return _table.TryGetValue(name, out var list) ? list.Count : 0;
    }

    internal bool HasList(string name)
    {
        lock (_lock)
            return _table.ContainsKey(name);
    }
}
