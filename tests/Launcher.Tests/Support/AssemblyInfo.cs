// The launcher keeps process-wide state in static slots, as the game module expects: every test class
// without a collection of its own shares the assembly's one collection and runs one at a time. The named
// collections in BesideCollections run beside it, so only classes that leave those statics alone join them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
