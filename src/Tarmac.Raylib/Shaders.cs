/*
 * The two stages meet by name: what the vertex source writes as fragNormal, fragTexCoord and
 * fragColor the fragment source reads, so a rename must be made in both. Lighting is worked out
 * per pixel from the normal that the vertex stage turned by the instance's transform.
 */
namespace Tarmac.Raylib;

/// <summary>GLSL 330 sources of the lit shader: diffuse plus ambient from one directional light, instanced transforms.</summary>
internal static class Shaders
{
    /// <summary>
    /// Scaling x by 2 turns normal (1,1,0) into (1,2,0) before normalising, the direction of the
    /// inverse transpose's (0.5,1,0). No division by the determinant is needed.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // the inverse transpose up to a factor (1 / determinant) that the normalisation drops but for its sign
            vec3 a = instanceTransform[0].xyz, b = instanceTransform[1].xyz, c = instanceTransform[2].xyz;
            vec3 bc = cross(b, c);
            vec3 n = vertexNormal.x * bc + vertexNormal.y * cross(c, a) + vertexNormal.z * cross(a, b);
            fragNormal = normalize(dot(a, bc) < 0.0 ? -n : n);
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels and must have unit length, as only the normal is
    /// normalised here. With ambient 0.2, lightColor 0.8 and ndl 0.5 the factor is 0.6; unlit 1
    /// makes it 1. Alpha is never lit.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 texTransform;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texTransform.xy + texTransform.zw) * colDiffuse * fragColor;
            float ndl = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 light = mix(ambient + lightColor * ndl, vec3(1.0), unlit);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>
    /// Each name must match a uniform declared above; mvp is the vertex stage's.
    /// </summary>
    public static readonly string[] Uniforms = ["lightDir", "lightColor", "ambient", "texTransform", "unlit", "colDiffuse", "mvp"];
}
