using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Web;

internal static class CountryCodes
{
    /// <summary>Two ASCII letters, either case. Flag and country handling never look at anything else.</summary>
    public static bool IsValid(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);
}

/// <summary>
/// The geolocation answer. We ship no address database, so an operator may list networks with
/// their country; everybody else, and always a loopback client, gets the default.
/// </summary>
internal sealed class CountryRanges
{
    private readonly List<(IPNetwork Network, string Country)> _ranges = new();
    private readonly string _default;

    public CountryRanges(IEnumerable<string> entries, string defaultCountry)
    {
        _default = defaultCountry.ToUpperInvariant();
        foreach (var e in entries)
            if (TryParseEntry(e, out var net, out var cc)) _ranges.Add((net, cc));
    }

    public static bool TryParseEntry(string entry, out IPNetwork network, out string country)
    {
        network = default;
        country = "";
        int eq = entry.LastIndexOf('=');
        if (eq <= 0) return false;
        country = entry[(eq + 1)..].Trim().ToUpperInvariant();
        return CountryCodes.IsValid(country) && IPNetwork.TryParse(entry[..eq].Trim(), out network);
    }

    public string CountryOf(IPAddress? address)
    {
        if (address is null || IPAddress.IsLoopback(address)) return _default;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        foreach (var (net, cc) in _ranges)
            if (net.BaseAddress.AddressFamily == address.AddressFamily && net.Contains(address)) return cc;
        return _default;
    }
}
