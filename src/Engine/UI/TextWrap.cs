using System.Text;

namespace GumLab.Engine.UI;

/// <summary>Breaks text at spaces into lines of a most a given number of characters, for labels drawn in a fixed width.</summary>
public static class TextWrap
{
    /// <summary>
    /// <paramref name="text"/> with its paragraphs (split at '\n') broken at spaces into lines of at most
    /// <paramref name="width"/> characters; a longer word keeps its line. Every line a paragraph is broken into after its
    /// first starts with <paramref name="continuation"/> (counted in the width).
    /// </summary>
    public static string Wrap(string text, int width, string continuation = "")
    {
        var b = new StringBuilder(text.Length + 8);
        foreach (string paragraph in text.Split('\n'))
        {
            if (b.Length > 0) b.Append('\n');
            int line = 0;
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line > 0 && line + 1 + word.Length > width)
                {
                    b.Append('\n').Append(continuation);
                    line = continuation.Length;
                }
                else if (line > 0)
                {
                    b.Append(' ');
                    line++;
                }

                b.Append(word);
                line += word.Length;
            }
        }

        return b.ToString();
    }
}
