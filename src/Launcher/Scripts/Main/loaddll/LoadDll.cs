using System.Reflection;
using Engine.Hosting;

/// <summary>The loaded game module and two of its types, kept for the life of the process.</summary>
public class LoadDll : Behaviour
{
    public static Assembly? AssemblyTolvex;
    public static Type? sys;
    public static Type? Configmanager;
}
