namespace Engine.Serialization.Nrbf;

/// <summary>The type name and library (assembly) name under which a type is stored.</summary>
public readonly record struct NrbfTypeName(string TypeName, string AssemblyName);
