using System.Globalization;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.AppMenu;

/// <summary>
/// An on-screen console: a 3D text on the same object that shows appended lines. The sign-in screen's hidden entry
/// shows or hides it.
/// </summary>
public sealed class DeviceDebugger : NodeComponent
{
    public const string Title = "Vizovudive console";

    /// <summary>The last console that woke.</summary>
    public static DeviceDebugger? Instance { get; private set; }

    public bool IsEnabled = true;

    public string CurrentLogs { get; private set; } = Title;

    public TextMesh? TextMeshDisplay { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        TextMeshDisplay = GetComponent<TextMesh>();
        if (TextMeshDisplay != null)
        {
            TextMeshDisplay.Text = CurrentLogs;
            TextMeshDisplay.Enabled = IsEnabled;
        }
    }

    public void Activate(bool _status)
    {
        IsEnabled = _status;
        if (TextMeshDisplay != null)
            TextMeshDisplay.Enabled = _status;
    }

    public void CreateLog(string _text) => Show("\n" + _text);

    /// <summary>A line in a colour: a mark-up colour text ("#rrggbb" or "#rrggbbaa").</summary>
    public void CreateLog(string _text, string _color) => Show("\n" + "<color=" + _color + ">" + _text + "</color>");

    public void CreateLog(string _text, Colour _color) => CreateLog(_text, Hex(_color));

    private void Show(string addition)
    {
        CurrentLogs += addition;
        if (TextMeshDisplay != null)
            TextMeshDisplay.Text = CurrentLogs;
    }

    private static string Hex(Colour c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}{Byte(c.A):x2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
