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
        foreach (var suit in SuitStyle.All)
        {
            Write(sink, "suit_" + suit, UiIconPainter.SuitTile(suit));
        }
    }

    private static void Write(ContentSink sink, string name, Surface surface)
    {
        using (surface)
        {
            sink.WritePicture(Folder + name, surface);
        }
    }
}
