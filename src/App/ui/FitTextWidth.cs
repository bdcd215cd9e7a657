using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// Shrinks a one-line text that would run past <see cref="MaxWidth"/> (local units) so it stays readable in full,
/// instead of spilling out of its panel: an e-mail address in a popup is written unwrapped.
/// </summary>
public sealed class FitTextWidth : NodeComponent
{
    public float MaxWidth = 440f;

    private float _baseSize = -1f;
    private string? _fitted;

    protected override void OnLateTick() => Fit();

    /// <summary>Sets the character size for the current text (the template's size when it fits).</summary>
    public void Fit()
    {
        var mesh = GetComponent<TextMesh>();
        if (mesh == null || MaxWidth <= 0f)
            return;
        if (_baseSize < 0f)
            _baseSize = mesh.CharacterSize;
        if (_fitted == mesh.Text)
            return;
        _fitted = mesh.Text;
        mesh.CharacterSize = _baseSize;
        var width = mesh.LocalBounds.Size.X;
        if (width > MaxWidth)
            mesh.CharacterSize = _baseSize * MaxWidth / width;
    }
}
