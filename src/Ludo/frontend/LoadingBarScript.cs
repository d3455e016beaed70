using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// The start-up screen's loading bar. It is decoration: it fills at a fixed pace and follows no real
/// progress, and stops short of full so that it never looks finished before the menu comes.
/// </summary>
public sealed class LoadingBarScript : Component
{
    public Image? fillImage;
    public Label? text;
    public float value;
    private bool _shownLoading;

    protected internal override void Update()
    {
        value += 0.0043f;
        if (value < 0.99f && fillImage != null) fillImage.FillAmount = value;
        if (!_shownLoading && GameWithComputer.Inst is { LoadMenuScene: true })
        {
            _shownLoading = true;
            fillImage?.Node.SetActive(true);
            if (text != null) text.Text = "Loading...";
        }
    }
}
