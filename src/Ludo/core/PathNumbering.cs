using Ludo.Platform;

namespace Ludo.Core;

/// <summary>Names the cells of one container in their order, "A0", "A1", … or "B0", "B1", …; online moves name cells by these.</summary>
public sealed class PathNumbering : Component
{
    public bool isA;
    public bool isB;

    protected override void Awake()
    {
        string prefix = isA ? "A" : isB ? "B" : "";
        if (prefix.Length == 0) return;
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).Name = prefix + i;
    }
}
