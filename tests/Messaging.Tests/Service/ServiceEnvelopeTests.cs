/*
 * Checks the service layer's message envelope against the client wrapper's and against literal
 * JSON. The `Client` alias brings in the second family, so the first test can make equal calls on
 * both and compare the resulting bytes. The other tests parse texts or binary frames, look at the
 * kind of message that comes out, and then read it through the accessors or generate a response
 * from it. Tests share only the constant id and build their own messages, so they can run in any
 * order.
 */
using Newtonsoft.Json.Linq;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Wrapper;
using Client = Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.Service
{
    public class ServiceEnvelopeTests
    {
        private const string Id = "0f8fad5b-d9cb-469f-a165-70867728950e";

        /// <summary>
        /// Both envelopes take the same calls in the same order, because key order and number
        /// format are part of the bytes compared. A call added for one family needs its twin for
        /// the other.
        /// </summary>
        [Fact]
        public void TextIsByteIdenticalToTheClientEnvelopeForTheSameContent()
        {
            var service = new PelluxMessage("GameState", Id);
            var client = new Client.PelluxMessage("GameState", Id);
            var nested = new JObject { ["x"] = new JArray(1, "ü"), ["y"] = new JObject() };
            service.Put("Name", "Zoë \"Q\"\n");
            client.put("Name", "Zoë \"Q\"\n");
            service.Put("Score", 2.0);
            client.put("Score", 2.0);
            service.Put("Big", long.MinValue);
            client.put("Big", long.MinValue);
            service.Put("Tags", new List<object?> { "a", 1, true, null, 0.25 });
            client.put("Tags", new object?[] { "a", 1, true, null, 0.25 });
            service.Put("Nested", nested);
            // The clone gives the client envelope its own tree, so neither family works on a node
            // that the other was handed.
            client.put("Nested", (JObject)nested.DeepClone());
            service.Put("None", (string?)null);
            client.put("None", (string?)null);
            // The second put replaces 2.0 but keeps the key's place: the text below has Score
            // directly after Name, with the value 3.
            service.Put("Score", 3);
            client.put("Score", 3);
            // Removing the type does not lose it. Serializing writes it again, now as the last
            // key, which is what the ending checked below shows.
            service.Remove("message.type");
            client.remove("message.type");

            Assert.Equal(client.toBytes(), service.ToBytes());
            // Equal bytes would not reveal both families changing alike, so literal text pins the
            // form too: "\n" line ends, two-space indents, and "ë" written as itself rather than
            // as an escape.
            Assert.StartsWith("{\n  \"message.id\": \"" + Id + "\",\n  \"Name\": \"Zoë \\\"Q\\\"\\n\",\n  \"Score\": 3,\n", service.ToString());
            // A null string is stored as a JSON null, not left out.
            Assert.EndsWith("\n  \"None\": null,\n  \"message.type\": \"GameState\"\n}", service.ToString());

            var serviceResponse = service.GenerateResponse();
            var clientResponse = client.generateResponse();
            Assert.Equal(clientResponse.toBytes(), serviceResponse.ToBytes());
        }

        /// <summary>
        /// The suffix is added unless the type already ends in exactly ".re". Case counts, so
        /// "Ping.RE" becomes "Ping.RE.re", and a ".re" in the middle does not count, so "Ping.re.x"
        /// becomes "Ping.re.x.re".
        /// </summary>
        [Theory]
        [InlineData("Ping", "Ping.re")]
        [InlineData("Ping.re", "Ping.re")]
        [InlineData("", ".re")]
        [InlineData(".re", ".re")]
        [InlineData("Ping.RE", "Ping.RE.re")]
        [InlineData("Ping.re.x", "Ping.re.x.re")]
        public void ResponseTypeGetsOneSuffix(string request, string response)
        {
            Assert.Equal(response, PelluxMessageBase.GetResponseType(request));
            // A plain message whose type already ends in ".re" can still answer. The refusal
            // tested further down belongs to the response class, not to the type text.
            Assert.Equal(response, new PelluxMessage(request, Id).GenerateResponse().MessageType);
        }

        [Fact]
        public void ResponseTypeOfNoTypeFails()
        {
            // ThrowsAny also accepts subclasses such as ArgumentNullException.
            Assert.ThrowsAny<ArgumentException>(() => PelluxMessageBase.GetResponseType(null!));
        }

        /// <summary>
        /// Columns are the text, the expected class, the id and the result; a null class means that
        /// parsing must throw. A missing id is allowed, but a missing type is not, and a ".re" type
        /// needs a numeric result. 259 is 256 + 3 and reads as the same code as 3, while 65536 is
        /// refused although its low byte is 0, the value of Success.
        /// </summary>
        public static TheoryData<string, Type?, string?, PelluxResultCode?> ParseTable => new()
        {
            { "{\"message.type\":\"a\",\"message.id\":\"i\",\"k\":1}", typeof(PelluxMessage), "i", null },
            { "{\"message.type\":\"a\"}", typeof(PelluxMessage), null, null },
            { "{\"message.type\":\"a.re\",\"message.id\":\"i\",\"message.result\":3}", typeof(PelluxResponseMessage), "i", PelluxResultCode.MissingArgument },
            { "{\"message.type\":\"a.re\",\"message.id\":\"i\",\"message.result\":259}", typeof(PelluxResponseMessage), "i", PelluxResultCode.MissingArgument },
            { "{\"message.type\":\"a.re\",\"message.result\":0}", typeof(PelluxResponseMessage), null, PelluxResultCode.Success },
            { "{\"message.id\":\"i\"}", null, null, null },
            { "{\"message.type\":\"a.re\",\"message.id\":\"i\"}", null, null, null },
            { "{\"message.type\":\"a.re\",\"message.result\":65536}", null, null, null },
            { "{\"message.type\":\"a.re\",\"message.result\":\"x\"}", null, null, null },
            { "{\"message.type\":\"a\"}trailing", null, null, null },
            { "[]", null, null, null },
        };

        [Theory]
        [MemberData(nameof(ParseTable))]
        public void ParseTellsTheKindsApartOrFails(string text, Type? kind, string? id, PelluxResultCode? result)
        {
            if (kind is null)
            {
                Assert.ThrowsAny<Exception>(() => PelluxMessage.Parse(text));
                return;
            }
            var message = PelluxMessage.Parse(text);
            // IsType compares the exact class, so a response cannot pass where a plain message is
            // expected.
            Assert.IsType(kind, message);
            Assert.Equal(id, message.MessageId);
            if (result is not null)
            {
                Assert.Equal(result, ((PelluxResponseMessage)message).Result);
            }
        }

        [Fact]
        public void FramesGiveRoutingDataToBothFamilies()
        {
            var body = new PelluxMessage("testlatency", Id);
            body.Put("data", "x");
            // Destination 7, source 1234 and the source's client type travel in the frame, not in
            // the JSON body, so the parsed messages can only have them from there.
            var frame = new Message(7, 1234, "TvServer", 0, Message.FLG_NONE, Message.ERR_NONE, body.ToBytes());

            var service = PelluxMessage.Parse(frame);
            var client = Client.PelluxMessage.parse(frame);

            Assert.Equal((7, 1234, "TvServer"), (service.DestinationId, service.SourceId, service.SourceClientType));
            Assert.Equal((7, 1234, "TvServer"), (client.DestinationId, client.SourceId, client.SourceDeviceType));
            Assert.Null(service.DestinationName);
            Assert.Null(client.DestinationName);
            Assert.Equal("x", service.GetString("data"));

            // The answer goes back to the sender: source 1234 becomes the destination and the id
            // is kept. The request's "data" is not copied, so the body has just the three envelope
            // keys, in this order.
            var response = service.GenerateResponse();
            Assert.Equal(1234, response.DestinationId);
            Assert.Equal(Id, response.MessageId);
            Assert.Null(response.SourceClientType);
            Assert.Equal(new[] { "message.type", "message.id", "message.result" }, JObject.Parse(response.ToString()).Properties().Select(p => p.Name));

            // The body starts with a byte order mark, which parsing must skip. It also names two
            // client types: "Other" under clientType must not win over "TvServer", the value in
            // both clientTypeString and the frame.
            var eventFrame = new Message(0, 99, "TvServer", 0, Message.FLG_EVENT, Message.ERR_NONE,
                System.Text.Encoding.UTF8.GetBytes("\uFEFF{\"message.type\":\"GameStarted\",\"clientTypeString\":\"TvServer\",\"clientType\":\"Other\"}"));
            var serviceEvent = PelluxEvent.Parse(eventFrame);
            var clientEvent = Client.PelluxEvent.parse(eventFrame);
            Assert.Equal(("TvServer", 99, "TvServer"), (serviceEvent.ClientType, serviceEvent.SourceId, serviceEvent.SourceClientType));
            Assert.Equal(("TvServer", 99), (clientEvent.ClientType, clientEvent.SourceId));
        }

        [Fact]
        public void ResponsesRestoreTheirResultAndRefuseToAnswer()
        {
            var response = PelluxMessage.Parse("{\"message.type\":\"a.re\",\"message.id\":\"i\",\"message.result\":2}") as PelluxResponseMessage;
            Assert.NotNull(response);
            // The result lives in the object as well as in the JSON, so serializing puts the
            // removed key back. Setting Result also updates the JSON at once, as the GetInt below
            // reads 1 without serializing first.
            response!.Remove("message.result");
            Assert.Contains("\"message.result\": 2", System.Text.Encoding.UTF8.GetString(response.ToBytes()));
            response.Result = PelluxResultCode.Failed;
            Assert.Equal(1, response.GetInt("message.result"));

            Assert.Equal("Response cannot be generated from an PelluxResponseMessage",
                Assert.Throws<NotSupportedException>(() => response.GenerateResponse()).Message);

            // Building a response from a caller's JObject must not write envelope keys into that
            // object.
            var adopted = new JObject { ["k"] = 1 };
            _ = new PelluxResponseMessage("x", "y", adopted, PelluxResultCode.Success);
            Assert.Equal("{\"k\":1}", adopted.ToString(Newtonsoft.Json.Formatting.None));
        }

        [Fact]
        public void GenericAndListAccessors()
        {
            // "when" holds text shaped like a date because Json.NET by default turns such strings
            // into date tokens, which would not read back character for character. Get<string> has
            // to return it unchanged.
            var message = PelluxMessage.Parse(
                "{\"message.type\":\"t\",\"nums\":[1,2,3],\"empty\":[],\"nothing\":null,\"when\":\"2026-12-29T08:00:00Z\",\"n\":null}");

            Assert.Equal(new List<int> { 1, 2, 3 }, message.GetList<int>("nums"));
            Assert.Equal(3, message.GetList("nums").Count);
            // An absent key, an empty array and a JSON null give an empty list rather than null,
            // so callers can loop without a check.
            foreach (var key in new[] { "absent", "empty", "nothing" })
            {
                Assert.Empty(message.GetList(key));
                Assert.Empty(message.GetList<int>(key));
            }
            Assert.Equal("2026-12-29T08:00:00Z", message.Get<string>("when"));
            Assert.Equal(0, message.Get<int>("absent"));
            Assert.Equal(5, message.Get("absent", 5));
            Assert.True(message.Has("n"));
            Assert.Null(message.GetString("n", "d")); // present, so not the default

            message.Put("list", new List<string> { "a", "b" });
            message.Put("arr", new JArray(1, 2));
            Assert.Equal(new List<string> { "a", "b" }, message.GetList<string>("list"));
            // Repeated reads return one and the same array instance, so a change made through one
            // result is seen through the other.
            Assert.Same(message.GetJSONArray("arr"), message.GetJSONArray("arr"));
            Assert.Equal(7, message.GetInt("absent", 7));
            Assert.Equal(0, message.GetInt("absent"));
        }

        [Fact]
        public void EventsIgnoreTheirOwnClientTypeKeyWhenParsed()
        {
            // The clientType key is ignored on parsing. Setting the property does write that key,
            // yet parsing the text again still gives null, so the value does not survive a round
            // trip.
            var parsed = PelluxEvent.Parse("{\"message.type\":\"e\",\"clientType\":\"TvServer\"}");
            Assert.Null(parsed.ClientType);

            parsed.ClientType = "GameChannel";
            Assert.Equal("GameChannel", parsed.GetString("clientType"));
            Assert.Null(PelluxEvent.Parse(parsed.ToString()).ClientType);
            // An event without a type parses to a null type, whereas PelluxMessage.Parse throws
            // for such a text.
            Assert.Null(PelluxEvent.Parse("{}").MessageType);
        }
    }
}
