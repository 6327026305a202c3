using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.Code;

/// <summary>
/// The host's code loading: supplementary metadata images registered by library name, and code modules
/// loaded from bytes once their detached signature verifies. Every module gets a load context of its own
/// that is never unloaded, so its types stay valid for the life of the process.
/// </summary>
public sealed class CodeModules
{
    private readonly object _gate = new();
    private readonly Dictionary<string, MetadataImageMode> _images = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Assembly> _modules = new();

    /// <summary>The libraries registered so far, with the mode each was registered in.</summary>
    public IReadOnlyDictionary<string, MetadataImageMode> MetadataImages
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, MetadataImageMode>(_images, StringComparer.OrdinalIgnoreCase);
            }
        }
    }

    /// <summary>The modules loaded through this host, in load order.</summary>
    public IReadOnlyList<Assembly> Modules
    {
        get
        {
            lock (_gate)
            {
                return _modules.ToArray();
            }
        }
    }

    /// <summary>
    /// Reads <paramref name="image"/> as the metadata of <paramref name="libraryName"/>; never throws, the status
    /// says what was wrong. A refused image is not recorded, so a good one may follow.
    /// </summary>
    public MetadataImageStatus RegisterMetadataImage(string libraryName, ReadOnlySpan<byte> image, int mode)
    {
        if (mode is not ((int)MetadataImageMode.Consistent or (int)MetadataImageMode.SuperSet))
        {
            return MetadataImageStatus.UnknownMode;
        }

        string? name = ReadAssemblyName(image.ToArray());
        if (name is null)
        {
            return MetadataImageStatus.NotAnImage;
        }

        if (string.IsNullOrEmpty(libraryName) || !string.Equals(name, libraryName, StringComparison.OrdinalIgnoreCase))
        {
            return MetadataImageStatus.WrongLibrary;
        }

        lock (_gate)
        {
            if (_images.ContainsKey(libraryName))
            {
                return MetadataImageStatus.AlreadyRegistered;
            }

            _images.Add(libraryName, (MetadataImageMode)mode);
            return MetadataImageStatus.Accepted;
        }
    }

    /// <summary>
    /// Loads a code module after checking its signature against <paramref name="publicKey"/>; no byte of the
    /// image reaches the runtime's loader before that.
    /// </summary>
    /// <exception cref="CodeImageRejectedException">The signature is missing or wrong, the key unusable, or the loader refused the image.</exception>
    public Assembly LoadModule(ReadOnlySpan<byte> image, ReadOnlySpan<byte> signature, string publicKey)
    {
        if (signature.IsEmpty)
        {
            throw new CodeImageRejectedException("the code image carries no signature");
        }

        // One private copy is verified, read and loaded: bytes the caller changes after the check never reach the loader.
        byte[] copy = image.ToArray();
        if (!CodeImageSignature.Verify(copy, signature, publicKey))
        {
            throw new CodeImageRejectedException("the code image's signature does not match the trusted key");
        }

        string name = ReadAssemblyName(copy) ?? throw new CodeImageRejectedException("the code image is not a code module");
        var context = new ModuleLoadContext(name);
        Assembly module;
        try
        {
            using var stream = new MemoryStream(copy, writable: false);
            module = context.LoadFromStream(stream);
        }
        // A damaged image can fail in the loader in more ways than a bad format (an unreadable public key is a
        // security error): each is the same refusal to the caller.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new CodeImageRejectedException("the runtime refused the code image: " + e.Message, e);
        }

        lock (_gate)
        {
            _modules.Add(module);
        }

        return module;
    }

    /// <summary>The first module of that name already loaded in the process, whoever loaded it.</summary>
    public static Assembly? FindLoaded(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name);
    }

    /// <summary>A type of the module by full name, else by simple name; null when it has none.</summary>
    public static Type? FindType(Assembly module, string name)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(name);
        Type? type = module.GetType(name, throwOnError: false);
        if (type is not null)
        {
            return type;
        }

        Type?[] types;
        try
        {
            types = module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        return types.FirstOrDefault(t => t is not null && !t.IsNested && t.Name == name);
    }

    /// <summary>The assembly name the image's metadata declares, or null when the bytes are no such image.</summary>
    private static string? ReadAssemblyName(byte[] image)
    {
        if (image.Length == 0)
        {
            return null;
        }

        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return null;
            }

            MetadataReader reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return null;
            }

            return reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        // The metadata reader reports some damaged headers (offsets past the image) as an arithmetic overflow.
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Resolves nothing itself: the module's references (the launcher, the Engine, the runtime) come from the default context.</summary>
    private sealed class ModuleLoadContext : AssemblyLoadContext
    {
        public ModuleLoadContext(string moduleName)
            : base("code module " + moduleName, isCollectible: false)
        {
        }

        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
