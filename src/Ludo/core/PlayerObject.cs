using Ludo.Platform;

namespace Ludo.Core;

/// <summary>One seat of a match.</summary>
public sealed class PlayerObject
{
    public Node? dice;
    public Node[] pawns = Array.Empty<Node>();
    public Node? homeLockObjects;
    public bool canEnterHome;
    public string name;
    public Texture2D? avatar;
    public string id;
    public Node? timer;
    public Node? AvatarObject;
    public bool isBot;
    public bool isRealPlayer;
    public int finishedPawns;

    public PlayerObject(string name, string id, Texture2D? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        // "Player" is tested first, so an id carrying both marks is a local human.
        if (id.Contains("Player", StringComparison.Ordinal)) isRealPlayer = true;
        else if (id.Contains("_BOT", StringComparison.Ordinal)) isBot = true;
    }

    public override string ToString() => $"{id} ({name})";
}
