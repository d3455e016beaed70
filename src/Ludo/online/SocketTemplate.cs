/*
 * Builds the node tree that carries the server connection: a canvas holding the notice, with the
 * handler and the receiver on the root. The handler is given the notice here and toggles it as the
 * socket state changes.
 */
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Online;

/// <summary>The connection object: the handler, the event dispatcher and the no-internet notice drawn above every screen.</summary>
public static class SocketTemplate
{
    public const string NodeName = "SocketIO";

    public static Node Build() => Build(null);

    /// <summary>
    /// With a null factory, SocketHandler.Create falls back to a SocketIOClientTransport; a
    /// non-null one supplies the client instead.
    /// </summary>
    public static Node Build(Func<ISocketIOClient>? clientFactory)
    {
        var root = new Node(NodeName);
        var canvas = root.Add("NoInternetCanvas", n => n.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(540, 960); s.MatchWidthOrHeight = 0.5f; }));
        var notice = canvas.Add("NoInternetPopup", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0f);
            n.Position = new Vector2(0, 48);
            n.Size = new Vector2(420, 56);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 14; i.Color = new Color(200, 40, 40, 235); i.RaycastTarget = false; });
        });
        notice.Add("Text", n =>
        {
            n.Size = new Vector2(400, 44);
            n.AddComponent<Label>(l => { l.Text = "No internet connection"; l.FontSize = 24; l.Bold = true; l.Color = Color.White; });
        });
        // Starts hidden; SocketHandler.Update shows it after a lost connection.
        notice.SetActive(false);
        root.AddComponent<SocketHandler>(h => { h.NoInteretPopup = notice; h.ClientFactory = clientFactory; });
        root.AddComponent<SocketEventReceiver>();
        return root;
    }
}
