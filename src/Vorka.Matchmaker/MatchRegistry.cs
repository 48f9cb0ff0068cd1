namespace Vorka.Matchmaker;

public sealed class MatchmakerOptions
{
    /// <summary>Address of the relay as handed to hosts and clients (what they can reach).</summary>
    public string RelayAddress { get; set; } = "127.0.0.1";
    /// <summary>Address the relay's UDP socket binds to.</summary>
    public string RelayBind { get; set; } = "127.0.0.1";
    /// <summary>UDP port of the relay; 0 picks a free one.</summary>
    public int RelayPort { get; set; }
    /// <summary>A match whose host has not been heard from for this long is removed.</summary>
    public TimeSpan HostTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a join ticket can be redeemed at the relay.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromSeconds(60);
    public int PasswordIterations { get; set; } = 100_000;
    /// <summary>Join attempts at password-protected matches that one client address may make per window.</summary>
    public int JoinAttemptsPerAddress { get; set; } = 10;
    /// <summary>Join attempts that one password-protected match accepts per window, from everyone together.</summary>
    public int JoinAttemptsPerMatch { get; set; } = 30;
    public TimeSpan JoinAttemptWindow { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>Why a request about a match failed. <c>Busy</c>: as many join tickets are outstanding as it has places.</summary>
public enum MatchError { None, NotFound, Forbidden, Full, Busy }

/// <param name="RetryAfter">With <see cref="MatchError.Busy"/>: when the oldest outstanding ticket runs out.</param>
public readonly record struct JoinResult(MatchError Error, string? Ticket, TimeSpan RetryAfter = default);

/// <summary>
/// Every live match and outstanding join ticket. Called from HTTP requests (any thread) and the relay
/// thread, so every access takes the one lock; password hashing runs outside it because it is slow.
/// </summary>
public sealed class MatchRegistry
{
    private sealed class Match
    {
        public required ulong Id;
        public required string Name;
        public required int MaxSize;
        public required long Order;
        public required byte[] HostTokenDigest;
        public PasswordHash? Password;
        public bool Listed;
        public DateTimeOffset LastSeen;
        public bool HostConnected;
        public int Clients;
        /// <summary>The relay's round trip to the host, in milliseconds; -1 until measured.</summary>
        public int HostPingMs = -1;
        /// <summary>Join tickets issued and neither redeemed nor expired yet.</summary>
        public int Tickets;
    }

    /// <param name="Address">Who asked for it (a client address key), or null when not known.</param>
    private sealed record Ticket(ulong MatchId, DateTimeOffset Expires, string? Address);

    private readonly object _lock = new();
    private readonly Dictionary<ulong, Match> _matches = new();
    private readonly Dictionary<string, Ticket> _tickets = new();
    private readonly TimeProvider _time;
    private readonly MatchmakerOptions _options;
    private long _order;

    public MatchRegistry(MatchmakerOptions options, TimeProvider time)
    {
        _options = options;
        _time = time;
    }

    /// <summary>Raised (outside the lock) for every match that ends: destroyed or expired.</summary>
    public event Action<ulong>? MatchRemoved;

    private DateTimeOffset Now => _time.GetUtcNow();

    public (ulong id, string hostToken) Create(string name, int size, bool advertised, string? password)
    {
        var hash = string.IsNullOrEmpty(password) ? null : PasswordHash.Create(password, _options.PasswordIterations);
        var token = Tokens.NewToken();
        Sweep();
        lock (_lock)
        {
            ulong id;
            do id = Tokens.NewMatchId(); while (_matches.ContainsKey(id));
            _matches[id] = new Match
            {
                Id = id,
                Name = name,
                MaxSize = size,
                Order = _order++,
                HostTokenDigest = Tokens.Digest(token),
                Password = hash,
                Listed = advertised,
                LastSeen = Now,
            };
            return (id, token);
        }
    }

    public (int total, List<MatchSummary> page) List(int page, int pageSize, string? nameFilter, bool includePrivate)
    {
        Sweep();
        lock (_lock)
        {
            var all = _matches.Values
                .Where(m => m.Listed && (includePrivate || m.Password == null))
                .Where(m => string.IsNullOrEmpty(nameFilter) || m.Name.Contains(nameFilter, StringComparison.OrdinalIgnoreCase))
                .OrderBy(m => m.Order)
                .ToList();
            long skip = (long)page * pageSize;
            var items = all.Skip(skip > int.MaxValue ? int.MaxValue : (int)skip).Take(pageSize)
                .Select(m => new MatchSummary(m.Id, m.Name, CurrentSize(m), m.MaxSize, m.Password != null, m.HostConnected ? m.HostPingMs : -1))
                .ToList();
            return (all.Count, items);
        }
    }

    /// <summary>The relay's latest measure of its round trip to a match's host.</summary>
    public void SetHostPing(ulong id, int milliseconds)
    {
        lock (_lock)
            if (_matches.TryGetValue(id, out var m)) m.HostPingMs = Math.Max(0, milliseconds);
    }

    /// <summary>Whether a live match asks for a password to join.</summary>
    public bool HasPassword(ulong id)
    {
        lock (_lock) return _matches.TryGetValue(id, out var m) && m.Password != null;
    }

    /// <summary>The host counts as a member from the start; clients count while joined at the relay.</summary>
    private static int CurrentSize(Match m) => 1 + m.Clients;

    /// <summary>
    /// A join ticket for the match. <paramref name="address"/> (the client's address key) holds at most
    /// half the match's tickets at once: otherwise one client asking a few times a minute would keep
    /// every place's ticket outstanding and lock everybody else out of an open match.
    /// </summary>
    public JoinResult Join(ulong id, string? password, string? address = null)
    {
        Sweep();
        PasswordHash? hash;
        lock (_lock)
        {
            if (!_matches.TryGetValue(id, out var m)) return new(MatchError.NotFound, null);
            hash = m.Password;
        }
        if (hash != null && !hash.Matches(password)) return new(MatchError.Forbidden, null);
        lock (_lock)
        {
            if (!_matches.TryGetValue(id, out var m)) return new(MatchError.NotFound, null);
            if (CurrentSize(m) >= m.MaxSize) return new(MatchError.Full, null);
            if (address != null)
            {
                var held = _tickets.Values.Where(t => t.MatchId == id && t.Address == address).ToList();
                if (held.Count >= Math.Max(1, m.MaxSize / 2)) return new(MatchError.Busy, null, held.Min(t => t.Expires) - Now);
            }
            // Tickets cost memory until they expire; no match needs more in flight than it has places.
            if (m.Tickets >= m.MaxSize)
            {
                var oldest = _tickets.Values.Where(t => t.MatchId == id).Min(t => t.Expires);
                return new(MatchError.Busy, null, oldest - Now);
            }
            var ticket = Tokens.NewToken();
            _tickets[Key(ticket)] = new Ticket(id, Now + _options.TicketLifetime, address);
            m.Tickets++;
            return new(MatchError.None, ticket);
        }
    }

    public MatchError Destroy(ulong id, string? hostToken)
    {
        lock (_lock)
        {
            var error = CheckHost(id, hostToken, out _);
            if (error != MatchError.None) return error;
            _matches.Remove(id);
        }
        MatchRemoved?.Invoke(id);
        return MatchError.None;
    }

    public MatchError SetListed(ulong id, string? hostToken, bool listed)
    {
        Sweep();
        lock (_lock)
        {
            var error = CheckHost(id, hostToken, out var m);
            if (error == MatchError.None)
            {
                m!.Listed = listed;
                m.LastSeen = Now;
            }
            return error;
        }
    }

    public MatchError Heartbeat(ulong id, string? hostToken)
    {
        Sweep();
        lock (_lock)
        {
            var error = CheckHost(id, hostToken, out var m);
            if (error == MatchError.None) m!.LastSeen = Now;
            return error;
        }
    }

    private MatchError CheckHost(ulong id, string? hostToken, out Match? match)
    {
        if (!_matches.TryGetValue(id, out match)) return MatchError.NotFound;
        return Tokens.Matches(hostToken, match.HostTokenDigest) ? MatchError.None : MatchError.Forbidden;
    }

    /// <summary>Removes matches whose host went silent and tickets nobody redeemed.</summary>
    public void Sweep()
    {
        List<ulong>? removed = null;
        lock (_lock)
        {
            var now = Now;
            foreach (var m in _matches.Values)
            {
                // A host connected to the relay is heard from all the time.
                if (m.HostConnected) m.LastSeen = now;
                else if (now - m.LastSeen >= _options.HostTimeout) (removed ??= new()).Add(m.Id);
            }
            if (removed != null)
                foreach (var id in removed) _matches.Remove(id);
            if (_tickets.Count > 0)
                foreach (var (key, t) in _tickets.ToList())
                    if (t.Expires <= now || !_matches.ContainsKey(t.MatchId)) RemoveTicket(key, t);
        }
        if (removed != null)
            foreach (var id in removed) MatchRemoved?.Invoke(id);
    }

    public bool Exists(ulong id)
    {
        lock (_lock) return _matches.ContainsKey(id);
    }

    // ---------------------------------------------------------------- relay side

    /// <summary>A host presents its match id and token at the relay; only one host link per match.</summary>
    public bool ConnectHost(ulong id, string? hostToken)
    {
        lock (_lock)
        {
            if (CheckHost(id, hostToken, out var m) != MatchError.None || m!.HostConnected) return false;
            m.HostConnected = true;
            m.LastSeen = Now;
            return true;
        }
    }

    public void DisconnectHost(ulong id)
    {
        lock (_lock)
        {
            if (!_matches.TryGetValue(id, out var m)) return;
            m.HostConnected = false;
            m.Clients = 0;
            m.LastSeen = Now;
        }
    }

    /// <summary>
    /// Spends a join ticket: gives the match it was issued for when that match still has its host at
    /// the relay and room for one more; the ticket is gone either way.
    /// </summary>
    public ulong? RedeemTicket(string? ticket, out string reason)
    {
        lock (_lock)
        {
            reason = "invalid ticket";
            if (string.IsNullOrEmpty(ticket) || !_tickets.TryGetValue(Key(ticket), out var t)) return null;
            RemoveTicket(Key(ticket), t);
            if (t.Expires <= Now) { reason = "ticket expired"; return null; }
            if (!_matches.TryGetValue(t.MatchId, out var m)) { reason = "match not found"; return null; }
            if (!m.HostConnected) { reason = "host not connected"; return null; }
            if (CurrentSize(m) >= m.MaxSize) { reason = "match is full"; return null; }
            m.Clients++;
            return m.Id;
        }
    }

    public void ClientLeft(ulong id)
    {
        lock (_lock)
            if (_matches.TryGetValue(id, out var m) && m.Clients > 0) m.Clients--;
    }

    private void RemoveTicket(string key, Ticket t)
    {
        _tickets.Remove(key);
        if (_matches.TryGetValue(t.MatchId, out var m) && m.Tickets > 0) m.Tickets--;
    }

    private static string Key(string ticket) => Convert.ToHexString(Tokens.Digest(ticket));
}
