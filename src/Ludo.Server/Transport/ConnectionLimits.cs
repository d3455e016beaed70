using System.Net;

namespace Ludo.Server.Transport;

/// <summary>
/// Counts open game sessions, in all and per remote address, so a flood is refused at the door
/// while there are still descriptors and memory for the players already in.
/// </summary>
internal sealed class ConnectionLimits(int maxConnections, int maxPerAddress)
{
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly object _gate = new();
    private int _total;

    /// <summary>Settable once the server is up, when the descriptors the process itself holds are known.</summary>
    public int MaxConnections { get => Volatile.Read(ref _max); set => Volatile.Write(ref _max, value); }
    private int _max = maxConnections;
    public int MaxPerAddress { get; } = maxPerAddress;

    public int Open { get { lock (_gate) return _total; } }

    /// <summary>Null when a session may open (and is now counted); otherwise why not.</summary>
    public string? TryOpen(IPAddress? remote)
    {
        var key = Key(remote);
        lock (_gate)
        {
            if (_total >= MaxConnections) return $"the server holds its limit of {MaxConnections} sessions";
            _perAddress.TryGetValue(key, out int mine);
            if (mine >= MaxPerAddress) return $"the address holds its limit of {MaxPerAddress} sessions";
            _perAddress[key] = mine + 1;
            _total++;
            return null;
        }
    }

    public void Close(IPAddress? remote)
    {
        var key = Key(remote);
        lock (_gate)
        {
            _total--;
            if (_perAddress.TryGetValue(key, out int mine))
            {
                if (mine <= 1) _perAddress.Remove(key);
                else _perAddress[key] = mine - 1;
            }
        }
    }

    // One client seen over IPv4 and as IPv4-mapped IPv6 is still one address.
    private static IPAddress Key(IPAddress? remote) =>
        remote is null ? IPAddress.None : remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote;
}
