namespace Vizovudive.Engine.Rendering;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>
/// The scene's look settings, kept as data. The window host draws flat colours and does not draw fog,
/// a sky box or lens flares; it clears to the ambient colour only where no camera clears.
/// </summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public Colour FogColour { get; set; } = Colour.Grey;
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public float FogDensity { get; set; } = 0.01f;
    public float LinearFogStart { get; set; }
    public float LinearFogEnd { get; set; } = 300f;
    public Colour AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public string? SkyBox { get; set; }
    public float HaloStrength { get; set; } = 0.5f;

    public void CopyFrom(RenderSettings other)
    {
        Fog = other.Fog;
        FogColour = other.FogColour;
        FogMode = other.FogMode;
        FogDensity = other.FogDensity;
        LinearFogStart = other.LinearFogStart;
        LinearFogEnd = other.LinearFogEnd;
        AmbientLight = other.AmbientLight;
        SkyBox = other.SkyBox;
        HaloStrength = other.HaloStrength;
    }
}
