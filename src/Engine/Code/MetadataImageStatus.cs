namespace Engine.Code;

/// <summary>The answer to a metadata-image registration; callers log it and go on.</summary>
public enum MetadataImageStatus
{
    Accepted = 0,
    NotAnImage = 1,
    WrongLibrary = 2,
    AlreadyRegistered = 3,
    UnknownMode = 4,
}
