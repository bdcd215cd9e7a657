/*
 * Fixes the rules by which JSON bodies become model records. Model.Extract throws
 * ModelReadException on a bad body, Model.TryExtract returns false with a null record, and
 * SetParams reads a parsed object into a record that already exists. Most theories vary one small
 * body around a single rule: strict types, exact keys, defaults for missing values, or failure of
 * the whole read. One large receipt then checks that nested records are filled from their own
 * keys. Where a row names the record as a Type, the generic method is closed by reflection.
 */
using Newtonsoft.Json.Linq;
using QueltServices.Models;

namespace QueltServices.Tests;

public class ModelReadingTests
{
    /// <summary>
    /// The fraction is dropped, not rounded: 12.9 gives 12, -2.5 gives -2 and -0.9 gives 0. The
    /// range applies to the truncated number, so 2147483647.9 still fits.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("12.0", 12)]
    [InlineData("12.9", 12)]
    [InlineData("-2.5", -2)]
    [InlineData("-0.9", 0)]
    [InlineData("1.2e1", 12)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483647.9", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void An_integer_field_takes_the_number_truncated_toward_zero(string number, int expected)
    {
        // The number goes into the body without quotes, so the row 1.2e1 is read as a JSON number
        // and not as a text.
        Card card = Model.Extract<Card>($"{{\"expMonth\": {number}}}");
        Assert.Equal(expected, card.expMonth);
    }

    /// <summary>
    /// Wrong types and numbers out of range raise the same exception. The rows 1e300 and the
    /// thirty-digit number lie beyond 64-bit integers too, so a conversion through a wider integer
    /// type has to fail as well.
    /// </summary>
    [Theory]
    [InlineData("\"12\"")] // digits as a string
    [InlineData("true")]
    [InlineData("[12]")]
    [InlineData("{}")]
    [InlineData("2147483648")] // beyond the 32-bit range: fails instead of wrapping
    [InlineData("-2147483649")]
    [InlineData("1e300")]
    [InlineData("123456789012345678901234567890")]
    [InlineData("NaN")] // the JSON reader takes these literals as numbers
    [InlineData("-Infinity")]
    public void An_integer_field_fails_the_read_on_anything_but_a_number_that_fits(string value)
    {
        Assert.Throws<ModelReadException>(() => Model.Extract<Card>($"{{\"expMonth\": {value}}}"));
    }

    /// <summary>
    /// Nothing is converted to text: 42 does not become "42". Null is not a wrong type; it leaves
    /// the field as it was.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 42}")] // a number for a text
    [InlineData("{\"id\": true}")]
    [InlineData("{\"id\": {\"x\": 1}}")]
    public void A_text_field_fails_the_read_on_another_type(string body)
    {
        Assert.Throws<ModelReadException>(() => Model.Extract<Card>(body));
    }

    [Theory]
    [InlineData("{\"@explicit\": true}", true)]
    [InlineData("{\"@explicit\": false}", false)]
    [InlineData("{\"explicit\": true}", false)] // the server's key carries the at sign
    [InlineData("{\"@explicit\": null}", false)]
    public void The_explicit_flag_is_read_from_its_at_sign_key(string body, bool expected)
    {
        // Song and Video each read this flag themselves, so the same body is tried on both.
        Assert.Equal(expected, Model.Extract<Video>(body).@explicit);
        Assert.Equal(expected, Model.Extract<Song>(body).@explicit);
    }

    /// <summary>
    /// Neither the text "true" nor the number 1 is accepted as a flag.
    /// </summary>
    [Theory]
    [InlineData("{\"@explicit\": \"true\"}")]
    [InlineData("{\"@explicit\": 1}")]
    public void A_flag_fails_the_read_on_another_type(string body)
    {
        Assert.Throws<ModelReadException>(() => Model.Extract<Song>(body));
    }

    /// <summary>
    /// In the third row ID and ExpMonth differ from the real keys only in case, so id stays null
    /// and expMonth stays 0. The vaulted key is not read at all: the body says false and the card
    /// still reports true.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"id\": null, \"last4\": null, \"expMonth\": null, \"expYear\": null, \"type\": null, \"name\": null, \"zipcode\": null}")]
    [InlineData("{\"ID\": \"x\", \"ExpMonth\": 3, \"vaulted\": false, \"other\": [1, 2]}")] // keys match exactly; unknown ones are ignored
    public void Absent_null_and_unknown_keys_keep_the_initial_values(string body)
    {
        Card card = Model.Extract<Card>(body);

        Assert.Null(card.id);
        Assert.Null(card.last4);
        Assert.Equal(0, card.expMonth);
        Assert.Equal(0, card.expYear);
        Assert.Null(card.type);
        Assert.Null(card.name);
        Assert.Null(card.zipcode);
        Assert.True(card.vaulted);
    }

    [Fact]
    public void Reading_again_keeps_fields_whose_keys_are_missing_but_replaces_lists()
    {
        var card = new Card();
        card.SetParams(JObject.Parse("{\"id\": \"card_1\", \"expMonth\": 4}"));
        // SetParams merges into the record. The null expMonth leaves the 4 and the missing id
        // leaves card_1, while name is filled for the first time.
        card.SetParams(JObject.Parse("{\"expMonth\": null, \"name\": \"Ann\"}"));
        Assert.Equal("card_1", card.id);
        Assert.Equal(4, card.expMonth);
        Assert.Equal("Ann", card.name);

        var cards = Model.Extract<Cards>("{\"cards\": [{\"id\": \"a\"}]}");
        // A list does not merge: an object without the cards key replaces the list of one card
        // with an empty one.
        cards.SetParams(new JObject());
        Assert.NotNull(cards.cards);
        Assert.Empty(cards.cards);
    }

    /// <summary>
    /// The list is present after a successful read whether the key was missing, null or empty, so
    /// code that loops over it needs no separate case. An object in its place is a wrong type and
    /// fails the read.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"cards\": null}")]
    [InlineData("{\"cards\": []}")]
    public void A_list_absent_null_or_empty_reads_as_an_empty_list(string body)
    {
        Cards cards = Model.Extract<Cards>(body);
        Assert.NotNull(cards.cards);
        Assert.Empty(cards.cards);
    }

    [Fact]
    public void List_elements_are_read_in_array_order()
    {
        Cards cards = Model.Extract<Cards>(
            "{\"cards\": [{\"id\": \"card_a\", \"last4\": \"4141\"}, {\"id\": \"card_b\", \"last4\": \"1111\"}]}");
        Assert.Equal(["card_a", "card_b"], cards.cards!.Select(c => c.id));
        // The elements keep the initial values of a new card, so vaulted is true although the body
        // has no such key.
        Assert.All(cards.cards!, c => Assert.True(c.vaulted));
    }

    /// <summary>
    /// Depth and position make no difference. A good first card does not save a list whose second
    /// card has its year as a text, and a valid transactionId of 5 does not save a receipt whose
    /// amount is false. There is no partly filled result to work with.
    /// </summary>
    [Theory]
    [InlineData(typeof(Cards), "{\"cards\": {}}")]
    [InlineData(typeof(Cards), "{\"cards\": [1, 2]}")]
    [InlineData(typeof(Cards), "{\"cards\": [{\"id\": \"a\"}, {\"expYear\": \"2030\"}]}")] // one bad element
    [InlineData(typeof(Transactions), "{\"transactions\": [{\"song\": {\"video\": {\"videoId\": \"7\"}}}]}")] // three levels down
    [InlineData(typeof(Receipt), "{\"transaction\": [{}]}")]
    [InlineData(typeof(Receipt), "{\"transaction\": \"none\"}")]
    [InlineData(typeof(Receipt), "{\"transactionId\": 5, \"transaction\": {\"amount\": false}}")]
    public void A_wrong_type_anywhere_fails_the_whole_read(Type record, string body)
    {
        Assert.False(TryExtract(record, body));
    }

    /// <summary>
    /// Both entry points must agree on each body. The rows cover valid JSON of another kind, text
    /// that is not JSON, an object cut off before its closing brace, and a complete object followed
    /// by a second one. The last can be caught only by reading on past the first closing brace.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[{\"cardID\": \"card_1\"}]")]
    [InlineData("\"text\"")]
    [InlineData("12")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"cardID\": \"card_1\"")]
    [InlineData("{\"cardID\": \"card_1\"} {}")]
    public void A_body_that_is_not_one_json_object_fails(string body)
    {
        Assert.Throws<ModelReadException>(() => Model.Extract<AddCardReceipt>(body));
        Assert.False(Model.TryExtract(body, out AddCardReceipt? receipt));
        Assert.Null(receipt);
    }

    /// <summary>
    /// The field is cardId but its key is cardID. The other spelling is an unknown key, so the read
    /// succeeds with a null id instead of failing; callers have to check the id as well.
    /// </summary>
    [Theory]
    [InlineData("{\"cardID\": \"card_1\"}", "card_1")]
    [InlineData("{\"cardId\": \"card_1\"}", null)]
    public void Add_card_receipt_reads_only_the_capital_d_key(string body, string? expected)
    {
        Assert.Equal(expected, Model.Extract<AddCardReceipt>(body).cardId);
    }

    /// <summary>
    /// Null counts as no transaction, whereas an array or a text under the same key fails the read.
    /// </summary>
    [Fact]
    public void A_null_transaction_leaves_the_receipt_without_one()
    {
        Receipt receipt = Model.Extract<Receipt>("{\"result\": 0, \"transactionId\": 3, \"transaction\": null}");
        Assert.Equal(3, receipt.transactionId);
        Assert.Null(receipt.transaction);
    }

    /// <summary>
    /// Since vaulted starts as true and is not taken from the body, code that makes a token card
    /// has to set it to false itself.
    /// </summary>
    [Fact]
    public void A_new_card_is_vaulted_with_zeros_and_no_texts()
    {
        var card = new Card();
        Assert.True(card.vaulted);
        Assert.Equal(0, card.expMonth);
        Assert.Equal(0, card.expYear);
        Assert.Null(card.id);
        Assert.Null(card.last4);
        Assert.Null(card.type);
        Assert.Null(card.name);
        Assert.Null(card.zipcode);
    }

    // Every key with a value of its own, so a field read from the wrong key shows up.
    private const string FullReceipt = """
        {
          "result": 0,
          "transactionId": 11, "paymentTransactionId": 12, "purchaseTransactionId": 13,
          "sessionProgress": 14, "bonusBalance": 15,
          "transaction": {
            "id": 101, "transactionType": 102, "itemId": 103, "itemType": 104, "itemStatus": 105, "amount": 106,
            "startTime": "2014-09-11T08:09:33Z", "completionTime": "09/11/2014 08:09:34",
            "sourceDeviceId": 107, "sourceDeviceType": 108, "destinationLocationId": 109,
            "destinationDeviceId": 110, "destinationDeviceType": 111, "status": 102,
            "songTitle": "t-songTitle", "artistName": "t-artistName",
            "song": {
              "songId": 201, "songTitle": "s-songTitle", "albumId": 202, "albumName": "s-albumName",
              "artistId": 203, "artistName": "s-artistName", "imageUrl": "s-imageUrl", "@explicit": true,
              "trackNum": 204, "local": true, "playCount": 205, "blocked": true,
              "video": { "videoId": 301 }
            },
            "videoTitle": "t-videoTitle",
            "video": {
              "videoId": 401, "videoTitle": "v-videoTitle", "artistId": 402, "artistName": "v-artistName",
              "imageUrl": "v-imageUrl", "@explicit": true, "local": true, "playCount": 403, "blocked": true
            },
            "locationName": "t-locationName", "tournamentName": "t-tournamentName", "nrTournamentPlays": 112,
            "paymentType": 113, "accNumber": "4242", "cardType": "Visa", "currency": "USD"
          }
        }
        """;

    /// <summary>
    /// The values show where they came from: 101 to 113 belong to the transaction, 201 to 205 to
    /// the song, 301 to the video inside the song and 401 to 403 to the transaction's own video.
    /// The prefixes t-, s- and v- do the same for names. startTime is in ISO form because Json.NET
    /// by default turns such texts into dates, so it comes through unchanged only if the read
    /// prevents that.
    /// </summary>
    [Fact]
    public void A_full_receipt_fills_every_field_from_its_own_key()
    {
        Receipt receipt = Model.Extract<Receipt>(FullReceipt);
        Assert.Equal((11, 12, 13, 14, 15),
            (receipt.transactionId, receipt.paymentTransactionId, receipt.purchaseTransactionId,
                receipt.sessionProgress, receipt.bonusBalance));

        Transaction t = receipt.transaction!;
        Assert.Equal([101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 102, 112, 113],
            [t.id, t.transactionType, t.itemId, t.itemType, t.itemStatus, t.amount, t.sourceDeviceId,
                t.sourceDeviceType, t.destinationLocationId, t.destinationDeviceId, t.destinationDeviceType,
                t.status, t.nrTournamentPlays, t.paymentType]);
        // Times stay the server's texts, not dates re-printed in some local form.
        Assert.Equal<IEnumerable<string?>>(["2014-09-11T08:09:33Z", "09/11/2014 08:09:34", "t-songTitle", "t-artistName", "t-videoTitle",
                "t-locationName", "t-tournamentName", "4242", "Visa", "USD"],
            [t.startTime, t.completionTime, t.songTitle, t.artistName, t.videoTitle, t.locationName,
                t.tournamentName, t.accNumber, t.cardType, t.currency]);

        // artistName exists on the transaction, the song and the video, so a song filled from its
        // parent's object would show t-artistName here.
        Song s = t.song!;
        Assert.Equal([201, 202, 203, 204, 205], [s.songId, s.albumId, s.artistId, s.trackNum, s.playCount]);
        Assert.Equal<IEnumerable<string?>>(["s-songTitle", "s-albumName", "s-artistName", "s-imageUrl"],
            [s.songTitle, s.albumName, s.artistName, s.imageUrl]);
        Assert.True(s.@explicit && s.local && s.blocked);
        // The receipt holds two videos; 301 under the song and 401 under the transaction prove
        // that neither was read in place of the other.
        Assert.Equal(301, s.video!.videoId);

        Video v = t.video!;
        Assert.Equal([401, 402, 403], [v.videoId, v.artistId, v.playCount]);
        Assert.Equal<IEnumerable<string?>>(["v-videoTitle", "v-artistName", "v-imageUrl"], [v.videoTitle, v.artistName, v.imageUrl]);
        Assert.True(v.@explicit && v.local && v.blocked);
    }

    /// <summary>
    /// The row with 2.0 shows that transactionId follows the same number rule as the card's month
    /// and reads as 2.
    /// </summary>
    [Theory]
    [InlineData(typeof(Card), "{\"id\": \"card_9\", \"last4\": \"4141\", \"expMonth\": 12, \"expYear\": 2030, \"type\": \"Visa\", \"name\": \"Ann Lee\", \"zipcode\": \"12345\"}", "card_9|4141|12|2030|Visa|Ann Lee|12345")]
    [InlineData(typeof(InitializePaymentReceipt), "{\"transactionId\": 2.0}", "2")]
    [InlineData(typeof(ProviderKey), "{\"publishableKey\": \"pk_x\"}", "pk_x")]
    [InlineData(typeof(StripeCardId), "{\"id\": \"card_x\"}", "card_x")]
    public void Small_records_read_their_keys(Type record, string body, string expected)
    {
        // The record type is known only at run time, so Extract is closed over it by reflection.
        // The parameter list selects the overload that takes one string; a lookup by name alone
        // would be ambiguous with several overloads.
        object read = typeof(Model).GetMethod(nameof(Model.Extract), [typeof(string)])!
            .MakeGenericMethod(record).Invoke(null, [body])!;
        // Joining the fields lets a row state its expectation as one text, in the order of the
        // arm: id, last4, month, year and so on for a card. A new record type in the rows needs
        // its own arm, or the switch throws.
        string actual = read switch
        {
            Card c => string.Join("|", c.id, c.last4, c.expMonth, c.expYear, c.type, c.name, c.zipcode),
            InitializePaymentReceipt r => r.transactionId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ProviderKey k => k.publishableKey!,
            StripeCardId i => i.id!,
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The sixteen digits are a number where a text is required, so the read fails with the value
    /// at hand. Searching the message for just 4242 also catches a shortened copy of it.
    /// </summary>
    [Fact]
    public void A_read_failure_names_the_key_but_never_the_value()
    {
        var e = Assert.Throws<ModelReadException>(() =>
            Model.Extract<ProviderKey>("{\"publishableKey\": 4242424242424242}"));
        Assert.Contains("publishableKey", e.Message);
        Assert.DoesNotContain("4242", e.Message);
    }

    /// <summary>
    /// Calls Model.TryExtract for a type known only at run time. Invoke writes the out record back
    /// into the second array slot, which is ignored here, since callers need only the success flag.
    /// An exception from TryExtract would surface wrapped in TargetInvocationException and fail the
    /// test.
    /// </summary>
    private static bool TryExtract(Type record, string body)
    {
        var method = typeof(Model).GetMethod(nameof(Model.TryExtract))!.MakeGenericMethod(record);
        var args = new object?[] { body, null };
        return (bool)method.Invoke(null, args)!;
    }
}
