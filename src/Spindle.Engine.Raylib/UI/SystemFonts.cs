using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Spindle.Engine.Raylib;

/// <summary>
/// The machine's fonts as fontconfig ranks them for sans-serif text (regular or bold), each with the
/// codepoints it covers, so a glyph the shipped font lacks is taken from the first font that has it. One
/// call of <c>fc-match -s</c> per weight gives the whole ranked list with coverage; without fontconfig the
/// list is empty and such glyphs draw as the shipped font's replacement.
/// </summary>
public sealed class SystemFonts
{
    private const string Format = "%{file}\\t%{index}\\t%{charset}\\n";

    private readonly Func<string, string?> _ask;
    private IReadOnlyList<Candidate>? _regular;
    private IReadOnlyList<Candidate>? _bold;

    /// <summary>Asks fontconfig's <c>fc-match</c>.</summary>
    public SystemFonts()
        : this(AskFontconfig)
    {
    }

    /// <summary>Asks <paramref name="ask"/>, which answers a fontconfig pattern with <c>fc-match -s</c>'s lines, or null.</summary>
    public SystemFonts(Func<string, string?> ask) => _ask = ask;

    /// <summary>The first font that covers <paramref name="codepoint"/> in fontconfig's order, or null when none does.</summary>
    public FontSource? Find(int codepoint, bool bold)
    {
        var list = bold ? _bold ??= Parse(_ask("sans:bold")) : _regular ??= Parse(_ask("sans"));
        foreach (var candidate in list)
        {
            if (candidate.Covers(codepoint))
            {
                return candidate.Source;
            }
        }

        return null;
    }

    /// <summary>Reads lines of "file, tab, face index, tab, charset" (fontconfig's hex ranges such as "20-7e a0 4e00-9fff").</summary>
    public static IReadOnlyList<Candidate> Parse(string? lines)
    {
        var candidates = new List<Candidate>();
        if (string.IsNullOrEmpty(lines))
        {
            return candidates;
        }

        foreach (var line in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('\t');
            if (fields.Length != 3 || fields[0].Length == 0 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                continue;
            }

            var ranges = new List<(int First, int Last)>();
            foreach (var range in fields[2].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var dash = range.IndexOf('-', StringComparison.Ordinal);
                var first = dash < 0 ? range : range[..dash];
                var last = dash < 0 ? range : range[(dash + 1)..];
                if (int.TryParse(first, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)
                    && int.TryParse(last, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to) && from <= to)
                {
                    ranges.Add((from, to));
                }
            }

            if (ranges.Count > 0)
            {
                candidates.Add(new Candidate(new FontSource(fields[0], index), [.. ranges]));
            }
        }

        return candidates;
    }

    private static string? AskFontconfig(string pattern)
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add(Format.Replace("\\t", "\t", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal));
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (Win32Exception)
        {
            // No fontconfig on this machine.
            return null;
        }
    }

    /// <summary>One font of the ranked list and the codepoint ranges it covers, sorted as fontconfig gives them.</summary>
    public sealed class Candidate(FontSource source, (int First, int Last)[] ranges)
    {
        public FontSource Source { get; } = source;

        public bool Covers(int codepoint)
        {
            var low = 0;
            var high = ranges.Length - 1;
            while (low <= high)
            {
                var middle = (low + high) / 2;
                var (first, last) = ranges[middle];
                if (codepoint < first)
                {
                    high = middle - 1;
                }
                else if (codepoint > last)
                {
                    low = middle + 1;
                }
                else
                {
                    return true;
                }
            }

            return false;
        }
    }
}
