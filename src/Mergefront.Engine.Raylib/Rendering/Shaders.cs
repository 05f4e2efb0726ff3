namespace Mergefront.Engine.Raylib.Rendering;

/// <summary>
/// The scene's GLSL 330 programs. Meshes feed positions, normals, texture coordinates and colours
/// at locations 0..3; each drawn instance feeds its model matrix (4..7, columns) and colour (8).
/// Matrices arrive column-major for column vectors (the transpose of System.Numerics' layout).
/// </summary>
internal static class Shaders
{
    public const int PositionLocation = 0, NormalLocation = 1, UvLocation = 2, ColorLocation = 3;
    public const int ModelLocation = 4, InstanceColorLocation = 8;

    /// <summary>Shared by the toon, unlit and ground-shadow programs.</summary>
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aColor;
        layout(location = 4) in mat4 iModel;
        layout(location = 8) in vec4 iColor;

        uniform mat4 uViewProj;

        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            vec4 world = iModel * vec4(aPosition, 1.0);
            mat3 m = mat3(iModel);
            // the cofactor matrix is the inverse transpose up to scale: normals stay normal under
            // non-uniform scale; a mirroring scale (negative determinant) would turn them inwards
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handed = dot(m[0], cof[0]) < 0.0 ? -1.0 : 1.0;
            vWorldPos = world.xyz;
            vNormal = cof * aNormal * handed;
            vUv = aUv;
            vColor = aColor * iColor;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>Fog and picture helpers shared by the fragment programs.</summary>
    private const string Common = """
        uniform vec3 uCameraPos;
        uniform vec4 uFogColor;
        uniform vec3 uFog;          // start, 1 / (end - start), on (1) or off (0)
        uniform sampler2D uMainTex;
        uniform float uTexImpact;   // 0 without a picture
        uniform float uOpaque;      // 1: write alpha 1

        vec3 applyFog(vec3 c, vec3 worldPos)
        {
            if (uFog.z <= 0.0) return c;
            float d = distance(worldPos, uCameraPos);
            float f = clamp((d - uFog.x) * uFog.y, 0.0, 1.0) * uFog.z;
            return mix(c, uFogColor.rgb, f);
        }

        vec4 baseColor(vec4 c, vec2 uv)
        {
            if (uTexImpact > 0.0)
            {
                // pictures are stored from the top row down; texture v runs up
                vec4 t = texture(uMainTex, vec2(uv.x, 1.0 - uv.y));
                c *= mix(vec4(1.0), t, uTexImpact);
            }
            return c;
        }
        """;

    /// <summary>
    /// Cel shading: one hard step between the lit and the shadowed side, an extra tinted band just
    /// inside the lit side ("_CelExtraEnabled", tint "_ColorDimExtra"), a hard flat highlight
    /// ("_SpecularEnabled", "_FlatSpecularColor" with its alpha as strength), then fog. With both
    /// switched off a surface is its base colour in two flat tones.
    /// </summary>
    public const string ToonFragment = "#version 330\n" + Common + """

        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        uniform vec3 uLightDir;     // the way the light travels
        uniform vec3 uLightColor;   // colour times intensity
        uniform vec3 uAmbient;
        uniform vec4 uDimExtra;
        uniform vec4 uHighlight;
        uniform vec2 uToon;         // weights of the extra band and of the highlight

        out vec4 fragColor;

        void main()
        {
            vec4 base = baseColor(vColor, vUv);
            vec3 n = normalize(vNormal);
            vec3 l = -uLightDir;
            float ndl = dot(n, l);
            float lit = smoothstep(-0.015, 0.015, ndl);
            vec3 c = base.rgb * mix(uAmbient, uLightColor, lit);

            // switched-off bands cost nothing: the weights are the same for the whole draw
            if (uToon.x > 0.0)
            {
                float band = lit * (1.0 - smoothstep(0.32, 0.35, ndl));
                c *= mix(vec3(1.0), uDimExtra.rgb, band * uToon.x);
            }
            if (uToon.y > 0.0)
            {
                vec3 v = normalize(uCameraPos - vWorldPos);
                vec3 h = normalize(l + v);
                float shine = smoothstep(0.988, 0.992, dot(n, h)) * lit;
                c += uHighlight.rgb * uHighlight.a * shine * uToon.y;
            }

            fragColor = vec4(applyFog(c, vWorldPos), mix(base.a, 1.0, uOpaque));
        }
        """;

    /// <summary>Colour and picture as they are, then fog.</summary>
    public const string UnlitFragment = "#version 330\n" + Common + """

        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        out vec4 fragColor;

        void main()
        {
            vec4 base = baseColor(vColor, vUv);
            fragColor = vec4(applyFog(base.rgb, vWorldPos), mix(base.a, 1.0, uOpaque));
        }
        """;

    /// <summary>
    /// A soft round blob over the quad (texture coordinates 0..1 across it), darkest at the centre;
    /// with "_Ring" above 0 a ring near the edge in the ring colour.
    /// </summary>
    public const string ShadowFragment = "#version 330\n" + Common + """

        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        uniform vec4 uRingColor;
        uniform float uRing;

        out vec4 fragColor;

        void main()
        {
            float r = length(vUv - vec2(0.5)) * 2.0;
            float blob = vColor.a * (1.0 - smoothstep(0.25, 0.8, r));
            vec3 c = vColor.rgb;
            float a = blob;
            if (uRing > 0.0)
            {
                float ring = smoothstep(0.76, 0.82, r) * (1.0 - smoothstep(0.92, 0.98, r)) * clamp(uRing, 0.0, 1.0);
                float ra = ring * uRingColor.a;
                a = ra + blob * (1.0 - ra);
                c = a > 0.0 ? (uRingColor.rgb * ra + c * blob * (1.0 - ra)) / a : c;
            }
            if (a <= 0.002) discard;
            fragColor = vec4(applyFog(c, vWorldPos), a);
        }
        """;

    /// <summary>Camera-facing round particles: a quad per particle, its centre and size per instance.</summary>
    public const string ParticleVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 4) in vec4 iCenterSize;
        layout(location = 5) in vec4 iColor;

        uniform mat4 uViewProj;
        uniform vec3 uCameraRight;
        uniform vec3 uCameraUp;

        out vec3 vWorldPos;
        out vec2 vCorner;
        out vec4 vColor;

        void main()
        {
            vec3 world = iCenterSize.xyz + (uCameraRight * aPosition.x + uCameraUp * aPosition.y) * iCenterSize.w;
            vWorldPos = world;
            vCorner = aPosition.xy * 2.0;
            vColor = iColor;
            gl_Position = uViewProj * vec4(world, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec2 vCorner;
        in vec4 vColor;

        uniform vec3 uCameraPos;
        uniform vec4 uFogColor;
        uniform vec3 uFog;

        out vec4 fragColor;

        void main()
        {
            float r = length(vCorner);
            float a = vColor.a * (1.0 - smoothstep(0.55, 1.0, r));
            if (a <= 0.002) discard;
            float d = distance(vWorldPos, uCameraPos);
            float f = clamp((d - uFog.x) * uFog.y, 0.0, 1.0) * uFog.z;
            fragColor = vec4(mix(vColor.rgb, uFogColor.rgb, f), a);
        }
        """;
}
