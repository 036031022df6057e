using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// Which characters the label fonts cannot draw, told from the renderer's own pictures: each character is
/// drawn alone, as labels are drawn, beside characters no font has; one drawn as nothing, or pixel for pixel
/// as those are (the empty box of a missing glyph), is missing. The fonts are the process's, so each answer
/// is kept.
/// </summary>
public static class GlyphCheck
{
    private const int Cell = 48;
    private const int FontSize = 28;
    private const int Columns = 16;
    private const int Rows = 12;

    // Private use and a noncharacter: drawn by no font.
    private static readonly Rune[] s_missing = [new(0xE0FF), new(0xFFFF)];

    private static readonly ConcurrentDictionary<Rune, bool> s_drawable = new();

    private static readonly object s_gate = new();

    /// <summary>The characters of the texts the fonts lack, each once, in the order met.</summary>
    public static List<Rune> Missing(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var met = new List<Rune>();
        var seen = new HashSet<Rune>();
        foreach (string text in texts)
        {
            foreach (Rune r in text.EnumerateRunes())
            {
                if (Drawn(r) && seen.Add(r))
                {
                    met.Add(r);
                }
            }
        }

        Learn(met.Where(r => !s_drawable.ContainsKey(r)).ToList());
        return met.Where(r => !s_drawable[r]).ToList();
    }

    /// <summary>Characters that leave ink: not spaces, controls, format marks or joining marks.</summary>
    private static bool Drawn(Rune r) => Rune.GetUnicodeCategory(r) switch
    {
        UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.Surrogate => false,
        _ => true,
    };

    private static void Learn(List<Rune> unknown)
    {
        if (unknown.Count == 0)
        {
            return;
        }

        lock (s_gate)
        {
            int perPicture = Columns * Rows - s_missing.Length;
            for (int start = 0; start < unknown.Count; start += perPicture)
            {
                List<Rune> batch = unknown.Skip(start).Take(perPicture).ToList();
                Rune[] drawn = [.. s_missing, .. batch];
                Color32[][] cells = DrawCells(drawn);
                for (int i = 0; i < batch.Count; i++)
                {
                    Color32[] cell = cells[s_missing.Length + i];
                    bool blank = cell.All(p => p.R == 0);
                    bool asMissing = Enumerable.Range(0, s_missing.Length).Any(m => cells[m].AsSpan().SequenceEqual(cell));
                    s_drawable[batch[i]] = !blank && !asMissing;
                }
            }
        }
    }

    /// <summary>Each character drawn white on black by a label of its own in a cell of a scratch screen.</summary>
    private static Color32[][] DrawCells(Rune[] runes)
    {
        Host? caller = Host.Current;
        var host = new Host(new HostOptions { PersistentDataRoot = Path.GetTempPath() });
        try
        {
            host.Screen.SetResolution(Columns * Cell, Rows * Cell);
            var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
            // Whole pixels per unit: every cell draws its character at the same place in it.
            canvas.ScaleWithScreenSize = false;
            for (int i = 0; i < runes.Length; i++)
            {
                var o = new SceneObject("Glyph", rectTransform: true);
                o.SetParent(canvas.SceneObject, keepWorld: false);
                RectTransform r = o.RectTransform!;
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.Zero;
                r.Pivot = Vector2.Zero;
                r.SizeDelta = new Vector2(Cell, Cell);
                r.AnchoredPosition = new Vector2(i % Columns * Cell, i / Columns * Cell);
                Label label = o.AddComponent<Label>();
                label.Alignment = TextAlignment.Left;
                label.FontSize = FontSize;
                label.Color = Color.White;
                label.Text = runes[i].ToString();
            }

            Texture2D picture = SceneSnapshot.Render(host.ActiveScene, null, Columns * Cell, Rows * Cell);
            var cells = new Color32[runes.Length][];
            for (int i = 0; i < runes.Length; i++)
            {
                int x0 = i % Columns * Cell;
                int y0 = i / Columns * Cell;
                var cell = new Color32[Cell * Cell];
                for (int y = 0; y < Cell; y++)
                {
                    for (int x = 0; x < Cell; x++)
                    {
                        cell[y * Cell + x] = picture.GetPixel(x0 + x, y0 + y);
                    }
                }

                cells[i] = cell;
            }

            return cells;
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }
}
