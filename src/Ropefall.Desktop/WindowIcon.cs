/*
 * Paints a 64 by 64 picture in memory, back to front, hands it to the window and frees it.
 * Raylib's window must be open before the call.
 */
using Raylib_cs;

namespace Ropefall.Desktop;

/// <summary>The window's icon, drawn here: a hero hanging from a rope over the sea, and the ship.</summary>
internal static class WindowIcon
{
    public static void Set()
    {
        // Starts fully transparent; the sky covers pixels 2 to 61, which leaves a clear two-pixel
        // border.
        var image = Raylib.GenImageColor(64, 64, new Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref image, 2, 2, 60, 60, new Color(111, 179, 240, 255));
        // Ends where the sky does, since 46 + 16 = 62.
        Raylib.ImageDrawRectangle(ref image, 2, 46, 60, 16, new Color(42, 115, 201, 255));
        Raylib.ImageDrawRectangle(ref image, 6, 4, 34, 5, new Color(94, 62, 36, 255));        // the beam
        Raylib.ImageDrawLine(ref image, 22, 9, 22, 24, new Color(196, 160, 100, 255));        // the rope
        // Makes the rope two pixels wide; its end at 24 meets the head, whose top is 27 - 4 = 23.
        Raylib.ImageDrawLine(ref image, 23, 9, 23, 24, new Color(196, 160, 100, 255));
        Raylib.ImageDrawCircle(ref image, 22, 27, 4, new Color(232, 190, 150, 255));           // head
        Raylib.ImageDrawRectangle(ref image, 18, 31, 9, 10, new Color(196, 60, 46, 255));      // shirt
        Raylib.ImageDrawRectangle(ref image, 18, 41, 4, 6, new Color(40, 52, 80, 255));        // legs
        Raylib.ImageDrawRectangle(ref image, 23, 41, 4, 6, new Color(40, 52, 80, 255));
        Raylib.ImageDrawRectangle(ref image, 38, 42, 22, 6, new Color(139, 90, 43, 255));      // hull
        Raylib.ImageDrawRectangle(ref image, 48, 22, 2, 20, new Color(80, 60, 40, 255));       // mast
        Raylib.ImageDrawTriangle(ref image, new(50, 23), new(50, 39), new(59, 39), new Color(235, 235, 235, 255)); // sail
        Raylib.SetWindowIcon(image);
        // The pixels are unmanaged memory that the garbage collector won't free, and the window
        // needs them until the icon is set.
        Raylib.UnloadImage(image);
    }
}
