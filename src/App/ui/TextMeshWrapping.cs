using System.Text;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// Lays out the 3D text on its object: breaks it into lines of <see cref="m_CharPerLine"/> visible characters
/// (rich-text tags are not counted), or, in cut-off mode, shortens it to <see cref="m_nCutOffAfter"/> characters
/// ending in an ellipsis. Buttons, fields and popups write their labels through <see cref="UpdateText"/>.
/// A word is never split: one longer than a line stands on a line of its own.
/// </summary>
public class TextMeshWrapping : TextLayoutBase
{
    internal const string LineBreak = "\n";

    public bool m_bIsRichTextStart;
    public bool m_bIsRichTextEnd;
    public string? m_sRichTextFormat;

    /// <summary>
    /// The most lines the text may take at its own font (0: any number). A longer text is laid out again at
    /// <see cref="m_nSmallFontSize"/>, with as many more characters to a line as the smaller font allows, so a
    /// long message stays inside the panel drawn for it.
    /// </summary>
    public int m_nMaxLines;
    public int m_nSmallFontSize;

    // The font and line length before a long text made them smaller: a later short text gets them back.
    private (int Font, int Chars)? _fullSize;

    /// <summary>Writes <paramref name="_text"/> into the mesh and lays it out.</summary>
    public void UpdateText(string _text, bool _bConvertNewlines)
    {
        if (!WriteUnformatted(_text))
            return;
        var text = m_TextObject.Text;
        if (_fullSize is { } full)
            (m_TextObject.FontSize, m_CharPerLine) = full;
        FormatString(text, _bConvertNewlines);
        if (m_nMaxLines <= 0 || m_nSmallFontSize <= 0 || m_nSmallFontSize >= m_TextObject.FontSize
            || m_ResultString.Split(LineBreak).Length <= m_nMaxLines)
            return;
        _fullSize = (m_TextObject.FontSize, m_CharPerLine);
        m_CharPerLine = m_CharPerLine * m_TextObject.FontSize / m_nSmallFontSize;
        m_TextObject.FontSize = m_nSmallFontSize;
        FormatString(text, _bConvertNewlines);
    }

    protected override void OnActivated()
    {
        m_TextObject ??= GetComponent<TextMesh>();
        if (m_TextObject != null && !string.IsNullOrEmpty(m_TextObject.Text))
            FormatString(m_TextObject.Text, false);
    }

    /// <summary>Lays <paramref name="_text"/> out and writes the result into the mesh.</summary>
    public void FormatString(string _text, bool _bConvertNewlines)
    {
        _text ??= string.Empty;
        if (_bConvertNewlines)
            _text = ConvertNewlines(_text);

        if (m_bCutOff)
        {
            WriteMesh(CutOffText(_text, m_nCutOffAfter, m_sReplaceWithThis));
            return;
        }

        m_nCharCount = 0;
        var result = new StringBuilder();
        m_Words = _text.Split(' ');
        for (var i = 0; i < m_Words.Length; i++)
        {
            var word = m_Words[i].Trim(' ');
            if (IsSkipped(word))
                continue;
            if (i == 0)
            {
                result.Clear().Append(word);
                m_nCharCount = NumCharacters(word);
            }
            else if (word.Contains(LineBreak, StringComparison.Ordinal))
            {
                result.Append(' ').Append(word);
                m_nCharCount = 0;
            }
            else if (m_CharPerLine < m_nCharCount + 1 + NumCharacters(word))
            {
                // Measured by visible characters, the same count the line keeps, so mark-up never forces a break.
                result.Append(LineBreak).Append(word);
                m_nCharCount = NumCharacters(word) + 1;
                if (m_bSetFontSizeIfWrapping && m_TextObject is { RichText: true } mesh)
                    mesh.FontSize = m_nIfWrappingFontSize;
            }
            else
            {
                result.Append(' ').Append(word);
                m_nCharCount += NumCharacters(word) + 1;
            }
        }
        m_ResultString = result.ToString();
        EngineLog.Info("+++++++++++++++++++++++");
        EngineLog.Info(m_ResultString);
        WriteMesh(m_ResultString);
    }

    /// <summary>
    /// The visible length of one word: the text before its first tag, or, when it starts with a tag, the text
    /// after that tag up to the next one. "&lt;b&gt;Hello&lt;/b&gt;" and "Hello&lt;b&gt;" both count 5.
    /// </summary>
    public int NumCharacters(string word)
    {
        var pieces = word.Split('<');
        if (pieces.Length == 1)
            return word.Length;
        if (pieces[0].Length == 0)
        {
            var inner = pieces[1].Split('>');
            return inner.Length >= 2 ? inner[1].Length : word.Length;
        }
        return pieces[0].Length;
    }

    internal static bool IsSkipped(string word) => word.Length == 0 || word == " " || word == LineBreak;

    internal static string ConvertNewlines(string text)
    {
        var sb = new StringBuilder();
        foreach (var piece in text.Split('\n'))
            sb.Append(piece).Append(LineBreak);
        return sb.ToString();
    }

    internal static string CutOffText(string text, int cutOffAfter, string ellipsis)
    {
        var keep = Math.Max(0, cutOffAfter - 3);
        return text.Length > keep ? text[..keep] + ellipsis : text;
    }
}
