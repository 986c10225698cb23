/*
 * Holds the shader texts as constants, put together from shared parts. Both vertex variants are a
 * short header plus the same body, the header deciding what the name "model" stands for. They hand
 * normal, colour, texture coordinate and light-space position to Fragment, so the names and types
 * of these must match on both sides. DepthFragment reads none of them and suits a pass where only
 * depth matters.
 */
namespace Quarnel.Engine.Raylib;

/// <summary>
/// GLSL 3.30 sources of the lit flat-shaded material: one directional light plus ambient, an
/// optional shadow map (2 × 2 samples), the overlay colour blended over the lit result and a
/// texture scroll. The instanced variant takes the model matrix from a per-instance attribute.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Not a shader by itself: it needs a header with the version and a definition of "model". The
    /// inverse transpose keeps normals perpendicular to their surface under uneven scaling, and
    /// requires an invertible model matrix.
    /// </summary>
    const string VertexBody = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 matView;
uniform mat4 matProjection;
uniform mat4 lightVP;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragTexCoord;
out vec4 fragLightPos;
void main()
{
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
    fragColor = vertexColor;
    fragTexCoord = vertexTexCoord;
    fragLightPos = lightVP * world;
    gl_Position = matProjection * matView * world;
}";

    /// <summary>
    /// GLSL wants #version before anything but comments and blank space, so the header comes first.
    /// </summary>
    public const string Vertex = "#version 330\nuniform mat4 matModel;\n#define model matModel\n" + VertexBody;
    public const string VertexInstanced = "#version 330\nin mat4 instanceTransform;\n#define model instanceTransform\n" + VertexBody;

    /// <summary>
    /// Points outside the shadow map count as lit, and faces turned from the light skip the lookup.
    /// The bias grows as light grazes the surface: 0.0015 at ndl 1, 0.002 at 0.5, near 0.004 close
    /// to 0. With two of four samples shadowed and a strength of 0.6, lit is 1 - 0.6 × 2 × 0.25 =
    /// 0.7, which dims the directional light but not the ambient. The overlay also covers unlit
    /// surfaces and leaves alpha alone.
    /// </summary>
    public const string Fragment = @"#version 330
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;
in vec4 fragLightPos;
uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec4 overlayColor;
uniform float overlayDensity;
uniform vec2 texOffset;
uniform int unlit;
uniform int shadowsOn;
uniform float shadowStrength;
uniform vec2 shadowTexel;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord + texOffset) * colDiffuse * fragColor;
    vec3 rgb = base.rgb;
    if (unlit == 0)
    {
        float ndl = max(dot(normalize(fragNormal), -lightDir), 0.0);
        float lit = 1.0;
        if (shadowsOn == 1 && ndl > 0.0)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
                float bias = max(0.004 * (1.0 - ndl), 0.0015);
                float s = 0.0;
                s += (p.z - bias > texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r) ? 1.0 : 0.0;
                s += (p.z - bias > texture(shadowMap, p.xy + vec2( 0.5, -0.5) * shadowTexel).r) ? 1.0 : 0.0;
                s += (p.z - bias > texture(shadowMap, p.xy + vec2(-0.5,  0.5) * shadowTexel).r) ? 1.0 : 0.0;
                s += (p.z - bias > texture(shadowMap, p.xy + vec2( 0.5,  0.5) * shadowTexel).r) ? 1.0 : 0.0;
                lit = 1.0 - shadowStrength * s * 0.25;
            }
        }
        rgb = rgb * (ambient + lightColor * ndl * lit);
    }
    rgb = mix(rgb, overlayColor.rgb, clamp(overlayDensity, 0.0, 1.0));
    finalColor = vec4(rgb, base.a);
}";

    /// <summary>
    /// The colour is a constant white; depth comes from the rasterised position, as gl_FragDepth
    /// isn't written.
    /// </summary>
    public const string DepthFragment = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }";
}
