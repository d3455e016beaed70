using Ludo.Platform;

namespace Ludo.Social;

/// <summary>
/// Keeps a long list cheap to draw: rows outside the scroll view are made transparent, which drawing
/// and taps skip, while they keep their place in the layout. It sits on the list's content after its
/// layout group, so it runs once the rows have their places for this frame; a margin of half a view
/// keeps rows that straddle the edge whole.
/// </summary>
public sealed class RowCulling : Component, ILayoutController
{
    public ScrollRect? Scroll;

    public void ApplyLayout()
    {
        if (Scroll?.Content is not { } content) return;
        var view = Scroll.Node.ScreenBounds;
        float margin = view.Height / 2;
        float top = view.Y - margin, bottom = view.Y + view.Height + margin;
        var rows = content.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var b = row.ScreenBounds;
            row.Alpha = b.Y + b.Height < top || b.Y > bottom ? 0f : 1f;
        }
    }
}
