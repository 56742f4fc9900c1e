/*
 * Builds the GLSL program that shades meshes and pushes its inputs to the GPU. The constructor
 * compiles the program, looks up the uniform locations and hangs the program on a raylib material,
 * so it needs a live OpenGL context. Uniform values stay in the program from one draw to the next,
 * so whatever a setter last sent applies until it is sent again. Most setters therefore remember
 * what they sent and skip repeats, which holds only while nothing else writes those uniforms. Set
 * the light, shadow and per-mesh state before the draw it is meant for.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>The one shader meshes are drawn with: a directional light plus ambient over colour × texture × vertex colour.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Raylib finds the vertex attributes and the mvp, matModel, matNormal, texture0 and colDiffuse
    /// uniforms by these names, so renaming one cuts it off from the draw call. The position goes
    /// out twice: in world space for shadows and the cut plane, in mesh space for the box edges.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragWorld; out vec3 fragLocal;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            fragTexCoord = vertexTexCoord; fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shadow scales only the sun term: with 6 of 9 samples open, light is 0.667 and ambient stays
    /// whole. Points outside the shadow map count as lit. Edge example: with half size (1,1,1) and
    /// a fragment at (1, 0.98, 0.2) from the centre, d is (0, 0.02, 0.8), edge is 0.02 and width
    /// 0.045, so rim is about 0.94. Fully unlit output drops the rim and cut tint but still darkens
    /// to 0.6 of the albedo in full shadow.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragWorld; in vec3 fragLocal;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 boxCenter; uniform vec3 boxHalf;
        uniform sampler2D shadowMap; uniform mat4 lightVP; uniform float shadowOn; uniform float receive;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambientColor; uniform float unlit;
        uniform vec3 cutPlaneNormal; uniform vec3 cutPlaneOrigin; uniform float cutPlaneOn;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -normalize(lightDir)), 0.0);
            // The sun's shadow: the share of nearby depth texels the surface is not behind, so edges come out soft.
            float light = 1.0;
            if (shadowOn > 0.5 && receive > 0.5) {
                vec4 lp = lightVP * vec4(fragWorld, 1.0);
                vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0) {
                    float bias = 0.0006 + 0.0025 * (1.0 - ndl);
                    vec2 texel = vec2(1.25 / 1024.0);
                    float open = 0.0;
                    for (int i = -1; i <= 1; i++)
                        for (int j = -1; j <= 1; j++)
                            open += p.z - bias > texture(shadowMap, p.xy + vec2(i, j) * texel).r ? 0.0 : 1.0;
                    light = open / 9.0;
                }
            }
            vec3 lit = albedo.rgb * (ambientColor + lightColor * ndl * light);
            // A box's edges catch the light, as a rounded edge would: the distance to the nearest edge is the second
            // smallest of the distances to the box's sides (the smallest is the face the fragment lies on).
            if (boxHalf.x > 0.0) {
                vec3 d = boxHalf - abs(fragLocal - boxCenter);
                float edge = max(min(d.x, d.y), min(max(d.x, d.y), d.z));
                float width = min(0.045, 0.22 * min(boxHalf.x, min(boxHalf.y, boxHalf.z)));
                float rim = 1.0 - smoothstep(0.35 * width, width, edge);
                lit = mix(lit, min(lit * 1.25 + 0.05, vec3(1.0)), rim * 0.7);
            }
            // A cut plane on the material lights up the part of the surface on its normal's side.
            if (cutPlaneOn > 0.5 && dot(fragWorld - cutPlaneOrigin, cutPlaneNormal) > 0.0) lit = mix(lit, vec3(1.0, 0.86, 0.3), 0.45);
            finalColor = vec4(mix(lit, albedo.rgb * (0.6 + 0.4 * light), unlit), albedo.a);
        }
        """;

    /// <summary>
    /// Uniform locations, looked up once by name. A name the linked program lacks gives -1, and
    /// setting that location does nothing, so a misspelling raises no error.
    /// </summary>
    private readonly int _lightDir, _lightColor, _ambient, _unlit, _cutNormal, _cutOrigin, _cutOn, _boxCenter, _boxHalf;
    private readonly int _shadowMap, _lightVP, _shadowOn, _receive;
    /// <summary>
    /// Starts at a value SetReceive never produces (it sends 0 or 1), so the first call always
    /// reaches the GPU.
    /// </summary>
    private float _lastReceive = -1;
    /// <summary>
    /// Differs from the zero half size too, so even a first mesh that is no box sends its value.
    /// </summary>
    private Vector3 _lastBoxHalf = new(-1);
    /// <summary>
    /// NaN is unequal to everything, itself included, so the first real box always sends its
    /// centre.
    /// </summary>
    private Vector3 _lastBoxCenter = new(float.NaN);
    private float _lastUnlit = -1;
    /// <summary>
    /// False matches the zero a GLSL uniform starts with, so a first call without a plane need not
    /// send anything.
    /// </summary>
    private bool _cutShown;
    private bool _lightSet;
    private Vector3 _lastLightDir, _lastLightColor, _lastAmbient;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile; see the raylib log above.");
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambientColor");
        _unlit = GetShaderLocation(Shader, "unlit");
        _cutNormal = GetShaderLocation(Shader, "cutPlaneNormal");
        _cutOrigin = GetShaderLocation(Shader, "cutPlaneOrigin");
        _cutOn = GetShaderLocation(Shader, "cutPlaneOn");
        _boxCenter = GetShaderLocation(Shader, "boxCenter");
        _boxHalf = GetShaderLocation(Shader, "boxHalf");
        _shadowMap = GetShaderLocation(Shader, "shadowMap");
        _lightVP = GetShaderLocation(Shader, "lightVP");
        _shadowOn = GetShaderLocation(Shader, "shadowOn");
        _receive = GetShaderLocation(Shader, "receive");
        Material = LoadMaterialDefault();
        // The default material arrives with raylib's own shader; without this assignment, draws
        // through it would ignore the uniforms set here.
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>The material every mesh draws through; its albedo colour and texture are set before each draw.</summary>
    public Material Material;

    /// <summary>
    /// The direction is the way the light travels, since the shader negates it: (0,-2,0) becomes
    /// (0,-1,0) and fully lights a face whose normal is +Y. It must not be zero, because
    /// normalizing that gives NaN.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // The sun rarely changes from frame to frame: the same light again sends nothing.
        var dir = Vector3.Normalize(direction);
        if (_lightSet && dir == _lastLightDir && color == _lastLightColor && ambient == _lastAmbient) return;
        _lightSet = true;
        _lastLightDir = dir; _lastLightColor = color; _lastAmbient = ambient;
        SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetUnlit(bool unlit)
    {
        float v = unlit ? 1 : 0;
        if (v == _lastUnlit) return;
        _lastUnlit = v;
        SetShaderValue(Shader, _unlit, v, ShaderUniformDataType.Float);
    }

    /// <summary>Shadows from the depth texture bound at texture unit <paramref name="slot"/>, seen through
    /// <paramref name="lightViewProjection"/> (System.Numerics order); or none.</summary>
    public void SetShadows(bool on, Matrix4x4 lightViewProjection, int slot)
    {
        // Sent on every call, without a cache. When shadows are off, the old matrix and slot stay
        // behind, which is harmless because the shader reads them only while this flag is above
        // 0.5.
        SetShaderValue(Shader, _shadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        if (!on) return;
        SetShaderValueMatrix(Shader, _lightVP, lightViewProjection.ToRl());
        // A sampler uniform takes the texture unit's index, not a texture id; binding the depth
        // texture to that unit is left to the caller.
        SetShaderValue(Shader, _shadowMap, slot, ShaderUniformDataType.Int);
    }

    /// <summary>Whether the next draws take the sun's shadows.</summary>
    public void SetReceive(bool receive)
    {
        float v = receive ? 1 : 0;
        if (v == _lastReceive) return;
        _lastReceive = v;
        SetShaderValue(Shader, _receive, v, ShaderUniformDataType.Float);
    }

    /// <summary>The box whose edges the next draws light up (its centre and half size in the mesh's space); a zero half
    /// size for a mesh that is no box.</summary>
    public void SetBox(Vector3 center, Vector3 half)
    {
        // A course is mostly boxes of one mesh: the same box again sends nothing.
        if (half == _lastBoxHalf && (half == Vector3.Zero || center == _lastBoxCenter)) return;
        if (half != _lastBoxHalf) SetShaderValue(Shader, _boxHalf, half, ShaderUniformDataType.Vec3);
        _lastBoxHalf = half;
        // The shader ignores the centre when the half size is zero, so it is neither sent nor
        // remembered then. Drawing box A, a sphere, then box A again sends the half size three
        // times but the centre once.
        if (half != Vector3.Zero && center != _lastBoxCenter)
        {
            SetShaderValue(Shader, _boxCenter, center, ShaderUniformDataType.Vec3);
            _lastBoxCenter = center;
        }
    }

    /// <summary>The cut plane a material carries in its "CutPlaneNormal" and "CutPlaneOrigin" vectors (world space), or
    /// none when it has none or the origin lies at infinity.</summary>
    public void SetCutPlane(Rendering.Material? material)
    {
        // A null material, a missing vector, a non-finite origin or a zero normal all turn the
        // plane off.
        bool on = material is not null && material.TryGetVector("CutPlaneNormal", out var n) && material.TryGetVector("CutPlaneOrigin", out var o)
                  && float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z) && (n.X != 0 || n.Y != 0 || n.Z != 0);
        if (on)
        {
            var normal = material!.GetVector("CutPlaneNormal");
            var origin = material.GetVector("CutPlaneOrigin");
            // The normal goes out at its own length, since the shader tests only the sign of the
            // dot product.
            SetShaderValue(Shader, _cutNormal, new Vector3(normal.X, normal.Y, normal.Z), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _cutOrigin, new Vector3(origin.X, origin.Y, origin.Z), ShaderUniformDataType.Vec3);
        }
        // Only a repeated "off" is skipped. While a plane is on, its vectors and the flag are sent
        // on every call, so a plane that moves between draws is followed.
        if (on == _cutShown && !on) return;
        _cutShown = on;
        SetShaderValue(Shader, _cutOn, on ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Textures placed in the material's maps are not unloaded here and stay with their owner. Call
    /// this while the OpenGL context still exists.
    /// </summary>
    public unsafe void Dispose()
    {
        // Unloading the material would unload the shader as well; free the maps and the shader once each.
        MemFree(Material.Maps);
        UnloadShader(Shader);
    }
}
