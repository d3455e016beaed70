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

    private static IPAddress Key(IPAddress? remote) => Group(remote);

    /// <summary>
    /// The unit a per-address limit counts: an IPv4 address (also when seen IPv4-mapped), or the
    /// /64 network of an IPv6 one, since a single IPv6 host commonly holds a whole /64.
    /// </summary>
    public static IPAddress Group(IPAddress? remote)
    {
        if (remote is null) return IPAddress.None;
        if (remote.IsIPv4MappedToIPv6) return remote.MapToIPv4();
        if (remote.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(remote)) return remote;
        var bytes = remote.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
