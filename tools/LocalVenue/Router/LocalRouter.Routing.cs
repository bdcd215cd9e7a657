using System.Globalization;

namespace LocalVenue.Router;

// Registrations, names, routing and the test hooks that bend them.
public sealed partial class LocalRouter
{
    private static readonly string[] GroupTypes = ["Single", "Balanced", "Broadcast"];

    private readonly Dictionary<int, RouterRegistration> _registrations = new();
    private readonly Dictionary<string, NameEntry> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NameEntry> _groups = new();
    private readonly Dictionary<string, string> _refusedNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _muted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TimeSpan> _delays = new(StringComparer.Ordinal);
    private int _nextId = 100;

    /// <summary>Every live registration.</summary>
    public IReadOnlyList<RouterRegistration> Registrations
    {
        get { lock (_sync) return _registrations.Values.OrderBy(r => r.Id).ToList(); }
    }

    /// <summary>What "ResolveNames" would answer for the name: the holder's id, the group's id, or null.</summary>
    public int? IdOf(string name)
    {
        lock (_sync) return ResolveLocked(name);
    }

    /// <summary>Waits until the name has a live registration (a holder or a group member) and gives the newest.</summary>
    public RouterRegistration WaitForRegistration(string name, TimeSpan? timeout = null) =>
        WaitUntil(() => _registrations.Values.Where(r => r.Name == name).MaxBy(r => r.Id), timeout, $"registration of {name}");

    /// <summary>The client types the registration subscribed to.</summary>
    public IReadOnlyCollection<string> SubscriptionsOf(int clientId)
    {
        lock (_sync)
            return _registrations.TryGetValue(clientId, out var r) ? r.Subscriptions.ToList() : [];
    }

    /// <summary>The router reads but ignores every control frame with this command until unmuted.</summary>
    public void MuteCommand(string command)
    {
        lock (_sync) _muted.Add(command);
    }

    public void UnmuteCommand(string command)
    {
        lock (_sync) _muted.Remove(command);
    }

    /// <summary>The router acts on this command only after the delay; zero acts at once again.</summary>
    public void DelayCommand(string command, TimeSpan delay)
    {
        lock (_sync)
        {
            if (delay > TimeSpan.Zero) _delays[command] = delay;
            else _delays.Remove(command);
        }
    }

    /// <summary>Registrations of this name are refused with the status given.</summary>
    public void RefuseName(string name, string status = "Refused")
    {
        lock (_sync) _refusedNames[name] = status;
    }

    public void AllowName(string name)
    {
        lock (_sync) _refusedNames.Remove(name);
    }

    /// <summary>Drops the connection that holds this client id, with a reset. False when no one holds it.</summary>
    public bool KillConnectionOf(int clientId)
    {
        RouterConnection? connection;
        lock (_sync)
            connection = _registrations.GetValueOrDefault(clientId)?.Connection;
        connection?.Abort();
        return connection is not null;
    }

    /// <summary>Drops a registration as the router's own decision and tells its holder with "DeregisterClient".</summary>
    public bool DropRegistration(int clientId)
    {
        RouterRegistration? registration;
        lock (_sync)
        {
            if (!_registrations.TryGetValue(clientId, out registration))
                return false;
            RemoveRegistration(registration);
        }
        registration.Connection.SendControl(clientId, new ControlBody("DeregisterClient")
        {
            { "ClientId", clientId },
            { "Status", "Success" },
        });
        return true;
    }

    private void Register(RouterConnection connection, ControlBody body)
    {
        var name = body["ClientName"];
        var type = body["ClientType"] ?? "Unknown";
        var group = body["GroupType"] ?? "Single";
        string status;
        int id = -1;
        lock (_sync)
        {
            status = RegistrationStatus(name, group);
            if (status == "Success")
            {
                if (!_names.TryGetValue(name!, out var entry))
                {
                    entry = new NameEntry(name!, group, group == "Single" ? -1 : _nextId++);
                    _names[name!] = entry;
                    if (entry.IsGroup)
                        _groups[entry.GroupId] = entry;
                }
                id = _nextId++;
                var registration = new RouterRegistration(id, name!, type, group, connection);
                _registrations[id] = registration;
                entry.Members.Add(registration);
                Monitor.PulseAll(_sync);
            }
        }
        Trace($"{connection}: register {name} as {group} -> {status} {id}");
        connection.SendControl(id == -1 ? 0 : id, new ControlBody("RegisterClient")
        {
            { "ClientId", id },
            { "Status", status },
            { "ClientName", name },
            { "ClientType", type },
            { "GroupType", group },
            { "Message.Id", body["Message.Id"] },
        });
    }

    // Under the lock.
    private string RegistrationStatus(string? name, string group)
    {
        if (string.IsNullOrEmpty(name))
            return "InvalidName";
        if (_refusedNames.TryGetValue(name, out var refusal))
            return refusal;
        if (!GroupTypes.Contains(group))
            return "InvalidGroupType";
        if (_names.TryGetValue(name, out var entry))
        {
            if (entry.GroupType != group)
                return "GroupTypeMismatch";
            if (!entry.IsGroup && entry.Members.Count > 0)
                return "NameInUse";
        }
        return "Success";
    }

    private void Deregister(RouterConnection connection, ControlBody body)
    {
        if (!int.TryParse(body["ClientId"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Trace($"{connection}: deregistration without a usable id");
            return;
        }
        string status = "NotFound";
        lock (_sync)
        {
            // Only the connection that holds an id may give it up.
            if (_registrations.TryGetValue(id, out var registration) && registration.Connection == connection)
            {
                RemoveRegistration(registration);
                status = "Success";
            }
        }
        connection.SendControl(id, new ControlBody("DeregisterClient")
        {
            { "ClientId", id },
            { "Status", status },
        });
    }

    private void Resolve(RouterConnection connection, RouterFrame frame, ControlBody body)
    {
        var name = body["Name"];
        int? id;
        lock (_sync)
            id = name is null ? null : ResolveLocked(name);
        connection.SendControl(frame.Source, new ControlBody("ResolveNames")
        {
            { "Name", name },
            { "ClientId", id ?? -1 },
            { "Status", id is null ? "NotFound" : "Success" },
        });
    }

    // Under the lock.
    private int? ResolveLocked(string name)
    {
        if (!_names.TryGetValue(name, out var entry) || entry.Members.Count == 0)
            return null;
        return entry.IsGroup ? entry.GroupId : entry.Members[0].Id;
    }

    private void ChangeSubscription(RouterConnection connection, RouterFrame frame, ControlBody body)
    {
        var type = body["ClientType"];
        if (type is null)
            return;
        lock (_sync)
        {
            if (!_registrations.TryGetValue(frame.Source, out var registration) || registration.Connection != connection)
            {
                Trace($"{connection}: {body.Command} from unregistered source {frame.Source}");
                return;
            }
            if (body.Command == "Subscribe") registration.Subscriptions.Add(type);
            else registration.Subscriptions.Remove(type);
            Monitor.PulseAll(_sync);
        }
    }

    private void Route(RouterConnection connection, RouterFrame frame, byte[] raw)
    {
        RouterConnection? direct = null;
        var deliveries = new List<(RouterConnection To, RouterFrame Frame)>();
        lock (_sync)
        {
            if (!_registrations.TryGetValue(frame.Source, out var sender) || sender.Connection != connection)
            {
                // Nobody may send in another endpoint's name, nor before registering.
                Trace($"{connection}: dropped a frame from source {frame.Source}, which it does not hold");
                return;
            }
            if (frame.IsEvent)
            {
                var type = _options.Types.NameOf(frame.ClientTypeId);
                foreach (var r in _registrations.Values)
                {
                    if (r.Id != sender.Id && r.Subscriptions.Contains(type))
                        deliveries.Add((r.Connection, frame with { Dest = r.Id }));
                }
            }
            else if (_registrations.TryGetValue(frame.Dest, out var target))
            {
                // Unchanged, so its received bytes go on as they came.
                direct = target.Connection;
            }
            else if (_groups.TryGetValue(frame.Dest, out var group) && group.Members.Count > 0)
            {
                if (group.GroupType == "Broadcast")
                {
                    foreach (var member in group.Members)
                    {
                        if (member.Id != sender.Id)
                            deliveries.Add((member.Connection, frame with { Dest = member.Id }));
                    }
                }
                else
                {
                    var member = group.Members[group.NextMember++ % group.Members.Count];
                    deliveries.Add((member.Connection, frame with { Dest = member.Id }));
                }
            }
            else
            {
                deliveries.Add((connection, frame with
                {
                    Flags = (short)(frame.Flags | FrameFlags.Error),
                    Error = FrameFlags.ErrNoDest,
                    Source = frame.Dest,
                    Dest = frame.Source,
                }));
            }
        }
        if (direct is not null)
        {
            connection.Forward(direct, raw);
            return;
        }
        connection.FlushForwards();
        foreach (var (to, f) in deliveries)
            to.Send(f);
    }

    // Under the lock. Ids are never handed out again, group ids included.
    private void RemoveRegistration(RouterRegistration registration)
    {
        _registrations.Remove(registration.Id);
        if (_names.TryGetValue(registration.Name, out var entry))
        {
            entry.Members.Remove(registration);
            if (entry.Members.Count == 0)
            {
                _names.Remove(entry.Name);
                if (entry.IsGroup)
                    _groups.Remove(entry.GroupId);
            }
        }
        Monitor.PulseAll(_sync);
    }
}
