using System.Globalization;
using Spindle.Engine;
using Spindle.Engine.Raylib;

namespace Spindle.Desktop.Settings;

/// <summary>
/// The window section of settings text, read by a small scanner of its own before the window opens: the JSON
/// library takes longer to load and compile than the whole read it does here, and the window waits for it.
/// The whole text is checked as JSON with comments and trailing commas, as the settings file allows. Wherever
/// the scanner is unsure (a name with escapes, a second window section, deep nesting) it gives up with null,
/// which only means the window opens after the whole file has been read.
/// </summary>
internal sealed class WindowSectionReader
{
    // As deep as the JSON reader goes by default; deeper text is refused there too.
    private const int MaxDepth = 64;

    private readonly string _text;
    private int _at;
    private bool _failed;

    private WindowSectionReader(string text) => _text = text;

    /// <summary>The window section (its defaults when the text has none), or null when it cannot be taken on its own.</summary>
    public static WindowSettings? Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new WindowSectionReader(text);
        var window = reader.Root();
        if (reader._failed || window is null)
        {
            return null;
        }

        var problems = new SettingsProblems();
        window.Validate(problems, "window");
        return problems.Any ? null : window;
    }

    private WindowSettings? Root()
    {
        SkipSpace();
        if (!Take('{'))
        {
            return null;
        }

        WindowSettings? window = null;
        var sawWindow = false;
        Members(1, name =>
        {
            // The name as written: one with escapes might spell "window" and is left to the whole read.
            if (name.Contains('\\'))
            {
                return false;
            }

            if (name is not "window")
            {
                return SkipValue(1);
            }

            if (sawWindow)
            {
                return false;
            }

            sawWindow = true;
            window = Window();
            return window is not null;
        });

        SkipSpace();
        if (_at != _text.Length)
        {
            _failed = true;
        }

        return _failed ? null : window ?? new WindowSettings();
    }

    private WindowSettings? Window()
    {
        if (!Take('{'))
        {
            return null;
        }

        var window = new WindowSettings();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var ok = Members(2, name =>
        {
            // The whole read refuses a field given twice.
            if (!seen.Add(name.ToString()))
            {
                return false;
            }

            var value = Scalar();
            if (value is not { } field)
            {
                return false;
            }

            int? number = field.Kind == Kind.Number && int.TryParse(_text.AsSpan(field.Start, field.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole) ? whole : null;
            bool? flag = field.Kind == Kind.True ? true : field.Kind == Kind.False ? false : null;
            WindowSettings? next = name switch
            {
                "width" when number is { } width => window with { Width = width },
                "height" when number is { } height => window with { Height = height },
                "frameCap" when number is { } frameCap => window with { FrameCap = frameCap },
                "resizable" when flag is { } resizable => window with { Resizable = resizable },
                "vSync" when flag is { } vSync => window with { VSync = vSync },
                _ => null,
            };

            if (next is null)
            {
                return false;
            }

            window = next;
            return true;
        });

        return ok ? window : null;
    }

    private delegate bool MemberHandler(ReadOnlySpan<char> name);

    /// <summary>The members of an object whose '{' was taken, through its '}'; false when one is refused or the text is not JSON.</summary>
    private bool Members(int depth, MemberHandler member)
    {
        if (depth > MaxDepth)
        {
            return Fail();
        }

        SkipSpace();
        while (!Take('}'))
        {
            if (!String(out var name))
            {
                return Fail();
            }

            SkipSpace();
            if (!Take(':'))
            {
                return Fail();
            }

            SkipSpace();
            if (!member(name))
            {
                return Fail();
            }

            SkipSpace();
            if (Take(','))
            {
                SkipSpace();
            }
            else if (!Peek('}'))
            {
                return Fail();
            }
        }

        return true;
    }

    private bool SkipValue(int depth)
    {
        if (depth > MaxDepth)
        {
            return Fail();
        }

        if (Take('{'))
        {
            return Members(depth + 1, _ => SkipValue(depth + 1));
        }

        if (Take('['))
        {
            SkipSpace();
            while (!Take(']'))
            {
                if (!SkipValue(depth + 1))
                {
                    return Fail();
                }

                SkipSpace();
                if (Take(','))
                {
                    SkipSpace();
                }
                else if (!Peek(']'))
                {
                    return Fail();
                }
            }

            return true;
        }

        return Scalar() is not null || Fail();
    }

    private enum Kind
    {
        String,
        Number,
        True,
        False,
        Null,
    }

    private readonly record struct Token(Kind Kind, int Start, int Length);

    /// <summary>A string, number or literal; null (and failed) for anything else.</summary>
    private Token? Scalar()
    {
        if (_at >= _text.Length)
        {
            Fail();
            return null;
        }

        var c = _text[_at];
        if (c == '"')
        {
            var start = _at;
            return String(out _) ? new Token(Kind.String, start, _at - start) : Failed();
        }

        if (c == '-' || char.IsAsciiDigit(c))
        {
            var start = _at;
            return Number() ? new Token(Kind.Number, start, _at - start) : Failed();
        }

        foreach (var (word, kind) in (ReadOnlySpan<(string, Kind)>)[("true", Kind.True), ("false", Kind.False), ("null", Kind.Null)])
        {
            if (_text.AsSpan(_at).StartsWith(word, StringComparison.Ordinal))
            {
                var start = _at;
                _at += word.Length;
                return new Token(kind, start, word.Length);
            }
        }

        return Failed();
    }

    /// <summary>A string's text between its quotes, escapes left as written; false when it is not a valid JSON string.</summary>
    private bool String(out ReadOnlySpan<char> text)
    {
        text = default;
        if (!Take('"'))
        {
            return false;
        }

        var start = _at;
        while (_at < _text.Length)
        {
            var c = _text[_at];
            if (c == '"')
            {
                text = _text.AsSpan(start, _at - start);
                _at++;
                return true;
            }

            if (c < ' ')
            {
                return false;
            }

            _at++;
            if (c != '\\')
            {
                continue;
            }

            if (_at >= _text.Length)
            {
                return false;
            }

            var escaped = _text[_at++];
            if (escaped == 'u')
            {
                if (_at + 4 > _text.Length || !int.TryParse(_text.AsSpan(_at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                {
                    return false;
                }

                _at += 4;
            }
            else if ("\"\\/bfnrt".IndexOf(escaped) < 0)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>A number as JSON writes it: an optional minus, no leading zeros, an optional fraction and exponent.</summary>
    private bool Number()
    {
        Take('-');
        if (Take('0'))
        {
            // Nothing more in the whole part after a leading zero.
        }
        else if (!Digits())
        {
            return false;
        }

        if (Take('.') && !Digits())
        {
            return false;
        }

        if (Take('e') || Take('E'))
        {
            _ = Take('+') || Take('-');
            return Digits();
        }

        return true;
    }

    private bool Digits()
    {
        var start = _at;
        while (_at < _text.Length && char.IsAsciiDigit(_text[_at]))
        {
            _at++;
        }

        return _at > start;
    }

    /// <summary>Whitespace and comments; an unfinished comment or a lone '/' fails the read.</summary>
    private void SkipSpace()
    {
        while (_at < _text.Length)
        {
            var c = _text[_at];
            if (c is ' ' or '\t' or '\n' or '\r')
            {
                _at++;
            }
            else if (c == '/' && _at + 1 < _text.Length && _text[_at + 1] == '/')
            {
                var end = _text.AsSpan(_at).IndexOfAny('\n', '\r');
                _at = end < 0 ? _text.Length : _at + end;
            }
            else if (c == '/' && _at + 1 < _text.Length && _text[_at + 1] == '*')
            {
                var end = _text.AsSpan(_at + 2).IndexOf("*/", StringComparison.Ordinal);
                if (end < 0)
                {
                    Fail();
                    _at = _text.Length;
                    return;
                }

                _at += 2 + end + 2;
            }
            else
            {
                return;
            }
        }
    }

    private bool Take(char c)
    {
        if (_at < _text.Length && _text[_at] == c)
        {
            _at++;
            return true;
        }

        return false;
    }

    private bool Peek(char c) => _at < _text.Length && _text[_at] == c;

    private bool Fail()
    {
        _failed = true;
        return false;
    }

    private Token? Failed()
    {
        _failed = true;
        return null;
    }
}
