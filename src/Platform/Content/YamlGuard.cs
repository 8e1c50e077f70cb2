using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace SugarLab.Platform.Content;

/// <summary>
/// Every YAML file the game reads goes through here first. The document tree is built recursively, so a broken
/// or hostile file with brackets nested thousands deep would overflow the stack and take the game with it;
/// the nesting is measured on the flat event stream first and refused past <see cref="MaxDepth"/>.
/// </summary>
public static class YamlGuard
{
    /// <summary>Deeper than any real content file (a scene's object tree is a dozen levels) by far.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Throws <see cref="YamlRefusedException"/> when the text nests deeper than <see cref="MaxDepth"/>; a syntax
    /// error found on the way is left for the real read to report (as a <see cref="YamlException"/>).
    /// </summary>
    public static void CheckDepth(string yaml)
    {
        var parser = new Parser(new StringReader(yaml));
        var depth = 0;
        try
        {
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case MappingStart or SequenceStart:
                        if (++depth > MaxDepth) throw new YamlRefusedException(parser.Current.Start);
                        break;
                    case MappingEnd or SequenceEnd:
                        depth--;
                        break;
                }
            }
        }
        catch (YamlRefusedException)
        {
            throw;
        }
        catch (YamlException)
        {
            // The real read meets the same fault and reports it with its own words.
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            // The scanner trips over some broken text with an exception of its own; it is still just a file that
            // is not YAML, and is reported like one.
            var at = parser.Current?.Start ?? Mark.Empty;
            throw new YamlRefusedException(at, $"unreadable text ({e.Message})");
        }
    }

    /// <summary>Loads a YAML stream once its nesting has been checked.</summary>
    public static YamlStream Load(string yaml)
    {
        CheckDepth(yaml);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            // The tree builder too meets some broken event orders with an exception of its own.
            throw new YamlRefusedException(Mark.Empty, $"unreadable text ({e.Message})");
        }
        return stream;
    }
}

/// <summary>A YAML document the game refuses before reading it: nested too deep, or text the scanner cannot read.</summary>
public sealed class YamlRefusedException : YamlException
{
    public YamlRefusedException(Mark at)
        : base(at, at, $"nested deeper than {YamlGuard.MaxDepth} levels") { }

    public YamlRefusedException(Mark at, string message)
        : base(at, at, message) { }
}
