/*
 * Compiles a lit shader, looks up its uniforms and sends values to them only when they change. The
 * constructor wires two of raylib's location slots to this shader's own inputs and sizes the
 * memory of sent values by the highest location found. The Set overloads go through Changed, or a
 * separate matrix check, before calling raylib. This works because a GL program keeps its uniforms
 * between draws, so these uniforms must be set through Set alone or the memory goes stale.
 */
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quarnel.Engine.Raylib;

/// <summary>One compiled variant of the lit shader with its uniform locations.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    // Raylib's shader location slots (raylib 5.5 numbering).
    internal const int LocMatrixModel = 9, LocMapAlbedo = 15, LocMapMetalness = 16;

    public Shader Shader;
    public readonly int LightDir, LightColor, Ambient, OverlayColor, OverlayDensity, TexOffset, Unlit, ShadowsOn, ShadowStrength, ShadowTexel, LightVP;

    /// <summary>
    /// Throws when the shader isn't valid, so an instance that exists is usable. Needs an open
    /// graphics context.
    /// </summary>
    public LitProgram(string vertex, string fragment, bool instanced)
    {
        Shader = R.LoadShaderFromMemory(vertex, fragment);
        if (!R.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        // raylib's instanced drawing reads this slot as the vertex attribute that takes the
        // per-instance matrices.
        if (instanced) Shader.Locs[LocMatrixModel] = R.GetShaderLocationAttrib(Shader, "instanceTransform");
        // Binds the material's metalness map to the shadowMap sampler, so the shadow texture
        // travels in that map when a mesh is drawn.
        Shader.Locs[LocMapMetalness] = R.GetShaderLocation(Shader, "shadowMap");
        // A uniform the compiled shader lacks or doesn't use gets -1, which Set later ignores.
        LightDir = R.GetShaderLocation(Shader, "lightDir");
        LightColor = R.GetShaderLocation(Shader, "lightColor");
        Ambient = R.GetShaderLocation(Shader, "ambient");
        OverlayColor = R.GetShaderLocation(Shader, "overlayColor");
        OverlayDensity = R.GetShaderLocation(Shader, "overlayDensity");
        TexOffset = R.GetShaderLocation(Shader, "texOffset");
        Unlit = R.GetShaderLocation(Shader, "unlit");
        ShadowsOn = R.GetShaderLocation(Shader, "shadowsOn");
        ShadowStrength = R.GetShaderLocation(Shader, "shadowStrength");
        ShadowTexel = R.GetShaderLocation(Shader, "shadowTexel");
        LightVP = R.GetShaderLocation(Shader, "lightVP");
        // Starts at -1 so that no uniforms at all gives empty arrays; a highest location of 14
        // gives 15 entries.
        int top = -1;
        foreach (int loc in new[] { LightDir, LightColor, Ambient, OverlayColor, OverlayDensity, TexOffset, Unlit, ShadowsOn, ShadowStrength, ShadowTexel, LightVP })
            top = System.Math.Max(top, loc);
        _sent = new Vector4[top + 1];
        _known = new bool[top + 1];
    }

    // What each uniform was last given: most batches share the light and the look of the one
    // before, and a uniform set again to the same value still costs the GL a call and a
    // re-validation before the next draw.
    readonly Vector4[] _sent;
    /// <summary>
    /// Needed because _sent starts as zeros: without it a first Set to 0 would look already sent.
    /// </summary>
    readonly bool[] _known;
    Matrix4x4 _sentMatrix;
    bool _matrixKnown;

    /// <summary>
    /// Returns whether the value must be sent, and records it as sent, so a caller that gets true
    /// has to send it. Locations past the arrays aren't remembered and are sent each time.
    /// </summary>
    bool Changed(int loc, Vector4 v)
    {
        if (loc < 0) return false;
        if (loc < _sent.Length)
        {
            if (_known[loc] && _sent[loc] == v) return false;
            _sent[loc] = v;
            _known[loc] = true;
        }
        return true;
    }

    public void Set(int loc, float v) { if (Changed(loc, new Vector4(v, 0, 0, 0))) R.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    /// <summary>
    /// Stores the int's bits rather than its float value, as a conversion would make 16,777,216 and
    /// 16,777,217 look equal.
    /// </summary>
    public void Set(int loc, int v) { if (Changed(loc, new Vector4(BitConverter.Int32BitsToSingle(v), 0, 0, 0))) R.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (Changed(loc, new Vector4(v, 0, 0))) R.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (Changed(loc, new Vector4(v, 0))) R.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (Changed(loc, v)) R.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    /// <summary>Sets a row-vector engine matrix (transposed for the shader's column vectors).</summary>
    public void Set(int loc, Matrix4x4 rowVector)
    {
        // Only the lightVP matrix is remembered; a matrix for another location is sent on each
        // call.
        if (loc < 0 || (_matrixKnown && loc == LightVP && _sentMatrix == rowVector)) return;
        if (loc == LightVP) (_sentMatrix, _matrixKnown) = (rowVector, true);
        R.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(rowVector));
    }

    public void Dispose() => R.UnloadShader(Shader);
}
