using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Hands the world-bending values to the shaders before the first frame.</summary>
public class ShaderConfig : Behaviour
{
    /// <summary>Distance from the camera at which the world starts to bend away.</summary>
    public float WorldCurveStart = 60f;
    public float WorldCurveStrength = 1f;

    protected override void Start() => ApplyShaderGlobals();

    /// <summary>Sets the two shader globals; later field changes take effect only through another call.</summary>
    public void ApplyShaderGlobals()
    {
        Shader.SetGlobalFloat("_G_WorldCurveStart", WorldCurveStart);
        Shader.SetGlobalFloat("_G_WorldCurveStrength", WorldCurveStrength);
    }
}
