/*
 * Compiles one GLSL program when constructed and feeds its uniforms at two rates. SetScene or
 * SetBareScene sends the light, camera position and fog for a pass, then SetSurface sends the
 * per-material values before a mesh is drawn. Uniforms stay in the GL program until overwritten,
 * so the scene values hold for the whole pass and SetSurface can skip what it sent last. The
 * caller puts Shader into a raylib material, through which DrawMesh supplies matrices, texture and
 * colour. The GL context has to exist from the constructor through Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// Our one mesh shader: a directional light over an ambient level, emission, and linear fog towards the
/// camera's background colour that is complete at its far clip. GLSL 330 for desktop GL (Mesa included).
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Raylib finds the attributes, the matrices, texture0 and colDiffuse by these exact names, so
    /// renaming one leaves DrawMesh unable to fill it. The normal gets w = 0 so that translation
    /// does not affect it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With lit at 0 the mix returns the plain base colour, while emission and fog still apply. Fog
    /// grows linearly: with fogRange (10, 50), a point 30 away gets (30 - 10) / 40 = 0.5, half fog
    /// colour. The normal is normalised again because interpolation between vertices can shorten
    /// it.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emission;
        uniform float lit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 shaded = base.rgb * (ambientColor + lightColor * diffuse);
            vec3 rgb = mix(base.rgb, shaded, lit) + emission;
            float span = max(fogRange.y - fogRange.x, 0.0001);
            float fog = clamp((distance(fragPosition, viewPos) - fogRange.x) / span, 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    private readonly int _toLight;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _emission;
    private readonly int _lit;
    private readonly int _viewPos;
    private readonly int _fogColor;
    private readonly int _fogRange;
    /// <summary>
    /// False until the first SetSurface; the zeroed fields below would otherwise match an unlit
    /// first material without emission, and nothing would be sent.
    /// </summary>
    private bool _surfaceSent;
    private float _sentLit;
    private Vector3 _sentEmission;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Raylib hands back its default shader when compiling or linking fails, and that one
        // passes as valid, so the id is compared too.
        if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit mesh shader did not compile on this GL driver (see the raylib log above).");
        }

        _toLight = Location("toLight");
        _lightColor = Location("lightColor");
        _ambientColor = Location("ambientColor");
        _emission = Location("emission");
        _lit = Location("lit");
        _viewPos = Location("viewPos");
        _fogColor = Location("fogColor");
        _fogRange = Location("fogRange");
    }

    public Shader Shader { get; }

    /// <summary>Light and fog for one camera's pass. No light: surfaces show their colours unshaded.</summary>
    public void SetScene(DirectionalLight? light, Vector3 viewPosition, Color fogColor, float fogStart, float fogEnd, bool fog)
    {
        if (light is not null)
        {
            var l = light.Color * light.Intensity;
            var a = light.AmbientColor * light.AmbientIntensity;
            // The shader wants the way back to the light, hence the minus. Neither this method nor
            // the shader normalises it, so its length scales the diffuse term.
            SetVec3(_toLight, -light.Direction);
            SetVec3(_lightColor, new Vector3(l.R, l.G, l.B));
            SetVec3(_ambientColor, new Vector3(a.R, a.G, a.B));
        }
        else
        {
            // A black light cancels the diffuse term whatever the direction, and an ambient of one
            // leaves the base colour as it is.
            SetVec3(_toLight, Vector3.UnitY);
            SetVec3(_lightColor, Vector3.Zero);
            SetVec3(_ambientColor, Vector3.One);
        }

        SetVec3(_viewPos, viewPosition);
        SetVec3(_fogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));

        // Fog off: push the range beyond any distance we draw.
        var range = fog ? new Vector2(fogStart, MathF.Max(fogEnd, fogStart + 0.001f)) : new Vector2(float.MaxValue / 4f, float.MaxValue / 2f);
        // The end is held above the start, so a fogEnd at or below fogStart gives a nearly hard
        // edge at fogStart. With fog off, distance minus start is hugely negative and clamps to 0,
        // and the span stays finite.
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogRange, range, ShaderUniformDataType.Vec2);
    }

    /// <summary>The baseline's scene: a white light over the default ambient level, fog to the background.</summary>
    public void SetBareScene(Vector3 toLight, Vector3 viewPosition, Color fogColor, float fogStart, float fogEnd)
    {
        // Already points towards the light, so it is not negated as in SetScene.
        SetVec3(_toLight, toLight);
        SetVec3(_lightColor, Vector3.One);
        // A surface facing a unit toLight gets 0.35 + 1 = 1.35 times its base colour, one facing
        // away 0.35.
        SetVec3(_ambientColor, new Vector3(0.35f));
        SetVec3(_viewPos, viewPosition);
        SetVec3(_fogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// A null material counts as lit with no emission. Skipping unchanged values works only while
    /// no other code writes these two uniforms.
    /// </summary>
    public void SetSurface(Material? material)
    {
        // Most draws share these with the one before: a uniform is sent only when it changes.
        var lit = (material?.Unlit ?? false) ? 0f : 1f;
        var emission = material?.Emission ?? Color.Black;
        var rgb = new Vector3(emission.R, emission.G, emission.B);
        if (!_surfaceSent || lit != _sentLit)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, _lit, lit, ShaderUniformDataType.Float);
            _sentLit = lit;
        }

        if (!_surfaceSent || rgb != _sentEmission)
        {
            SetVec3(_emission, rgb);
            _sentEmission = rgb;
        }

        _surfaceSent = true;
    }

    /// <summary>
    /// RaylibFrameRenderer frees only the maps of the material holding this shader, so the program
    /// is released here.
    /// </summary>
    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);

    /// <summary>
    /// Gives -1 for a name the linked program does not use; raylib ignores values sent to that
    /// location.
    /// </summary>
    private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

    private void SetVec3(int location, Vector3 value) => Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
}
