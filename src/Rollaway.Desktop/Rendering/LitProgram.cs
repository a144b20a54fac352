/*
 * Wraps one vertex and fragment shader pair for the scene renderer, which holds a plain variant
 * and an instanced one. The constructor compiles the pair, looks up the uniform locations and puts
 * the shader into a default material for the mesh draws. SetFrame then sends light, fog and shadow
 * values once per frame, and SetSurface runs before a draw to send only the material values that
 * differ from the last ones sent.
 */
using System.Numerics;
using Raylib_cs;
using EMaterial = Rollaway.Engine.Rendering.Material;

namespace Rollaway.Desktop.Rendering;

/// <summary>
/// One compiled variant of the scene shader with its uniform locations and the surface values last sent,
/// so draws in a row with the same look upload nothing.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    /// <summary>
    /// Callers write the albedo colour into its maps before a draw; that colour is outside the
    /// surface comparison below.
    /// </summary>
    public Raylib_cs.Material Material;
    readonly int _locPattern, _locSurface, _locGloss, _locLightDir, _locLightColor, _locAmbient, _locViewPos,
        _locFogColor, _locFogParams, _locShadows, _locShadowInfo, _locShadowCount;
    Vector4 _lastPattern, _lastSurface;
    float _lastGloss;

    /// <param name="instanced">Takes the model matrix per instance (DrawMeshInstanced) instead of per draw.</param>
    public LitProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The scene shader failed to compile.");
        _locPattern = Loc("patternColor"); _locSurface = Loc("surface"); _locGloss = Loc("gloss");
        _locLightDir = Loc("lightDir"); _locLightColor = Loc("lightColor"); _locAmbient = Loc("ambient"); _locViewPos = Loc("viewPos");
        _locFogColor = Loc("fogColor"); _locFogParams = Loc("fogParams");
        _locShadows = Loc("shadows"); _locShadowInfo = Loc("shadowInfo"); _locShadowCount = Loc("shadowCount");
        // DrawMesh fills these standard uniforms itself; DrawMeshInstanced feeds the model slot as a vertex attribute.
        if (instanced)
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            // One normal matrix cannot serve many instances, so -1 marks the slot as absent and
            // raylib skips it.
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        }
        else
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        }
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        ForgetSurface();
    }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>
    /// The first `shadows` entries of both arrays are read, so the two must run in parallel and
    /// hold at least that many.
    /// </summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector4 fogColor, Vector4 fogParams,
        Vector4[] shadowPos, Vector4[] shadowInfo, int shadows)
    {
        Raylib.SetShaderValue(Shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locFogParams, fogParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locShadowCount, shadows, ShaderUniformDataType.Int);
        // With no shadows the count of 0 has still gone out, while the array uniforms keep their
        // earlier contents.
        if (shadows > 0)
        {
            Raylib.SetShaderValueV(Shader, _locShadows, shadowPos, ShaderUniformDataType.Vec4, shadows);
            Raylib.SetShaderValueV(Shader, _locShadowInfo, shadowInfo, ShaderUniformDataType.Vec4, shadows);
        }
        ForgetSurface();
    }

    /// <summary>
    /// NaN equals nothing, itself included, so the next SetSurface finds all three values changed
    /// and uploads them.
    /// </summary>
    public void ForgetSurface() { _lastPattern = new(float.NaN); _lastSurface = new(float.NaN); _lastGloss = float.NaN; }

    public void SetSurface(EMaterial m, bool highDetail)
    {
        var pattern = new Vector4(m.PatternColor.R, m.PatternColor.G, m.PatternColor.B, m.PatternColor.A);
        // Packed as pattern number, scale, lit flag, emission: a lit material with scale 2 and no
        // emission gives (pattern, 2, 1, 0).
        var surface = new Vector4((int)m.Pattern, m.PatternScale, m.Lit ? 1 : 0, m.Emission);
        if (pattern != _lastPattern) { Raylib.SetShaderValue(Shader, _locPattern, pattern, ShaderUniformDataType.Vec4); _lastPattern = pattern; }
        if (surface != _lastSurface) { Raylib.SetShaderValue(Shader, _locSurface, surface, ShaderUniformDataType.Vec4); _lastSurface = surface; }
        // Low-detail set-ups skip the highlights.
        float gloss = highDetail ? m.Gloss : 0f;
        // Compares the value after the detail switch: in low detail, glosses 0.3 and 0.8 both
        // become 0, so the second uploads nothing.
        if (gloss != _lastGloss) { Raylib.SetShaderValue(Shader, _locGloss, gloss, ShaderUniformDataType.Float); _lastGloss = gloss; }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
