using SkiaSharp;

namespace Lastcard.ContentGen.Avatars;

/// <summary>One avatar layer: how many variants it has and how to paint variant i on a blank 256x256 canvas.</summary>
internal sealed record AvatarLayer(int Count, Action<SKCanvas, int> Paint);
