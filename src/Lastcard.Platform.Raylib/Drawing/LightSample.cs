using System.Numerics;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>An enabled light as the frame sees it: where it is, its colour times intensity, and its reach.</summary>
internal readonly record struct LightSample(Vector3 Position, Vector3 Color, float Range);
