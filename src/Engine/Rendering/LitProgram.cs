using System.Numerics;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

/// <summary>One compiled variant of the lit shader (see <see cref="Shaders.LitFragmentFor"/>) with its uniform
/// locations, the library material that carries it, and what was last set on it, so uniforms are only sent
/// when they change.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly int Features;
    public readonly RL.Shader Shader;
    public RL.Material Material;
    /// <summary>First of the four attribute slots of the per-instance transform; −1 in a variant without.</summary>
    public readonly int InstanceTransform = -1;
    public readonly int ViewProjection, Camera, Curvature, Uv, Emission, Surface, LightDir, LightColor, AmbientSky, AmbientGround, FogColor, FogDensity;
    /// <summary>The material whose values the per-material uniforms hold; null after the frame uniforms changed.</summary>
    public Material? LastMaterial;
    /// <summary>The frame whose uniforms (camera, light, fog) were last set.</summary>
    public int Frame = -1;

    public LitProgram(int features)
    {
        Features = features;
        bool instanced = (features & Shaders.Instanced) != 0;
        Shader = RL.Raylib.LoadShaderFromMemory(instanced ? Shaders.LitVertexInstanced : Shaders.LitVertex, Shaders.LitFragmentFor(features));
        if (Shader.Id == 0 || Shader.Id == RL.Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is required).");
        // The library's instanced draw feeds the transforms to the attribute at the model matrix's slot.
        if (instanced)
        {
            InstanceTransform = RL.Raylib.GetShaderLocationAttrib(Shader, Shaders.InstanceTransform);
            Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = InstanceTransform;
        }
        ViewProjection = Loc("viewProjection"); Camera = Loc("cameraPos"); Curvature = Loc("curvature"); Uv = Loc("uvTransform");
        Emission = Loc("emission"); Surface = Loc("surface"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor");
        AmbientSky = Loc("ambientSky"); AmbientGround = Loc("ambientGround"); FogColor = Loc("fogColor"); FogDensity = Loc("fogDensity");
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    /// <summary>The variant a material needs: only the terms it uses (never <see cref="Shaders.Instanced"/>).</summary>
    public static int FeaturesOf(Material m)
    {
        int f = m.Texture != null ? Shaders.Texture : 0;
        if (m.Unlit) return f | Shaders.Unlit;
        if (m.Specular > 0f) f |= Shaders.Specular;
        if (m.Rim > 0f) f |= Shaders.Rim;
        return f;
    }

    public void Set(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec4); }
    public void Set(int loc, Matrix4x4 glMatrix) { if (loc >= 0) RL.Raylib.SetShaderValueMatrix(Shader, loc, glMatrix); }

    public void Dispose()
    {
        Material.Shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault() };
        RL.Raylib.UnloadShader(Shader);
    }
}
