using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>Wraps its object's 3D text in one rich-text tag when it starts ("b" makes "&lt;b&gt;text&lt;/b&gt;").</summary>
public class RunTimeMarkupText : NodeComponent
{
    public string MarkupTag = string.Empty;

    protected override void OnFirstTick()
    {
        var mesh = GetComponent<TextMesh>();
        if (mesh == null)
        {
            EngineLog.Warning($"RunTimeMarkupText on \"{Node.Name}\": there is no text mesh to mark up.");
            return;
        }
        mesh.Text = "<" + MarkupTag + ">" + mesh.Text + "</" + MarkupTag + ">";
        EngineLog.Info("New text output: " + mesh.Text);
    }
}
