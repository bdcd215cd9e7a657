/*
 * Carries one video's ids, titles and flags, filled from a JSON object by SetParams. Both
 * Transaction and Song create it through ReadRecord when their object has a value under "video".
 * It reads no nested record, so it is the innermost level of a history entry.
 */
using Newtonsoft.Json.Linq;

namespace QueltServices.Models;

/// <summary>The video that a transaction or a song concerns.</summary>
public class Video : Model
{
    public int videoId { get; set; }
    public string? videoTitle { get; set; }
    public int artistId { get; set; }
    public string? artistName { get; set; }
    public string? imageUrl { get; set; }

    /// <summary>Read from the key "@explicit", at sign included.</summary>
    public bool @explicit { get; set; }

    public bool local { get; set; }
    public int playCount { get; set; }
    public bool blocked { get; set; }

    public override void SetParams(JObject json)
    {
        if (ReadInt(json, "videoId", out int number)) videoId = number;
        if (ReadText(json, "videoTitle", out string text)) videoTitle = text;
        if (ReadInt(json, "artistId", out number)) artistId = number;
        if (ReadText(json, "artistName", out text)) artistName = text;
        if (ReadText(json, "imageUrl", out text)) imageUrl = text;
        if (ReadFlag(json, "@explicit", out bool flag)) @explicit = flag;
        // A flag must be a JSON true or false; 1 or "true" throws.
        if (ReadFlag(json, "local", out flag)) local = flag;
        if (ReadInt(json, "playCount", out number)) playCount = number;
        if (ReadFlag(json, "blocked", out flag)) blocked = flag;
    }
}
