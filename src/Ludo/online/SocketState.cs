namespace Ludo.Online;

/// <summary>
/// Where the game-server connection stands. The values are fixed; the handler itself only ever enters
/// None, Close, Connecting, Open, Running and Error.
/// </summary>
public enum SocketState
{
    None = 0,
    Close = 1,
    Connecting = 2,
    Open = 3,
    Running = 4,
    Error = 5,
    CallRLR = 6,
    SignUp = 7,
    Logout = 8,
}
