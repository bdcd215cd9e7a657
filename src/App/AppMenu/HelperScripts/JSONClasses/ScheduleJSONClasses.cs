/*
 * Builds the request for venue schedules and turns the reply into a tree of objects. The reply
 * holds venues, a venue holds days and a day holds games; each of these levels passes its own list
 * to JsonIn.List, so one InitFromString call on ScheduleResponse fills the whole tree. The request
 * can be both written and read, the reply types only read. Only the request's read is gated on a
 * result code.
 */
using Newtonsoft.Json.Linq;

namespace Vizovudive.AppMenu.JSONClasses;

/// <summary>The weekly game schedule of venues, from the content server.</summary>
public static class ScheduleJSONClasses
{
    /// <summary>Body of "triviaScheduleExt/getForLocations/trivia".</summary>
    public sealed class ScheduleRequest : IJsonReadable, IJsonWritable
    {
        public List<int> LocationIDs { get; set; } = new();
        public bool IncludeInfo { get; set; }
        public bool IncludeDetails { get; set; }
        public int result { get; set; }

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        void IJsonWritable.WriteTo(JsonOut json)
        {
            // An empty list leaves the key out altogether, while the two flags below are written
            // even when false. The list must not be null, since Count is read without a check.
            if (LocationIDs.Count > 0)
                json.IntList("locationIds", LocationIDs);
            json.Flag("includeInfo", IncludeInfo).Flag("includeDetails", IncludeDetails);
        }

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // On a false return the ids and both flags stay as they were.
            if (!json.ReadResult(v => result = v))
                return;
            json.IntList("locationIds", LocationIDs);
            IncludeInfo = json.Flag("includeInfo");
            IncludeDetails = json.Flag("includeDetails");
        }
    }

    /// <summary>Reply of the schedule request.</summary>
    public sealed class ScheduleResponse : IJsonReadable
    {
        public List<LocationSchedules> m_LocationSchedules { get; set; } = new();

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        /// <summary>
        /// Reads no result code, so an empty list is all that a caller sees when no venues came
        /// back.
        /// </summary>
        void IJsonReadable.ReadFrom(JsonIn json) => json.List("locationSchedules", m_LocationSchedules);
    }

    /// <summary>One venue's schedule.</summary>
    public sealed class LocationSchedules : IJsonReadable
    {
        public int locationId { get; set; }
        public int scheduleId { get; set; }
        public string? scheduleName { get; set; }
        public List<Day> days { get; set; } = new();

        // Present for symmetry with the other records; this record never reads or writes it.
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            locationId = json.Int("locationId");
            scheduleId = json.Int("scheduleId");
            scheduleName = json.Text("scheduleName");
            json.List("days", days);
        }
    }

    /// <summary>One day of a schedule.</summary>
    public sealed class Day : IJsonReadable
    {
        public string? day { get; set; }
        public List<GameEvent> GameEvents { get; set; } = new();

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            day = json.Text("day");
            // The key is "events" although the property is GameEvents. Keys are spelled out by
            // hand, so renaming a property does not change the JSON, and changing a key here does.
            json.List("events", GameEvents);
        }
    }

    /// <summary>One scheduled game.</summary>
    public sealed class GameEvent : IJsonReadable
    {
        /// <summary>
        /// MinValue stands for no start time, so test for it before showing or comparing the date.
        /// </summary>
        public DateTime m_startTime { get; set; } = DateTime.MinValue;
        public int m_startTimeHours { get; set; }
        public int m_startTimeMinutes { get; set; }
        public string? m_event { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // The date is optional and falls back to MinValue. An event with only startTimeHours
            // 19 and startTimeMinutes 30 keeps MinValue here and holds 19 and 30 in the two
            // numbers; nothing in this record combines them into a date.
            m_startTime = json.OptionalDate("startTime", DateTime.MinValue);
            m_startTimeHours = json.Int("startTimeHours");
            m_startTimeMinutes = json.Int("startTimeMinutes");
            m_event = json.Text("event");
        }
    }
}
