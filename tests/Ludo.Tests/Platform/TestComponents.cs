using System.Collections;
using Ludo.Platform;

namespace Ludo.Tests.Platform;

/// <summary>Writes each lifecycle hook it meets into a shared journal.</summary>
internal sealed class Journal : Component
{
    public List<string> Entries = new();
    public string Tag = "";
    protected override void Awake() => Entries.Add(Tag + "awake");
    protected override void OnEnable() => Entries.Add(Tag + "enable");
    protected override void Start() => Entries.Add(Tag + "start");
    protected internal override void Update() => Entries.Add(Tag + "update");
    protected override void OnDisable() => Entries.Add(Tag + "disable");
    protected override void OnDestroy() => Entries.Add(Tag + "destroy");
}

/// <summary>A blank component that lets a test run routines and timed calls.</summary>
internal sealed class Runner : Component
{
    public Routine Run(IEnumerator r) => StartRoutine(r);
}
