using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The phone's share sheet for a plain-text message. A desktop has none, so by default the text is kept
/// (hosts with a clipboard hook <see cref="Handler"/>) and a short notice tells the player it is ready.
/// The menu's share button and the settings popup's share button both come through here.
/// </summary>
public static class ShareSheet
{
    /// <summary>Set by a host that can really share (or copy) text: (subject, text).</summary>
    public static Action<string, string>? Handler;

    /// <summary>The last message handed over, for the stand-in and for tests.</summary>
    public static (string subject, string text)? LastShared { get; private set; }

    public static void Share(Game game, string subject, string text)
    {
        LastShared = (subject, text);
        game.Log.LogInformation("share: {Subject} | {Text}", subject, text);
        if (Handler != null)
        {
            Handler(subject, text);
            Notice.Show(game, "Invite text copied to the clipboard");
        }
        else Notice.Show(game, "Invite text ready to share");
    }
}

/// <summary>A short line of text over everything for two seconds, as a phone's toast.</summary>
public static class Notice
{
    public const string NodeName = "Notice";

    public static Node Show(Game game, string text, float seconds = 2f)
    {
        game.PersistentRoot.Child(NodeName)?.DestroyImmediate();
        var node = game.PersistentRoot.Add(NodeName, n =>
        {
            n.AnchorMin = n.AnchorMax = new System.Numerics.Vector2(0.5f, 0.85f);
            // Sized in the layouts' 540 x 960 units, scaled as their canvases are.
            float k = CanvasScaler.ComputeScale(game.ScreenSize, new System.Numerics.Vector2(540, 960), 0.5f);
            n.Scale = new System.Numerics.Vector3(k, k, 1);
            n.Size = new System.Numerics.Vector2(Math.Min(460, game.ScreenSize.X / k - 40), 56);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 28; i.Color = new Color(20, 14, 50, 230); i.RaycastTarget = false; });
        });
        node.Add("Text", n => n.Size = node.Size - new System.Numerics.Vector2(30, 16))
            .AddComponent<Label>(l => { l.Text = text; l.FontSize = 22; l.Color = Color.White; });
        node.AddComponent<NoticeTimer>(t => t.Seconds = seconds);
        return node;
    }

    private sealed class NoticeTimer : Component
    {
        public float Seconds = 2f;
        private float _t;

        protected internal override void Update()
        {
            // Real time: a notice shown in a paused match must still go away.
            _t += Time.UnscaledDeltaTime;
            if (_t >= Seconds) Node.Destroy();
        }
    }
}
