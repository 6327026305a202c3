/*
 * Compares by value, so a window move can test for arrival with ==.
 */
namespace Engine.Display;

public readonly record struct PixelPoint(int X, int Y);
