using System.Diagnostics.CodeAnalysis;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// The settings and the mesh writing that both line breakers carry: the line length, the font size used once a
/// break is made, and the cut-off mode. Each breaker lays the text out its own way.
/// </summary>
public abstract class TextLayoutBase : NodeComponent
{
    public TextMesh? m_TextObject;
    public string[]? m_Words;
    public string m_ResultString = string.Empty;
    public int m_nCharCount;
    public int m_CharPerLine = 20;
    public bool m_bSetFontSizeIfWrapping;
    public int m_nIfWrappingFontSize = 24;
    public string m_sReplaceWithThis = "...";
    public bool m_bCutOff;
    public int m_nCutOffAfter = 50;

    public bool SetFontSizeIfWrapping
    {
        get => m_bSetFontSizeIfWrapping;
        set => m_bSetFontSizeIfWrapping = value;
    }

    public int IfWrappingFontSize
    {
        get => m_nIfWrappingFontSize;
        set => m_nIfWrappingFontSize = value;
    }

    public bool CutOff
    {
        get => m_bCutOff;
        set => m_bCutOff = value;
    }

    public int CutOffAfter
    {
        get => m_nCutOffAfter;
        set => m_nCutOffAfter = value;
    }

    /// <summary>Puts <paramref name="text"/> into the mesh as it stands; false (and logged) when there is no mesh.</summary>
    [MemberNotNullWhen(true, nameof(m_TextObject))]
    protected bool WriteUnformatted(string text)
    {
        m_TextObject ??= GetComponent<TextMesh>();
        if (m_TextObject == null)
        {
            EngineLog.Info("m_TextObject was null");
            return false;
        }
        m_TextObject.Text = text ?? string.Empty;
        return true;
    }

    /// <summary>Writes the laid-out text into the mesh, when there is one.</summary>
    protected void WriteMesh(string text)
    {
        m_TextObject ??= GetComponent<TextMesh>();
        if (m_TextObject != null)
            m_TextObject.Text = text;
    }
}
