namespace Ludo.Frontend;

/// <summary>Whether this run talks to the game server.</summary>
public enum Game_Mode
{
    Offline = 1,
    Online = 2,
}
