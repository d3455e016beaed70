using System.Globalization;

namespace Ludo.Frontend;

/// <summary>
/// A count's text, made again only when the count changes: the balances shown every frame change
/// seldom, and formatting them each frame would make a new string a frame.
/// </summary>
public sealed class CountText
{
    private int _count;
    private string? _text;

    public string Of(int count)
    {
        if (_text == null || count != _count)
        {
            _count = count;
            _text = count.ToString(CultureInfo.InvariantCulture);
        }
        return _text;
    }
}
