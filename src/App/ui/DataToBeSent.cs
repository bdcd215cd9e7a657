using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>
/// The data record a button or text field can attach to its release notification. Set in the scene; the widget
/// only carries it.
/// </summary>
[Serializable]
public sealed class DataToBeSent
{
    public SceneNode? ObjectToBeSent;
    public int IntegerToBeSent;
    public float FloatToBeSent;
    public bool BooleanToBeSent;
    public string StringToBeSent = string.Empty;
}
