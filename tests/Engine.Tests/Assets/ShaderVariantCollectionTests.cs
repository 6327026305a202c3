/*
 * Checks ShaderVariantCollection, which hands its variants to a Warmer callback in steps of
 * limited size and counts those done. A collection is packed, loaded again and warmed to the end.
 * Other tests cover an empty collection, a Warmer that throws and JSON that does not describe a
 * collection.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ShaderVariantCollectionTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Variant i belongs to shader i / 3, alternates between the two passes and has no keywords
    /// when i divides by 3. For i = 4 that is shader/1, Forward, with FOG and K4. Each call builds
    /// a new collection, so one can be warmed and another compared with it.
    /// </summary>
    private static ShaderVariantCollection Twelve() => new(Enumerable.Range(0, 12)
        .Select(i => new ShaderVariant($"shader/{i / 3}", i % 2 == 0 ? "Forward" : "Shadow", i % 3 == 0 ? [] : ["FOG", $"K{i}"])));

    [Fact]
    public void TwelveVariantsWarmInStepsOfFiveFromAPackage()
    {
        string path = new PackageBuilder("autovar")
            .Add("autovar", AssetKind.ShaderVariantCollection, Twelve().ToBytes())
            .WriteUnder(_temp.Path);
        using AssetPackage package = AssetPackage.Open(path)!;
        ShaderVariantCollection collection = package.LoadShaderVariants("autovar")!;
        var warmed = new List<ShaderVariant>();
        collection.Warmer = warmed.Add;

        var steps = new List<(bool AllWarm, int Warmed, int Total)>();
        bool allWarm;
        // Steps of five over twelve variants end at 5, 10 and 12. The last step has only two left
        // and must return true at once, without an extra empty call.
        do
        {
            allWarm = collection.WarmUp(5);
            steps.Add((allWarm, collection.WarmedVariantCount, collection.VariantCount));
        }
        while (!allWarm);

        Assert.Equal([(false, 5, 12), (false, 10, 12), (true, 12, 12)], steps);
        // Keywords are joined into one string so that the tuples compare by content. The order of
        // warming must match the stored order.
        Assert.Equal(Twelve().Variants.Select(v => (v.ShaderId, v.Pass, string.Join(",", v.Keywords))),
            warmed.Select(v => (v.ShaderId, v.Pass, string.Join(",", v.Keywords))));
        // Once warm, a further step returns true and does not call the Warmer again, so the list
        // stays at 12.
        Assert.True(collection.WarmUp(5));
        Assert.Equal(12, warmed.Count);
    }

    [Fact]
    public void EmptyCollectionIsWarmAtOnce()
    {
        var collection = new ShaderVariantCollection([]);

        // A step of zero is a valid argument, and no Warmer has to be set when there is nothing to
        // warm.
        Assert.True(collection.WarmUp(0));
        Assert.Equal(0, collection.VariantCount);
    }

    [Fact]
    public void FailingWarmerLeavesThatVariantColdAndRaises()
    {
        ShaderVariantCollection collection = Twelve();
        int calls = 0;
        collection.Warmer = _ =>
        {
            // The third call fails after two that returned. A variant counts as warm only once its
            // Warmer call returns, so the count stays at 2.
            if (++calls == 3)
            {
                throw new InvalidOperationException("compile failed");
            }
        };

        Assert.Throws<InvalidOperationException>(() => collection.WarmUp(5));
        Assert.Equal(2, collection.WarmedVariantCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => collection.WarmUp(-1));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"variants\":[{\"pass\":\"p\",\"keywords\":[]}]}")]
    [InlineData("{\"format\":1,\"variants\":[null]}")]
    public void DamagedCollectionIsInvalidData(string json)
    {
        // The cases are a root that is no object, an object without variants, a variant with only
        // pass and keywords, and a null variant. None may surface as a JSON or null reference
        // error.
        Assert.Throws<InvalidDataException>(() => ShaderVariantCollection.Parse(System.Text.Encoding.UTF8.GetBytes(json), "test"));
    }
}
