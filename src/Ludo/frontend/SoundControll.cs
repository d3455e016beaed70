using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// Sits beside each sound-effect source: every frame its source plays at volume 0 while sound effects
/// are switched off ("EnableSounds" = 1) and at 1 otherwise, so a switch in the settings is heard
/// within a frame. It also applies the setting as soon as it wakes, before a first sound can play.
/// </summary>
public sealed class SoundControll : Component
{
    private AudioSource? _source;
    private PrefsWatch _watch;

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    // Only this component sets its source's volume, so a frame in which no preference changed has nothing to do.
    protected internal override void Update()
    {
        if (!_watch.Seen(Game.Prefs)) Apply();
    }

    private void Apply()
    {
        _source ??= Node.GetComponent<AudioSource>();
        if (_source == null) return;
        _source.Volume = VolumeNow(Game);
        _watch.Mark(Game.Prefs);
    }

    public static float VolumeNow(Game game) => game.Prefs.GetInt(StaticStrings.SoundsKey) == 1 ? 0f : 1f;

    /// <summary>
    /// Gives every sound-effect source under <paramref name="root"/> its SoundControll. Music is left alone:
    /// the source named "MainMenu" and any looping source follow the music switch instead.
    /// </summary>
    public static int AttachToAll(Node root)
    {
        var covered = new List<AudioSource>();
        foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
        {
            var node = source.Node;
            if (node.Name == SettingController.MenuMusicNode || source.Loop) continue;
            if (node.GetComponent<SoundControll>() == null) node.AddComponent<SoundControll>();
            covered.Add(source);
        }
        if (covered.Count > 0) root.AddComponent<HiddenSources>(h => h.Sources = covered);
        return covered.Count;
    }

    /// <summary>
    /// A source on a hidden object (the dice's rolling picture) is not updated, and it plays the moment it
    /// is shown, before its own SoundControll wakes; this keeps such sources at the right volume meanwhile.
    /// </summary>
    private sealed class HiddenSources : Component
    {
        public List<AudioSource> Sources = new();
        private PrefsWatch _watch;

        protected internal override void Update()
        {
            // The sources wake with their own SoundControll once shown; until then the setting only
            // matters when it changes (and on the first frame).
            var prefs = Game.Prefs;
            if (_watch.Seen(prefs)) return;
            _watch.Mark(prefs);
            float v = VolumeNow(Game);
            foreach (var s in Sources)
                if (!s.IsDestroyed && !s.IsActiveAndEnabled) s.Volume = v;
        }
    }
}
