using System.Collections;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>Left from the particle effects; it does nothing.</summary>
public class ParticleFluffer : NodeComponent
{
    public float m_TimeToSimulate = 0.2f;
    public int m_TimesToSimulate = 20;

    public void Fluffticles()
    {
    }
}

/// <summary>The scene's fog, ambient light, sky box and lens-flare strength, set when it starts.</summary>
public class RenderSets : NodeComponent
{
    public bool Fog;
    public Colour FogColor = Colour.Grey;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public float FogDensity = 0.01f;
    public float LinearFogStart;
    public float LinearFogEnd = 300f;
    public Colour AmbientLight = new(0.2f, 0.2f, 0.2f, 1f);
    public string? SkyBox;
    public float HaloStrength = 0.5f;

    protected override void OnFirstTick() => SetRenderSettings();

    public void SetRenderSettings()
    {
        var settings = Stage.Services.Get<RenderSettings>();
        if (settings == null)
        {
            settings = new RenderSettings();
            Stage.Services.Set(settings);
        }
        settings.Fog = Fog;
        settings.FogColour = FogColor;
        settings.FogMode = FogMode;
        settings.FogDensity = FogDensity;
        settings.LinearFogStart = LinearFogStart;
        settings.LinearFogEnd = LinearFogEnd;
        settings.AmbientLight = AmbientLight;
        settings.SkyBox = SkyBox;
        settings.HaloStrength = HaloStrength;
    }
}

/// <summary>Asks the run time for a full collection of unused memory once every 60 frames.</summary>
public class GarbageCollector : NodeComponent
{
    internal int Collections { get; private set; }

    protected override void OnTick()
    {
        if (Clock.FrameCount % 60 != 0)
            return;
        Collections++;
        GC.Collect();
    }
}

/// <summary>Its object survives scene loads.</summary>
public class DontDestroyOnLoad : NodeComponent
{
    protected override void OnCreated() => Node.KeepAcrossLoads();
}

/// <summary>Left from an older typing effect: it only logs that it started.</summary>
public class TypeText : NodeComponent
{
    public string m_sText = string.Empty;

    protected override void OnFirstTick() => EngineLog.Info("TypeText: " + Node.Name);

    public void StartTypeText()
    {
    }

    public void ClearText()
    {
    }

    public void ClearMesh()
    {
    }

    public IEnumerator Type2DText()
    {
        yield break;
    }

    public IEnumerator Type3DText()
    {
        yield break;
    }
}

public class TypeTextManager : NodeComponent
{
    protected override void OnFirstTick() => EngineLog.Info("TypeTextManager started");
}
