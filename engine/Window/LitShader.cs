/*
 * Holds the GLSL source of one program as two strings, which SceneDrawing compiles together. The
 * vertex stage hands on world-space position and normal, and the fragment stage lights and fogs
 * each pixel from them. SceneDrawing looks the light, fog, offset and unlit uniforms up by name,
 * so a rename must be made in both places.
 */
namespace Chopline.Engine.Window;

/// <summary>A diffuse and soft specular shader with one directional light, texture offset, an unlit switch and distance fog.</summary>
internal static class LitShader
{
    /// <summary>
    /// raylib binds these attributes and matrices by their default names. The normal's w of 0 keeps
    /// translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog grows linearly with distance from the eye: with fogRange (10, 30), a point 15 away gets
    /// 0.25. The 0.001 floor prevents division by zero when both ends are equal. Unlit surfaces
    /// skip the light but still take fog, and alpha ignores both.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 texOffset;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord + texOffset);
            vec3 base = texel.rgb * colDiffuse.rgb;
            vec3 n = normalize(fragNormal);
            vec3 toLight = normalize(-lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toEye = normalize(viewPos - fragPosition);
            float specular = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 24.0) * 0.3;
            vec3 lit = base * (ambient + lightColor * diffuse) + lightColor * specular;
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(mix(lit, base, unlit), fogColor, fog), texel.a * colDiffuse.a);
        }
        """;
}
