using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>
    /// The indented writer of the envelope text. Texts escape exactly the quote, the backslash and
    /// control characters (and lone surrogate halves, which UTF-8 cannot carry); every other
    /// character, non-ASCII included, is written as it is.
    /// </summary>
    internal sealed class EnvelopeJsonWriter : JsonTextWriter
    {
        internal EnvelopeJsonWriter(TextWriter text)
            : base(text)
        {
            Formatting = Formatting.Indented;
            Indentation = 2;
            IndentChar = ' ';
            Culture = CultureInfo.InvariantCulture;
            FloatFormatHandling = FloatFormatHandling.String;
        }

        public override void WriteValue(string? value)
        {
            if (value is null)
            {
                WriteNull();
                return;
            }
            WriteRawValue(Quote(value));
        }

        public override void WritePropertyName(string name) => base.WritePropertyName(Escape(name), false);

        public override void WritePropertyName(string name, bool escape) => base.WritePropertyName(Escape(name), false);

        private static string Quote(string value) => "\"" + Escape(value) + "\"";

        internal static string Escape(string value)
        {
            StringBuilder? escaped = null;
            for (var i = 0; i < value.Length; i++)
            {
                var c = value[i];
                string? replacement = c switch
                {
                    '"' => "\\\"",
                    '\\' => "\\\\",
                    '\n' => "\\n",
                    '\r' => "\\r",
                    '\t' => "\\t",
                    '\b' => "\\b",
                    '\f' => "\\f",
                    _ when char.IsControl(c) || IsLoneSurrogate(value, i) => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                    _ => null,
                };
                if (replacement is null)
                {
                    escaped?.Append(c);
                    continue;
                }
                escaped ??= new StringBuilder(value, 0, i, value.Length + 8);
                escaped.Append(replacement);
            }
            return escaped?.ToString() ?? value;
        }

        private static bool IsLoneSurrogate(string value, int i)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c))
            {
                return i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1]);
            }
            if (char.IsLowSurrogate(c))
            {
                return i == 0 || !char.IsHighSurrogate(value[i - 1]);
            }
            return false;
        }
    }
}
