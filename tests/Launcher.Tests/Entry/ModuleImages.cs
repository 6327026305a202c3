using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Engine.Code;

namespace Launcher.Tests.Entry;

/// <summary>Code images for the entry: the sample game module as built, modules made here with chosen types, the runtime's metadata images.</summary>
internal static class ModuleImages
{
    public static readonly string[] MetadataLibraries = ["mscorlib", "System", "System.Core"];

    private static readonly Lazy<byte[]> s_sample = new(() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assembly-Tolvex.dll")));

    /// <summary>The sample game module exactly as its project builds it.</summary>
    public static byte[] Sample => s_sample.Value;

    /// <summary>A module named "Assembly-Tolvex" defining only the given public types.</summary>
    public static byte[] WithTypes(params string[] typeNames)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Assembly-Tolvex"), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule("Assembly-Tolvex");
        foreach (string name in typeNames)
        {
            TypeBuilder type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class);
            type.DefineDefaultConstructor(MethodAttributes.Public);
            type.CreateType();
        }

        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    public static byte[] Metadata(string library) =>
        File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), library + ".dll"));

    public static byte[] Sign(byte[] image, ECDsa key) => CodeImageSignature.Sign(image, key);
}
