/*
 * Compares EnvelopeTextWriter, which builds text or UTF-8 bytes straight from a tree, with the
 * text of the library writer that Reference supplies. Bodies provides the trees, both fixed and
 * random, and also feeds the reader tests. One test calls the direct writer itself and checks when
 * it declines; the other sends the same content through the PelluxMessage classes of both
 * namespaces and expects identical bytes. The label of a body carries meaning: one containing
 * "other kinds" is expected to be declined.
 */
using System.Numerics;
using System.Text;
using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Util;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    /// <summary>
    /// The envelope text written straight from the tree must be the JSON library writer's text byte for byte;
    /// values outside what it writes itself must go to that writer.
    /// </summary>
    public class EnvelopeWireTextTests
    {
        private static string Reference(JObject body) => EnvelopeBody.WriteIndented(body);

        private static readonly string[] Texts =
        [
            "", "plain", "Zoë 東京 \"quoted\" back\\slash\ttab", "line\nfeed\rreturn\b\f", "\u0001\u001f\u007f\u0085\u009f",
            "emoji 😀 pair", "lone high \ud800", "\udc00 lone low", "end high \ud83d", "/slash <tag> &amp; '", "\u2028\u2029 separators",
        ];

        /// <summary>
        /// Labels are matched by the tests here and in the reader tests, so adding a body the
        /// direct writer declines means putting "other kinds" in its label.
        /// </summary>
        public static TheoryData<string, JObject> Bodies()
        {
            var data = new TheoryData<string, JObject>
            {
                { "empty", new JObject() },
                { "texts", new JObject(Texts.Select((t, i) => new JProperty("k" + i, t))) },
                { "escaped keys", new JObject(Texts.Where(t => t.Length > 0).Select(t => new JProperty(t, 1))) },
                { "whole numbers", new JObject { ["a"] = 0, ["b"] = -1, ["c"] = int.MinValue, ["d"] = long.MaxValue, ["e"] = long.MinValue, ["f"] = new JValue((object)int.MaxValue) } },
                { "doubles", new JObject(new[] { 2.0, -0.0, 0.1, 1e20, 1e21, 1e-7, 123456789012345678.0, double.MaxValue, double.Epsilon, -1.5e300, 1.0 / 3, 100.0, 5e-324 }
                    .Select((d, i) => new JProperty("d" + i, d))) },
                { "flags and nulls", new JObject { ["t"] = true, ["f"] = false, ["n"] = JValue.CreateNull(), ["s"] = new JValue((string?)null) } },
                { "nesting", new JObject
                    {
                        ["o"] = new JObject { ["a"] = new JArray(1, "x", new JArray(), new JObject(), new JArray(new JArray(2.5))) },
                        ["e"] = new JObject(),
                        ["l"] = new JArray(),
                        ["deep"] = new JObject { ["x"] = new JObject { ["y"] = new JObject { ["z"] = new JArray(true, JValue.CreateNull()) } } },
                    } },
                // Values the direct writer leaves to the library writer.
                { "other kinds", new JObject
                    {
                        ["nan"] = double.NaN, ["inf"] = double.PositiveInfinity, ["ninf"] = double.NegativeInfinity,
                        ["dec"] = 1.50m, ["flt"] = 0.1f, ["big"] = new JValue(BigInteger.Pow(10, 30)), ["ulong"] = ulong.MaxValue,
                        ["date"] = new DateTime(2026, 12, 29, 8, 5, 0, DateTimeKind.Utc), ["guid"] = Guid.Empty, ["uri"] = new Uri("http://a/b"),
                        ["span"] = TimeSpan.FromSeconds(90), ["bytes"] = new byte[] { 1, 2 }, ["char"] = new JValue('c'),
                        ["raw"] = new JRaw("[1,2]"), ["undefined"] = JValue.CreateUndefined(),
                    } },
                { "received text", EnvelopeBody.ReadObject("{\"message.type\":\"X\",\"n\":-12,\"r\":1.0,\"x\":1.25e-8,\"s\":\"2026-12-29T08:00:00Z\",\"u\":\"\\u00e9\\ud800\\u0000\",\"a\":[{},[]]}") },
                { "received other kinds", EnvelopeBody.ReadObject("{\"message.type\":\"X\",\"n\":12345678901234567890123,\"r\":1.0,\"e\":1E400,\"s\":\"2026-12-29T08:00:00Z\",\"u\":\"\\u00e9\\ud800\"}") },
            };
            // The fixed seed gives the same 40 bodies on each run, so a label such as "random 7"
            // keeps pointing to the same tree.
            var random = new Random(34);
            for (int i = 0; i < 40; i++)
                data.Add("random " + i, RandomObject(random, 0));
            return data;
        }

        private static JObject RandomObject(Random random, int depth)
        {
            var body = new JObject();
            // The root gets 1 to 5 properties, while a nested object may have none, so empty
            // objects turn up inside others. The index added to each key is a single digit, which
            // keeps the keys of one object distinct.
            int count = random.Next(depth == 0 ? 1 : 0, 6);
            for (int i = 0; i < count; i++)
                body[RandomText(random) + i] = RandomToken(random, depth + 1);
            return body;
        }

        /// <summary>
        /// Beyond depth 3 only cases 0 to 5 can be drawn, which are plain values, so the recursion
        /// ends. Case 2 swaps NaN and infinities for a rounded number, since the direct writer
        /// declines those, and case 5 gives whole doubles that need a ".0".
        /// </summary>
        private static JToken RandomToken(Random random, int depth) => random.Next(depth > 3 ? 6 : 8) switch
        {
            0 => RandomText(random),
            1 => random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(64),
            2 => BitConverter.Int64BitsToDouble(random.NextInt64()) is var d && double.IsFinite(d) ? d : Math.Round(random.NextDouble() * 1e6, random.Next(4)),
            3 => random.Next(2) == 0,
            4 => JValue.CreateNull(),
            5 => Math.Round(random.NextDouble() * 1000) - 500.0,
            6 => RandomObject(random, depth),
            _ => new JArray(Enumerable.Range(0, random.Next(4)).Select(_ => RandomToken(random, depth + 1))),
        };

        private static string RandomText(Random random)
        {
            var text = new StringBuilder();
            // The starting count is drawn once, giving 0 to 7 pieces. About one in five is a whole
            // entry from Texts; the others are single characters from space to "~", which include
            // the quote and the backslash.
            for (int i = random.Next(8); i > 0; i--)
                text.Append(random.Next(5) == 0 ? Texts[random.Next(Texts.Length)] : ((char)random.Next(0x20, 0x7f)).ToString());
            return text.ToString();
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void The_direct_text_is_the_library_writers_text(string what, JObject body)
        {
            var expected = Reference(body);
            var text = EnvelopeTextWriter.TryWriteText(body);
            var bytes = EnvelopeTextWriter.TryWriteUtf8(body);
            // The text and byte forms must decline the same bodies; otherwise ToString and sending
            // could take different routes.
            Assert.Equal(text is null, bytes is null);
            // The direct writer takes every kind the envelopes here hold; only the listed others go elsewhere.
            Assert.Equal(what.Contains("other kinds"), text is null);
            if (text is not null)
            {
                Assert.Equal(expected, text);
                // The expected bytes are encoded from the library's text, so the direct bytes are
                // not merely compared with the direct text.
                Assert.Equal(EnvelopeBody.ToBytes(expected), bytes);
            }
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void Both_envelope_families_send_the_library_writers_bytes(string what, JObject body)
        {
            var id = "id-" + what;
            var message = new PelluxMessage("T", id);
            var service = new Quelt.Pellux.Client.Wrapper.PelluxMessage("T", id);
            // Type and id come first, as the constructors set them, and the properties follow in
            // the order they are put.
            var expected = new JObject { ["message.type"] = "T", ["message.id"] = id };
            foreach (var property in body.Properties())
            {
                // Wrapping each value in an object lets one put overload carry any kind of value.
                // The clones give each of the three trees its own copy, so none shares a token
                // with another.
                var nested = new JObject { ["v"] = property.Value.DeepClone() };
                message.put(property.Name, (JObject)nested.DeepClone());
                service.Put(property.Name, (JObject)nested.DeepClone());
                expected[property.Name] = nested;
            }
            // Bodies of "other kinds" pass through here too, so both envelope classes must still
            // give the library's text for values the direct writer declines.
            var bytes = EnvelopeBody.ToBytes(Reference(expected));
            Assert.Equal(bytes, message.toBytes());
            Assert.Equal(bytes, service.ToBytes());
            Assert.Equal(Reference(expected), message.ToString());
            Assert.Equal(Reference(expected), service.ToString());
        }
    }
}
