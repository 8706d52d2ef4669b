/*
 * Holds the GLSL text of three shader stages: one vertex stage and two fragment stages that each
 * pair with it, one lit and one unlit. The stages are joined by name, so an `in` of a fragment
 * stage must match an `out` of the vertex stage in name and type. The vertex stage lowers points
 * by the square of their horizontal distance past the curve start: 10 units past it at strength 1
 * gives 10 * 10 * 0.001 = 0.1 down. The view vector is taken before that drop, the fog distance
 * after it.
 */
namespace Updraft.Engine.Raylib;

/// <summary>GLSL 330 sources of the built-in shaders.</summary>
public static class ShaderSources
{
    /// <summary>Shared vertex stage: world transform, the world curve, then view and projection.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform float _G_WorldCurveStart;
        uniform float _G_WorldCurveStrength;

        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out float fragDistance;
        out vec3 fragToView;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragToView = viewPos - world.xyz;
            float d = length(world.xz - viewPos.xz);
            float over = max(d - _G_WorldCurveStart, 0.0);
            world.y -= _G_WorldCurveStrength * over * over * 0.001;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            fragDistance = length(world.xyz - viewPos);
            gl_Position = matProjection * matView * world;
        }
        """;

    /// <summary>Directional light with a soft wrap, ambient, optional emission, light through thin surfaces, a fill from the viewer and distance fog.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in float fragDistance;
        in vec3 fragToView;

        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float _Emission;
        uniform float _Translucency;
        uniform float _FillLight;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            // a thin surface (a sail) lets light through: its shaded side glows with a share of it
            float facing = dot(n, -lightDir);
            float ndl = max(facing, 0.0) + max(-facing, 0.0) * _Translucency;
            // a soft light from the viewer where the sun is weaker: a figure seen from its shaded side keeps its colours
            ndl = max(ndl, max(dot(n, normalize(fragToView)), 0.0) * _FillLight);
            vec4 base = colDiffuse * fragColor;
            vec3 lit = base.rgb * (ambient + lightColor * ndl);
            lit = mix(lit, base.rgb, clamp(_Emission, 0.0, 1.0));
            if (fogRange.y > fogRange.x)
                lit = mix(lit, fogColor, clamp((fragDistance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>
    /// Fragment stage without light: the vertex colour times `colDiffuse`, then fog over the colour
    /// only, so alpha passes through unchanged. Fog needs an end greater than its start; equal
    /// values switch it off and also keep the division from meeting zero. With a range of 20 to 60,
    /// a fragment at distance 30 takes (30 - 20) / 40 = 0.25 of the fog colour. The vertex stage's
    /// `fragToView` is not declared here, which GLSL allows for an output that goes unread.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in float fragDistance;

        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (fogRange.y > fogRange.x)
                c = mix(c, fogColor, clamp((fragDistance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
            finalColor = vec4(c, base.a);
        }
        """;
}
