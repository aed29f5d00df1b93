/*
 * Produces the interface pictures and sends them to the content sink. Generate pairs each painter
 * call with a picture name; Write stores the result under Folder and disposes the surface. The
 * application icon takes its own path through WriteAppIcon, because it is encoded at several sizes
 * and also packed into an icon file.
 */
using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;

namespace Lastcard.ContentGen.Ui;

/// <summary>Writes the logo, the interface skins and the icons under Graphics/UI.</summary>
internal static class UiSet
{
    public const string Folder = "Graphics/UI/";

    public static void Generate(ContentSink sink, Fonts fonts)
    {
        Write(sink, "logo", LogoPainter.Paint(fonts));
        Write(sink, "button", UiSkinPainter.Button(pressed: false));
        Write(sink, "button_pressed", UiSkinPainter.Button(pressed: true));
        Write(sink, "panel", UiSkinPainter.Panel());
        Write(sink, "toggle_on", UiSkinPainter.Toggle(on: true));
        Write(sink, "toggle_off", UiSkinPainter.Toggle(on: false));
        Write(sink, "textfield", UiSkinPainter.TextField());
        Write(sink, "credits", UiIconPainter.Coin());
        Write(sink, "spinner", UiIconPainter.Spinner());
        Write(sink, "close", UiIconPainter.Close());
        Write(sink, "exit", UiIconPainter.Exit());
        Write(sink, "ready", UiIconPainter.Ready());
        Write(sink, "online", UiIconPainter.Presence(online: true));
        Write(sink, "offline", UiIconPainter.Presence(online: false));
        Write(sink, "badge", UiIconPainter.Badge());
        Write(sink, "direction", UiIconPainter.DirectionRing());
        Write(sink, "dot", UiIconPainter.Dot());
        foreach (var suit in SuitStyle.All)
        {
            // The suit's string form becomes part of the picture name, so renaming a suit renames
            // its picture.
            Write(sink, "suit_" + suit, UiIconPainter.SuitTile(suit));
        }
        WriteAppIcon(sink);
    }

    /// <summary>The window and desktop icon (a picture resource) and the Windows icon file beside it.</summary>
    public const string AppIcon = "Graphics/App/icon";

    private static void WriteAppIcon(ContentSink sink)
    {
        var images = new List<(int Size, byte[] Png)>();
        foreach (int size in AppIconPainter.Sizes)
        {
            using var surface = AppIconPainter.Paint(size);
            byte[] png = surface.EncodePng();
            // The first size alone becomes the picture resource. This relies on
            // AppIconPainter.Sizes listing the largest, 256, first.
            if (images.Count == 0)
            {
                sink.WriteResource(AppIcon, ".png", png);
            }
            images.Add((size, png));
        }
        sink.WriteFile(AppIcon + ".ico", AppIconPainter.Ico(images));
    }

    /// <summary>
    /// Takes ownership of the surface and disposes it even when writing throws, so callers must not
    /// use it afterwards.
    /// </summary>
    private static void Write(ContentSink sink, string name, Surface surface)
    {
        using (surface)
        {
            sink.WritePicture(Folder + name, surface);
        }
    }
}
