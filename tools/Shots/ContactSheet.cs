using System.Globalization;
using System.Net;
using System.Text;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Tools.Shots;

/// <summary>Lays every shot of a folder out in one picture, in name order (so a prefix per kind of shot keeps them
/// together), and writes an HTML page beside it that names each shot at full size: the whole game at one look after a
/// change. Needs no window.</summary>
internal static class ContactSheet
{
    public const string SheetName = "sheet.png", PageName = "sheet.html";
    private const int Columns = 8, CellWidth = 180, Gap = 6;
    private static readonly Color Background = Color.FromBytes(24, 24, 32);

    public static int Run(string dir)
    {
        // The image code reports every file it reads; only its warnings matter here.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.png").Where(f => Path.GetFileName(f) != SheetName).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList()
            : new List<string>();
        var shots = new List<(string Name, Texture Picture)>();
        foreach (var file in files)
        {
            if (Texture.Load(file) is { } picture) shots.Add((Path.GetFileNameWithoutExtension(file), picture));
            else Console.Error.WriteLine($"shots: '{file}' is not a readable picture; it is left out of the sheet");
        }
        if (shots.Count == 0)
        {
            Console.Error.WriteLine($"shots: no readable PNG shots in '{dir}' to make a sheet of");
            return 1;
        }
        // Portrait cells; a shot of another shape is fitted inside its cell.
        int cellHeight = CellWidth * 16 / 9, rows = (shots.Count + Columns - 1) / Columns;
        var sheet = new Texture(Gap + Columns * (CellWidth + Gap), Gap + rows * (cellHeight + Gap), Background);
        for (int i = 0; i < shots.Count; i++)
        {
            var p = shots[i].Picture;
            float scale = MathF.Min(CellWidth / (float)p.Width, cellHeight / (float)p.Height);
            int w = Math.Max(1, (int)(p.Width * scale)), h = Math.Max(1, (int)(p.Height * scale));
            int x0 = Gap + i % Columns * (CellWidth + Gap) + (CellWidth - w) / 2, y0 = Gap + i / Columns * (cellHeight + Gap) + (cellHeight - h) / 2;
            Shrink(p, sheet, x0, y0, w, h);
        }
        var sheetPath = Path.Combine(dir, SheetName);
        sheet.SavePng(sheetPath);
        File.WriteAllText(Path.Combine(dir, PageName), Page(shots.Select(s => s.Name)));
        Console.WriteLine($"sheet: {shots.Count} shots in {sheetPath}, named in {Path.Combine(dir, PageName)}");
        return 0;
    }

    /// <summary>Each sheet pixel is the average of the shot's pixels it covers, so text stays legible when shrunk.</summary>
    private static void Shrink(Texture from, Texture to, int x0, int y0, int w, int h)
    {
        float sx = from.Width / (float)w, sy = from.Height / (float)h;
        for (int y = 0; y < h; y++)
        {
            int fy0 = (int)(y * sy), fy1 = Math.Max(fy0 + 1, Math.Min(from.Height, (int)((y + 1) * sy)));
            for (int x = 0; x < w; x++)
            {
                int fx0 = (int)(x * sx), fx1 = Math.Max(fx0 + 1, Math.Min(from.Width, (int)((x + 1) * sx)));
                float r = 0, g = 0, b = 0;
                int n = 0;
                for (int fy = fy0; fy < fy1; fy++)
                    for (int fx = fx0; fx < fx1; fx++)
                    {
                        var c = from.GetPixel(fx, fy);
                        r += c.R; g += c.G; b += c.B; n++;
                    }
                to.SetPixel(x0 + x, y0 + y, new Color(r / n, g / n, b / n));
            }
        }
    }

    private static string Page(IEnumerable<string> names)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html>\n<meta charset=\"utf-8\">\n<title>Merge Roll: every screen and moment</title>\n");
        html.Append("<style>body{background:#18181f;color:#ddd;font-family:sans-serif}figure{display:inline-block;margin:6px}img{width:270px}</style>\n");
        html.Append("<h1>Every screen and moment</h1>\n");
        foreach (var name in names)
        {
            string file = WebUtility.HtmlEncode(Uri.EscapeDataString(name + ".png")), caption = WebUtility.HtmlEncode(name);
            html.Append(CultureInfo.InvariantCulture, $"<figure><a href=\"{file}\"><img src=\"{file}\" alt=\"{caption}\"></a><figcaption>{caption}</figcaption></figure>\n");
        }
        return html.ToString();
    }
}
