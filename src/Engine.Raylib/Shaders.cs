namespace Engine.Raylib;

/// <summary>GLSL 330 sources of the backend's shaders. Positions reach them already mirrored to raylib's right-handed world.</summary>
internal static class Shaders
{
    /// <summary>
    /// The surface vertex stage. Instanced drawing carries a tint in the transform's unused bottom row, which is read
    /// and reset to (0, 0, 0, 1) here; per-object drawing uses matModel and a white tint. The world bend is compiled in
    /// only with <paramref name="bend"/>. With <paramref name="box"/> (instanced only) the vertices are the shared
    /// three-sided box shell, mirrored per instance onto the three sides of its box that face the eye. With
    /// <paramref name="lit"/> the face's light and fog are worked out here, once per corner (see
    /// <see cref="SurfaceFragment"/>). With <paramref name="clip"/> the height cut is a clip distance: what lies above
    /// it is never rasterised, where a discarding shader would shade every pixel of it only to throw it away (a
    /// structure waiting for its reveal is almost all above its cut).
    /// </summary>
    public static string SurfaceVertex(bool instanced, bool shadow = false, bool bend = true, bool box = false, bool lit = false, bool clip = false) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : string.Empty) + (shadow ? "#define SHADOW\n" : "#define SURFACE\n")
        + (bend ? "#define BEND\n" : string.Empty) + (instanced && box ? "#define BOX\n" : string.Empty)
        + (lit && !shadow && !bend ? "#define VERTEX_LIT\n" : string.Empty) + (clip && !shadow ? "#define CLIP\n" : string.Empty) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        #ifdef VERTEX_LIT
        in vec3 vertexNormal;
        #endif
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 viewProj;
        uniform vec4 bendCenter;
        uniform vec4 bendDirection;
        uniform vec2 bendParams;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        #ifdef BOX
        uniform vec3 boxHalfSize;
        #endif
        #ifdef CLIP
        uniform float cutY;
        #endif
        #ifdef VERTEX_LIT
        uniform vec4 baseColor;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float unlit;
        flat out vec3 fragShade;
        flat out float fragAlpha;
        out float fragFog;
        #else
        out vec3 fragWorld;
        out float fragFog;
        out vec4 fragTint;
        #endif
        #ifdef SHADOW
        out vec3 fragLocal;
        #endif
        out vec2 fragUv;
        void main()
        {
        #ifdef SURFACE
            fragUv = vertexTexCoord;
        #endif
        #ifdef INSTANCED
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
        #else
            mat4 m = matModel;
            vec4 tint = vec4(1.0);
        #endif
            vec3 x = m[0].xyz;
            vec3 y = m[1].xyz;
            vec3 z = m[2].xyz;
        #ifdef BOX
            // The eye's side of each middle plane of the box: the sign of its box-space coordinates, from the inverse
            // of the instance's linear part (adjugate rows, times the determinant for the sign). A mirror through an
            // odd number of planes turns the shell inside out; swapping its X and Y turns it back, so culling keeps
            // exactly the sides that face the eye. Every vertex of an instance gets the same choice.
            vec3 toEye = viewPosition - m[3].xyz;
            vec3 side = vec3(dot(cross(y, z), toEye), dot(cross(z, x), toEye), dot(cross(x, y), toEye)) * dot(x, cross(y, z));
            vec3 flip = vec3(side.x < 0.0 ? -1.0 : 1.0, side.y < 0.0 ? -1.0 : 1.0, side.z < 0.0 ? -1.0 : 1.0);
            bool swapped = flip.x * flip.y * flip.z < 0.0;
            vec3 shell = swapped ? vertexPosition.yxz : vertexPosition;
            vec3 local = shell * flip * boxHalfSize;
        #ifdef SURFACE
            fragUv = local.xz;
        #endif
        #ifdef VERTEX_LIT
            vec3 faceNormal = swapped ? vertexNormal.yxz : vertexNormal;
        #endif
        #else
            vec3 local = vertexPosition;
        #ifdef VERTEX_LIT
            vec3 faceNormal = vertexNormal;
        #endif
        #endif
            vec4 world = m * vec4(local, 1.0);
        #ifdef BEND
            if (bendParams.x != 0.0)
            {
                vec2 d = world.xz - bendCenter.xz;
                float dist = max(length(d) - bendParams.y, 0.0);
                world.xyz += bendDirection.xyz * (bendParams.x * dist * dist * 0.001);
            }
        #endif
        #ifdef SHADOW
            fragWorld = world.xyz;
            fragTint = tint;
            fragLocal = vertexPosition;
        #else
            float f = clamp((length(world.xyz - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            f *= f;
        #ifdef VERTEX_LIT
            // The face's normal in the world: the transform's adjugate (the columns' cross products) takes a normal
            // through any scale, shear or mirror; turned towards the eye, as the visible side of a flat face is. Every
            // corner of a triangle carries the triangle's own normal, so the lit colour is the same at all three and
            // goes to the pixels flat (no interpolation to set up); only the fog varies over the face.
            vec3 n = faceNormal.x * cross(y, z) + faceNormal.y * cross(z, x) + faceNormal.z * cross(x, y);
            n = normalize(dot(n, viewPosition - world.xyz) < 0.0 ? -n : n);
            vec4 albedo = baseColor * tint;
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            fragShade = unlit > 0.5 ? albedo.rgb : albedo.rgb * light;
            fragFog = unlit > 0.5 ? 0.0 : f;
            fragAlpha = albedo.a;
        #else
            fragWorld = world.xyz;
            fragTint = tint;
            fragFog = f;
        #endif
        #endif
        #ifdef CLIP
            gl_ClipDistance[0] = cutY - world.y;
        #endif
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// Flat lighting (every triangle gets one normal whatever the mesh carries): ambient, one directional light, with
    /// <paramref name="pointLights"/> up to eight point or spot lights, emission, a height cut with caps, alpha test.
    /// Distance fog comes from the vertex stage: per-pixel fog cost a quarter of the frame on the software rasteriser.
    /// With <paramref name="lit"/> (lit by the sun alone, no bend and no discards) the vertex stage has worked out the
    /// face's lit colour (flat over the face) and the fog already, and a pixel costs an add and a mix: on the software
    /// rasteriser the per-pixel normal and light were a third of a city frame. Otherwise the normal comes from screen-space
    /// derivatives, which the bend's curved faces need. <paramref name="cut"/>: the height cut's shader, whose back faces
    /// show as caps where the cut opens a surface; the cut itself is the vertex stage's clip distance with
    /// <paramref name="clip"/>, a discard per pixel without.
    /// </summary>
    /// <remarks>
    /// The discarding variant (the alpha test, and the height cut where no clip plane can be had) is separate: a shader
    /// that may discard keeps the rasteriser from testing and writing depth early, which costs plain opaque geometry a
    /// lot on a software rasteriser; so is the cut's, which draws every face for its caps. <paramref name="count"/>: every
    /// fragment adds the same red, to count them (for measuring). Stripes,
    /// the unlit path and premultiplied output are compiled in only where <paramref name="features"/> asks for them: the
    /// software rasteriser runs both sides of a branch on a uniform for every pixel, so a feature merely present costs
    /// every surface drawn with the shader.
    /// </remarks>
    public static string SurfaceFragment(bool discards, bool pointLights, SurfaceFeatures features = SurfaceFeatures.All, bool flat = false, bool lit = false, bool cut = false, bool clip = false, bool count = false) =>
        lit && !flat && (clip || !cut) ? VertexLitFragment(features, cut) : DerivativeFragment(discards, pointLights, features, flat, cut, clip, count);

    /// <summary>
    /// Whether the surface shaders for these settings light faces in the vertex stage (see <see cref="SurfaceFragment"/>);
    /// <paramref name="discards"/>: the alpha test.
    /// </summary>
    public static bool LightsPerVertex(bool discards, bool pointLights, SurfaceFeatures features, bool flat, bool cut = false, bool clip = false) =>
        !discards && !pointLights && !flat && (features & SurfaceFeatures.Bend) == 0 && (clip || !cut);

    private static string VertexLitFragment(SurfaceFeatures features, bool caps) =>
        "#version 330\n" + (caps ? "#define CAPS\n" : string.Empty)
        + ((features & SurfaceFeatures.Stripes) != 0 ? "#define STRIPES\n" : string.Empty)
        + ((features & SurfaceFeatures.Premultiply) != 0 ? "#define PREMULTIPLY\n" : string.Empty) + """
        flat in vec3 fragShade;
        flat in float fragAlpha;
        in float fragFog;
        uniform vec3 emission;
        uniform vec3 fogColor;
        in vec2 fragUv;
        uniform vec4 stripes;
        uniform float premultiply;
        #ifdef CAPS
        uniform vec4 capColor;
        uniform vec3 ambient;
        uniform vec3 sunColor;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef CAPS
            if (!gl_FrontFacing)
            {
                finalColor = vec4(capColor.rgb * (ambient + sunColor * 0.6), 1.0);
                return;
            }
        #endif
        #ifdef STRIPES
            vec3 rgb = mix(fragShade * (1.0 - stripes.w * step(0.5, fract((fragUv.x + stripes.y) * stripes.x))) + emission, fogColor, fragFog);
        #else
            vec3 rgb = mix(fragShade + emission, fogColor, fragFog);
        #endif
        #ifdef PREMULTIPLY
            finalColor = premultiply > 0.5 ? vec4(rgb * fragAlpha, fragAlpha) : vec4(rgb, fragAlpha);
        #else
            finalColor = vec4(rgb, fragAlpha);
        #endif
        }
        """;

    private static string DerivativeFragment(bool discards, bool pointLights, SurfaceFeatures features, bool flat, bool cut, bool clip, bool count = false) =>
        "#version 330\n" + (flat ? "#define FLAT\n" : string.Empty) + (count ? "#define COUNT\n" : string.Empty) + (discards ? "#define DISCARDS\n" : string.Empty)
        + (cut ? "#define CAPS\n" : string.Empty) + (cut && !clip ? "#define CUT_DISCARD\n" : string.Empty) + (pointLights ? "#define POINT_LIGHTS\n" : string.Empty)
        + ((features & SurfaceFeatures.Stripes) != 0 ? "#define STRIPES\n" : string.Empty)
        + ((features & SurfaceFeatures.Unlit) != 0 ? "#define UNLIT\n" : string.Empty)
        + ((features & SurfaceFeatures.Premultiply) != 0 ? "#define PREMULTIPLY\n" : string.Empty) + """
        in vec3 fragWorld;
        in vec4 fragTint;
        in vec2 fragUv;
        in float fragFog;
        uniform vec4 baseColor;
        uniform vec4 stripes;
        uniform float unlit;
        uniform vec3 emission;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        #ifdef POINT_LIGHTS
        uniform int lightCount;
        uniform vec4 lightPosition[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightDirection[8];
        #endif
        uniform float cutY;
        uniform vec4 capColor;
        uniform float alphaCutoff;
        uniform float premultiply;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = baseColor * fragTint;
        #ifdef CUT_DISCARD
            if (fragWorld.y > cutY) discard;
        #endif
        #ifdef DISCARDS
            if (alphaCutoff >= 0.0 && albedo.a < alphaCutoff) discard;
        #endif
        #ifdef COUNT
            finalColor = vec4(8.0 / 255.0, 0.0, 0.0, 1.0);
            return;
        #endif
        #ifdef FLAT
            finalColor = albedo;
            return;
        #endif
        #ifdef STRIPES
            if (stripes.x > 0.0) albedo.rgb *= 1.0 - stripes.w * step(0.5, fract((fragUv.x + stripes.y) * stripes.x));
        #endif
        #ifdef UNLIT
            if (unlit > 0.5)
            {
        #ifdef PREMULTIPLY
                finalColor = premultiply > 0.5 ? vec4(albedo.rgb * albedo.a, albedo.a) : albedo;
        #else
                finalColor = albedo;
        #endif
                return;
            }
        #endif
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
        #ifdef CAPS
            if (!gl_FrontFacing)
            {
                finalColor = vec4(capColor.rgb * (ambient + sunColor * 0.6), 1.0);
                return;
            }
        #endif
            float sun = max(dot(n, -sunDirection), 0.0);
            vec3 light = ambient + sunColor * sun;
        #ifdef POINT_LIGHTS
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight = lightPosition[i].xyz - fragWorld;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                float fall = clamp(1.0 - d / lightPosition[i].w, 0.0, 1.0);
                fall *= fall;
                if (lightDirection[i].w > -1.5)
                {
                    float c = dot(-l, lightDirection[i].xyz);
                    fall *= smoothstep(lightDirection[i].w, lightDirection[i].w + 0.05, c);
                }
                light += lightColor[i].rgb * max(dot(n, l), 0.0) * fall;
            }
        #endif
            vec3 rgb = albedo.rgb * light + emission;
            rgb = mix(rgb, fogColor, fragFog);
        #ifdef PREMULTIPLY
            finalColor = premultiply > 0.5 ? vec4(rgb * albedo.a, albedo.a) : vec4(rgb, albedo.a);
        #else
            finalColor = vec4(rgb, albedo.a);
        #endif
        }
        """;

    /// <summary>A soft dark disc on the unit quad: opacity from the instance tint's alpha.</summary>
    public const string ShadowFragment = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragTint;
        in vec3 fragLocal;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragLocal.xz) * 2.0;
            float a = fragTint.a * (1.0 - smoothstep(0.35, 1.0, r));
            if (a <= 0.003) discard;
            finalColor = vec4(0.0, 0.0, 0.0, a);
        }
        """;

    /// <summary>
    /// The sky gradient as a full-frame quad pinned just short of the far plane: drawn after the opaque geometry with
    /// the depth test on, it shades only the pixels nothing else covers. The quad comes in frame pixels.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform vec2 frameSize;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.x / frameSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / frameSize.y * 2.0, 0.99999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
