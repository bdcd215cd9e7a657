using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

/// <summary>
/// An ad object under "ChalkboardAds": shown, it fills its texts from the latest record and hides itself after
/// <see cref="m_fKillTime"/> seconds, or on the frame after "SkipAd".
/// </summary>
public abstract class ChalkboardAd : NodeComponent
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ChalkboardAd));

    public bool m_bUpdateTimer;
    public float m_fKillTime = 10f;
    public float m_fElapsedTime;

    // The scene's own texts, put back where a record leaves a line out: an earlier record's price or sender
    // never shows with a later one.
    private readonly Dictionary<string, string> m_SceneTexts = new(StringComparer.Ordinal);

    protected override void OnCreated() => NotificationCenter.DefaultCenter.AddObserver(Node, "SkipAd");

    protected override void OnActivated()
    {
        SetAdData();
        m_bUpdateTimer = true;
        m_fElapsedTime = 0f;
    }

    protected override void OnTick()
    {
        if (!m_bUpdateTimer) return;
        m_fElapsedTime += Clock.DeltaTime;
        if (m_fElapsedTime > m_fKillTime)
        {
            m_fElapsedTime = 0f;
            m_bUpdateTimer = false;
            Node.SetActive(false);
        }
    }

    public void SkipAd(Notification notification)
    {
        if (!m_bUpdateTimer || (notification?.sender is { } sender && sender.Stage != Stage)) return;
        Log.Info("User is skipping the ad by touching the screen.");
        m_fElapsedTime = m_fKillTime;
    }

    /// <summary>Fills the ad's texts from the latest record of its kind.</summary>
    public abstract void SetAdData();

    protected ChalkboardAdManager? Manager => Node.Parent?.GetComponent<ChalkboardAdManager>() ?? ChalkboardAdManager.GetInstance(Stage);

    /// <summary>Writes a line of the ad; null puts the scene's own text back.</summary>
    protected void SetText(string path, string? text)
    {
        var node = Node.FindChild(path);
        if (node?.GetComponent<TextMesh>() is not { } mesh)
        {
            Log.Warn("No text at \"" + path + "\" of ad \"" + Node.Name + "\"");
            return;
        }
        if (!m_SceneTexts.TryGetValue(path, out var scene))
            m_SceneTexts[path] = scene = mesh.Text;
        var shown = text ?? scene;
        if (node.GetComponent<TextMeshWrapping>() is { } wrapping)
            wrapping.UpdateText(shown, false);
        else
            mesh.Text = shown;
    }

    protected string TextAt(string path) => Node.FindChild(path)?.GetComponent<TextMesh>()?.Text ?? string.Empty;
}

/// <summary>The birthday greeting: whom it is for and, when given, who sends it.</summary>
public class ChalkboardAdBirthday : ChalkboardAd
{
    public override void SetAdData()
    {
        if (Manager?.TakeLatest<ChalkboardAdManager.OnDemandAdBirthday>() is not { } record) return;
        SetText("Ad/TextName", record.sTo.ToUpperInvariant());
        SetText("Ad/TextFrom", record.sFrom.Length > 0 ? record.sFrom.ToUpperInvariant() : null);
    }
}

/// <summary>A drink special: its name, and its price and description when given (texts as received).</summary>
public class ChalkboardAdDrinkSpecial : ChalkboardAd
{
    public override void SetAdData()
    {
        if (Manager?.TakeLatest<ChalkboardAdManager.OnDemandAdDataDrinks>() is not { } record) return;
        SetText("Ad/TextPrice", record.sCost.Length > 0 ? record.sCost : null);
        SetText("Ad/TextName", record.sSpecialName);
        SetText("Ad/TextDescription", record.sDescription.Length > 0 ? record.sDescription : null);
        Node.FindChild("Ad/PriceTag")?.SetActive(TextAt("Ad/TextPrice").Length > 0);
    }
}
