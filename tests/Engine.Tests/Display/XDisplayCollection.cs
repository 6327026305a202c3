/*
 * Lets the test classes naming this collection share one XDisplayFixture.
 */
namespace Engine.Tests.Display;

[CollectionDefinition(Name)]
public sealed class XDisplayCollection : ICollectionFixture<XDisplayFixture>
{
    public const string Name = "X display";
}
