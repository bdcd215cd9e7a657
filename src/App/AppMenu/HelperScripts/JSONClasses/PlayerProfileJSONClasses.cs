/*
 * Carries a player's account data and the resend-validation exchange between C# properties and
 * JSON. Callers fill an object with InitFromString and build a body with ToJObject; both hand the
 * object to JsonRules along with the optional time zone. The key names live in ReadFrom and
 * WriteTo, which are explicit interface implementations and so cannot be called on the class
 * itself. The profile goes both ways, while the resend request is only written and its reply only
 * read.
 */
using Newtonsoft.Json.Linq;

namespace Vizovudive.AppMenu.JSONClasses;

/// <summary>Account records exchanged with the mobile server.</summary>
public static class PlayerProfileJSONClasses
{
    /// <summary>The signed-in player's account data, the reply of "user/get".</summary>
    public sealed class PlayerProfile : IJsonReadable, IJsonWritable
    {
        public int result { get; set; }
        public int id { get; set; }
        public string? guid { get; set; }
        public string? username { get; set; }
        public string? displayName { get; set; }
        public string? email { get; set; }
        public bool cannotAddFunds { get; set; }
        public bool accountValidated { get; set; }
        public string? question { get; set; }
        public string? country { get; set; }
        public bool agreeToTerms { get; set; }
        public int balance { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // ReadResult hands the code to the lambda, and a false return ends the read here. The
            // other properties then keep what they held: balance stays 0 on a new object, but on a
            // reused one it is still the earlier amount.
            if (!json.ReadResult(v => result = v))
                return;
            id = json.Int("id");
            guid = json.Text("guid");
            username = json.Text("username");
            displayName = json.Text("displayName");
            email = json.Text("email");
            cannotAddFunds = json.Flag("cannotAddFunds");
            accountValidated = json.Flag("accountValidated");
            question = json.Text("question");
            country = json.Text("country");
            agreeToTerms = json.Flag("agreeToTerms");
            balance = json.Int("balance");
        }

        /// <summary>
        /// Writes the keys that ReadFrom uses, except email, so a profile written here and read
        /// back has no address.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("id", id)
            .Text("guid", guid)
            .Text("username", username)
            .Text("displayName", displayName)
            .Flag("cannotAddFunds", cannotAddFunds)
            .Flag("accountValidated", accountValidated)
            .Text("question", question)
            .Text("country", country)
            .Flag("agreeToTerms", agreeToTerms)
            .Int("balance", balance)
            .Int("result", result);
    }

    /// <summary>Body of "user/resendValidation".</summary>
    public sealed class ReSendEmailValidation : IJsonWritable
    {
        public int playerId { get; set; }
        public string? authentication { get; set; }

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("playerId", playerId)
            .Text("authentication", authentication);
    }

    /// <summary>Reply of "user/resendValidation".</summary>
    public sealed class ReSendEmailValidationResponse : IJsonReadable
    {
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        /// <summary>
        /// Takes the code directly instead of branching on ReadResult, as no later field depends on
        /// it.
        /// </summary>
        void IJsonReadable.ReadFrom(JsonIn json) => result = json.Int("result");
    }
}
