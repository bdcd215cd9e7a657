/*
 * Plays trees of animation clips through routines, in a newer and an older component. Each node
 * gets its own routine, so siblings run side by side, while children wait until their parent's
 * clip has stopped. Both components pass a list to PlayList, whose routines call PlayList again
 * for the children. The newer one can also stop or restart its tree, and tracks that in bStarted;
 * the older one only starts.
 */
using System.Collections;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.UI;

/// <summary>
/// Plays a tree of clips: each node waits its delay, plays (or cross-fades to) its clip on its object, and when
/// that clip has stopped plays its children. Started and stopped by scene objects and animation events.
/// </summary>
public class AnimationSequencer : NodeComponent
{
    public enum GUIStyleType
    {
        GS_None = 0,
        GS_Selected = 1,
    }

    [Serializable]
    public class AnimNode
    {
        public SceneNode? m_AnimObject;
        public string m_sAnimName = "No Animation Selected";
        public int m_iAnimIndex;
        public float m_fDelayTime;
        public int m_iFrameTime;
        public GUIStyleType Style;
        public bool m_StyleSelected;
        public bool m_bDelayByFrames;
        public bool m_bCrossFade;
        public List<AnimNode> m_AnimsToPlay = new();
    }

    public const string LoggedSequencerName = "Sequencer-SeatDarken4";

    public List<AnimNode> m_AnimsToPlay = new();
    /// <summary>
    /// Goes up on start and down only in StopSequence, not when the last clip ends, so a stop after
    /// the end still reaches the clips.
    /// </summary>
    public bool bStarted;
    public AnimNode? m_SelectedAnim;

    public void StartSequence()
    {
        // Ends an earlier run first, so a restart does not leave two walks of the tree going at
        // once.
        StopSequence();
        bStarted = true;
        PlayList(m_AnimsToPlay);
    }

    public void StopSequence()
    {
        if (!bStarted)
            return;
        // Routines end before the clips do. In the other order, a routine still waiting could take
        // its stopped clip for a finished one and start the children.
        StopAllRoutines();
        StopList(m_AnimsToPlay);
        bStarted = false;
    }

    private void PlayList(List<AnimNode> nodes)
    {
        // Whether the object is active is tested for each node, also deep in the tree, so
        // switching it off keeps further nodes from starting.
        foreach (var node in nodes)
            if (Node.ActiveInHierarchy)
                StartRoutine(PlayNode(node));
    }

    /// <summary>
    /// With a delay of 0.5 s and a clip of 1 s, the children start after about 1.5 s, and their own
    /// delays count from there. A delay of zero or less skips the wait.
    /// </summary>
    private IEnumerator PlayNode(AnimNode node)
    {
        if (node.m_fDelayTime > 0f)
            yield return new WaitSeconds(node.m_fDelayTime);
        var player = node.m_AnimObject?.GetComponent<AnimationPlayer>();
        if (Node.Name == LoggedSequencerName)
            EngineLog.Info(node.m_sAnimName + " +++++++++++++++++++++++++ ");
        if (player != null)
        {
            if (node.m_bCrossFade)
                player.CrossFade(node.m_sAnimName);
            else
                player.Play(node.m_sAnimName);
        }
        // Waits to the end of a frame before the first test. A node without a player passes after
        // that one wait and its children still play; a clip that keeps looping holds its children
        // back.
        while (true)
        {
            yield return new WaitEndOfFrame();
            if (player == null || !player.IsAlive || !player.IsPlaying(node.m_sAnimName))
                break;
        }
        PlayList(node.m_AnimsToPlay);
    }

    /// <summary>
    /// Goes through the whole tree, including nodes not reached yet, and stops each by its clip
    /// name.
    /// </summary>
    private static void StopList(List<AnimNode> nodes)
    {
        foreach (var node in nodes)
        {
            node.m_AnimObject?.GetComponent<AnimationPlayer>()?.Stop(node.m_sAnimName);
            StopList(node.m_AnimsToPlay);
        }
    }

    /// <summary>Deep copy of <paramref name="AnimsToCopy"/> into <paramref name="Node"/>, every copy styled <paramref name="StyleLabel"/>.</summary>
    public static void CopyList(AnimNode Node, List<AnimNode> AnimsToCopy, GUIStyleType StyleLabel)
    {
        // AnimsToCopy must not be the list of Node itself, because adding to a list while it is
        // enumerated throws.
        foreach (var source in AnimsToCopy)
        {
            var copy = new AnimNode
            {
                m_AnimObject = source.m_AnimObject,
                m_sAnimName = source.m_sAnimName,
                m_iAnimIndex = source.m_iAnimIndex,
                m_fDelayTime = source.m_fDelayTime,
                m_iFrameTime = source.m_iFrameTime,
                m_StyleSelected = source.m_StyleSelected,
                m_bDelayByFrames = source.m_bDelayByFrames,
                m_bCrossFade = source.m_bCrossFade,
                Style = StyleLabel,
            };
            // Children are copied into new nodes, but the scene objects they point to are shared
            // with the source. Copies are appended, so entries already in the target stay.
            CopyList(copy, source.m_AnimsToPlay, StyleLabel);
            Node.m_AnimsToPlay.Add(copy);
        }
    }
}

/// <summary>The older sequencer: plays its tree of sequences when it starts (if asked) or on <see cref="StartSequence"/>.</summary>
public class AnimationSequencer_Old : NodeComponent
{
    public enum DelayType
    {
        DT_SECONDS = 0,
        DT_FRAMES = 1,
    }

    [Serializable]
    public class Sequence
    {
        public int Style;
        public SceneNode? AnimationObject;
        public string[] AnimationNames = [];
        public string AnimationName = "No Animation Selected";
        public int AnimationNameIndex;
        public DelayType dtDelayType;
        public float Delay;
        public int FrameDelay;
        public float SecondDelay;
        public bool FoldOut;
        public Sequence? Parent;
        public bool Crossfade;
        public List<Sequence> Sequences = new();
    }

    public bool FoldOut;
    public string Label = string.Empty;
    public bool PlayAutomatically;
    public List<Sequence> SequenceTree = new();

    protected override void OnFirstTick()
    {
        if (PlayAutomatically)
            StartSequence();
    }

    /// <summary>
    /// Each call starts a new walk from the top of the tree and leaves walks already running alone.
    /// </summary>
    public void StartSequence() => PlayList(SequenceTree);

    private void PlayList(List<Sequence> sequences)
    {
        foreach (var s in sequences)
            if (Node.ActiveInHierarchy)
                StartRoutine(Play(s));
    }

    /// <summary>
    /// Same course as PlayNode above, with the wait taken from SecondDelay and the children started
    /// once the clip no longer plays.
    /// </summary>
    private IEnumerator Play(Sequence s)
    {
        if (s.SecondDelay > 0f)
            yield return new WaitSeconds(s.SecondDelay);
        var player = s.AnimationObject?.GetComponent<AnimationPlayer>();
        if (player != null)
        {
            if (s.Crossfade)
                player.CrossFade(s.AnimationName);
            else
                player.Play(s.AnimationName);
        }
        // Yields a frame before the first test; a missing or removed player ends the wait, and the
        // children follow.
        while (true)
        {
            yield return null;
            if (player == null || !player.IsAlive || !player.IsPlaying(s.AnimationName))
                break;
        }
        PlayList(s.Sequences);
    }
}
