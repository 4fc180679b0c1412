/*
 * Holds the GLSL source of the built-in shaders as string constants and turns them into named
 * Shader objects. Register pairs vertex and fragment sources into passes with their render state,
 * keywords and property lists, and has to run before anything looks these shaders up by name.
 * Larger sources are joined from shared pieces: Instancing supplies the MVP and MODEL_MATRIX
 * macros, and Skinning adds bone animation on top of it. The slot numbers given to instanceSlot in
 * the GLSL and the instancedProperties lists in Register describe the same data, so they have to
 * change together.
 */
namespace Engine;

/// <summary>
/// The engine's GLSL 330 shaders. Attribute and matrix names follow the backend's conventions
/// (vertexPosition, mvp, texture0 ...); the backend also sets "_Time" (x scaled, y unscaled seconds)
/// and "_ScreenParams" (width, height, 1/width, 1/height) every draw.
/// </summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// The string value is the key a stored material carries: Material.FromData hands it to
    /// Shader.Find and throws when nothing matches. Changing one of these values breaks material
    /// data that names it, while renaming the constant does not.
    /// </summary>
    public const string GpuAnimation = "Plov/GPUAnimation";
    public const string GpuAnimationOutline = "Plov/GPUAnimationOutline";
    public const string UnlitTexture = "Plov/UnlitTexture";
    public const string SceneUnitAlpha = "Plov/SceneUnitAlpaha";
    public const string Blur = "Plov/UIBlur";
    public const string UIBlurBackdrop = "Plov/UIBlurBackdrop";
    public const string BlitCopy = "Hidden/BlitCopy";
    public const string VertexLit = "Plov/VertexLit";

    // With INSTANCING_ON one draw covers many objects: each one's transform comes as a per-instance
    // attribute and its instanced properties as row gl_InstanceID of "_InstanceData", one texel per
    // property in the shader's instanced-property order.
    private const string Instancing = """
        #ifdef INSTANCING_ON
        in mat4 instanceTransform;
        uniform sampler2D _InstanceData;
        vec4 instanceSlot(int slot)
        {
            return texelFetch(_InstanceData, ivec2(slot, gl_InstanceID), 0);
        }
        #define MVP (mvp * instanceTransform)
        #define MODEL_MATRIX instanceTransform
        #else
        #define MVP mvp
        #define MODEL_MATRIX matModel
        #endif
        """;

    /// <summary>
    /// GLSL wants #version before any other statement, so it is put in front here and not kept in
    /// the shared Instancing text. The blank line that opens the literal supplies the line break
    /// after Instancing's closing #endif, which ends without one. Slot 0 is _BaseColor because that
    /// is the first entry of the shader's instancedProperties. The tint travels to the fragment
    /// stage as a varying since gl_InstanceID exists only in the vertex stage.
    /// </summary>
    private const string UnlitVertex = "#version 330\n" + Instancing + """

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _BaseColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragTint;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        #ifdef INSTANCING_ON
            fragTint = instanceSlot(0);
        #else
            fragTint = _BaseColor;
        #endif
            gl_Position = MVP * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The three factors multiply per channel, alpha included, so a tint alpha of 0.5 halves the
    /// output alpha. That alpha shows as transparency only in a pass that blends; both unlit
    /// shaders use this source.
    /// </summary>
    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragTint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * fragTint;
        }
        """;

    // Shared by the animation and outline shaders: the bone matrices of the current frame come from
    // "_AnimTex" as laid out by the baker, the frame worked out the same way the CPU side does.
    private const string Skinning = Instancing + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform sampler2D _AnimTex;
        uniform vec4 _ClipId;
        uniform float _AnimSpeed;
        uniform float _AnimTransDuration;
        uniform vec4 _Time;
        uniform mat4 matModel;
        uniform vec4 _BaseColor;
        #ifdef INSTANCING_ON
        #define CLIP_ID instanceSlot(0)
        #define ANIM_SPEED instanceSlot(1).x
        #define BASE_COLOR instanceSlot(2)
        #else
        #define CLIP_ID _ClipId
        #define ANIM_SPEED _AnimSpeed
        #define BASE_COLOR _BaseColor
        #endif

        float animNow()
        {
        #ifdef UNSCALED_TIME
            return _Time.y;
        #else
            return _Time.x;
        #endif
        }

        int clipRow(float clip, float startTime, int infoColumn)
        {
            vec4 info = texelFetch(_AnimTex, ivec2(infoColumn, int(clip)), 0);
            float startFrame = trunc(info.r);
            float endFrame = trunc(info.g);
            float len = max(info.b, 1e-5);
            float elapsed = (animNow() - startTime) * ANIM_SPEED;
            // Remainder with the sign of the elapsed time, as the CPU side computes it.
            float t = info.a > 0.01 ? elapsed - len * trunc(elapsed / len) : elapsed;
            float n = clamp(t / len, 0.0, 1.0);
            float frame = ceil((endFrame - startFrame) * n + startFrame) - startFrame + 1.0;
            return int(startFrame + frame - 1.0);
        }

        // The three stored rows of a bone's matrix, weighted; rows add up as the matrices would.
        void addBone(int bone, float weight, int row, int bones, inout vec4 r0, inout vec4 r1, inout vec4 r2)
        {
            r0 += texelFetch(_AnimTex, ivec2(bone, row), 0) * weight;
            r1 += texelFetch(_AnimTex, ivec2(bone + bones, row), 0) * weight;
            r2 += texelFetch(_AnimTex, ivec2(bone + 2 * bones, row), 0) * weight;
        }

        void skinRows(int row, int bones, float scale, inout vec4 r0, inout vec4 r1, inout vec4 r2)
        {
            // Most vertices follow one bone; unused slots cost no fetches.
            addBone(int(vertexBoneIds.x), vertexBoneWeights.x * scale, row, bones, r0, r1, r2);
            if (vertexBoneWeights.y > 0.0)
            {
                addBone(int(vertexBoneIds.y), vertexBoneWeights.y * scale, row, bones, r0, r1, r2);
            }
            if (vertexBoneWeights.z > 0.0)
            {
                addBone(int(vertexBoneIds.z), vertexBoneWeights.z * scale, row, bones, r0, r1, r2);
            }
            if (vertexBoneWeights.w > 0.0)
            {
                addBone(int(vertexBoneIds.w), vertexBoneWeights.w * scale, row, bones, r0, r1, r2);
            }
        }

        // Skinned position and normal, blended from the previous clip over _AnimTransDuration.
        void skin(vec3 localNormal, out vec4 position, out vec3 normal)
        {
            int width = textureSize(_AnimTex, 0).x;
            int bones = (width - 1) / 3;
            vec4 clipId = CLIP_ID;
            float blend = _AnimTransDuration > 0.0 ? clamp((animNow() - clipId.y) / _AnimTransDuration, 0.0, 1.0) : 1.0;
            vec4 r0 = vec4(0.0);
            vec4 r1 = vec4(0.0);
            vec4 r2 = vec4(0.0);
            skinRows(clipRow(clipId.x, clipId.y, width - 1), bones, blend, r0, r1, r2);
            if (blend < 1.0)
            {
                skinRows(clipRow(clipId.z, clipId.w, width - 1), bones, 1.0 - blend, r0, r1, r2);
            }
            vec4 p = vec4(vertexPosition, 1.0);
            position = vec4(dot(r0, p), dot(r1, p), dot(r2, p), 1.0);
            normal = normalize(vec3(dot(r0.xyz, localNormal), dot(r1.xyz, localNormal), dot(r2.xyz, localNormal)));
        }
        """;

    /// <summary>
    /// The animation texture is 3 * bones + 1 texels wide: 20 bones give 61 columns, three blocks
    /// of 20 for the matrix rows and column 60 for clip info, read at the row equal to the clip
    /// number. Take a looping clip of length 2 with frames 10 to 30, 5 seconds after its start at
    /// speed 1: t = 5 - 2 * 2 = 1, n = 0.5 and the row is 20. Without looping, n clamps to 1 and
    /// the clip holds row 30. Skinning ends in object space, so the model matrix still has to be
    /// applied.
    /// </summary>
    private const string GpuAnimationVertex = "#version 330\n" + Skinning + """

        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            vec4 position;
            vec3 normal;
            skin(vertexNormal, position, normal);
            fragColor = vertexColor;
            fragTint = BASE_COLOR;
            fragNormal = normalize(mat3(MODEL_MATRIX) * normal);
            gl_Position = MVP * position;
        }
        """;

    /// <summary>
    /// Brightness runs from 0.55 for faces turned away from the light to 1.0 for faces straight
    /// towards it; a dot product of 0.5 gives 0.775. Alpha is left out of the lighting. The
    /// VertexLit shader uses this source too, so a new input here has to be written by both vertex
    /// sources.
    /// </summary>
    private const string GpuAnimationFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragTint;
        out vec4 finalColor;
        void main()
        {
            // A fixed key light keeps the boxes readable without a lighting system.
            float light = 0.55 + 0.45 * max(dot(fragNormal, normalize(vec3(0.4, 0.8, 0.5))), 0.0);
            finalColor = vec4(fragColor.rgb * fragTint.rgb * light, fragColor.a * fragTint.a);
        }
        """;

    // The animation shader's look for meshes already skinned on the CPU.
    private const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _BaseColor;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragColor = vertexColor;
            fragTint = _BaseColor;
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The offset is the skinned normal in clip space, with w = 0 so that translation drops out.
    /// Normalised device coordinates span 2 units across the screen, hence the factor 2 over the
    /// screen size: a width of 3 on a 1920 pixel wide screen moves a sideways normal by 3 * 2 /
    /// 1920 = 0.003125. Multiplying by clip.w cancels the later perspective division, which keeps
    /// the width constant at any distance. A normal pointing straight along the view has almost no
    /// xy length, and the check avoids dividing by it.
    /// </summary>
    private const string OutlineVertex = "#version 330\n" + Skinning + """

        in vec4 vertexTangent;
        uniform float _Outline_Width;
        uniform vec4 _ScreenParams;
        void main()
        {
            // Smoothed normals ride in the tangent stream; meshes without them fall back to the normals.
            vec3 hullNormal = dot(vertexTangent.xyz, vertexTangent.xyz) > 0.01 ? vertexTangent.xyz : vertexNormal;
            vec4 position;
            vec3 normal;
            skin(hullNormal, position, normal);
            vec4 clip = mvp * position;
            vec2 offset = (mvp * vec4(normal, 0.0)).xy;
            float len = length(offset);
            // Push the hull out by the width in pixels, whatever the distance.
            if (len > 1e-6)
            {
                clip.xy += offset / len * _Outline_Width * 2.0 * _ScreenParams.zw * clip.w;
            }
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// One flat colour with no lighting, so the hull reads as a line and not as a second surface.
    /// </summary>
    private const string OutlineFragment = """
        #version 330
        uniform vec4 _Outline_Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Outline_Color;
        }
        """;

    /// <summary>
    /// Shared by the copy and both blur passes. It passes on no vertex colour, so the colour of the
    /// drawn quad cannot tint the result.
    /// </summary>
    private const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Copies all four channels, alpha included. When source and destination differ in size, the
    /// scaling comes from the texture's own filtering.
    /// </summary>
    private const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    // A Gaussian along one axis; two passes make the full blur. _BlurSize widens the kernel, never the gap
    // between taps: taps further apart than a texel leave copies of every edge beside it, a comb.
    private static string BlurFragment(string axis) => """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        uniform float _BlurSize;
        out vec4 finalColor;
        void main()
        {
            vec2 stepUv = 
        """ + axis + """
         * _MainTex_TexelSize.xy;
            float sigma = 1.75 * max(_BlurSize, 1.0);
            int radius = min(int(ceil(3.0 * sigma)), 32);
            float k = -0.5 / (sigma * sigma);
            vec4 sum = texture(texture0, fragTexCoord);
            float total = 1.0;
            for (int i = 1; i <= radius; i++)
            {
                float w = exp(k * float(i * i));
                sum += (texture(texture0, fragTexCoord + stepUv * float(i)) + texture(texture0, fragTexCoord - stepUv * float(i))) * w;
                total += 2.0 * w;
            }
            finalColor = sum / total;
        }
        """;

    /// <summary>
    /// Passes on no texture coordinates, because the fragment stage finds its place in the backdrop
    /// from the pixel position.
    /// </summary>
    private const string BackdropVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Dividing the pixel position by the screen size makes each pixel read the backdrop directly
    /// behind it, wherever the element lies. _BaseColor.a sets the mix and not the transparency:
    /// 0.25 keeps three quarters of the backdrop and adds one quarter of the tint. The output alpha
    /// is fixed at 1 since the backdrop is already part of the colour. _UIGrabPassCacheRT is not
    /// among the shader's declared properties, so it has to be filled and bound before this draws.
    /// </summary>
    private const string BackdropFragment = """
        #version 330
        in vec4 fragColor;
        uniform sampler2D _UIGrabPassCacheRT;
        uniform vec4 _ScreenParams;
        uniform vec4 _BaseColor;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy * _ScreenParams.zw;
            vec3 backdrop = texture(_UIGrabPassCacheRT, uv).rgb;
            finalColor = vec4(mix(backdrop, _BaseColor.rgb, _BaseColor.a) * fragColor.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Has to run before materials are built from stored data, because Material.FromData throws on
    /// a shader name it cannot find.
    /// </summary>
    public static void Register()
    {
        // Shared by the two skinned shaders, whose vertex sources both include Skinning. A name
        // listed here makes Material.HasProperty(string) true even before a value is set.
        string[] animProperties = ["_AnimTex", "_AnimSpeed", "_ClipId", "_BaseColor", "_AnimTransDuration"];
        // Declaring _BaseColor as instanced keeps it out of Material.SharedStateHash, so materials
        // that differ only in tint can share one draw.
        Shader.Register(new Shader(UnlitTexture, [new ShaderPass { LightMode = "Forward", Vertex = UnlitVertex, Fragment = UnlitFragment }],
            properties: ["_MainTex", "_BaseColor"], instancedProperties: ["_BaseColor"]));
        // Same GLSL as the opaque shader; only the state differs. Depth writes are off so that a
        // see-through surface does not hide what is drawn behind it later, and the transparent
        // queue sets it apart from opaque draws. With no instanced properties, the tint counts
        // towards the shared fingerprint.
        Shader.Register(new Shader(SceneUnitAlpha,
            [new ShaderPass { LightMode = "Forward", Vertex = UnlitVertex, Fragment = UnlitFragment, Blend = BlendMode.Alpha, ZWrite = false }],
            RenderQueues.Transparent, properties: ["_MainTex", "_BaseColor"]));
        // The instanced order is the slot order Skinning reads: _ClipId 0, _AnimSpeed 1,
        // _BaseColor 2. _ClipId carries the current clip and its start time in x and y, the
        // previous clip and its start time in z and w. At 0.1 seconds into a 0.4 second transition
        // the current clip weighs 0.25 and the previous one 0.75; a duration of zero switches at
        // once. The UNSCALED_TIME keyword moves both the clips and the blend to unscaled time.
        Shader.Register(new Shader(GpuAnimation, [new ShaderPass { LightMode = "Forward", Vertex = GpuAnimationVertex, Fragment = GpuAnimationFragment }],
            keywords: ["UNSCALED_TIME"], properties: animProperties, instancedProperties: ["_ClipId", "_AnimSpeed", "_BaseColor"]));
        // Pairs a plain vertex source with the animation shader's fragment source, so its outputs
        // must keep the names and types of that shader's varyings.
        Shader.Register(new Shader(VertexLit, [new ShaderPass { LightMode = "Forward", Vertex = VertexLitVertex, Fragment = GpuAnimationFragment }],
            properties: ["_BaseColor"]));
        // Culling front faces leaves only the far side of the widened hull, so the object covers
        // its middle and a rim remains. The separate LightMode lets a draw select this pass by its
        // own tag.
        Shader.Register(new Shader(GpuAnimationOutline,
            [new ShaderPass { LightMode = "Outline", Vertex = OutlineVertex, Fragment = OutlineFragment, Cull = CullMode.Front }],
            keywords: ["UNSCALED_TIME"], properties: [.. animProperties, "_Outline_Width", "_Outline_Color"]));
        // Pass 0 blurs vertically and pass 1 horizontally; callers pick them by index, and the
        // second must read the first one's output. A _BlurSize of 1 or less gives sigma 1.75 and
        // radius ceil(5.25) = 6, which is 13 taps. A size of 7 would need radius 37 but is capped
        // at 32, or 65 taps. Dividing by the summed weights keeps the brightness even when the cap
        // cuts off the tails.
        Shader.Register(new Shader(Blur,
            [
                new ShaderPass { LightMode = "Blit", Vertex = BlitVertex, Fragment = BlurFragment("vec2(0.0, 1.0)"), ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off },
                new ShaderPass { LightMode = "Blit", Vertex = BlitVertex, Fragment = BlurFragment("vec2(1.0, 0.0)"), ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off },
            ],
            properties: ["_MainTex", "_BlurSize"]));
        // A copy has to reach every pixel it covers, so depth testing, depth writes and culling
        // are all off.
        Shader.Register(new Shader(BlitCopy,
            [new ShaderPass { LightMode = "Blit", Vertex = BlitVertex, Fragment = BlitFragment, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off }]));
        // Ignores depth so that scene geometry cannot cut into the panel, and culls nothing so a
        // mirrored element still draws. Within the UI, draw order alone decides what ends up on
        // top.
        Shader.Register(new Shader(UIBlurBackdrop,
            [new ShaderPass { LightMode = "Forward", Vertex = BackdropVertex, Fragment = BackdropFragment, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off }],
            RenderQueues.UI, properties: ["_BaseColor"]));
    }
}
