namespace Ludo.Frontend;

/// <summary>
/// Server switches (versions, force-update flags, maintenance mode). Created empty at start; nothing
/// fills them yet and nothing reads them, they are kept for the server to grow into.
/// </summary>
public sealed class ServerConfig
{
    public float AV;
    public float IV;
    public bool AFDNV;
    public bool IFDNV;
    public bool m_Mode;
    public int removeAfter;
}
