using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>
    /// Writes the envelope's wire text straight from the JSON tree into a reused buffer, without the JSON
    /// library's writer: the same text as <see cref="EnvelopeBody.WriteIndented"/> (two blanks per level, line
    /// feeds, ": " after a key, "{}" and "[]" when empty, texts escaped by <see cref="EnvelopeJsonWriter.Escape"/>,
    /// whole numbers as they are, finite doubles in their shortest round-trip form with ".0" when integral). Any
    /// other kind of value (dates, big or unsigned integers, decimals, non-finite numbers, raw values, ...) is left
    /// to that writer: <see cref="TryWrite"/> then says no.
    /// </summary>
    internal static class EnvelopeTextWriter
    {
        private static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(false);

        [ThreadStatic]
        private static char[]? cached;

        /// <summary>The UTF-8 bytes of the wire text of <paramref name="body"/>; none when a value needs the full writer.</summary>
        internal static byte[]? TryWriteUtf8(JObject body)
        {
            var text = new Text(cached ?? new char[1024]);
            try
            {
                if (!TryWrite(body, 0, ref text))
                {
                    return null;
                }
                return Utf8NoBom.GetBytes(text.Chars, 0, text.Length);
            }
            finally
            {
                // Only a buffer of modest size is kept for the next envelope on this thread.
                cached = text.Chars.Length <= 64 * 1024 ? text.Chars : null;
            }
        }

        /// <summary>The wire text of <paramref name="body"/>; none when a value needs the full writer.</summary>
        internal static string? TryWriteText(JObject body)
        {
            var text = new Text(cached ?? new char[1024]);
            try
            {
                return TryWrite(body, 0, ref text) ? new string(text.Chars, 0, text.Length) : null;
            }
            finally
            {
                cached = text.Chars.Length <= 64 * 1024 ? text.Chars : null;
            }
        }

        private static bool TryWrite(JToken token, int depth, ref Text text)
        {
            switch (token)
            {
                case JObject obj:
                    if (obj.Count == 0)
                    {
                        text.Append("{}");
                        return true;
                    }
                    text.Append('{');
                    bool firstProperty = true;
                    foreach (var property in obj.Properties())
                    {
                        if (!firstProperty)
                        {
                            text.Append(',');
                        }
                        firstProperty = false;
                        NewLine(depth + 1, ref text);
                        text.Append('"');
                        text.Append(EnvelopeJsonWriter.Escape(property.Name));
                        text.Append("\": ");
                        if (!TryWrite(property.Value, depth + 1, ref text))
                        {
                            return false;
                        }
                    }
                    NewLine(depth, ref text);
                    text.Append('}');
                    return true;
                case JArray array:
                    if (array.Count == 0)
                    {
                        text.Append("[]");
                        return true;
                    }
                    text.Append('[');
                    for (int i = 0; i < array.Count; i++)
                    {
                        if (i > 0)
                        {
                            text.Append(',');
                        }
                        NewLine(depth + 1, ref text);
                        if (!TryWrite(array[i], depth + 1, ref text))
                        {
                            return false;
                        }
                    }
                    NewLine(depth, ref text);
                    text.Append(']');
                    return true;
                case JValue value:
                    return TryWriteValue(value, ref text);
                default:
                    return false;
            }
        }

        private static bool TryWriteValue(JValue value, ref Text text)
        {
            switch (value.Type)
            {
                case JTokenType.Null:
                case JTokenType.String when value.Value is null:
                    text.Append("null");
                    return true;
                case JTokenType.Boolean when value.Value is bool flag:
                    text.Append(flag ? "true" : "false");
                    return true;
                case JTokenType.String when value.Value is string s:
                    text.Append('"');
                    text.Append(EnvelopeJsonWriter.Escape(s));
                    text.Append('"');
                    return true;
                case JTokenType.Integer when value.Value is long whole:
                    text.AppendFormatted(whole);
                    return true;
                case JTokenType.Integer when value.Value is int small:
                    text.AppendFormatted(small);
                    return true;
                case JTokenType.Float when value.Value is double real && double.IsFinite(real):
                    int start = text.Length;
                    text.Append(real.ToString("R", CultureInfo.InvariantCulture));
                    if (!text.Contains(start, '.') && !text.Contains(start, 'E') && !text.Contains(start, 'e'))
                    {
                        text.Append(".0");
                    }
                    return true;
                default:
                    return false;
            }
        }

        private static void NewLine(int depth, ref Text text)
        {
            text.Append('\n');
            text.Append(' ', depth * 2);
        }

        /// <summary>A growing character buffer.</summary>
        private struct Text(char[] chars)
        {
            public char[] Chars = chars;
            public int Length;

            public void Append(char c)
            {
                Reserve(1);
                Chars[Length++] = c;
            }

            public void Append(char c, int count)
            {
                Reserve(count);
                Array.Fill(Chars, c, Length, count);
                Length += count;
            }

            public void Append(string s)
            {
                Reserve(s.Length);
                s.CopyTo(0, Chars, Length, s.Length);
                Length += s.Length;
            }

            public void AppendFormatted(long number)
            {
                Reserve(20);
                number.TryFormat(Chars.AsSpan(Length), out int written, default, CultureInfo.InvariantCulture);
                Length += written;
            }

            public readonly bool Contains(int start, char c) => Array.IndexOf(Chars, c, start, Length - start) >= 0;

            private void Reserve(int count)
            {
                if (Length + count > Chars.Length)
                {
                    Array.Resize(ref Chars, Math.Max(Chars.Length * 2, Length + count));
                }
            }
        }
    }
}
