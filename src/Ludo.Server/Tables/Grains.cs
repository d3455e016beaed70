using Orleans;

namespace Ludo.Server.Tables;

/// <summary>
/// A connection's mailbox, living in the process that holds the socket. Tables on any process reach a
/// user through his <see cref="IUserGrain"/>, which knows his mailbox.
/// </summary>
public interface IConnectionObserver : IGrainObserver
{
    /// <summary>Events for this connection, in order, each the JSON text of one message.</summary>
    Task Deliver(string[] messages);
}

/// <summary>One per signed-in user: his connection and the one table he may sit at.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    Task Attach(IConnectionObserver connection);
    Task Detach(IConnectionObserver connection);
    Task Deliver(string[] messages);
    /// <summary>The room of the running match he sits at, or null.</summary>
    Task<string?> RunningRoom();
    /// <summary>Takes the seat unless he sits at another running room; false then.</summary>
    Task<bool> TrySeat(string roomId);
    Task Unseat(string roomId);
    /// <summary>The secret half of his invitation handle while a connection of his is attached; empty otherwise.</summary>
    Task<string> InvitationToken();
    /// <summary>Delivers the invitation when the token is his current one; false when it is not, or he is gone.</summary>
    Task<bool> DeliverInvitation(string token, string message);
}

/// <summary>A command to a table, as the request handlers parse it.</summary>
[GenerateSerializer, Immutable]
public sealed record TableCommand(
    [property: Id(0)] TableCommandKind Kind,
    [property: Id(1)] string UserId,
    [property: Id(2)] int Pawn = 0,
    [property: Id(3)] string Cell = "",
    [property: Id(4)] int Dice = 0);

public enum TableCommandKind { Roll, Move, Pass, Leave, Rejoin, StartByCreator }

/// <summary>Who is joining and where: the catalogue's table and mode.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinRequest(
    [property: Id(0)] string UserId,
    [property: Id(1)] string Name,
    [property: Id(2)] string Picture,
    [property: Id(3)] int Chips,
    [property: Id(4)] string TableId,
    [property: Id(5)] string Mode,
    [property: Id(6)] int EntryFee,
    [property: Id(7)] int TwoPlayersPrize,
    [property: Id(8)] int FourPlayersPrize);

/// <summary>Where a finished match is counted for its players' profiles (games played and won).</summary>
public interface IMatchRecords
{
    Task Record(IReadOnlyList<(string UserId, bool Won)> players);
}

/// <summary>A robot seat as its profile shows it: robots have no account to look up.</summary>
[GenerateSerializer, Immutable]
public sealed record RobotProfile([property: Id(0)] string Name, [property: Id(1)] string Picture, [property: Id(2)] int Chips);

/// <summary>What a table said to a command: null when it acted, else why not.</summary>
[GenerateSerializer, Immutable]
public sealed record TableAnswer([property: Id(0)] string? Refused, [property: Id(1)] bool Open = false);

/// <summary>One per room id: hosts the table's state machine.</summary>
public interface ITableGrain : IGrainWithStringKey
{
    Task<TableAnswer> Join(JoinRequest join);
    /// <summary>Opens this room as a private four-seat table with its joining code, and seats its creator.</summary>
    Task<TableAnswer> OpenPrivate(JoinRequest creator, string joinCode);
    Task<TableAnswer> Command(TableCommand command);
    /// <summary>True for a private table still waiting for its creator to start it.</summary>
    Task<bool> IsPrivateAndWaiting();
    /// <summary>The robot in that seat, for a profile asked for at the table; null for anyone else.</summary>
    Task<RobotProfile?> Robot(string seatId);
    /// <summary>The matchmaker names this fresh room: only a room opened so may be made a table by a join.</summary>
    Task Open();
    /// <summary>Wakes a stored table after a restart so its clock runs again (or, when its match is over, so it is removed).</summary>
    Task Wake();
    /// <summary>The user still has a seat in a match that is not over.</summary>
    Task<bool> Holds(string userId);
}

/// <summary>The joining codes of running private tables (<see cref="PrivateTableDirectory"/>).</summary>
public interface IPrivateTableDirectory : IGrainWithIntegerKey
{
    /// <summary>A fresh code for the room; null in the unlikely case that none could be found.</summary>
    Task<string?> Reserve(string roomId);
    Task<string?> RoomOf(string code);
    Task Release(string code, string roomId);
}

/// <summary>One per public table id and mode: fills rooms in arrival order.</summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>The room the next arrival goes to; <paramref name="seats"/> is the table size.</summary>
    Task<string> Assign(int seats);
    /// <summary>That room turned an arrival away as full or started: send nobody else there.</summary>
    Task Full(string roomId);
}
