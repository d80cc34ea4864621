namespace MergeRoll.Engine.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader (kept plain so software GL runs it well).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + LitVertexBody;

    /// <summary>The vertex stage for many objects in one call: each one's transform is a per-instance attribute.
    /// The normal goes through the transform's cofactors, its inverse transpose times the determinant: the
    /// fragment stage normalises, so a positive factor changes nothing (mirrored transforms are not instanced).</summary>
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        #define matModel instanceTransform
        #define NORMAL_MATRIX mat3(cross(matModel[1].xyz, matModel[2].xyz), cross(matModel[2].xyz, matModel[0].xyz), cross(matModel[0].xyz, matModel[1].xyz))
        """ + "\n" + LitVertexBody;

    /// <summary>Name of the per-instance transform attribute of <see cref="LitVertexInstanced"/>.</summary>
    public const string InstanceTransform = "instanceTransform";

    private const string LitVertexBody = """
        #ifndef NORMAL_MATRIX
        #define NORMAL_MATRIX mat3(matNormal)
        #endif
        uniform mat4 viewProjection;
        uniform vec3 cameraPos;
        uniform float curvature;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUV;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = NORMAL_MATRIX * vertexNormal;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Curved world: the ground falls away with the squared distance ahead of the camera.
            float dz = world.z - cameraPos.z;
            world.y -= curvature * dz * dz;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>The stretch of a scaled 3D view onto the window: the texel and nothing else. The library's own
    /// textured shader multiplies by a tint and the vertex colour, both white here, which software GL still pays
    /// for at every pixel of the window.</summary>
    public const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>The lit surface with every term; <see cref="LitFragmentFor"/> leaves out what a material does not use.</summary>
    public static readonly string LitFragment = LitFragmentFor(Texture | Specular | Rim);

    public const int Texture = 1, Specular = 2, Rim = 4, Unlit = 8;
    /// <summary>Not a fragment term: the variant whose transforms come per instance (see <see cref="LitVertexInstanced"/>).</summary>
    public const int Instanced = 16;
    /// <summary>How many variants there are, by their bits.</summary>
    public const int Variants = 32;

    /// <summary>The fragment shader with only the terms in <paramref name="features"/>: a material without a
    /// texture skips the lookup (its white texel changes nothing), one with zero specular or rim skips those
    /// powers, an unlit one skips the lighting. Software GL pays for every instruction of every pixel.</summary>
    public static string LitFragmentFor(int features)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if ((features & Texture) != 0) defines.Append("#define TEXTURE\n");
        if ((features & Unlit) != 0) defines.Append("#define UNLIT\n");
        else
        {
            if ((features & Specular) != 0) defines.Append("#define SPECULAR\n");
            if ((features & Rim) != 0) defines.Append("#define RIM\n");
        }
        return defines + LitFragmentBody;
    }

    private const string LitFragmentBody = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec4 surface;      // specular, shininess, rim, unlit
        uniform vec3 lightDir;     // direction the light travels
        uniform vec3 lightColor;   // colour times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURE
            vec4 base = texture(texture0, fragUV) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
            vec3 color = base.rgb;
            vec3 toCamera = cameraPos - fragWorld;
        #ifndef UNLIT
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            // Squared half-Lambert: light wraps softly round the shape with no hard terminator.
            float wrap = ndl * 0.5 + 0.5;
            float diffuse = wrap * wrap;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            color = base.rgb * (ambient + lightColor * diffuse);
        #if defined(SPECULAR) || defined(RIM)
            vec3 v = normalize(toCamera);
        #endif
        #ifdef SPECULAR
            vec3 h = normalize(l + v);
            color += lightColor * (pow(max(dot(n, h), 0.0), surface.y) * surface.x * step(0.0, ndl));
        #endif
        #ifdef RIM
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            color += ambientSky * (edge * edge * edge * surface.z);
        #endif
        #endif
            color += emission;
            // Soft shoulder above the knee: bright lit surfaces keep their shading instead of clipping flat.
            const float knee = 0.75;
            vec3 over = max(color - knee, 0.0);
            color = min(color, vec3(knee)) + over * (1.0 - knee) / (over + (1.0 - knee));
            if (fogDensity > 0.0)
            {
                float d = length(toCamera) * fogDensity;
                color = mix(fogColor, color, exp(-d * d));
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
