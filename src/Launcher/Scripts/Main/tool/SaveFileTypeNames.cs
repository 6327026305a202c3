using Engine.Serialization.Nrbf;

/// <summary>The type and library names that new save files store.</summary>
public static class SaveFileTypeNames
{
    public static NrbfTypeName Of(Type type)
    {
        // Maps of teams are stored in the runtime dictionary's own name, as older builds stored them.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(OldSaveDataDictionary<,>))
        {
            return new NrbfTypeName("System.Collections.Generic.Dictionary`2", "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089");
        }

        return NrbfGraphWriter.DefaultName(type);
    }
}
