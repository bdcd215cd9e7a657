using System.Globalization;
using log4net;

namespace Vizovudive.TriviaController;

/// <summary>Outcome of reading an init record.</summary>
/// <param name="Succeeded">Every field was read.</param>
/// <param name="Warning">The field-count warning, when the record did not have exactly 14 fields.</param>
/// <param name="Failure">Why the read stopped; the caller backs out of the game with it.</param>
public sealed record ControllerInitReadResult(bool Succeeded, string? Warning, string? Failure);

/// <summary>
/// The venue, player and server values of one game, read from the "|"-separated init record
/// that the playing-game screen hands to the game controller. The controller keeps one of these
/// for the life of its scene and exposes the properties.
/// </summary>
public class ControllerInitData
{
    public const int FieldCount = 14;
    internal const int DefaultMajorVersion = 3;

    /// <summary>Router address used until a record replaces it: a router on this machine.</summary>
    public const string DevelopmentPelluxServer = "127.0.0.1:1234/false";

    private static readonly ILog Log = LogManager.GetLogger(typeof(ControllerInitData));

    private int m_nLocationID = -1;
    private string m_sLocationName = string.Empty;
    private int m_nLocationMajorVersionNum = DefaultMajorVersion;
    private bool m_bDemoMode;
    private string m_sLocationAddress = string.Empty;
    private string m_sLocationCityState = string.Empty;
    private bool m_bIsTournamentGame;
    private int m_nPlayerID = -1;
    private string m_sPlayerDisplayName = string.Empty;
    private string m_sPelluxServer = DevelopmentPelluxServer;
    private bool m_bLocalDev;
    private string m_sLocalDevName = string.Empty;
    private string m_sPlayingChannelName = string.Empty;

    public int LocationID => m_nLocationID;

    public string LocationName => m_sLocationName;

    public int LocationMajorVersionNum => m_nLocationMajorVersionNum;

    public bool DemoMode => m_bDemoMode;

    public string LocationAddress => m_sLocationAddress;

    public string LocationCityState => m_sLocationCityState;

    public bool IsTournamentGame
    {
        get => m_bIsTournamentGame;
        set => m_bIsTournamentGame = value;
    }

    public int PlayerID => m_nPlayerID;

    public string PlayerDisplayName => m_sPlayerDisplayName;

    /// <summary>The router server list text ("host[:port]/secure" entries joined by ",").</summary>
    public string PelluxServer => m_sPelluxServer;

    public bool LocalDev => m_bLocalDev;

    public string LocalDevName => m_sLocalDevName;

    public string PlayingChannelName
    {
        get => m_sPlayingChannelName;
        set => m_sPlayingChannelName = value;
    }

    /// <summary>
    /// Reads a record into these fields. Fields 0 to 5 and 7 to 13 are read in order (field 6,
    /// the content server, is not used here). Extra fields are ignored after a warning; a missing
    /// field or a value that does not convert stops the read and is returned as the failure, and
    /// the fields read before it keep their new values.
    /// </summary>
    public ControllerInitReadResult Read(string? record)
    {
        if (record is null)
        {
            return new ControllerInitReadResult(false, null, "The init record is missing.");
        }

        string[] fields = record.Split('|');
        string? warning = null;
        if (fields.Length != FieldCount)
        {
            warning = "Incorrect number of arguments sent in Notification ReceiveSelectedLocationData(), received: "
                + fields.Length.ToString(CultureInfo.InvariantCulture);
            Log.Warn(warning);
        }

        try
        {
            var reader = new FieldReader(fields);
            m_nLocationID = reader.Integer(0, "venue id");
            m_sLocationName = reader.Text(1, "venue name");
            m_nLocationMajorVersionNum = reader.Integer(2, "game server major version");
            m_bDemoMode = reader.Flag(3, "demo venue");
            m_sLocationAddress = reader.Text(4, "venue address");
            m_sLocationCityState = reader.Text(5, "venue city and state");
            m_nPlayerID = reader.Integer(7, "player id");
            m_sPlayerDisplayName = reader.Text(8, "player display name");
            m_sPelluxServer = reader.Text(9, "router servers");
            m_bLocalDev = reader.Flag(10, "local development");
            m_sLocalDevName = reader.Text(11, "local development suffix");
            m_sPlayingChannelName = reader.Text(12, "playing channel name");
            m_bIsTournamentGame = reader.Flag(13, "tournament entry");
        }
        catch (FormatException e)
        {
            return new ControllerInitReadResult(false, warning, e.Message);
        }

        return new ControllerInitReadResult(true, warning, null);
    }

    private readonly struct FieldReader(string[] fields)
    {
        public string Text(int index, string what)
        {
            if (index >= fields.Length)
            {
                throw new FormatException(
                    $"Init record field {index} ({what}) is missing: the record has {fields.Length} fields.");
            }

            return fields[index];
        }

        public int Integer(int index, string what)
        {
            string text = Text(index, what);
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                throw new FormatException(
                    $"Init record field {index} ({what}) is not a 32-bit integer: \"{text}\".");
            }

            return value;
        }

        public bool Flag(int index, string what)
        {
            string text = Text(index, what);
            if (!bool.TryParse(text, out bool value))
            {
                throw new FormatException(
                    $"Init record field {index} ({what}) is not True or False: \"{text}\".");
            }

            return value;
        }
    }
}
