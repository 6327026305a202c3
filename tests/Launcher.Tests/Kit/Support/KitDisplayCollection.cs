namespace Launcher.Tests.Kit.Support;

// Its window tests use the launcher's statics like every serial test: the collection runs alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitDisplayCollection : ICollectionFixture<XDisplayFixture>
{
    public const string Name = "kit X display";
}
