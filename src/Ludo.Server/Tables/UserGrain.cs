using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Tables;

/// <summary>What is kept of a user across restarts: the running room he sits at.</summary>
[GenerateSerializer]
public sealed class UserSeatState
{
    [Id(0)] public string RoomId { get; set; } = "";
}

/// <summary>
/// One per signed-in user. It holds his connection's mailbox (wherever that process is) and the single
/// running room he sits at, which is stored, so a sign-in after a restart still offers the way back.
/// </summary>
public sealed class UserGrain(
    [PersistentState("seat", TableStorage.Name)] IPersistentState<UserSeatState> seat,
    ILogger<UserGrain> log) : Grain, IUserGrain
{
    private IConnectionObserver? _connection;
    /// <summary>Made afresh for every connection, so a handle a former friend kept is worth nothing once he signs in again.</summary>
    private string _invitationToken = "";

    public Task Attach(IConnectionObserver connection)
    {
        // The newest connection wins: an older one is a socket that has not noticed it is gone.
        _connection = connection;
        _invitationToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
        return Task.CompletedTask;
    }

    public Task Detach(IConnectionObserver connection)
    {
        if (_connection is not null && _connection.Equals(connection))
        {
            _connection = null;
            _invitationToken = "";
        }
        return Task.CompletedTask;
    }

    public Task<string> InvitationToken() => Task.FromResult(_connection is null ? "" : _invitationToken);

    public async Task<bool> DeliverInvitation(string token, string message)
    {
        if (_connection is null || _invitationToken.Length == 0 ||
            !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token), Encoding.ASCII.GetBytes(_invitationToken)))
            return false;
        await Deliver([message]);
        return true;
    }

    public async Task Deliver(string[] messages)
    {
        var c = _connection;
        if (c is null) return;
        try { await c.Deliver(messages); }
        catch (Exception e)
        {
            // The process holding the socket is gone; the user comes back through a new sign-in.
            log.LogDebug(e, "user {User}: connection unreachable; dropped", this.GetPrimaryKeyString());
            if (ReferenceEquals(_connection, c))
            {
                _connection = null;
                _invitationToken = "";
            }
        }
    }

    public Task<string?> RunningRoom() => Task.FromResult(seat.State.RoomId.Length > 0 ? seat.State.RoomId : null);

    public async Task<bool> TrySeat(string roomId)
    {
        if (seat.State.RoomId == roomId) return true;
        if (seat.State.RoomId.Length > 0) return false;
        seat.State.RoomId = roomId;
        await seat.WriteStateAsync();
        return true;
    }

    public async Task Unseat(string roomId)
    {
        if (seat.State.RoomId != roomId) return;
        seat.State.RoomId = "";
        await seat.WriteStateAsync();
    }
}
