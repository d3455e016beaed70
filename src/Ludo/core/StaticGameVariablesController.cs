/*
 * Shares its tables through a static instance, claimed in Awake and given up by destroy or
 * OnDestroy, so readers must allow for null.
 */
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>The avatar and emoji tables, kept across screens on "StaticGameVariablesContainer"; later copies remove themselves.</summary>
public sealed class StaticGameVariablesController : Component
{
    public static StaticGameVariablesController? instance;

    public Texture2D[] avatars = Array.Empty<Texture2D>();
    public Texture2D[] emoji = Array.Empty<Texture2D>();
    public int emojiPerPack = 12;
    public int packsCount = 6;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this, immediate: true)) return;
    }

    public void destroy()
    {
        SingleInstance.Release(ref instance, this);
        Node.DestroyImmediate();
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference; a duplicate being destroyed must not unset
        // the instance that stays.
        if (instance == this) instance = null;
    }
}
