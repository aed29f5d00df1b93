using SkiaSharp;

namespace Lastcard.ContentGen.Avatars;

/// <summary>
/// The shared face frame every avatar layer is drawn against, so any pick from each layer lines up.
/// </summary>
internal static class AvatarGeometry
{
    public const int Size = 256;
    public const float Cx = 128f;
    public const float Cy = 128f;
    public const float DiscRadius = 120f;
    public const float HeadCy = 118f;
    public const float HeadRx = 58f;
    public const float HeadRy = 68f;
    public const float EyeY = 122f;
    public const float EyeDx = 23f;
    public const float NoseY = 144f;
    public const float MouthY = 164f;
    public const float BrowY = 101f;
    public const float CheekY = 150f;
    public const float CheekDx = 34f;
    public const float EarDx = 58f;
    public const float EarY = 124f;

    public static SKPoint LeftEye => new(Cx - EyeDx, EyeY);

    public static SKPoint RightEye => new(Cx + EyeDx, EyeY);
}
