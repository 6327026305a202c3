namespace Engine.Code;

/// <summary>
/// A code image that is not loaded: unsigned, signed by another key, or refused by the runtime's loader.
/// It derives from the loader's own failure so callers treat every refusal alike.
/// </summary>
public sealed class CodeImageRejectedException : BadImageFormatException
{
    public CodeImageRejectedException(string message)
        : base(message)
    {
    }

    public CodeImageRejectedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
