using System.Numerics;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>
/// Where a label's lines go inside its node: the size after shrinking to fit, the wrapped lines and their
/// offsets from the node's centre. Pure arithmetic over a measurer, so it is the same with any font.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Line(string Text, float X, float Width);

    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Top of the first line box, from the node's centre.</summary>
    public float Top { get; private set; }
    public List<Line> Lines { get; } = new();

    /// <summary>Line pitch as a share of the font size; the measurer's own line height agrees with it.</summary>
    public const float LineFactor = 1.15f;

    public void Compute(string text, Vector2 box, float fontSize, float minFontSize, bool wordWrap, bool bestFit, TextAlign align, ITextMeasurer measure)
    {
        float maxW = box.X > 0 ? box.X : float.PositiveInfinity;
        float maxH = box.Y > 0 ? box.Y : float.PositiveInfinity;
        fontSize = MathF.Max(fontSize, 0.5f);
        float min = Math.Clamp(minFontSize, 0.5f, fontSize);
        var lines = new List<string>();
        float size = fontSize;
        bool wrap = wordWrap && float.IsFinite(maxW);

        if (!wrap)
        {
            Split(text, lines);
            if (bestFit)
            {
                // Width and height both scale with the size, so the fitting size comes straight out.
                float widest = 0;
                foreach (var l in lines) widest = MathF.Max(widest, measure.MeasureWidth(l, fontSize));
                if (widest > maxW) size = MathF.Min(size, fontSize * maxW / widest);
                float blockEm = (lines.Count - 1) * LineFactor + 1f;
                if (blockEm * size > maxH) size = maxH / blockEm;
                size = MathF.Max(size, min);
            }
        }
        else if (!bestFit || Fits(text, fontSize, maxW, maxH, measure, lines))
        {
            if (lines.Count == 0) Wrap(text, fontSize, maxW, measure, lines);
        }
        else
        {
            // Wrapping moves words between lines, so search the whole sizes from the smallest up.
            int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(fontSize);
            if (hi == fontSize) hi--;
            size = min;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(text, mid, maxW, maxH, measure, lines)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            Wrap(text, size, maxW, measure, lines);
        }

        FontSize = size;
        LineHeight = size * LineFactor;
        float block = lines.Count * LineHeight;
        Top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => -maxH / 2,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => maxH / 2 - block,
            _ => -block / 2,
        };
        if (!float.IsFinite(Top)) Top = -block / 2;
        Lines.Clear();
        foreach (var l in lines)
        {
            float w = measure.MeasureWidth(l, size);
            float x = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => -maxW / 2,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => maxW / 2 - w,
                _ => -w / 2,
            };
            if (!float.IsFinite(x)) x = -w / 2;
            Lines.Add(new Line(l, x, w));
        }
    }

    private static bool Fits(string text, float size, float maxW, float maxH, ITextMeasurer measure, List<string> lines)
    {
        Wrap(text, size, maxW, measure, lines);
        if ((lines.Count - 1) * size * LineFactor + size > maxH + 0.01f) return false;
        foreach (var l in lines) if (measure.MeasureWidth(l, size) > maxW + 0.01f) return false;
        return true;
    }

    private static void Split(string text, List<string> into)
    {
        into.Clear();
        foreach (var l in text.Split('\n')) into.Add(l.TrimEnd('\r'));
    }

    /// <summary>Greedy wrapping at spaces; a word wider than the box is broken between letters.</summary>
    public static void Wrap(string text, float size, float maxW, ITextMeasurer measure, List<string> into)
    {
        into.Clear();
        foreach (var para in text.Split('\n'))
        {
            var words = para.TrimEnd('\r').Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure.MeasureWidth(candidate, size) <= maxW + 0.01f) { line = candidate; continue; }
                if (line.Length > 0) into.Add(line);
                line = "";
                string rest = word;
                while (rest.Length > 1 && measure.MeasureWidth(rest, size) > maxW + 0.01f)
                {
                    int take = 1;
                    while (take < rest.Length && measure.MeasureWidth(rest[..(take + 1)], size) <= maxW + 0.01f) take++;
                    into.Add(rest[..take]);
                    rest = rest[take..];
                }
                line = rest;
            }
            into.Add(line);
        }
    }
}
