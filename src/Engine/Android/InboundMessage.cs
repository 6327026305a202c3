namespace Engine.Android;

/// <summary>A message from the activity to the scene object <paramref name="ObjectName"/>.</summary>
public readonly record struct InboundMessage(string ObjectName, string Method, string Argument);
