/*
 * Runs EnvelopeTextReader.TryRead beside EnvelopeBody.LibraryReadObject on the same text and
 * compares what they return. The tests go through CheckAgainstLibrary, which calls both readers
 * and hands two successful trees to the recursive AssertSameTree. A null from the direct reader
 * means it declined the text; CheckAgainstLibrary passes that null on, so a test can also assert
 * whether declining was right. The inputs are written envelopes borrowed from
 * EnvelopeWireTextTests, hand-made odd texts, deep nesting and seeded random numbers.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Util;

namespace Messaging.Tests.ClientWrapper
{
    /// <summary>
    /// A received text read straight into the tree must give the JSON library reader's tree exactly (kinds of
    /// values, key order, doubles to the bit); every text it does not take whole goes to that reader.
    /// </summary>
    public class EnvelopeReadTextTests
    {
        /// <summary>
        /// Walks both trees together, extending the path at each step, so a token type mismatch
        /// deep inside is reported as, for example, "$.a[1]: Integer read as Float".
        /// </summary>
        private static void AssertSameTree(JToken expected, JToken actual, string path = "$")
        {
            // Must come first: equal token types are what make the casts of the actual token in
            // the cases below hold.
            Assert.True(expected.Type == actual.Type, path + ": " + expected.Type + " read as " + actual.Type);
            switch (expected)
            {
                case JObject obj:
                    var other = (JObject)actual;
                    // Compares the names as sequences, so order counts as well as presence. It
                    // also guarantees that the lookup by name in the loop finds a property.
                    Assert.Equal(obj.Properties().Select(p => p.Name), other.Properties().Select(p => p.Name));
                    foreach (var property in obj.Properties())
                        AssertSameTree(property.Value, other[property.Name]!, path + "." + property.Name);
                    break;
                case JArray array:
                    var items = (JArray)actual;
                    Assert.Equal(array.Count, items.Count);
                    for (int i = 0; i < array.Count; i++)
                        AssertSameTree(array[i], items[i], path + "[" + i + "]");
                    break;
                case JValue value:
                    var read = ((JValue)actual).Value;
                    // Equal token types are not enough, since an Integer token may hold a long or
                    // a BigInteger; the runtime types must match too.
                    Assert.Equal(value.Value?.GetType(), read?.GetType());
                    // Compares bits because -0.0 and 0.0 are equal as doubles, and a lost sign
                    // would otherwise pass unnoticed.
                    if (value.Value is double d)
                        Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)read!));
                    else
                        Assert.Equal(value.Value, read);
                    break;
            }
        }

        /// <summary>The library's outcome for the text, and the direct reader's tree only where the library has one.</summary>
        private static JObject? CheckAgainstLibrary(string text)
        {
            // Called outside the try block, so an exception from the direct reader fails the test
            // instead of passing for a refusal by the library.
            var direct = EnvelopeTextReader.TryRead(text);
            JObject library;
            try
            {
                library = EnvelopeBody.LibraryReadObject(text);
            }
            catch (JsonReaderException)
            {
                // A text the library refuses must have been declined by the direct reader as well,
                // never turned into a tree.
                Assert.Null(direct);
                return null;
            }
            // Declining a text the library can read is no failure here; callers that require a
            // direct read assert it on the returned value.
            if (direct is not null)
                AssertSameTree(library, direct);
            return direct;
        }

        public static TheoryData<string, JObject> Bodies() => EnvelopeWireTextTests.Bodies();

        [Theory]
        [MemberData(nameof(Bodies))]
        public void Written_envelopes_read_back_as_the_library_reads_them(string what, JObject body)
        {
            var indented = EnvelopeBody.WriteIndented(body);
            var compact = body.ToString(Formatting.None);
            // The result is kept because the assertion below needs it. The compact form is only
            // checked for agreement, so the direct reader may decline it without failing the test.
            var direct = CheckAgainstLibrary(indented);
            CheckAgainstLibrary(compact);
            // Only escaped surrogate halves and the kinds the library writes its own way may go to the library.
            if (!what.Contains("other kinds") && !indented.Contains("\\ud", StringComparison.OrdinalIgnoreCase))
                Assert.NotNull(direct);
        }

        /// <summary>
        /// The flag says whether the direct reader must return a tree. Near pairs mark the borders:
        /// 9223372036854775807 is taken but 9223372036854775808 is not, and 1e-400 is taken while
        /// 1E400 is left to the library.
        /// </summary>
        [Theory]
        // Taken directly.
        [InlineData("{}", true)]
        [InlineData(" \r\n\t{ \"a\" : 1 , \"b\":[ ] ,\"c\":{ }}\n ", true)]
        [InlineData("{\"n\":[0,-0,-12,9223372036854775807,-9223372036854775808,1.0,-0.0,1e5,1E-5,1.5e+300,2.5E-300,1e-400]}", true)]
        [InlineData("{\"s\":\"\\\" \\\\ \\/ \\b \\f \\n \\r \\t \\u00e9\\u00E9 \\u0000 \\u001f é 東京 😀\"}", true)]
        [InlineData("{\"t\":true,\"f\":false,\"n\":null,\"d\":\"2026-12-29T08:00:00Z\"}", true)]
        [InlineData("{\"message.type\":\"Ask\",\"message.id\":\"10e3fd69-52e9-42ab-b6cc-ced2268dfc3f\",\"message.result\":0}", true)]
        // Left to the library, which reads or refuses them.
        [InlineData("{\"a\":1,\"a\":2}", false)]
        [InlineData("{\"a\":1,}", false)]
        [InlineData("{\"a\":[1,]}", false)]
        [InlineData("{'a':1}", false)]
        [InlineData("{a:1}", false)]
        [InlineData("{\"a\":1 /* note */}", false)]
        [InlineData("{\"a\":1} // note", false)]
        [InlineData("{\u00a0\"a\":1}", false)]
        [InlineData("{\"a\":01}", false)]
        [InlineData("{\"a\":0x10}", false)]
        [InlineData("{\"a\":1.}", false)]
        [InlineData("{\"a\":.5}", false)]
        [InlineData("{\"a\":+1}", false)]
        [InlineData("{\"a\":-}", false)]
        [InlineData("{\"a\":1e}", false)]
        [InlineData("{\"a\":1e+}", false)]
        [InlineData("{\"a\":1E400}", false)]
        [InlineData("{\"a\":-1E400}", false)]
        [InlineData("{\"a\":9223372036854775808}", false)]
        [InlineData("{\"a\":-9223372036854775809}", false)]
        [InlineData("{\"a\":123456789012345678901234567890}", false)]
        [InlineData("{\"a\":NaN}", false)]
        [InlineData("{\"a\":Infinity}", false)]
        [InlineData("{\"a\":undefined}", false)]
        [InlineData("{\"a\":nul}", false)]
        [InlineData("{\"a\":truex}", false)]
        [InlineData("{\"a\":1x}", false)]
        [InlineData("{\"a\":\"\\ud83d\\ude00\"}", false)]
        [InlineData("{\"a\":\"\\ud800\"}", false)]
        [InlineData("{\"a\":\"\\udc00x\"}", false)]
        [InlineData("{\"a\":\"\\u12\"}", false)]
        [InlineData("{\"a\":\"\\x\"}", false)]
        [InlineData("{\"a\":\"raw\u0001control\"}", false)]
        [InlineData("{\"a\":\"raw\ttab \\n\"}", false)]
        [InlineData("{\"a\":\"open}", false)]
        [InlineData("{\"a\":\"open\\", false)]
        [InlineData("{\"a\":1", false)]
        [InlineData("{\"a\":1}}", false)]
        [InlineData("{\"a\":1} x", false)]
        [InlineData("{\"a\":1}{}", false)]
        [InlineData("{\"a\"1}", false)]
        [InlineData("{\"a\":1 \"b\":2}", false)]
        [InlineData("[]", false)]
        [InlineData("\"text\"", false)]
        [InlineData("", false)]
        [InlineData("\ufeff{}", false)]
        [InlineData("{\"a\":\0}", false)]
        public void Odd_texts_are_read_as_the_library_reads_them_or_left_to_it(string text, bool direct)
        {
            var read = CheckAgainstLibrary(text);
            // Checks both directions: declining a text marked true fails, and so does taking one
            // marked false.
            Assert.Equal(direct, read is not null);
        }

        [Fact]
        public void Deep_nesting_is_left_to_the_library()
        {
            foreach (int depth in new[] { 30, 40, 70 })
            {
                // Nests the arrays inside one object, so depth 30 means 31 open containers. The
                // direct reader must take 30 and decline 40 and 70; where it stops between 30 and
                // 40 is not pinned.
                var text = "{\"a\":" + string.Concat(Enumerable.Repeat("[", depth)) + string.Concat(Enumerable.Repeat("]", depth)) + "}";
                var read = CheckAgainstLibrary(text);
                Assert.Equal(depth <= 30, read is not null);
            }
        }

        [Fact]
        public void Numbers_of_every_size_and_form_read_as_the_library_reads_them()
        {
            // The fixed seed repeats the same sequence on each run, so a failing number can be
            // reproduced.
            var random = new Random(34);
            var numbers = new List<string>();
            for (int i = 0; i < 2000; i++)
            {
                // The signed shift by 0 to 63 bits spreads the values over different lengths while
                // keeping the sign; a shift of 63 leaves just 0 or -1.
                long whole = random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(64);
                numbers.Add(whole.ToString(CultureInfo.InvariantCulture));
                // Reinterprets random bits to reach very large and very small exponents. Patterns
                // that give infinity or NaN have no JSON number form and are replaced below.
                double real = BitConverter.Int64BitsToDouble(random.NextInt64());
                if (!double.IsFinite(real))
                    real = random.NextDouble() * Math.Pow(10, random.Next(-30, 30));
                // Some formats drop digits, which does no harm: the two readers are compared on
                // the written text, not with the double it came from.
                string[] formats = ["R", "E", "E3", "F2", "G17", "0.0###e+0"];
                numbers.Add(real.ToString(formats[random.Next(formats.Length)], CultureInfo.InvariantCulture));
            }
            numbers.AddRange(["9223372036854775807", "-9223372036854775808", "999999999999999999", "-999999999999999999", "4.9e-324", "1.7976931348623157e308", "0.1", "100.0"]);
            foreach (var n in numbers)
            {
                var read = CheckAgainstLibrary("{\"v\":" + n + "}");
                // Whole numbers beyond 64 bits need the library's big integers: they go to it.
                bool big = !n.AsSpan().ContainsAny(".eE") && !long.TryParse(n, CultureInfo.InvariantCulture, out _);
                // Also fails when a number that fits is declined, so falling back to the library
                // too often is caught.
                Assert.True(big == read is null, n);
            }
            // Repeats the numbers in one object, where most are followed by a comma instead of the
            // closing brace. The index in each key keeps the keys distinct, as a repeated key
            // would make the direct reader decline the whole text.
            CheckAgainstLibrary("{" + string.Join(",", numbers.Select((n, i) => "\"n" + i + "\":" + n)) + "}");
        }
    }
}
