// The game reaches its long-lived objects through class-level references, as a phone game does;
// tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
