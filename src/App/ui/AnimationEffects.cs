using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>Animation events that post a notification from the animated object.</summary>
public class AnimationCallbacks : NodeComponent
{
    public List<SceneNode> m_Particles = new();

    public void SendNotification(string _sNotification) =>
        NotificationCenter.DefaultCenter.PostNotification(Node, _sNotification);

    public void OneShotParticle(int ElementID)
    {
    }
}

/// <summary>Starts the object's clips at a chosen frame (or one random point for all) each time it is enabled.</summary>
public class AnimationRandomizer : NodeComponent
{
    public float StartFrame;
    public bool RandomStartingFrame;

    internal Random Random { get; set; } = Random.Shared;

    protected override void OnActivated() => SetStartingFrame();

    public void SetStartingFrame()
    {
        var player = GetComponent<AnimationPlayer>();
        if (RandomStartingFrame)
        {
            var at = (float)Random.NextDouble();
            if (player == null)
                return;
            foreach (var state in player.States)
                state.NormalizedTime = at;
            return;
        }
        if (player == null)
        {
            EngineLog.Error("No Animation Component!");
            return;
        }
        var clip = player.Clip;
        var length = clip == null ? 0f : clip.FrameRate * clip.Length;
        var position = length > 0f ? StartFrame / length : 0f;
        foreach (var state in player.States)
            state.NormalizedTime = position;
    }
}

/// <summary>Play speeds of the object's clips, in clip order, set when it is created.</summary>
public class AnimationSpeed : NodeComponent
{
    public float[] PlaySpeeds = [];

    protected override void OnCreated()
    {
        var player = GetComponent<AnimationPlayer>();
        if (player == null)
            return;
        var states = player.States;
        for (var i = 0; i < PlaySpeeds.Length && i < states.Count; i++)
            states[i].Speed = PlaySpeeds[i];
    }
}

/// <summary>An animation event "index:text" writes the text into the indexed object's 3D text.</summary>
public class AnimationEventTextChange : NodeComponent
{
    public const string FormatWarning = "Unable to set text, your format was incorrect. It is AnimIndex:TextToSet";

    public List<SceneNode?> m_lTextObjects = new();

    public void ChangeTextOneParam(string sTextToSet)
    {
        if (sTextToSet == null || !sTextToSet.Contains(':'))
        {
            EngineLog.Warning(FormatWarning);
            return;
        }
        var pieces = sTextToSet.Split(':');
        // An index that is no number is a clip written wrongly: warn and leave the texts alone.
        if (!int.TryParse(pieces[0].Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index))
        {
            EngineLog.Warning(FormatWarning);
            return;
        }
        if (index < 0 || index >= m_lTextObjects.Count)
        {
            EngineLog.Warning("The index you passed in of: " + index + " is out of bounds.");
            return;
        }
        var target = m_lTextObjects[index];
        var mesh = target?.GetComponent<TextMesh>();
        if (mesh == null)
        {
            EngineLog.Warning("Unable to find text mesh on object: " + (target?.Name ?? "null"));
            return;
        }
        mesh.Text = pieces[1];
    }
}

/// <summary>An animation event that opens the touch area (the parent's box collider) once the clip has shown the button.</summary>
public class ButtonCallback : NodeComponent
{
    public void EnableButton()
    {
        var collider = Node.Parent?.GetComponent<BoxCollider>();
        if (collider != null)
            collider.Enabled = true;
    }
}

/// <summary>An animation event that removes the effect's object at the end of the frame.</summary>
public class KillFX : NodeComponent
{
    public void KillSelf() => Node.Remove();
}
