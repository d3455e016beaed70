using System.Text.Json.Nodes;

namespace Ludo.Online;

/// <summary>
/// The Socket.IO client as the connection handler uses it. Besides the server's own events it raises
/// "open" (handshake done), "connect" and "disconnect" (connected state changed), "error" and "close"
/// (the transport failed or went away). Whatever thread an event arrives on, its handler runs on the
/// main thread inside <see cref="DispatchPending"/>, in arrival order.
/// </summary>
public interface ISocketIOClient : IDisposable
{
    /// <summary>The full socket address, path and query included.</summary>
    string Address { get; set; }

    /// <summary>True while a Socket.IO session is up.</summary>
    bool IsConnected { get; }

    /// <summary>
    /// Opens the transport. While a session is up or an attempt is under way this does nothing; after a
    /// loss the client keeps re-opening by itself, so repeated calls never pile up attempts.
    /// </summary>
    void Connect();

    /// <summary>Registers the handler of a named event; the argument is the event's first argument when it is an object.</summary>
    void On(string eventName, Action<JsonObject?> handler);

    /// <summary>Sends the event with one argument. Events leave in the order of the calls; none is queued while the transport is down.</summary>
    void Emit(string eventName, JsonObject argument);

    /// <summary>Runs the handlers of everything that arrived since the last call. Main thread, once per frame.</summary>
    void DispatchPending();
}
