/*
 * Checks what NotificationCenter delivers, to whom and in what order. PingRecorder components
 * write "node:name" lines into one list shared by the observers of a test, so a single comparison
 * covers both the receivers and their order. The centre under test gets the Add method of a second
 * list as its logger, which lets refused and unmatched posts be compared by their exact text.
 * xUnit builds a new class instance for each test case, so the stage, both lists and the centre
 * start fresh. DefaultCenterTests works on the static centre instead, and therefore runs in a
 * collection without parallel neighbours.
 */
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>Records every "Ping" it receives into the journal it was given.</summary>
internal sealed class PingRecorder : NodeComponent
{
    /// <summary>
    /// Starts as a list of its own; Observer swaps in the shared one, so that lines from different
    /// nodes interleave in call order.
    /// </summary>
    public List<string> Journal = new();
    public Action<Notification>? OnPing;

    public void Ping(Notification n)
    {
        // Written before the callback runs, so a post made inside OnPing is journaled after this
        // line. The order expected by the nested-post test rests on that.
        Journal.Add($"{Node.Name}:{n.name}");
        OnPing?.Invoke(n);
    }

    /// <summary>
    /// A second handler name for posts made from inside a Ping. It has no callback, so the nesting
    /// ends here.
    /// </summary>
    public void Pong(Notification n) => Journal.Add($"{Node.Name}:{n.name}");
}

/// <summary>A handler declared without the notification parameter.</summary>
internal sealed class BarePing : NodeComponent
{
    public int Count;

    public void Ping() => Count++;
}

public sealed class NotificationCenterTests
{
    /// <summary>
    /// No frame is stepped in this class: a post must have reached its observers by the time
    /// PostNotification returns.
    /// </summary>
    private readonly Stage _stage = new HeadlessHost().Stage;
    private readonly List<string> _log = new();
    private readonly List<string> _journal = new();
    private readonly NotificationCenter _center;

    public NotificationCenterTests()
    {
        _center = new NotificationCenter(_log.Add);
    }

    /// <summary>
    /// Builds a node that can receive but does not register it; each test calls AddObserver itself,
    /// because the order of those calls is what gets checked.
    /// </summary>
    private SceneNode Observer(string name, Action<Notification>? onPing = null)
    {
        var node = _stage.CreateNode(name);
        var r = node.AddComponent<PingRecorder>();
        r.Journal = _journal;
        r.OnPing = onPing;
        return node;
    }

    [Fact]
    public void Observers_receive_in_registration_order_and_a_double_registration_counts_once()
    {
        var a = Observer("A");
        var b = Observer("B");
        _center.AddObserver(a, "Ping");
        _center.AddObserver(b, "Ping");
        // The repeat neither adds an entry nor moves A to the end; a move would give B:Ping before
        // A:Ping.
        _center.AddObserver(a, "Ping");

        _center.PostNotification(null, "Ping");

        Assert.Equal(new[] { "A:Ping", "B:Ping" }, _journal);
        Assert.Equal(2, _center.ObserverCount("Ping"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Every_observer_gets_the_same_record_with_sender_name_and_data()
    {
        var sender = _stage.CreateNode("Sender");
        var seen = new List<Notification>();
        _center.AddObserver(Observer("A", seen.Add), "Ping");
        _center.AddObserver(Observer("B", seen.Add), "Ping");
        var payload = new object();

        _center.PostNotification(sender, "Ping", payload);

        Assert.Equal(2, seen.Count);
        // Both callbacks append to the same list, so two identical references show that one record
        // was handed to both observers rather than one built for each.
        Assert.Same(seen[0], seen[1]);
        Assert.Same(sender, seen[0].sender);
        Assert.Equal("Ping", seen[0].name);
        Assert.Same(payload, seen[0].data);
    }

    [Fact]
    public void A_handler_without_parameter_runs_and_a_component_without_handler_is_passed_over_silently()
    {
        var bare = _stage.CreateNode("Bare");
        var counter = bare.AddComponent<BarePing>();
        var silent = _stage.CreateNode("Silent");
        // Registered ahead of the node that has a handler, so the count of 1 also proves that the
        // walk goes on past a component with nothing to call.
        _center.AddObserver(silent, "Ping");
        _center.AddObserver(bare, "Ping");

        _center.PostNotification(null, "Ping", "text");

        Assert.Equal(1, counter.Count);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_name_is_refused_with_its_log_text(string? name)
    {
        var a = Observer("A");

        _center.AddObserver(a, name);
        _center.PostNotification(a, name);
        // The overload that takes a ready record must refuse the name too. The ! affects the
        // compiler's null check alone, so in the first row a real null arrives here.
        _center.PostNotification(new Notification(a, name!, "data"));

        Assert.Equal(new[]
        {
            "Null name specified for notification in AddObserver.",
            "Null name sent to PostNotification.",
            "Null name sent to PostNotification.",
        }, _log);
        // The refused AddObserver must not have left a list behind under the empty name.
        Assert.False(_center.HasList(""));
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_name_never_registered_logs_not_found_and_calls_nothing()
    {
        _center.AddObserver(Observer("A"), "Ping");

        // PingRecorder does have a Pong method, so it is the missing registration, not a missing
        // handler, that keeps A from being called.
        _center.PostNotification(null, "Pong");

        Assert.Equal(new[] { "Notify list not found in PostNotification. Name: Pong" }, _log);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Names_are_compared_exactly()
    {
        _center.AddObserver(Observer("A"), "Ping");

        _center.PostNotification(null, "ping");

        Assert.Equal(new[] { "Notify list not found in PostNotification. Name: ping" }, _log);
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_destroyed_observer_is_skipped_and_kept_in_the_list()
    {
        var a = Observer("A");
        var b = Observer("B");
        _center.AddObserver(a, "Ping");
        _center.AddObserver(b, "Ping");
        // Removed at once because no frame follows that could complete a deferred removal before
        // the posts.
        a.Remove(atOnce: true);

        _center.PostNotification(null, "Ping");
        // The second post shows that the first walk left the dead entry in place: the count stays
        // 2, whereas a null entry is dropped.
        _center.PostNotification(null, "Ping");

        Assert.Equal(new[] { "B:Ping", "B:Ping" }, _journal);
        Assert.Equal(2, _center.ObserverCount("Ping"));
        Assert.Empty(_log);
    }

    [Fact]
    public void An_empty_observer_entry_is_dropped_after_the_walk_and_the_others_still_receive()
    {
        _center.AddObserver(null, "Ping");
        _center.AddObserver(null, "Ping");
        _center.AddObserver(Observer("A"), "Ping");
        // Two null registrations collapse into one entry, like any double registration, so the
        // count is null plus A. The null stands first, which makes A's delivery proof that the
        // walk passes over it.
        Assert.Equal(2, _center.ObserverCount("Ping"));

        _center.PostNotification(null, "Ping");

        Assert.Equal(new[] { "A:Ping" }, _journal);
        Assert.Equal(1, _center.ObserverCount("Ping"));
    }

    [Fact]
    public void An_observer_added_during_a_post_receives_that_post_after_the_earlier_ones()
    {
        var late = Observer("Late");
        var added = false;
        // A registers Late in the middle of the walk. The list is then A, B, Late, and the running
        // walk must still reach the entry appended at its end.
        _center.AddObserver(Observer("A", _ =>
        {
            if (added)
                return;
            added = true;
            _center.AddObserver(late, "Ping");
        }), "Ping");
        _center.AddObserver(Observer("B"), "Ping");

        _center.PostNotification(null, "Ping");

        Assert.Equal(new[] { "A:Ping", "B:Ping", "Late:Ping" }, _journal);
    }

    [Fact]
    public void A_nested_post_is_delivered_completely_before_the_next_outer_observer()
    {
        // A journals its Ping and then posts Pong, which runs through C and D before control
        // returns to the outer walk and B. The inner walk must not disturb the position of the
        // outer one.
        var first = Observer("A", _ => _center.PostNotification(null, "Pong"));
        _center.AddObserver(first, "Ping");
        _center.AddObserver(Observer("B"), "Ping");
        _center.AddObserver(Observer("C"), "Pong");
        _center.AddObserver(Observer("D"), "Pong");

        _center.PostNotification(null, "Ping");

        Assert.Equal(new[] { "A:Ping", "C:Pong", "D:Pong", "B:Ping" }, _journal);
    }

    [Fact]
    public void The_sender_given_at_registration_filters_nothing()
    {
        var expected = _stage.CreateNode("Expected");
        var other = _stage.CreateNode("Other");
        // The third argument names a sender, yet a post from another node and one without a sender
        // both arrive, hence two lines.
        _center.AddObserver(Observer("A"), "Ping", expected);

        _center.PostNotification(other, "Ping");
        _center.PostNotification(null, "Ping");

        Assert.Equal(new[] { "A:Ping", "A:Ping" }, _journal);
    }

    [Fact]
    public void Removing_the_last_observer_forgets_the_name()
    {
        var a = Observer("A");
        var b = Observer("B");
        _center.AddObserver(a, "Ping");
        _center.AddObserver(b, "Ping");

        _center.RemoveObserver(a, "Ping");
        _center.PostNotification(null, "Ping");
        _center.RemoveObserver(b, "Ping");
        // Removing under an unknown name is silent: the single log entry expected below comes from
        // the last post, made once B's removal has emptied the list.
        _center.RemoveObserver(b, "Never");
        _center.PostNotification(null, "Ping");

        Assert.Equal(new[] { "B:Ping" }, _journal);
        Assert.Equal(new[] { "Notify list not found in PostNotification. Name: Ping" }, _log);
    }
}

/// <summary>
/// Carries no fixture, just the collection's name and its setting. Other test classes join by
/// writing the name as a string literal, so renaming this class means changing those literals too;
/// otherwise they would fall into a collection that lacks the parallel ban.
/// </summary>
[CollectionDefinition(nameof(ProcessWideBus), DisableParallelization = true)]
public sealed class ProcessWideBus
{
}

/// <summary>The static centre is shared by every class, so its reset runs alone.</summary>
[Collection(nameof(ProcessWideBus))]
public sealed class DefaultCenterTests
{
    [Fact]
    public void The_default_centre_is_one_instance_until_shutdown_makes_a_fresh_empty_one()
    {
        var stage = new HeadlessHost().Stage;
        var node = stage.CreateNode("A");
        // A unique name, so that a registration made elsewhere in the process cannot affect the
        // HasList check.
        var name = "DefaultCenterProbe-" + Guid.NewGuid();
        var first = NotificationCenter.DefaultCenter;
        Assert.Same(first, NotificationCenter.DefaultCenter);
        first.AddObserver(node, name);

        NotificationCenter.Shutdown();

        var second = NotificationCenter.DefaultCenter;
        Assert.NotSame(first, second);
        Assert.False(second.HasList(name));
    }
}
