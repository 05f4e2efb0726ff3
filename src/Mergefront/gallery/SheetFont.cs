/*
 * Paints captions straight into a caller's raw RGB byte array. Draw looks each character up in a
 * table of text patterns and paints every lit cell as a square of scale × scale pixels; Width
 * measures with the same advance, so a caption can be placed before it is drawn. The glyph table
 * is the only shared state and is only read once it is filled, so calls need no order. The array
 * holds three bytes a pixel, rows top to bottom without padding.
 */
namespace Mergefront.Gallery;

/// <summary>
/// A 5×7 pixel font for the captions of contact sheets: capitals, digits and a little punctuation
/// (lower case shows as capitals, anything else as a blank). Sheets are written without a window's
/// font, so a reviewer's picture reads the same on every machine.
/// </summary>
public static class SheetFont
{
    /// <summary>
    /// The table's rows must match these sizes, because Draw indexes every row and column up to
    /// them and a shorter pattern would throw. Advance is the glyph plus one empty column, which
    /// Width drops after the last character: two characters at scale 2 give (2 · 6 − 1) · 2 = 22
    /// pixels.
    /// </summary>
    public const int GlyphWidth = 5, GlyphHeight = 7, Advance = 6;

    // each glyph is seven rows of five pixels, '#' lit
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        [','] = ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
        [':'] = ["     ", " ##  ", " ##  ", "     ", " ##  ", " ##  ", "     "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['/'] = ["    #", "    #", "   # ", "  #  ", " #   ", "#    ", "#    "],
        ['('] = ["   # ", "  #  ", " #   ", " #   ", " #   ", "  #  ", "   # "],
        [')'] = [" #   ", "  #  ", "   # ", "   # ", "   # ", "  #  ", " #   "],
        ['_'] = ["     ", "     ", "     ", "     ", "     ", "     ", "#####"],
        ['='] = ["     ", "     ", "#####", "     ", "#####", "     ", "     "],
        ['x'] = ["     ", "     ", "#   #", " # # ", "  #  ", " # # ", "#   #"],
    };

    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="scale"/>.</summary>
    public static int Width(string text, int scale) => text.Length == 0 ? 0 : (text.Length * Advance - 1) * scale;

    /// <summary>Draws <paramref name="text"/> into an RGB picture, its top left corner at (x, y); what falls outside is cut.</summary>
    public static void Draw(byte[] rgb, int width, int height, string text, int x, int y, int scale, (byte R, byte G, byte B) color)
    {
        // Everything stays on one line: a line break has no glyph, so it only leaves a gap. Empty
        // text draws nothing.
        for (int i = 0; i < text.Length; i++)
        {
            // The invariant upper-casing keeps the lookup free of the machine's culture. It also
            // turns a typed 'x' into 'X', so the small 'x' entry is reached only through '×'.
            char c = text[i];
            // '×' reads as a small x; other letters as capitals
            if (!Glyphs.TryGetValue(c == '×' ? 'x' : char.ToUpperInvariant(c), out var rows)) continue;
            // Placed by index, not by a running pen, so a character skipped above still takes up
            // its width. With x = 10 and scale 2, the character at index 3 starts at 10 + 3 · 6 ·
            // 2 = 46.
            int gx = x + i * Advance * scale;
            for (int row = 0; row < GlyphHeight; row++)
                for (int col = 0; col < GlyphWidth; col++)
                {
                    // Unlit cells are left untouched, so the picture shows through between the
                    // strokes.
                    if (rows[row][col] != '#') continue;
                    // A scale of 0 or less paints nothing.
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = gx + col * scale + sx, py = y + row * scale + sy;
                            // As unsigned, a negative coordinate becomes a huge number, so one
                            // comparison covers both edges. Without the test, px = width would
                            // land on the next row's first pixel. Testing pixel by pixel lets a
                            // glyph be cut partway.
                            if ((uint)px >= (uint)width || (uint)py >= (uint)height) continue;
                            // In a picture 100 wide, pixel (55, 18) starts at (18 · 100 + 55) · 3
                            // = 5565. The array must hold at least width · height · 3 bytes, as
                            // its own length isn't consulted.
                            int o = (py * width + px) * 3;
                            rgb[o] = color.R;
                            rgb[o + 1] = color.G;
                            rgb[o + 2] = color.B;
                        }
                }
        }
    }
}
