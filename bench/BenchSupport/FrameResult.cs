namespace BenchSupport;

/// <summary>One measured variant: median and mean milliseconds per frame and the draw calls of a frame.</summary>
public readonly record struct FrameResult(string Name, double Median, double Mean, int DrawCalls);
