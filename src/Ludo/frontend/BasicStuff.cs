namespace Ludo.Frontend;

/// <summary>Small shared helpers of the start-up code.</summary>
public static class BasicStuff
{
    /// <summary>Stripped from both ends of every JSON value read as text, so a string and a bare number read alike.</summary>
    public static readonly char[] trim_char_arry = ['"'];
}
