namespace Ludo.Platform;

/// <summary>Shared by every part that reads JSON values as text.</summary>
public static class BasicStuff
{
    /// <summary>Stripped from both ends of every JSON value read as text, so a string and a bare number read alike.</summary>
    public static readonly char[] trim_char_arry = ['"'];
}
