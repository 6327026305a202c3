namespace Engine.Code;

/// <summary>How a supplementary metadata image must match the library it stands in for.</summary>
public enum MetadataImageMode
{
    Consistent = 0,
    SuperSet = 1,
}
