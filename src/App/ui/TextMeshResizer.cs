/*
 * Breaks a mesh's text into lines at its spaces, never splitting a word. UpdateText stores the raw
 * text in the mesh first, while OnActivated takes whatever the mesh already holds; both hand it to
 * FormatString, which writes the result back to that mesh. When wrapping, m_nCharCount carries the
 * length of the current line from word to word and decides where a break goes.
 */
using System.Text;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// The older line breaker that some scene objects still carry: like <see cref="TextMeshWrapping"/> but counting
/// plain lengths (mark-up included) and taking the lines of a word with a line break into account. It also
/// passes its text on to a "TextShadow" child.
/// </summary>
public class TextMeshResizer : TextLayoutBase
{
    public void UpdateText(string _text)
    {
        if (!WriteUnformatted(_text))
            return;
        FormatString(m_TextObject.Text);
        // The child gets the raw text, not the laid-out one, and lays it out by its own settings.
        Node.FindChild("TextShadow")?.GetComponent<TextMeshWrapping>()?.UpdateText(_text ?? string.Empty, false);
    }

    protected override void OnActivated()
    {
        m_TextObject ??= GetComponent<TextMesh>();
        if (m_TextObject != null)
            FormatString(m_TextObject.Text);
    }

    public void FormatString(string _text)
    {
        _text ??= string.Empty;
        if (_text.Contains("\\n", StringComparison.Ordinal))
            EngineLog.Warning("The TextMeshWrapping system does NOT support \\n as a newline character. Please use an actual carriage return when typing the text.");

        if (m_bCutOff)
        {
            // With the default 50, a text longer than 47 characters keeps its first 47 plus the
            // three dots; no wrapping follows.
            WriteMesh(TextMeshWrapping.CutOffText(_text, m_nCutOffAfter, m_sReplaceWithThis));
            return;
        }

        m_nCharCount = 0;
        var result = new StringBuilder();
        m_Words = _text.Split(' ');
        for (var i = 0; i < m_Words.Length; i++)
        {
            var untrimmed = m_Words[i];
            var word = untrimmed.Trim(' ');
            // Consecutive spaces split into empty words, so skipping those collapses the run.
            if (TextMeshWrapping.IsSkipped(word))
                continue;
            var lines = word.Split('\n');
            if (i == 0)
            {
                result.Clear().Append(word);
                var untrimmedLines = untrimmed.Split('\n');
                m_nCharCount = untrimmedLines.Length > 1 ? untrimmedLines[^1].Length : word.Length + 1;
            }
            else if (lines.Length > 1)
            {
                if (m_nCharCount + lines[0].Length + 1 <= m_CharPerLine)
                    m_nCharCount = lines[^1].Length;
                // The word brings its own line break, so none is added before it, however long it
                // is.
                result.Append(' ').Append(word);
            }
            else if (m_CharPerLine < m_nCharCount + word.Length)
            {
                // The count includes the space after the previous word: at 20 per line, "Hello"
                // counts 6, so 14 more letters fit (6 + 14 = 20) and 15 break.
                result.Append(TextMeshWrapping.LineBreak).Append(word);
                m_nCharCount = word.Length + 1;
                if (m_bSetFontSizeIfWrapping && m_TextObject is { RichText: true } mesh)
                    mesh.FontSize = m_nIfWrappingFontSize;
            }
            else
            {
                result.Append(' ').Append(word);
                m_nCharCount += word.Length + 1;
            }
            m_ResultString = result.ToString();
            WriteMesh(m_ResultString);
        }
    }
}
