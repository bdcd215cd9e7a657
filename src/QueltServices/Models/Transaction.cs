/*
 * Turns one history entry from the server's JSON into typed fields. Transactions.SetParams builds
 * one per element of its array and Receipt.SetParams builds one for its nested entry, both by way
 * of Model.Extract. SetParams reads key by key and descends into Song and Video for nested
 * records. The first value of a wrong type throws ModelReadException through all these levels, so
 * one bad entry loses the whole list.
 */
using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>One entry of the transaction history. Times stay the server's texts.</summary>
public class Transaction : Model
{
    public int id { get; set; }
    public int transactionType { get; set; }
    public int itemId { get; set; }
    public int itemType { get; set; }
    public int itemStatus { get; set; }
    /// <summary>
    /// A fraction is cut toward zero by ReadInt, 12.9 becoming 12, and a number beyond the 32-bit
    /// range throws.
    /// </summary>
    public int amount { get; set; }
    public string? startTime { get; set; }
    public string? completionTime { get; set; }
    public int sourceDeviceId { get; set; }
    public int sourceDeviceType { get; set; }
    public int destinationLocationId { get; set; }
    public int destinationDeviceId { get; set; }
    public int destinationDeviceType { get; set; }

    /// <summary>A <see cref="TransactionStatus"/> number; 0 is success.</summary>
    public int status { get; set; }

    public string? songTitle { get; set; }
    public string? artistName { get; set; }
    public Song? song { get; set; }
    public string? videoTitle { get; set; }
    public Video? video { get; set; }
    public string? locationName { get; set; }
    public string? tournamentName { get; set; }
    public int nrTournamentPlays { get; set; }
    public int paymentType { get; set; }
    public string? accNumber { get; set; }
    public string? cardType { get; set; }
    public string? currency { get; set; }

    public override void SetParams(JObject json)
    {
        // The readers share these out variables and reset them before looking up the key, so each
        // assignment must stay under its if; otherwise an absent key would overwrite the field
        // with 0 or an empty text.
        if (ReadInt(json, "id", out int number)) id = number;
        if (ReadInt(json, "transactionType", out number)) transactionType = number;
        if (ReadInt(json, "itemId", out number)) itemId = number;
        if (ReadInt(json, "itemType", out number)) itemType = number;
        if (ReadInt(json, "itemStatus", out number)) itemStatus = number;
        if (ReadInt(json, "amount", out number)) amount = number;
        if (ReadText(json, "startTime", out string text)) startTime = text;
        if (ReadText(json, "completionTime", out text)) completionTime = text;
        if (ReadInt(json, "sourceDeviceId", out number)) sourceDeviceId = number;
        if (ReadInt(json, "sourceDeviceType", out number)) sourceDeviceType = number;
        if (ReadInt(json, "destinationLocationId", out number)) destinationLocationId = number;
        if (ReadInt(json, "destinationDeviceId", out number)) destinationDeviceId = number;
        if (ReadInt(json, "destinationDeviceType", out number)) destinationDeviceType = number;
        if (ReadInt(json, "status", out number)) status = number;
        if (ReadText(json, "songTitle", out text)) songTitle = text;
        if (ReadText(json, "artistName", out text)) artistName = text;
        // The nested song and the flat songTitle and artistName come from separate keys; neither
        // fills the other, so one can be set while the other is null.
        if (ReadRecord(json, "song", out Song? songRecord)) song = songRecord;
        if (ReadText(json, "videoTitle", out text)) videoTitle = text;
        // This is the entry's own video; one nested in the song lands in song.video instead.
        if (ReadRecord(json, "video", out Video? videoRecord)) video = videoRecord;
        if (ReadText(json, "locationName", out text)) locationName = text;
        if (ReadText(json, "tournamentName", out text)) tournamentName = text;
        if (ReadInt(json, "nrTournamentPlays", out number)) nrTournamentPlays = number;
        if (ReadInt(json, "paymentType", out number)) paymentType = number;
        if (ReadText(json, "accNumber", out text)) accNumber = text;
        if (ReadText(json, "cardType", out text)) cardType = text;
        if (ReadText(json, "currency", out text)) currency = text;
    }
}
