using System.Numerics;

namespace Ludo.Platform;

/// <summary>What a host must draw. Matrices map the node's local space (origin at its centre) to the virtual screen.</summary>
public interface IRenderer
{
    void DrawImage(Image image, in Matrix3x2 world, Vector2 size, float alpha);
    void DrawLabel(Label label, in Matrix3x2 world, Vector2 size, float alpha);
    /// <summary>A component that draws itself (lines, custom shapes) through the renderer's primitives.</summary>
    void DrawCustom(ICustomDrawable drawable, in Matrix3x2 world, Vector2 size, float alpha) { }
    void PushClip(Rect screenRect);
    void PopClip();
}

public interface ICustomDrawable : IDrawable { }

/// <summary>Walks the live tree in drawing order (parents, then children in order) and hands each drawable to the renderer.</summary>
public static class RenderWalker
{
    public static int Walk(Node root, IRenderer renderer)
    {
        int drawn = 0;
        Walk(root, Matrix3x2.Identity, 1f, renderer, ref drawn, root.IsRoot, root.Parent?.RectSize ?? default);
        return drawn;
    }

    private static void Walk(Node node, Matrix3x2 parentWorld, float parentAlpha, IRenderer r, ref int drawn, bool isRoot, Vector2 parentSize)
    {
        if (!node.ActiveSelf || node.DestroyPending) return;
        float alpha = parentAlpha * node.Alpha;
        if (alpha <= 0.001f) return;
        var scale = node.Scale;
        if (scale.X == 0 || scale.Y == 0) return;
        var local = node.LocalMatrixIn(parentSize);
        // About the node's centre, which is its local origin, so a held button shrinks in place.
        if (node.PressScale != 1f) local = Matrix3x2.CreateScale(node.PressScale) * local;
        var world = isRoot ? local : local * parentWorld;
        var size = node.RectSizeIn(parentSize);
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Image img) { r.DrawImage(img, world, size, alpha); drawn++; }
            else if (c is Label lbl) { if (lbl.Text.Length > 0) { r.DrawLabel(lbl, world, size, alpha); drawn++; } }
            else if (c.DrawsItself) { r.DrawCustom((ICustomDrawable)c, world, size, alpha); drawn++; }
        }
        if (node.ChildCount == 0) return;
        bool clip = node.ClipChildren;
        if (clip) r.PushClip(node.ScreenBounds);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, alpha, r, ref drawn, false, size);
        if (clip) r.PopClip();
    }
}

/// <summary>Draws nothing and counts; the headless host's screen.</summary>
public sealed class CountingRenderer : IRenderer
{
    public int Images, Labels, Customs, Clips;
    public void DrawImage(Image image, in Matrix3x2 world, Vector2 size, float alpha) => Images++;
    public void DrawLabel(Label label, in Matrix3x2 world, Vector2 size, float alpha) => Labels++;
    public void DrawCustom(ICustomDrawable drawable, in Matrix3x2 world, Vector2 size, float alpha) => Customs++;
    public void PushClip(Rect screenRect) => Clips++;
    public void PopClip() { }
}
