namespace Ludo.Server.Game;

/// <summary>What the game knows about one connection: whose it is, once somebody has signed in on it.</summary>
internal sealed class ClientSession(string connectionId)
{
    public string ConnectionId { get; } = connectionId;

    /// <summary>Set by the first successful sign-in; from then on the connection speaks only for this user.</summary>
    public string? UserId { get; private set; }

    public bool IsSignedIn => UserId is not null;

    /// <summary>False when the connection already belongs to somebody else.</summary>
    public bool TryBind(string userId)
    {
        if (UserId is not null) return UserId == userId;
        UserId = userId;
        return true;
    }
}
