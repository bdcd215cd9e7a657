using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>
    /// Reads a received envelope text straight into a JSON tree, without the JSON library's reader: the same tree
    /// as <see cref="EnvelopeBody.ReadObject"/> gives (keys in text order, whole numbers as 64-bit integers, other
    /// numbers as doubles, texts as they are). Only plain JSON is taken: anything the library reads more leniently
    /// or refuses (comments, other quotes or white space, trailing commas, repeated keys, leading zeros, escaped
    /// surrogates, control characters in texts, numbers beyond 64 bits or a double's range, deep nesting, ...) is left to
    /// it: <see cref="TryRead"/> then says no.
    /// </summary>
    internal static class EnvelopeTextReader
    {
        // Well inside the library reader's own depth limit, which then decides.
        private const int MaxDepth = 32;

        /// <summary>The object the text holds; none when the library's reader has to decide.</summary>
        internal static JObject? TryRead(string text)
        {
            var reader = new Reader(text);
            reader.SkipWhiteSpace();
            if (!reader.TryReadObject(0, out var body))
            {
                return null;
            }
            reader.SkipWhiteSpace();
            return reader.AtEnd ? body : null;
        }

        private ref struct Reader(string text)
        {
            private readonly ReadOnlySpan<char> _text = text;
            private int _at;

            public readonly bool AtEnd => _at == _text.Length;

            private readonly char Next => _at < _text.Length ? _text[_at] : '\0';

            public void SkipWhiteSpace()
            {
                while (_at < _text.Length && _text[_at] is ' ' or '\n' or '\r' or '\t')
                {
                    _at++;
                }
            }

            public bool TryReadObject(int depth, [NotNullWhen(true)] out JObject? body)
            {
                body = null;
                if (depth > MaxDepth || !Take('{'))
                {
                    return false;
                }
                var read = new JObject();
                SkipWhiteSpace();
                if (Take('}'))
                {
                    body = read;
                    return true;
                }
                while (true)
                {
                    SkipWhiteSpace();
                    if (!TryReadString(out var name))
                    {
                        return false;
                    }
                    SkipWhiteSpace();
                    if (!Take(':'))
                    {
                        return false;
                    }
                    SkipWhiteSpace();
                    // A repeated key is the library's to settle.
                    if (!TryReadValue(depth, out var value) || !read.TryAdd(name, value))
                    {
                        return false;
                    }
                    SkipWhiteSpace();
                    if (Take('}'))
                    {
                        body = read;
                        return true;
                    }
                    if (!Take(','))
                    {
                        return false;
                    }
                }
            }

            private bool TryReadArray(int depth, [NotNullWhen(true)] out JArray? items)
            {
                items = null;
                if (depth > MaxDepth || !Take('['))
                {
                    return false;
                }
                var read = new JArray();
                SkipWhiteSpace();
                if (Take(']'))
                {
                    items = read;
                    return true;
                }
                while (true)
                {
                    SkipWhiteSpace();
                    if (!TryReadValue(depth, out var value))
                    {
                        return false;
                    }
                    read.Add(value);
                    SkipWhiteSpace();
                    if (Take(']'))
                    {
                        items = read;
                        return true;
                    }
                    if (!Take(','))
                    {
                        return false;
                    }
                }
            }

            private bool TryReadValue(int depth, [NotNullWhen(true)] out JToken? value)
            {
                value = null;
                switch (Next)
                {
                    case '"':
                        if (!TryReadString(out var text))
                        {
                            return false;
                        }
                        value = new JValue(text);
                        return true;
                    case '{':
                        bool readObject = TryReadObject(depth + 1, out var inner);
                        value = inner;
                        return readObject;
                    case '[':
                        bool readArray = TryReadArray(depth + 1, out var list);
                        value = list;
                        return readArray;
                    case 't':
                        return TryReadWord("true", new JValue(true), out value);
                    case 'f':
                        return TryReadWord("false", new JValue(false), out value);
                    case 'n':
                        return TryReadWord("null", JValue.CreateNull(), out value);
                    default:
                        return TryReadNumber(out value);
                }
            }

            private bool TryReadWord(string word, JValue read, [NotNullWhen(true)] out JToken? value)
            {
                value = null;
                if (!_text[_at..].StartsWith(word, StringComparison.Ordinal))
                {
                    return false;
                }
                _at += word.Length;
                if (!AtDelimiter())
                {
                    return false;
                }
                value = read;
                return true;
            }

            // Plain JSON numbers only: -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
            private bool TryReadNumber([NotNullWhen(true)] out JToken? value)
            {
                value = null;
                int start = _at;
                Take('-');
                int digits = CountDigits();
                if (digits == 0 || (digits > 1 && _text[_at - digits] == '0'))
                {
                    return false;
                }
                bool whole = true;
                if (Take('.'))
                {
                    whole = false;
                    if (CountDigits() == 0)
                    {
                        return false;
                    }
                }
                if (Next is 'e' or 'E')
                {
                    whole = false;
                    _at++;
                    if (Next is '+' or '-')
                    {
                        _at++;
                    }
                    if (CountDigits() == 0)
                    {
                        return false;
                    }
                }
                if (!AtDelimiter())
                {
                    return false;
                }
                var number = _text[start.._at];
                if (whole)
                {
                    // Beyond 64 bits the library makes a big integer.
                    if (digits > 19 || !long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
                    {
                        return false;
                    }
                    value = new JValue(integer);
                    return true;
                }
                if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) || !double.IsFinite(real))
                {
                    return false;
                }
                value = new JValue(real);
                return true;
            }

            private int CountDigits()
            {
                int start = _at;
                while (_at < _text.Length && char.IsAsciiDigit(_text[_at]))
                {
                    _at++;
                }
                return _at - start;
            }

            private bool TryReadString(out string text)
            {
                text = string.Empty;
                if (!Take('"'))
                {
                    return false;
                }
                int start = _at;
                int plain = _text[start..].IndexOfAny('"', '\\');
                if (plain < 0)
                {
                    return false;
                }
                _at += plain;
                if (_text[_at] == '"')
                {
                    var span = _text.Slice(start, plain);
                    if (HasControl(span))
                    {
                        return false;
                    }
                    text = span.ToString();
                    _at++;
                    return true;
                }
                return TryReadEscaped(start, out text);
            }

            private bool TryReadEscaped(int start, out string text)
            {
                text = string.Empty;
                if (HasControl(_text[start.._at]))
                {
                    return false;
                }
                var built = new System.Text.StringBuilder();
                built.Append(_text[start.._at]);
                while (_at < _text.Length)
                {
                    char c = _text[_at++];
                    if (c == '"')
                    {
                        text = built.ToString();
                        return true;
                    }
                    if (c < ' ')
                    {
                        return false;
                    }
                    if (c != '\\')
                    {
                        built.Append(c);
                        continue;
                    }
                    if (_at >= _text.Length)
                    {
                        return false;
                    }
                    char escaped = _text[_at++];
                    switch (escaped)
                    {
                        case '"':
                        case '\\':
                        case '/':
                            built.Append(escaped);
                            break;
                        case 'b':
                            built.Append('\b');
                            break;
                        case 'f':
                            built.Append('\f');
                            break;
                        case 'n':
                            built.Append('\n');
                            break;
                        case 'r':
                            built.Append('\r');
                            break;
                        case 't':
                            built.Append('\t');
                            break;
                        case 'u':
                            // The library pairs or replaces escaped surrogate halves: its call.
                            if (_at + 4 > _text.Length
                                || !ushort.TryParse(_text.Slice(_at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)
                                || char.IsSurrogate((char)code))
                            {
                                return false;
                            }
                            _at += 4;
                            built.Append((char)code);
                            break;
                        default:
                            return false;
                    }
                }
                return false;
            }

            private readonly bool AtDelimiter() => Next is ',' or '}' or ']' or ' ' or '\n' or '\r' or '\t' || AtEnd;

            private bool Take(char c)
            {
                if (Next != c || AtEnd)
                {
                    return false;
                }
                _at++;
                return true;
            }

            private static bool HasControl(ReadOnlySpan<char> span)
            {
                foreach (char c in span)
                {
                    if (c < ' ')
                    {
                        return true;
                    }
                }
                return false;
            }
        }
    }
}
