namespace Engine.Net;

/// <summary>What a transfer needs, copied at send time so later changes to the request do not race it.</summary>
internal sealed record WebTransferOptions(
    string Url,
    bool IsHead,
    KeyValuePair<string, string>[] Headers,
    int TimeoutSeconds,
    TimeSpan IdleTimeout,
    int LowSpeedLimit,
    TimeSpan LowSpeedTime);
