/*
 * Pins what PelluxMessage, PelluxResponseMessage and PelluxEvent write, parse and return. Most
 * tests build an envelope with put or parse, then compare its text with an exact literal, so key
 * order, indentation, number form and escapes are all part of what is checked. Type, id and result
 * exist both as properties and as reserved keys in the body, and several tests follow how the two
 * are kept in step when a key is removed, missing or set again. Source and destination live
 * outside the written text.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    public class EnvelopeTests
    {
        /// <summary>
        /// Passed to the constructor wherever the whole text is compared; without it a message gets
        /// a fresh id and the literal could not match.
        /// </summary>
        private const string Id = "0f8fad5b-d9cb-469f-a165-70867728950e";

        [Fact]
        public void WritesIndentedTextInFirstSetOrder()
        {
            var message = new PelluxMessage("PlayerConnectToGameServer", Id);
            message.put("PlayerName", "Zoë 東京 \"quoted\" back\\slash\ttab");
            message.put("PlayerId", 41);
            // Must be written as 2.0, not 2, or it would read back as a whole number.
            message.put("Ratio", 2.0);
            // This is 2^53 + 1, which a double cannot hold; passing through one would turn the
            // last digit into 2.
            message.put("Big", 9007199254740993L);
            message.put("Ok", true);
            // A null value keeps its key and is written as null, rather than being left out.
            message.put("Nothing", (string?)null);
            message.put("Answers", new object[] { 1, "B", false, 2.5 });
            message.put("Nested", new JObject { ["a"] = 1, ["b"] = new JArray() });
            message.put("Empty", new JObject());
            message.put("PlayerId", 42); // replaced in place

            // Lines end in a bare \n on any platform, the indent is two spaces, and empty objects
            // and arrays stay on one line. PlayerId holds 42 but keeps the place it got when first
            // set.
            var expected =
                "{\n" +
                "  \"message.type\": \"PlayerConnectToGameServer\",\n" +
                "  \"message.id\": \"" + Id + "\",\n" +
                "  \"PlayerName\": \"Zoë 東京 \\\"quoted\\\" back\\\\slash\\ttab\",\n" +
                "  \"PlayerId\": 42,\n" +
                "  \"Ratio\": 2.0,\n" +
                "  \"Big\": 9007199254740993,\n" +
                "  \"Ok\": true,\n" +
                "  \"Nothing\": null,\n" +
                "  \"Answers\": [\n" +
                "    1,\n" +
                "    \"B\",\n" +
                "    false,\n" +
                "    2.5\n" +
                "  ],\n" +
                "  \"Nested\": {\n" +
                "    \"a\": 1,\n" +
                "    \"b\": []\n" +
                "  },\n" +
                "  \"Empty\": {}\n" +
                "}";
            Assert.Equal(expected, message.ToString());

            var bytes = message.toBytes();
            Assert.Equal(Encoding.UTF8.GetBytes(expected), bytes);
            Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        }

        /// <summary>
        /// The expected text is the shortest form that reads back to the same double, so 0.1 gains
        /// no extra digits. A whole value gets ".0", unless it is in exponent form, as with 1E+20.
        /// </summary>
        [Theory]
        [InlineData(2.0, "2.0")]
        [InlineData(-0.5, "-0.5")]
        [InlineData(0.1, "0.1")]
        [InlineData(1e20, "1E+20")]
        [InlineData(1.5e-7, "1.5E-07")]
        [InlineData(123456.789, "123456.789")]
        [InlineData(double.MaxValue, "1.7976931348623157E+308")]
        public void WritesDoublesInRoundTripFormWithAPoint(double value, string text)
        {
            var message = new PelluxMessage("t", Id);
            message.put("v", value);
            Assert.EndsWith("\"v\": " + text + "\n}", message.ToString());
            // Reading the text back must give exactly the same double, with no tolerance.
            Assert.Equal(value, PelluxMessage.parse(message.ToString()).getDouble("v"));
        }

        /// <summary>
        /// The second column is the text expected between the quotes. U+007F and U+0085 count as
        /// control characters and are escaped, while the separators U+2028 and U+2029, the slash
        /// and the emoji pass through unchanged.
        /// </summary>
        [Theory]
        [InlineData("é東😀<>&'\u2028\u2029", "é東😀<>&'\u2028\u2029")]
        [InlineData("\u0000\u001f\u007f\u0085", "\\u0000\\u001f\\u007f\\u0085")]
        [InlineData("\b\f\n\r\t\"\\/", "\\b\\f\\n\\r\\t\\\"\\\\/")]
        public void EscapesOnlyQuotesBackslashesAndControlCharacters(string value, string written)
        {
            // The value also serves as its own key, so names and values are held to the same
            // escaping.
            var message = new PelluxMessage("t", Id);
            message.put(value, value);
            var text = message.ToString();

            Assert.EndsWith("  \"" + written + "\": \"" + written + "\"\n}", text);
            // Goes through the UTF-8 bytes, so the encoding is checked along with the unescaping.
            var received = PelluxMessage.parse(Encoding.UTF8.GetString(message.toBytes()));
            Assert.Equal(value, received.getString(value));
        }

        [Fact]
        public void LoneSurrogateHalvesAreEscapedSoTheBytesStayUtf8()
        {
            // Built here: test-case serialisation would itself mangle a lone half.
            var value = "lone " + (char)0xD800 + " half";
            var message = new PelluxMessage("t", Id);
            message.put("v", value);

            Assert.EndsWith("\"v\": \"lone \\ud800 half\"\n}", message.ToString());
            // The strict decoder throws on malformed bytes. If the half were not escaped, the
            // encoder would put a replacement character in its place and the comparison below
            // would fail.
            var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
            Assert.Equal(message.ToString(), strict.GetString(message.toBytes()));
        }

        [Fact]
        public void NewMessagesStartWithTypeAndAFreshId()
        {
            var first = new PelluxMessage("testlatency");
            var second = new PelluxMessage("testlatency");

            var keys = JObject.Parse(first.ToString()).Properties().Select(p => p.Name).ToList();
            Assert.Equal(new[] { "message.type", "message.id" }, keys);
            Assert.Equal("testlatency", first.getString("message.type"));
            // The pattern is a lower-case version 4 GUID: the third group starts with 4, and the
            // fourth with 8, 9, a or b.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first.MessageId);
            Assert.NotEqual(first.MessageId, second.MessageId);
        }

        [Fact]
        public void RemovedReservedKeysComeBackLast()
        {
            var message = new PelluxMessage("t", Id);
            message.put("a", 1);
            // Removal takes the key out of the body and returns its token, but the message still
            // knows its id.
            var removed = message.remove("message.id");

            Assert.Equal(Id, (string?)removed);
            // Must be asked before ToString, because writing is what puts the missing key back.
            Assert.False(message.has("message.id"));
            // The restored id goes to the end, after "a"; its old place is not remembered.
            Assert.Equal("{\n  \"message.type\": \"t\",\n  \"a\": 1,\n  \"message.id\": \"" + Id + "\"\n}", message.ToString());
            // Removing a key that is not there gives null and does not throw.
            Assert.Null(message.remove("absent"));
        }

        [Fact]
        public void SettingTypeOrIdRewritesTheKeyInPlace()
        {
            var message = new PelluxMessage("old", Id);
            message.put("a", 1);
            // The setters replace the values of keys already in the body, so type and id stay
            // ahead of "a".
            message.MessageType = "new";
            message.MessageId = "id2";
            Assert.Equal("{\n  \"message.type\": \"new\",\n  \"message.id\": \"id2\",\n  \"a\": 1\n}", message.ToString());
        }

        [Fact]
        public void ResponseGoesBackToTheRequester()
        {
            var request = PelluxMessage.parse("{\"message.type\":\"testlatency\",\"message.id\":\"" + Id + "\",\"data\":\"x\"}");
            // Set by hand, because the source is not part of the text that was parsed.
            request.SourceId = 1234;

            var response = request.generateResponse();

            Assert.Equal("testlatency.re", response.MessageType);
            Assert.Equal(Id, response.MessageId);
            Assert.Equal(PelluxResultCode.Success, response.Result);
            // The requester's source becomes the destination, while the response's own source
            // stays 0.
            Assert.Equal(1234, response.DestinationId);
            Assert.Equal(0, response.SourceId);
            Assert.Null(response.DestinationName);
            // The request's "data" is not carried over, and the destination set above does not
            // appear in the text.
            Assert.Equal(
                "{\n  \"message.type\": \"testlatency.re\",\n  \"message.id\": \"" + Id + "\",\n  \"message.result\": 0\n}",
                response.ToString());
        }

        [Fact]
        public void ResponseRules()
        {
            // A type that already ends with the suffix gets a second one.
            Assert.Equal("a.re.re", new PelluxResponseMessage("a.re", Id).MessageType);

            var response = new PelluxResponseMessage("a", Id) { Result = PelluxResultCode.MacAddressNotFound };
            // The result key is gone from the body, but the property still holds it; writing
            // restores it as 4 at the end, after "x".
            response.remove("message.result");
            response.put("x", 1);
            Assert.EndsWith("\"x\": 1,\n  \"message.result\": 4\n}", Encoding.UTF8.GetString(response.toBytes()));

            // A response cannot itself be answered, and the exact message text is pinned.
            var error = Assert.Throws<NotSupportedException>(() => response.generateResponse());
            Assert.Equal("Response cannot be generated from an PelluxResponseMessage", error.Message);

            // Adopted bodies are left as they are until written; a missing result is restored before type and id.
            var body = new JObject { ["k"] = "v" };
            var adopted = new PelluxResponseMessage("b.re", "id", body, PelluxResultCode.Failed);
            // Must run before ToString below, which adds the missing keys to the text.
            Assert.Equal(new[] { "k" }, body.Properties().Select(p => p.Name));
            Assert.Equal("{\n  \"k\": \"v\",\n  \"message.result\": 1,\n  \"message.type\": \"b.re\",\n  \"message.id\": \"id\"\n}", adopted.ToString());
        }

        /// <summary>
        /// The columns are the text, the expected class, the id and the result, with null for a
        /// plain message. A type ending in ".re" gives a response. A result may be a numeric string
        /// or a whole double, and 259 comes out as 3 (259 - 256).
        /// </summary>
        public static TheoryData<string, Type, string?, PelluxResultCode?> ParsedBodies => new()
        {
            { "{\"message.type\":\"a\",\"message.id\":\"i\"}", typeof(PelluxMessage), "i", null },
            { "{\"message.type\":\"a\"}", typeof(PelluxMessage), null, null },
            { "{\"message.type\":7,\"message.id\":\"i\"}", typeof(PelluxMessage), "i", null },
            { "{\"message.type\":\"a.re\",\"message.id\":\"i\",\"message.result\":3}", typeof(PelluxResponseMessage), "i", PelluxResultCode.MissingArgument },
            { "{\"message.type\":\"a.re\",\"message.id\":\"i\",\"message.result\":259}", typeof(PelluxResponseMessage), "i", PelluxResultCode.MissingArgument },
            { "{\"message.type\":\"a.re\",\"message.result\":\"2\"}", typeof(PelluxResponseMessage), null, PelluxResultCode.InvalidArgument },
            { "{\"message.type\":\"a.re\",\"message.result\":1.0}", typeof(PelluxResponseMessage), null, PelluxResultCode.Failed },
        };

        /// <summary>
        /// The final comparison takes just as many keys as were received, because writing may
        /// append reserved keys the text lacked, such as an absent id.
        /// </summary>
        [Theory]
        [MemberData(nameof(ParsedBodies))]
        public void ParseTellsTheKindsApart(string text, Type kind, string? id, PelluxResultCode? result)
        {
            var message = PelluxMessage.parse(text);

            // IsType demands the exact class, so a response would not pass where a plain message
            // is expected.
            Assert.IsType(kind, message);
            Assert.Equal(id, message.MessageId);
            if (result is not null)
            {
                Assert.Equal(result, ((PelluxResponseMessage)message).Result);
            }
            // Nothing is added to what was received.
            Assert.Equal(JObject.Parse(text).Properties().Select(p => p.Name), JObject.Parse(message.ToString()).Properties().Select(p => p.Name).Take(JObject.Parse(text).Count));
        }

        /// <summary>
        /// Covers text that is not a single JSON object, a type that is missing or null, and
        /// responses whose result is missing or unusable. The result 1.5 is refused although 1.0 is
        /// accepted above, and 70000 is refused although 259 is not.
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("not json")]
        [InlineData("[1,2]")]
        [InlineData("{\"message.type\":\"a\"} {}")]
        [InlineData("{\"message.id\":\"i\"}")]
        [InlineData("{\"message.type\":null}")]
        [InlineData("{\"message.type\":\"a.re\",\"message.id\":\"i\"}")]
        [InlineData("{\"message.type\":\"a.re\",\"message.result\":70000}")]
        [InlineData("{\"message.type\":\"a.re\",\"message.result\":-1}")]
        [InlineData("{\"message.type\":\"a.re\",\"message.result\":1.5}")]
        [InlineData("{\"message.type\":\"a.re\",\"message.result\":\"one\"}")]
        [InlineData("{\"message.type\":\"a.re\",\"message.result\":null}")]
        public void ParseRefusesBodiesThatAreNotEnvelopes(string text)
        {
            // Accepts any exception type, so the refusal is pinned but not its kind.
            Assert.ThrowsAny<Exception>(() => PelluxMessage.parse(text));
        }

        [Fact]
        public void ParsedTextRoundTripsByteForByte()
        {
            var sent = new PelluxMessage("GameState", Id);
            // Looks like a date but must stay a string; parsed as a date it could be written back
            // in another form.
            sent.put("When", "2026-12-29T08:00:00Z");
            // Must return as 12.0; read as a whole number, it would lose the ".0" and the texts
            // would differ.
            sent.put("Score", 12.0);
            sent.put("Names", new[] { "Ann", "Bø" });
            var text = sent.ToString();

            var received = PelluxMessage.parse(text);

            Assert.Equal(text, received.ToString());
            Assert.Equal("2026-12-29T08:00:00Z", received.getString("When"));
        }

        [Fact]
        public void EventsReadTheSendersClientTypeKey()
        {
            // On a received event the client type comes from "clientTypeString".
            var received = PelluxEvent.parse("{\"message.type\":\"GameStarted\",\"message.id\":\"i\",\"clientTypeString\":\"TvServer\"}");
            Assert.Equal("TvServer", received.ClientType);
            Assert.Equal("GameStarted", received.MessageType);

            // The "clientType" key is not read back as the property. Unlike PelluxMessage.parse,
            // this parse accepts a body without a type.
            var own = PelluxEvent.parse("{\"clientType\":\"TvServer\"}");
            Assert.Null(own.ClientType);
            Assert.Null(own.MessageType);

            // The setter writes "clientType", not the key that is read on receipt, so the two
            // directions use different names.
            own.ClientType = "GameChannel";
            Assert.Equal("GameChannel", own.getString("clientType"));
            Assert.False(own.has("clientTypeString"));
        }

        [Fact]
        public void GettersConvertAndDefault()
        {
            var message = PelluxMessage.parse(
                "{\"message.type\":\"t\",\"flag\":true,\"twelve\":\"12\",\"half\":\"0.5\",\"yes\":\"true\"," +
                "\"long\":9223372036854775807,\"real\":2.5,\"none\":null,\"obj\":{\"a\":1},\"arr\":[1,2]}");

            Assert.Equal(0, message.getInt("absent"));
            // The caller's default replaces the built-in one only when the key is absent; see
            // "twelve" below, where the value 12 wins over 7.
            Assert.Equal(7, message.getInt("absent", 7));
            Assert.Equal(0L, message.getLong("absent"));
            Assert.Equal(0.0, message.getDouble("absent"));
            Assert.False(message.getBoolean("absent"));
            Assert.True(message.getBoolean("absent", true));
            Assert.Null(message.getString("absent"));
            Assert.Equal("d", message.getString("absent", "d"));

            // A flag becomes text in .NET's form, with a capital T, not as JSON's "true".
            Assert.Equal("True", message.getString("flag"));
            Assert.Equal(12, message.getInt("twelve"));
            Assert.Equal(12, message.getInt("twelve", 7));
            Assert.Equal(0.5, message.getDouble("half"));
            Assert.True(message.getBoolean("yes"));
            Assert.Equal(long.MaxValue, message.getLong("long"));
            Assert.Equal("2.5", message.getString("real"));
            Assert.Null(message.getString("none"));
            // A key that holds null counts as present, so the default "d" is not used.
            Assert.Null(message.getString("none", "d"));
            Assert.Null(message.getJSONObject("absent"));
            Assert.Null(message.getJSONArray("absent"));

            // A value that is present but cannot be converted throws instead of falling back to
            // the default. "yes" holds the string "true", which reads as a boolean but not as an
            // int.
            Assert.ThrowsAny<Exception>(() => message.getInt("obj"));
            Assert.ThrowsAny<Exception>(() => message.getDouble("arr"));
            Assert.ThrowsAny<Exception>(() => message.getInt("yes"));
        }

        [Fact]
        public void NestedValuesAreTheBodyItself()
        {
            var message = PelluxMessage.parse("{\"message.type\":\"t\",\"message.id\":\"i\",\"obj\":{\"a\":1},\"arr\":[1]}");
            // The getters hand out the containers inside the body, not copies, so changes made
            // through them show up in the written text.
            message.getJSONObject("obj")!["b"] = 2;
            message.getJSONArray("arr")!.Add(2);
            Assert.Equal("{\n  \"message.type\": \"t\",\n  \"message.id\": \"i\",\n  \"obj\": {\n    \"a\": 1,\n    \"b\": 2\n  },\n  \"arr\": [\n    1,\n    2\n  ]\n}", message.ToString());
        }
    }
}
