/*
 * Carries one song's ids, titles and flags, read from the JSON object nested in a transaction.
 * Transaction.SetParams reaches it through ReadRecord, which creates a new Song and calls
 * SetParams here; a nested video is then read the same way. In a new record, missing keys leave 0,
 * false or null.
 */
using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The song that a transaction concerns.</summary>
public class Song : Model
{
    public int songId { get; set; }
    public string? songTitle { get; set; }
    public int albumId { get; set; }
    public string? albumName { get; set; }
    public int artistId { get; set; }
    public string? artistName { get; set; }
    public string? imageUrl { get; set; }

    /// <summary>Read from the key "@explicit", at sign included.</summary>
    public bool @explicit { get; set; }

    public int trackNum { get; set; }
    public bool local { get; set; }
    public int playCount { get; set; }
    public bool blocked { get; set; }
    public Video? video { get; set; }

    public override void SetParams(JObject json)
    {
        if (ReadInt(json, "songId", out int number)) songId = number;
        if (ReadText(json, "songTitle", out string text)) songTitle = text;
        if (ReadInt(json, "albumId", out number)) albumId = number;
        if (ReadText(json, "albumName", out text)) albumName = text;
        if (ReadInt(json, "artistId", out number)) artistId = number;
        if (ReadText(json, "artistName", out text)) artistName = text;
        if (ReadText(json, "imageUrl", out text)) imageUrl = text;
        // An absent flag leaves false in a new record, so it looks the same as a false that was
        // sent.
        if (ReadFlag(json, "@explicit", out bool flag)) @explicit = flag;
        if (ReadInt(json, "trackNum", out number)) trackNum = number;
        if (ReadFlag(json, "local", out flag)) local = flag;
        if (ReadInt(json, "playCount", out number)) playCount = number;
        if (ReadFlag(json, "blocked", out flag)) blocked = flag;
        // A video found here replaces the previous one with a new record; the two are not merged.
        if (ReadRecord(json, "video", out Video? record)) video = record;
    }
}
