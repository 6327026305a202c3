using Engine.Android;

namespace Engine.Testing;

/// <summary>One call a <see cref="FakeAndroidActivity"/> received, failed ones included.</summary>
public sealed record AndroidCall(string Method, IReadOnlyList<object?> Args);
