/*
 * Holds the shader pairs for the two passes over the meshes. The depth pair draws from the light
 * and packs each depth into a colour; the lit pair then projects the same surfaces with _LightVP
 * and compares their depth with the unpacked one. Packing in DepthFragment and unpacking in
 * LitFragment's depthAt must therefore change together, and _LightVP must be the matrix the map
 * was drawn with.
 */
namespace Vorn.Engine;

/// <summary>
/// The GLSL the window draws meshes with: the lit shader ("Vorn/Lit": "_Color" times "_MainTex", diffuse
/// light from the scene's light plus the ambient light, the light's shadow map looked up with a 3 × 3
/// filter) and the shadow pass's, which writes each pixel's depth from the light packed into RGB.
/// A material's own shader for meshes reads the same inputs.
/// </summary>
internal static class MeshShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 _LightVP;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragUv = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragLightPos = _LightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light's matrix already yields depth from 0 to 1, so only x and y are rescaled for the
    /// lookup. Points outside the map count as lit. The bias, which keeps a surface from shadowing
    /// itself, grows from 0.0015 facing the light to 0.004 edge-on. With 3 of 9 samples dark and
    /// strength 0.8, about 27% of the direct light is lost; ambient light is untouched.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D _MainTex;
        uniform sampler2D _ShadowMap;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        uniform float _ShadowStrength;
        uniform float _ShadowTexel;
        out vec4 finalColor;

        float depthAt(vec2 uv) { return dot(texture(_ShadowMap, uv).rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }

        float shadowed(float ndotl)
        {
            if (_ShadowStrength <= 0.0) return 0.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w;
            vec2 uv = p.xy * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0 || p.z > 1.0) return 0.0;
            float bias = max(0.004 * (1.0 - ndotl), 0.0015);
            float dark = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    dark += p.z - bias > depthAt(uv + vec2(x, y) * _ShadowTexel) ? 1.0 : 0.0;
            return dark / 9.0 * _ShadowStrength;
        }

        void main()
        {
            vec4 base = texture(_MainTex, fragUv) * _Color;
            vec3 n = normalize(fragNormal);
            float ndotl = max(dot(n, -_LightDir), 0.0);
            vec3 light = _Ambient + _LightColor * ndotl * (1.0 - shadowed(ndotl));
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>
    /// Dividing per vertex gives the right depth between vertices only because w stays 1 under the
    /// light's orthographic matrix.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out float depth;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            depth = gl_Position.z / gl_Position.w;
        }
        """;

    /// <summary>
    /// The clamp stays below 1 because fract(1.0) is 0, which would turn the farthest depth into
    /// the nearest. The subtraction removes from each channel what the next one carries: 0.5 gives
    /// fractions (0.5, 0.5, 0.5), stored as about (0.498, 0.498, 0.5), and depthAt's weighted sum
    /// returns 0.5.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        in float depth;
        out vec4 finalColor;
        void main()
        {
            float v = clamp(depth, 0.0, 0.99999);
            vec3 e = fract(v * vec3(1.0, 255.0, 65025.0));
            e -= e.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(e, 1.0);
        }
        """;
}
