/*
 * Builds two GPU programs, one lit and one unlit, from shared GLSL text, and feeds them their
 * uniforms. The constructor picks the GLSL dialect from the running OpenGL version and looks up
 * uniform locations, so it needs a live graphics context. SetScene gives the light and the camera
 * position to the lit program, while SetMaterial chooses a program, uploads the material values
 * that differ from its last ones, and returns the shader to draw with. Each program keeps its own
 * record of those values, so switching between lit and unlit materials does not disturb either.
 */
using System.Numerics;
using Raylib_cs;
using Knotloom.Engine.Rendering;
using EColor = Knotloom.Engine.Color;

namespace Knotloom.Desktop.Render;

/// <summary>Our surface shader: wrapped Lambert from the key light, a sky/table ambient, a Blinn
/// highlight that tightens with gloss, a faint rim, texture times colour, and emission; and its unlit twin.</summary>
sealed class LitShader : IDisposable
{
    // One source for both GLSL dialects: a short header per stage names the keywords that differ.
    static string VertexHeader(bool modern) => modern
        ? "#version 330\n#define IN_V in\n#define OUT_V out\n"
        : "#version 100\n#define IN_V attribute\n#define OUT_V varying\n";

    /// <summary>
    /// Goes in front of a fragment body, because #version has to come before any other code.
    /// Version 100 has no default float precision in fragment shaders, hence the precision line;
    /// version 330 has to declare its own output, hence finalColor.
    /// </summary>
    static string FragmentHeader(bool modern) => modern
        ? "#version 330\n#define IN_F in\n#define TEX texture\n#define FRAG_COLOR finalColor\nout vec4 finalColor;\n"
        : "#version 100\nprecision mediump float;\n#define IN_F varying\n#define TEX texture2D\n#define FRAG_COLOR gl_FragColor\n";

    /// <summary>
    /// Both programs share this stage. The attribute names and mvp, matModel and matNormal are the
    /// ones raylib looks up by default when it loads a shader, so renaming one here breaks that
    /// binding. The normal is transformed with w = 0 so that translation does not affect it.
    /// </summary>
    const string VertexBody = """
        IN_V vec3 vertexPosition;
        IN_V vec2 vertexTexCoord;
        IN_V vec3 vertexNormal;
        IN_V vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        OUT_V vec3 fragPosition;
        OUT_V vec2 fragTexCoord;
        OUT_V vec4 fragColor;
        OUT_V vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The wrap lets light reach past the edge: a dot(n, l) of 1 gives diff 1, 0 gives about 0.26,
    /// and -0.35 or less gives 0. Back faces flip their normal, so both sides of a sheet are lit.
    /// With uGloss 0.5, shin is 48, and the specular term falls from 0.275 at nh = 1 to about 0.043
    /// at nh = 0.9. The roll-off works per channel: 0.85 passes unchanged, while 1.85 becomes 1.85
    /// / 1.9, about 0.97.
    /// </summary>
    const string FragmentBody = """
        IN_F vec3 fragPosition;
        IN_F vec2 fragTexCoord;
        IN_F vec4 fragColor;
        IN_F vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uGloss;
        uniform vec4 uTiling;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uSky;
        uniform vec3 uGround;
        uniform vec3 uViewPos;
        void main() {
            vec4 base = TEX(texture0, fragTexCoord * uTiling.xy + uTiling.zw) * uColor * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(uLightDir);
            vec3 v = normalize(uViewPos - fragPosition);
            float diff = max((dot(n, l) + 0.35) / 1.35, 0.0);
            vec3 amb = mix(uGround, uSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float shin = mix(6.0, 90.0, uGloss);
            // Schlick's stand-in for pow(): the same highlight shape, and a software renderer pays a
            // lot for every pow per pixel.
            float nh = max(dot(n, h), 0.0);
            float specular = nh / (shin - shin * nh + nh) * uGloss * 0.55;
            float r1 = 1.0 - max(dot(n, v), 0.0);
            float rim = r1 * r1 * r1 * 0.18;
            vec3 c = base.rgb * (amb + uLightColor * diff) + uLightColor * specular + uSky * rim * base.rgb + uEmission;
            // Roll off the brightest values instead of clipping them to flat white.
            c = c / (1.0 + max(c - 0.85, 0.0) * 0.9);
            FRAG_COLOR = vec4(c, base.a);
        }
        """;

    // Unlit surfaces (shadows, flat markers) get a program of their own: a software renderer runs
    // both sides of a branch for every pixel, so a flag in the lit program would still pay for the light.
    const string UnlitBody = """
        IN_F vec2 fragTexCoord;
        IN_F vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform vec4 uTiling;
        void main() {
            vec4 base = TEX(texture0, fragTexCoord * uTiling.xy + uTiling.zw) * uColor * fragColor;
            FRAG_COLOR = vec4(base.rgb + uEmission, base.a);
        }
        """;

    /// <summary>One compiled program, its uniform locations and the material values it was last given
    /// (uniforms are uploaded only when they change).</summary>
    sealed class Program
    {
        public readonly Shader Shader;
        /// <summary>
        /// A location is -1 when the linked program has no such uniform, as with uGloss in the
        /// unlit one.
        /// </summary>
        public readonly int Color, Emission, Gloss, Tiling;
        /// <summary>
        /// NaN compares unequal to everything, itself included, so the first Set uploads each value
        /// whatever it is.
        /// </summary>
        public Vector4 LastColor = new(float.NaN), LastTiling = new(float.NaN);
        public Vector3 LastEmission = new(float.NaN);
        public float LastGloss = float.NaN;

        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Color = Loc("uColor");
            Emission = Loc("uEmission");
            Gloss = Loc("uGloss");
            Tiling = Loc("uTiling");
        }

        public int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        /// <summary>
        /// Uniform values stay with their program between draws, which is what makes skipping equal
        /// ones valid. The record holds only while these four uniforms are written through here; an
        /// upload from elsewhere would leave it out of step.
        /// </summary>
        public void Set(Vector4 color, Vector3 emission, float gloss, Vector4 tiling)
        {
            // The assignment inside the call records the value as it is uploaded, so the two
            // cannot drift apart.
            if (color != LastColor) Raylib.SetShaderValue(Shader, Color, LastColor = color, ShaderUniformDataType.Vec4);
            if (emission != LastEmission) Raylib.SetShaderValue(Shader, Emission, LastEmission = emission, ShaderUniformDataType.Vec3);
            if (Gloss >= 0 && gloss != LastGloss) Raylib.SetShaderValue(Shader, Gloss, LastGloss = gloss, ShaderUniformDataType.Float);
            if (tiling != LastTiling) Raylib.SetShaderValue(Shader, Tiling, LastTiling = tiling, ShaderUniformDataType.Vec4);
        }
    }

    readonly Program _litProgram, _unlitProgram;
    readonly int _lightDir, _lightColor, _sky, _ground, _viewPos;

    /// <summary>The lit program.</summary>
    public Shader Shader => _litProgram.Shader;
    /// <summary>The program for unlit materials.</summary>
    public Shader UnlitShader => _unlitProgram.Shader;

    public LitShader()
    {
        // Any other OpenGL version gets the version 100 sources.
        bool modern = Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        _litProgram = new Program(VertexHeader(modern) + VertexBody, FragmentHeader(modern) + FragmentBody);
        _unlitProgram = new Program(VertexHeader(modern) + VertexBody, FragmentHeader(modern) + UnlitBody);
        _lightDir = _litProgram.Loc("uLightDir");
        _lightColor = _litProgram.Loc("uLightColor");
        _sky = _litProgram.Loc("uSky");
        _ground = _litProgram.Loc("uGround");
        _viewPos = _litProgram.Loc("uViewPos");
    }

    /// <summary>False when the driver refused our shaders and raylib fell back to its default one.</summary>
    public bool IsOurs => _litProgram.Color >= 0 && _unlitProgram.Color >= 0;

    /// <summary>
    /// Reaches the lit program only, and uploads all five values on every call without comparing
    /// them. With no light, a fixed warm light from above and fixed ambient colours stand in.
    /// </summary>
    public void SetScene(Light? light, Vector3 viewPos)
    {
        var dir = light?.Direction ?? Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        var lc = light?.Color ?? new EColor(1f, 0.97f, 0.92f);
        float k = light?.Intensity ?? 1f;
        // Direction is the way the light travels, but the shader wants the vector towards the
        // light, so it is negated. The fallback, pointing down, becomes roughly (0.30, 0.87,
        // -0.39).
        Set(_lightDir, -Vector3.Normalize(dir));
        Set(_lightColor, new Vector3(lc.R, lc.G, lc.B) * k);
        Set(_sky, Rgb(light?.Ambient ?? new EColor(0.55f, 0.58f, 0.66f)));
        Set(_ground, Rgb(light?.GroundAmbient ?? new EColor(0.42f, 0.38f, 0.36f)));
        Set(_viewPos, viewPos);
    }

    /// <summary>Gives the material's values to the program that draws it; returns that program.</summary>
    public Shader SetMaterial(EColor color, EColor emission, float gloss, bool unlit, Vector2 scale, Vector2 offset)
    {
        var p = unlit ? _unlitProgram : _litProgram;
        // Clamping the gloss keeps the shader's shin between 6 and 90. Scale and offset share one
        // vector, xy and zw: scale (2, 2) with offset (0.5, 0) takes texture coordinate (0.25,
        // 0.5) to (1, 1).
        p.Set(new Vector4(color.R, color.G, color.B, color.A), Rgb(emission), Math.Clamp(gloss, 0f, 1f),
            new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        return p.Shader;
    }

    public Shader SetMaterial(Knotloom.Engine.Rendering.Material m) =>
        SetMaterial(m.Color, m.Emission, m.Glossiness, m.Unlit, m.TextureScale, m.TextureOffset);

    void Set(int loc, Vector3 v) => Raylib.SetShaderValue(_litProgram.Shader, loc, v, ShaderUniformDataType.Vec3);

    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        Raylib.UnloadShader(_litProgram.Shader);
        Raylib.UnloadShader(_unlitProgram.Shader);
    }
}
