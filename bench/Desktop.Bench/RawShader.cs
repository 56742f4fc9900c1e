/*
 * Holds the GLSL sources that FrameBench compiles for its raw boxes, lit by one directional light
 * plus an ambient colour.
 */
namespace Desktop.Bench;

/// <summary>The lit shader written out for the raw side of the comparison (the same lighting the engine uses).</summary>
internal static class RawShader
{
    /// <summary>
    /// raylib looks up the attributes and the mvp, matModel and matNormal uniforms by these names,
    /// so they cannot be renamed freely.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord; fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the minus. With SetupRaw's red values, a
    /// face turned fully to the light gets 0.38 + 1 = 1.38 times its albedo, and one turned away
    /// keeps 0.38.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambientColor;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float ndl = max(dot(normalize(fragNormal), -normalize(lightDir)), 0.0);
            finalColor = vec4(albedo.rgb * (ambientColor + lightColor * ndl), albedo.a);
        }
        """;
}
