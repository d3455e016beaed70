using System.Collections.Concurrent;
using System.Security.Cryptography;
using Ludo.Server.Transport;

namespace Ludo.Server.Game;

/// <summary>
/// Who is signed in right now on this process, and the invitation handle each of them is known by.
/// The handle is what the friend list hands out as "socketId": random, made afresh for every
/// sign-in, and worth nothing on its own — an invitation to it is only delivered from a friend of
/// its owner. The transport's own ids never leave the server.
/// </summary>
internal sealed class Presence
{
    private sealed record Entry(SocketClient Client, string Handle);

    private readonly ConcurrentDictionary<string, Entry> _byUser = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _userByHandle = new(StringComparer.Ordinal);

    /// <summary>The user signed in on this connection; a sign-in elsewhere before it is replaced.</summary>
    public void SignedIn(string userId, SocketClient client)
    {
        var entry = new Entry(client, NewHandle());
        _userByHandle[entry.Handle] = userId;
        _byUser.AddOrUpdate(userId, entry, (_, old) =>
        {
            _userByHandle.TryRemove(old.Handle, out string? _);
            return entry;
        });
    }

    /// <summary>The connection ended. A newer sign-in of the same user on another connection stays.</summary>
    public void Left(string userId, SocketClient client)
    {
        if (!_byUser.TryGetValue(userId, out var entry) || !ReferenceEquals(entry.Client, client)) return;
        if (_byUser.TryRemove(new KeyValuePair<string, Entry>(userId, entry)))
            _userByHandle.TryRemove(entry.Handle, out string? _);
    }

    /// <summary>The user's invitation handle while signed in; empty when he is not.</summary>
    public string HandleOf(string userId) => _byUser.TryGetValue(userId, out var e) ? e.Handle : "";

    public string? OwnerOf(string handle) => _userByHandle.TryGetValue(handle, out var user) ? user : null;

    public SocketClient? ConnectionOf(string userId) => _byUser.TryGetValue(userId, out var e) ? e.Client : null;

    private static string NewHandle() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
}
