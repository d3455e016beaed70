namespace Ludo.Tests.Online;

/// <summary>
/// The game's long-lived objects are reached through class-level references, so tests that build them
/// run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LongLived
{
    public const string Name = "long-lived objects";
}
