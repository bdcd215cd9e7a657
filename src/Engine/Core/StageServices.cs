namespace Vizovudive.Engine.Core;

/// <summary>
/// Typed slots for services that hosts and presentation code register on a stage (input source, display, keyboard,
/// device services ...). One instance per type key; a later <see cref="Set{T}"/> replaces the earlier one.
/// </summary>
public sealed class StageServices
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T service) where T : class => _items[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No service {typeof(T).Name} is registered on the stage.");

    public bool TryGet<T>(out T service) where T : class
    {
        service = Get<T>()!;
        return service != null;
    }

    public bool Remove<T>() where T : class => _items.Remove(typeof(T));
}

/// <summary>
/// A piece of the host or the presentation layer that takes part in every frame. Registered with
/// <see cref="Stage.AddSystem"/>; systems run in the order they were added. Every step has an empty default.
/// <list type="bullet">
/// <item><see cref="PollInput"/>: the very first step of a frame (read the window's or a script's input).</item>
/// <item><see cref="AdvanceClips"/>: after routines and delayed calls, before late ticks (animation clips and their events).</item>
/// <item><see cref="Present"/>: the very last step of a frame (draw).</item>
/// </list>
/// </summary>
public interface IFrameSystem
{
    void PollInput(Stage stage) { }

    void AdvanceClips(Stage stage) { }

    void Present(Stage stage) { }
}
