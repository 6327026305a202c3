/*
 * Checks CodeModules, which loads signed code images and records metadata images. LoadModule must
 * verify an image's signature against the trusted public key before the runtime's loader gets the
 * bytes, and it reports refusals as CodeImageRejectedException. RegisterMetadataImage instead
 * answers with a status and throws nothing for a bad image. The tests sign a real library with a
 * key made for the test, then damage the image, the signature or the key. They check that a
 * refusal leaves no module or image recorded.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine.Code;

namespace Engine.Tests.Code;

public sealed class CodeModulesTests : IDisposable
{
    // A real module that is small and safe to load twice: the test support library.
    private static readonly byte[] s_module = File.ReadAllBytes(typeof(ImageCompare).Assembly.Location);
    private static readonly string s_moduleName = typeof(ImageCompare).Assembly.GetName().Name!;

    /// <summary>
    /// Made anew for each test. _key is the trusted one; _otherKey makes signatures that are well
    /// formed but come from a key that is not trusted.
    /// </summary>
    private readonly ECDsa _key = CodeImageSignature.CreateKey();
    private readonly ECDsa _otherKey = CodeImageSignature.CreateKey();

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }

    private string PublicKey => CodeImageSignature.ExportPublicKeyPem(_key);

    /// <summary>
    /// Reads from the folder of the running runtime, so the name must be that of a library there,
    /// without its extension.
    /// </summary>
    private static byte[] RuntimeLibrary(string name) =>
        File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll"));

    [Fact]
    public void SignedModuleLoadsIntoAContextOfItsOwnAndItsTypesAreFoundByName()
    {
        var code = new CodeModules();
        byte[] signature = CodeImageSignature.Sign(s_module, _key);

        Assembly first = code.LoadModule(s_module, signature, PublicKey);
        // The same bytes load again as a separate assembly, and Modules lists both in load order.
        Assembly second = code.LoadModule(s_module, signature, PublicKey);

        Assert.NotSame(typeof(ImageCompare).Assembly, first);
        Assert.NotSame(first, second);
        AssemblyLoadContext context = AssemblyLoadContext.GetLoadContext(first)!;
        Assert.NotSame(AssemblyLoadContext.Default, context);
        // A context that is not collectible can't be unloaded, so a module stays for the life of
        // the process.
        Assert.False(context.IsCollectible);
        Assert.Equal([first, second], code.Modules);

        // Both the simple and the full name work. The type must come from the given assembly and
        // not from the copy the tests themselves run with, which has the same names.
        Type? bySimpleName = CodeModules.FindType(first, nameof(ImageCompare));
        Assert.NotNull(bySimpleName);
        Assert.Same(first, bySimpleName!.Assembly);
        Assert.Same(bySimpleName, CodeModules.FindType(first, typeof(ImageCompare).FullName!));
        Assert.Null(CodeModules.FindType(first, "NoSuchType"));
    }

    /// <summary>
    /// These texts must match the ones compared in the test. An unknown text would leave the image
    /// properly signed and undamaged.
    /// </summary>
    public static TheoryData<string> RefusedSignatures => new() { "none", "other key", "image changed", "signature changed" };

    [Theory]
    [MemberData(nameof(RefusedSignatures))]
    public void ImageWithoutAValidSignatureIsRefusedBeforeTheLoaderSeesIt(string fault)
    {
        var code = new CodeModules();
        byte[] image = (byte[])s_module.Clone();
        byte[] signature = fault switch
        {
            "none" => [],
            "other key" => CodeImageSignature.Sign(image, _otherKey),
            _ => CodeImageSignature.Sign(image, _key),
        };
        if (fault == "image changed")
        {
            // Changed after signing, so the signature is genuine but belongs to other bytes.
            image[image.Length / 2] ^= 0x01;
        }
        else if (fault == "signature changed")
        {
            signature[^1] ^= 0x01;
        }

        // A load creates a context named after the module, so an unchanged count shows that the
        // loader was not reached.
        int contextsBefore = ModuleContexts();
        Assert.Throws<CodeImageRejectedException>(() => code.LoadModule(image, signature, PublicKey));

        Assert.Empty(code.Modules);
        Assert.Equal(contextsBefore, ModuleContexts());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a key")]
    [InlineData("P-384")]
    public void AnUnusableTrustedKeyRefusesEveryImage(string publicKey)
    {
        // Attribute arguments must be constants, so this text is a marker that is swapped for a
        // real key on that curve. Unlike the other two cases, the result is a well-formed key.
        if (publicKey == "P-384")
        {
            using ECDsa wrongCurve = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            publicKey = wrongCurve.ExportSubjectPublicKeyInfoPem();
        }

        var code = new CodeModules();
        byte[] signature = CodeImageSignature.Sign(s_module, _key);

        var refused = Assert.Throws<CodeImageRejectedException>(() => code.LoadModule(s_module, signature, publicKey));
        // Callers that already catch BadImageFormatException for unusable images also catch this
        // refusal.
        Assert.IsAssignableFrom<BadImageFormatException>(refused);
        Assert.Empty(code.Modules);
    }

    [Fact]
    public void PublicKeyMayBeGivenAsBase64OfItsKeyInfo()
    {
        var code = new CodeModules();
        // The same key data that a PEM text carries, without the header and footer lines.
        string base64 = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

        Assembly module = code.LoadModule(s_module, CodeImageSignature.Sign(s_module, _key), base64);

        Assert.Equal(s_moduleName, module.GetName().Name);
    }

    [Fact]
    public void SignedBytesThatAreNoCodeModuleAreRefusedAsAnImage()
    {
        var code = new CodeModules();
        byte[] text = "just some text, signed"u8.ToArray();

        // The signature is valid here, so the refusal comes from a later step and must still have
        // the same exception type.
        Assert.Throws<CodeImageRejectedException>(() => code.LoadModule(text, CodeImageSignature.Sign(text, _key), PublicKey));
        Assert.Empty(code.Modules);
    }

    [Fact]
    public void MetadataImagesAreReadAndEachLibraryIsAcceptedOnce()
    {
        var code = new CodeModules();
        string[] libraries = ["mscorlib", "System", "System.Core"];

        foreach (string library in libraries)
        {
            Assert.Equal(MetadataImageStatus.Accepted, code.RegisterMetadataImage(library, RuntimeLibrary(library), (int)MetadataImageMode.SuperSet));
        }

        foreach (string library in libraries)
        {
            // A repeat gets its own status instead of replacing the first image, and the recorded
            // mode stays as it was.
            Assert.Equal(MetadataImageStatus.AlreadyRegistered, code.RegisterMetadataImage(library, RuntimeLibrary(library), 1));
        }

        // Both sides are sorted because the order of the keys is not part of what is checked.
        Assert.Equal(libraries.Order(), code.MetadataImages.Keys.Order());
        Assert.All(code.MetadataImages.Values, mode => Assert.Equal(MetadataImageMode.SuperSet, mode));
        // A fresh host knows nothing of another host's images.
        Assert.Equal(MetadataImageStatus.Accepted, new CodeModules().RegisterMetadataImage("System", RuntimeLibrary("System"), 0));
    }

    /// <summary>
    /// The columns are the library name given, the image to send, the mode and the expected status.
    /// Modes 0 and 1 are valid, so 2 and -1 are the nearest values outside. An image that is
    /// readable but belongs to another library is WrongLibrary, not NotAnImage.
    /// </summary>
    public static TheoryData<string, string, int, MetadataImageStatus> RefusedImages => new()
    {
        { "mscorlib", "empty", 1, MetadataImageStatus.NotAnImage },
        { "mscorlib", "text", 1, MetadataImageStatus.NotAnImage },
        { "mscorlib", "truncated", 1, MetadataImageStatus.NotAnImage },
        { "mscorlib", "stream headers misplaced", 1, MetadataImageStatus.NotAnImage },
        { "mscorlib", "System", 1, MetadataImageStatus.WrongLibrary },
        { "", "mscorlib", 1, MetadataImageStatus.WrongLibrary },
        { "mscorlib", "mscorlib", 2, MetadataImageStatus.UnknownMode },
        { "mscorlib", "mscorlib", -1, MetadataImageStatus.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(RefusedImages))]
    public void RefusedMetadataImagesGetTheirOwnStatusAndLeaveTheLibraryFree(string library, string image, int mode, MetadataImageStatus expected)
    {
        var code = new CodeModules();
        // The image text is either one of these markers or the name of a runtime library to read
        // whole.
        byte[] bytes = image switch
        {
            "empty" => [],
            "text" => "MZ but not really an image"u8.ToArray(),
            "truncated" => RuntimeLibrary("mscorlib")[..300],
            "stream headers misplaced" => WithMetadataVersionLength(RuntimeLibrary("mscorlib"), 58),
            _ => RuntimeLibrary(image),
        };

        Assert.Equal(expected, code.RegisterMetadataImage(library, bytes, mode));
        Assert.Empty(code.MetadataImages);
        // A refusal must not reserve the name, so the right image is accepted afterwards. The case
        // with an empty name is left out, as it has no library file to read.
        if (library.Length > 0)
        {
            Assert.Equal(MetadataImageStatus.Accepted, code.RegisterMetadataImage(library, RuntimeLibrary(library), 1));
        }
    }

    [Fact]
    public void BytesChangedAfterTheCheckNeverReachTheLoader()
    {
        // The caller's buffer flips between the signed image and one whose assembly name differs; only the signed
        // bytes may ever load, whatever the buffer holds when the loader runs.
        var code = new CodeModules();
        // A private copy, because s_module is shared by the tests and this buffer is written to
        // while it is in use.
        byte[] buffer = (byte[])s_module.Clone();
        byte[] signature = CodeImageSignature.Sign(buffer, _key);
        // The zero byte after the name marks where it ends in the image, so the match can't stop
        // inside a longer name. The result is the position of the name's last character, and
        // flipping its lowest bit gives a different one, as t becomes u.
        int at = buffer.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(s_moduleName + "\0")) + s_moduleName.Length - 1;
        byte signed = buffer[at];
        byte other = (byte)(signed ^ 0x01);
        int stop = 0;
        var flipper = new Thread(() =>
        {
            while (Volatile.Read(ref stop) == 0)
            {
                // Each round ends with the signed byte, so the buffer is whole again when the
                // thread stops. The volatile writes keep the compiler from dropping the first one
                // as overwritten.
                Volatile.Write(ref buffer[at], other);
                Volatile.Write(ref buffer[at], signed);
            }
        });
        var loaded = new List<string?>();
        flipper.Start();
        try
        {
            for (int i = 0; i < 100; i++)
            {
                // A refusal is a valid outcome, as the copy that was checked may have held the
                // changed byte. What must not happen is a load under the changed name.
                try
                {
                    loaded.Add(code.LoadModule(buffer, signature, PublicKey).GetName().Name);
                }
                catch (CodeImageRejectedException)
                {
                }
            }
        }
        finally
        {
            // Done in finally because a foreground thread that is never stopped would keep the
            // test process alive.
            Volatile.Write(ref stop, 1);
            flipper.Join();
        }

        Assert.All(loaded, name => Assert.Equal(s_moduleName, name));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    public void ASignedImageWithADamagedPublicKeyIsTheLoadersOneRefusal(int keyByte)
    {
        // A strong-named library whose public key blob is damaged: the runtime reports it as a security error.
        byte[] image = RuntimeLibrary("System.Web.HttpUtility");
        byte[] blob;
        using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image)))
        {
            System.Reflection.Metadata.MetadataReader reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            blob = reader.GetBlobBytes(reader.GetAssemblyDefinition().PublicKey);
        }

        // With an empty key, IndexOf would return 0 and the flip below would hit the start of the
        // file instead of the key.
        Assert.NotEmpty(blob);
        // Damaged before signing, so the signature fits the damaged bytes and only the runtime can
        // object.
        image[image.AsSpan().IndexOf(blob) + keyByte] ^= 0x5a;
        var code = new CodeModules();

        var refused = Assert.Throws<CodeImageRejectedException>(() => code.LoadModule(image, CodeImageSignature.Sign(image, _key), PublicKey));
        // The text shows which step refused: the loader, not the signature check.
        Assert.Contains("the runtime refused the code image", refused.Message, StringComparison.Ordinal);
        Assert.Empty(code.Modules);
    }

    [Fact]
    public void LoadedModulesAreFoundByNameAcrossTheProcess()
    {
        Assert.Same(typeof(CodeModules).Assembly, CodeModules.FindLoaded("Engine"));
        Assert.Null(CodeModules.FindLoaded("No.Such.Module"));
    }

    /// <summary>The image with the length of its metadata's version text changed, which moves every stream header.</summary>
    private static byte[] WithMetadataVersionLength(byte[] image, int length)
    {
        // These four bytes mark the start of the metadata root. The array is changed in place, so
        // the caller must pass bytes it owns, such as a file just read.
        int root = image.AsSpan().IndexOf("BSJB"u8);
        // The length follows the 4-byte mark, 4 bytes of version numbers and 4 reserved bytes. The
        // stream headers come after the version text, so a wrong length makes a reader look for
        // them in the wrong place.
        BinaryPrimitives.WriteInt32LittleEndian(image.AsSpan(root + 12), length);
        return image;
    }

    /// <summary>
    /// The text must equal the name CodeModules gives its contexts; otherwise the count stays 0 and
    /// comparing it before and after a load shows nothing.
    /// </summary>
    private static int ModuleContexts() => AssemblyLoadContext.All.Count(c => c.Name == "code module " + s_moduleName);
}
