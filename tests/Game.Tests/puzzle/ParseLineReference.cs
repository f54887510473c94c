/*
 * Walks a line once with two flags, inField and inQuotes, and collects each field in a buffer that
 * the local End function stores and clears. It is the independent answer that the random tests of
 * the CSV reader are compared with.
 */
using System.Text;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>The splitting rules written out one character at a time, to check the reader against.</summary>
internal static class ParseLineReference
{
    public static List<string> Parse(string line)
    {
        var result = new List<string>();
        if (line.Length == 0) return new List<string> { "", "" };
        var buffer = new StringBuilder();
        bool inField = false, inQuotes = false, unterminated = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (!inField && c == '"')
            {
                inQuotes = inField = true;
                continue;
            }
            inField = true;
            // The last character is handled before the branches below, which keeps their line[i +
            // 1] in range.
            if (inQuotes && i == line.Length - 1)
            {
                if (c == '"') inQuotes = false;
                else { buffer.Append(c); unterminated = true; }
            }
            else if (inQuotes && c != '"') buffer.Append(c);
            else if (inQuotes && line[i + 1] == ',') { i++; End(); }
            else if (inQuotes && line[i + 1] == '"') { buffer.Append('"'); i++; }
            else if (inQuotes) throw new FormatException("格式错误，错误的双引号转义");
            else if (c == ',') End();
            else buffer.Append(c);
        }
        if (inField)
        {
            if (unterminated) buffer.Append("\r\n");
            result.Add(buffer.ToString());
        }
        else result.Add("");
        return result;

        // Clearing inField here is what makes a trailing comma yield one more empty field: for a,
        // the loop ends outside a field and "" is added after it.
        void End()
        {
            result.Add(buffer.ToString());
            buffer.Clear();
            inField = inQuotes = false;
        }
    }
}
