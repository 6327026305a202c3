/*
 * Checks how built-in resources are stored by name, parsed into templates on request and kept
 * until released or replaced. The last test is apart from these and covers the host's gyroscope
 * default.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class BuiltInResourcesTests
{
    [Fact]
    public void TemplatesAreTheJsonResourcesThatParseAsOne()
    {
        var resources = new BuiltInResources();
        resources.Add("ui/panel", ".json", "{ \"name\": \"panel\" }");
        resources.Add("ui/text", ".txt", "{ \"name\": \"text\" }");
        resources.Add("ui/array", ".json", "[]");

        Assert.Equal("panel", resources.LoadTemplate("ui/panel")?.Name);
        // Null covers three cases: an extension other than .json even when the text would parse,
        // JSON whose root is an array, and an unknown name.
        Assert.Null(resources.LoadTemplate("ui/text"));
        Assert.Null(resources.LoadTemplate("ui/array"));
        Assert.Null(resources.LoadTemplate("ui/none"));
        Assert.True(resources.Contains("ui/text"));
    }

    [Fact]
    public void AParsedTemplateIsKeptUntilReleasedOrReplaced()
    {
        var resources = new BuiltInResources();
        resources.Add("a", ".json", "{ \"name\": \"one\" }");
        ObjectTemplate first = resources.LoadTemplate("a")!;

        Assert.Same(first, resources.LoadTemplate("a"));
        resources.ReleaseLoaded();
        Assert.NotSame(first, resources.LoadTemplate("a"));

        // Adding under a name in use replaces the text and also drops the template parsed from it,
        // without a ReleaseLoaded call in between.
        resources.Add("a", ".json", "{ \"name\": \"two\" }");
        Assert.Equal("two", resources.LoadTemplate("a")!.Name);
    }

    [Fact]
    public void AnAssemblyWithNoBuiltInResourcesAddsNothingAndOnlyOnce()
    {
        var resources = new BuiltInResources();
        resources.AddAssembly(typeof(BuiltInResources).Assembly);
        // The repeated call must be harmless, so callers need not track which assemblies they have
        // added.
        resources.AddAssembly(typeof(BuiltInResources).Assembly);

        Assert.Null(resources.LoadTemplate("anything"));
    }

    [Fact]
    public void TheGyroscopeIsIdentityUntilSet()
    {
        using var t = new Engine.Tests.Hosting.TestHost();

        Assert.Equal(System.Numerics.Quaternion.Identity, t.Host.Gyroscope.Attitude);
        Assert.Throws<ArgumentNullException>(() => t.Host.Gyroscope = null!);
    }
}
