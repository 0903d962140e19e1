using System.Runtime.InteropServices;
using System.Text;
using Tillwick.Desktop.Ui;

namespace Tillwick.Desktop.Tests;

/// <summary>
/// The UI's text layout breaks lines in buffers it keeps. Checked against the plain way of doing it (split into
/// paragraphs and words, try each word on the line, break before the one that does not fit), with a measure of
/// 10 pixels per UTF-8 byte so that no font or window is needed.
/// </summary>
[Collection("text layout")] // MeasureWith is process-wide: these run alone
public class TextLayoutTests
{
    private static float Measure(IntPtr text, float size) => Measure(Marshal.PtrToStringUTF8(text) ?? "");
    private static float Measure(string s) => Encoding.UTF8.GetByteCount(s) * 10f;

    /// <summary>The lines the simple way: a string per candidate line.</summary>
    private static List<string> Expected(string text, float width, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap) { lines.Add(paragraph); continue; }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate) > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    public static TheoryData<string, float, bool> Texts => new()
    {
        { "Morning! Glad you could make it. The farm has been waiting for a pair of hands.", 300, true },
        { "Patch 6 is done.\nPatch 7 of 7: press Start pass.", 200, true },
        { "A word-longer-than-the-line stands alone and the rest wraps on", 120, true },
        { "  leading spaces,  double  spaces and a trailing one ", 150, true },
        { "Ä, é, … and “quotes” are several bytes each", 130, true },
        { "windows\r\nline ends\r\n", 500, true },
        { "", 100, true },
        { "\n\n", 100, false },
        { "no wrapping keeps each paragraph whole\nhowever long it is", 50, false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lines_break_as_the_words_fit(string text, float width, bool wrap)
    {
        TextLayout.MeasureWith = Measure;
        try
        {
            Assert.Equal(Expected(text, width, wrap), TextLayout.LayOut(text, -1, 20, width, wrap).Lines());
            // A sentence being typed lays out its shown part as that part's own text.
            for (int shown = 1; shown < text.Length; shown += 7)
                Assert.Equal(Expected(text[..shown], width, wrap), TextLayout.LayOut(text, shown, 20, width, wrap).Lines());
        }
        finally { TextLayout.MeasureWith = null; }
    }
}
