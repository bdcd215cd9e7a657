using System.Globalization;
using log4net;

namespace Quelt.Pellux.Client.Core.Impl;

public interface IResolvedNameCache
{
    void AddMapping(string name, int clientId);
    int? RemoveMapping(string name);
    int? RemoveMapping(string name, bool delete);
    string? RemoveMapping(int clientId);
    string? RemoveMapping(int clientId, bool delete);
    void EmptyCache();
    int? Get(string name);
    string? Get(int clientId);
}

/// <summary>
/// Two-way cache of resolved names. A soft-removed entry stays filed under both keys but lookups no longer
/// return it: the cache stops vouching for the name's id yet still knows which name an id had.
/// </summary>
public sealed class ResolvedNameCache : IResolvedNameCache
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ResolvedNameCache));

    private readonly object _lock = new();
    private readonly Dictionary<string, CacheEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, CacheEntry> _byId = new();

    public sealed class CacheEntry
    {
        public CacheEntry(string name, int id)
        {
            Name = name;
            Id = id;
        }

        public string Name { get; }
        public int Id { get; }
        public bool IsRemoved { get; set; }
    }

    public void AddMapping(string name, int clientId)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            // Only the two keys are taken: an older entry stays filed under its other key, so a stale id
            // still tells which name it had.
            var entry = new CacheEntry(name, clientId);
            _byName[name] = entry;
            _byId[clientId] = entry;
        }
    }

    public int? RemoveMapping(string name) => RemoveMapping(name, true);

    public int? RemoveMapping(string name, bool delete)
    {
        lock (_lock)
        {
            if (name is null || !_byName.TryGetValue(name, out var entry))
            {
                Log.Error("RemoveMapping:  Missing data for name=" + name);
                return null;
            }
            Remove(entry, delete);
            return entry.Id;
        }
    }

    public string? RemoveMapping(int clientId) => RemoveMapping(clientId, true);

    public string? RemoveMapping(int clientId, bool delete)
    {
        lock (_lock)
        {
            if (!_byId.TryGetValue(clientId, out var entry))
            {
                Log.Error("RemoveMapping:  Missing data for clientId=" + clientId.ToString(CultureInfo.InvariantCulture));
                return null;
            }
            Remove(entry, delete);
            return entry.Name;
        }
    }

    public void EmptyCache()
    {
        lock (_lock)
        {
            _byName.Clear();
            _byId.Clear();
        }
    }

    public int? Get(string name)
    {
        lock (_lock)
        {
            if (name is null || !_byName.TryGetValue(name, out var entry))
            {
                Log.WarnFormat(CultureInfo.InvariantCulture, "Get:  Name '{0}' not found.", name);
                return null;
            }
            return entry.IsRemoved ? null : entry.Id;
        }
    }

    public string? Get(int clientId)
    {
        lock (_lock)
        {
            if (!_byId.TryGetValue(clientId, out var entry))
            {
                Log.WarnFormat(CultureInfo.InvariantCulture, "Get:  ClientId '{0}' not found.", clientId);
                return null;
            }
            return entry.IsRemoved ? null : entry.Name;
        }
    }

    private void Remove(CacheEntry entry, bool delete)
    {
        if (delete)
            Unfile(entry);
        else
            entry.IsRemoved = true;
    }

    // Takes an entry off both keys, but only where that key still points at this entry.
    private void Unfile(CacheEntry entry)
    {
        if (_byName.TryGetValue(entry.Name, out var n) && ReferenceEquals(n, entry))
            _byName.Remove(entry.Name);
        if (_byId.TryGetValue(entry.Id, out var i) && ReferenceEquals(i, entry))
            _byId.Remove(entry.Id);
    }
}
