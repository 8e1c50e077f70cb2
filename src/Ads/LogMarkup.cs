using System.Text;
using SugarLab.Platform.Services;

namespace VantorStudio;

/// <summary>
/// The colour and bold mark-up the mediation's log texts carry ("&lt;color=green&gt;&lt;b&gt;SUCCESS:&lt;/b&gt;&lt;/color&gt;").
/// The texts stay as they are in the kept log; given to the log's sinks, this shows them coloured on a terminal and
/// plain in a file, so nobody reading either meets a raw tag.
/// </summary>
public sealed class LogMarkup : ILogMarkup
{
    /// <summary>The one formatter, for the log's sinks.</summary>
    public static LogMarkup Instance { get; } = new();

    private LogMarkup() { }

    /// <summary>Every tag opens with it: a line without one is written as it is.</summary>
    public char Opens => '<';

    private static readonly Dictionary<string, string> Colours = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "31", ["green"] = "32", ["yellow"] = "33", ["blue"] = "34", ["magenta"] = "35", ["cyan"] = "36",
        ["white"] = "37", ["grey"] = "90", ["gray"] = "90", ["orange"] = "33", ["lime"] = "92", ["purple"] = "35",
    };

    /// <summary>The text with every mark-up tag taken out.</summary>
    public string ToPlain(string text) => Render(text, ansi: false);

    /// <summary>The text with colour and bold tags turned into terminal escape codes.</summary>
    public string ToAnsi(string text) => Render(text, ansi: true);

    private static string Render(string text, bool ansi)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        // The styles open at this point, innermost last, so a closing tag can restore what was outside it.
        var open = new List<string>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var closing, out var name, out var value))
            {
                if (ansi)
                {
                    if (closing) { if (open.Count > 0) open.RemoveAt(open.Count - 1); }
                    else open.Add(name == "b" ? "1" : Colours.GetValueOrDefault(value ?? "", "39"));
                    sb.Append("\u001b[0m");
                    foreach (var code in open) sb.Append("\u001b[").Append(code).Append('m');
                }
                i = end;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        if (ansi && open.Count > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    // Recognises <b>, </b>, <color=NAME>, <color=#RRGGBB> and </color>; anything else is ordinary text.
    private static bool TryTag(string text, int at, out int end, out bool closing, out string name, out string? value)
    {
        end = text.IndexOf('>', at);
        closing = false;
        name = "";
        value = null;
        if (end < 0 || end - at > 24) return false;
        var inner = text.AsSpan(at + 1, end - at - 1);
        end++;
        if (inner.StartsWith("/")) { closing = true; inner = inner[1..]; }
        var eq = inner.IndexOf('=');
        name = (eq < 0 ? inner : inner[..eq]).ToString().ToLowerInvariant();
        if (name is not ("b" or "color")) return false;
        if (name == "color" && !closing)
        {
            if (eq < 0) return false;
            value = inner[(eq + 1)..].ToString();
        }
        return true;
    }
}
