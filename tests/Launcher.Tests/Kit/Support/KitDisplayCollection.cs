namespace Launcher.Tests.Kit.Support;

[CollectionDefinition(Name)]
public sealed class KitDisplayCollection : ICollectionFixture<XDisplayFixture>
{
    public const string Name = "kit X display";
}
